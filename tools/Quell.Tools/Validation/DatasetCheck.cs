using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;
using Vantor.Quell;

namespace Quell.Tools.Validation;

/// <summary>
/// Loads the book's dataset with the tracking package's own reader, rates every page picture, and matches the
/// dataset's targets with the catalogue's TrackImg names.
/// </summary>
internal static class DatasetCheck
{
    /// <summary>Pages rated below this many stars get a warning with the rating's advice.</summary>
    public const int WeakBelowStars = 3;

    /// <summary>The names of the dataset's targets, or null when the dataset file cannot be read.</summary>
    public static HashSet<string>? Check(ValidationRun run)
    {
        var report = run.Report;
        var file = run.DatasetFile;
        if (!run.Book.TryResolveFile(file, out var path, out var problem))
        {
            report.Error(file, "dataset", $"{problem}: the viewer recognises no page of the book without it");
            return null;
        }
        run.Reference(path);
        run.Reference(run.Book.PathOf(run.BookName + ".features"));
        if (!DatasetXml.TryRead(path, out var description, out var error))
        {
            report.Error(file, "dataset", Shorten(run, error) + "; the viewer recognises no page of the book");
            return null;
        }
        var images = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var target in description!.Targets)
        {
            run.PageWidthsMm[target.Name] = target.WidthMm;
            if (run.Book.TryResolveFile(target.ImageFile, out var image, out problem))
            {
                run.Reference(image);
                images[target.Name] = image;
            }
            else
            {
                report.Error(file, $"target {target.Name} image", problem);
            }
        }
        Rate(run, path, images);
        return description.Targets.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Every TrackImg must name a target; targets without an entry are switched off by the viewer.</summary>
    public static void MatchCatalogue(ValidationRun run, IReadOnlyList<ModelEntity> entries, HashSet<string> targets)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            var trackImg = entries[i].TrackImg;
            if (trackImg is null) continue;
            named.Add(trackImg);
            if (targets.Contains(trackImg)) continue;
            var near = targets.FirstOrDefault(t => string.Equals(t, trackImg, StringComparison.OrdinalIgnoreCase));
            string hint = near is null ? "" : $" (names are compared exactly; the dataset has \"{near}\")";
            run.Report.Error(run.CatalogueFile, CatalogueCheck.Label(i, entries[i]) + " TrackImg",
                $"\"{trackImg}\" is no target of {run.DatasetFile}{hint}: the page will never be recognised");
        }
        foreach (var target in targets.Where(t => !named.Contains(t)).OrderBy(t => t, StringComparer.Ordinal))
            run.Report.Info(run.DatasetFile, $"target {target}", "no catalogue entry: the viewer switches this page off and shows nothing on it");
    }

    private static void Rate(ValidationRun run, string datasetPath, Dictionary<string, string> images)
    {
        using var dataset = LoadedDataset.TryLoad(datasetPath, out var error);
        if (dataset is null)
        {
            run.Report.Error(run.DatasetFile, "dataset", Shorten(run, error) + "; the tracker loads no page of this dataset");
            return;
        }
        foreach (var rating in TrackabilityRating.RateAll(dataset.Targets))
        {
            if (rating.Stars >= WeakBelowStars) continue;
            string where = images.TryGetValue(rating.Target, out var image) ? run.Book.Show(image) : run.DatasetFile;
            string advice = rating.Advice.Count == 0 ? "" : ": " + string.Join("; ", rating.Advice);
            run.Report.Warning(where, $"target {rating.Target}",
                $"rated {rating.Stars} of 5 stars ({rating.FeatureCount} features, cover {rating.Spread:P0}, alike {rating.Repetition:P0}), so the page may be hard to recognise{advice}");
        }
    }

    /// <summary>The tracking package's message with the book folder's path taken out of it.</summary>
    private static string Shorten(ValidationRun run, string message)
        => message.Replace(run.Book.Root + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
}
