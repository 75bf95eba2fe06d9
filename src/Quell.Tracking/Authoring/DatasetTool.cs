using System.Globalization;
using Quell.Tracking.Datasets;

namespace Quell.Tracking.Authoring;

/// <summary>
/// The dataset command of the authoring tool:
/// <code>
/// dataset build &lt;page folder&gt; [--name book] [--width-mm 210]   writes &lt;folder&gt;/&lt;name&gt;.xml and its feature data, rates every page
/// dataset rate &lt;dataset.xml&gt;                                     rates the pages of an existing dataset
/// </code>
/// Pages are the folder's PNG, JPEG and BMP files in name order; a target is named after its file without the extension.
/// </summary>
public static class DatasetTool
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".bmp" };

    /// <summary>Runs the command; 0 on success, 1 on failure, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length > 0 && args[0] == "dataset") args = args[1..];
        if (args.Length < 2 || args[0] is not ("build" or "rate"))
        {
            output.WriteLine("usage: dataset build <page folder> [--name book] [--width-mm 210]");
            output.WriteLine("       dataset rate <dataset.xml>");
            return 2;
        }
        string name = "book";
        float widthMm = 210f;
        for (int i = 2; i < args.Length - 1; i++)
        {
            if (args[i] == "--name") name = args[i + 1];
            if (args[i] == "--width-mm" && (!float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out widthMm) || widthMm <= 0))
            {
                output.WriteLine($"--width-mm needs a positive number of millimetres, not \"{args[i + 1]}\"");
                return 2;
            }
        }
        if (args[0] == "build")
        {
            if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            {
                output.WriteLine($"--name \"{name}\" is not a file name");
                return 2;
            }
            return Build(args[1], name, widthMm, output);
        }
        return Rate(args[1], output);
    }

    /// <summary>Writes a dataset file naming every page picture of <paramref name="folder"/>; returns its path, or null when the folder has none.</summary>
    public static string? BuildDataset(string folder, string name, float widthMm, out string error)
    {
        if (!Directory.Exists(folder))
        {
            error = $"page folder \"{folder}\" does not exist";
            return null;
        }
        var pictures = Directory.EnumerateFiles(folder)
            .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        if (pictures.Count == 0)
        {
            error = $"page folder \"{folder}\" holds no PNG, JPEG or BMP pictures";
            return null;
        }
        var targets = pictures.Select(p => new TargetDescription(Path.GetFileNameWithoutExtension(p), Path.GetFileName(p), widthMm))
            .GroupBy(t => t.Name).Select(g => g.First()).ToList();
        var path = Path.Combine(Path.GetFullPath(folder), name + ".xml");
        DatasetXml.Write(path, targets);
        error = "";
        return path;
    }

    /// <summary>Rates every page of a dataset file; null with <paramref name="error"/> when it cannot be loaded.</summary>
    public static IReadOnlyList<TrackabilityRating>? RateDataset(string datasetPath, out string error)
    {
        using var dataset = LoadedDataset.TryLoad(datasetPath, out error);
        return dataset is null ? null : TrackabilityRating.RateAll(dataset.Targets);
    }

    private static int Build(string folder, string name, float widthMm, TextWriter output)
    {
        var path = BuildDataset(folder, name, widthMm, out var error);
        if (path is null)
        {
            output.WriteLine(error);
            return 1;
        }
        output.WriteLine($"wrote {path}");
        return Rate(path, output);
    }

    private static int Rate(string datasetPath, TextWriter output)
    {
        var ratings = RateDataset(datasetPath, out var error);
        if (ratings is null)
        {
            output.WriteLine(error);
            return 1;
        }
        foreach (var r in ratings)
        {
            output.WriteLine($"{r.Target,-32} {new string('*', r.Stars),-5}{new string('.', 5 - r.Stars)}  {r.FeatureCount,4} features, cover {r.Spread:P0}, alike {r.Repetition:P0}");
            foreach (var line in r.Advice) output.WriteLine($"    - {line}");
        }
        int weak = ratings.Count(r => r.Stars <= 2);
        output.WriteLine($"{ratings.Count} pages, {weak} weak (2 stars or fewer)");
        return 0;
    }
}
