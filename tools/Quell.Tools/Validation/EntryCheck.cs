using Quell.Content;
using Vantor.Quell;

namespace Quell.Tools.Validation;

/// <summary>
/// Checks one catalogue entry against what the viewer does with it: a model entry's bundle (and its light
/// bundle) must give an object template; a video or widget entry needs its file and a preview picture that
/// decodes; a kind the viewer does not know is shown as a preview picture that does nothing when tapped.
/// </summary>
internal static class EntryCheck
{
    public static void Check(ValidationRun run, int index, ModelEntity entry)
    {
        string label = CatalogueCheck.Label(index, entry);
        var kind = KindOf(entry.mediaType);
        if (kind is null) ReportUnknownKind(run, label, entry.mediaType);
        switch (kind)
        {
            case MediaType.model:
                CheckModel(run, label, entry);
                break;
            case MediaType.video or MediaType.widget:
                CheckFile(run, label, "ab", entry.ab, kind == MediaType.video ? "the video the host plays" : "the widget package the host plays");
                CheckPreview(run, label, entry.previewImg, Severity.Error);
                break;
            default:
                // Shown as a preview picture; its file is never used.
                if (!string.IsNullOrEmpty(entry.ab)) CheckFile(run, label, "ab", entry.ab, "the entry's file", Severity.Warning);
                CheckPreview(run, label, entry.previewImg, Severity.Warning);
                break;
        }
        if (kind != MediaType.model && !string.IsNullOrEmpty(entry.light))
        {
            if (run.Book.TryResolveFile(entry.light, out var lightPath, out _)) run.Reference(lightPath);
            run.Report.Info(run.CatalogueFile, label + " light", "only model entries use a light bundle; this one is not read");
        }
    }

    /// <summary>The kind the viewer sees: an exact, case-sensitive match of the name, else none.</summary>
    public static MediaType? KindOf(string? mediaType) => mediaType switch
    {
        nameof(MediaType.model) => MediaType.model,
        nameof(MediaType.video) => MediaType.video,
        nameof(MediaType.widget) => MediaType.widget,
        _ => null,
    };

    private static void ReportUnknownKind(ValidationRun run, string label, string? mediaType)
    {
        string what = mediaType is null ? "absent" : $"\"{mediaType}\" is not model, video or widget";
        var near = Enum.GetNames<MediaType>().FirstOrDefault(n => string.Equals(n, mediaType?.Trim(), StringComparison.OrdinalIgnoreCase));
        if (near is not null) what += $" (kinds are compared exactly: write \"{near}\")";
        run.Report.Warning(run.CatalogueFile, label + " mediaType",
            $"{what}; the entry is accepted, but the page shows only its preview picture and a tap on it does nothing");
    }

    private static void CheckModel(ValidationRun run, string label, ModelEntity entry)
    {
        var bundle = CheckFile(run, label, "ab", entry.ab, "the model's content bundle");
        if (bundle is not null)
        {
            var result = BundleCheck.FirstTemplate(bundle);
            if (!result.Serves) run.Report.Error(run.Book.Show(bundle), label + " ab", result.Problem! + "; no model is placed on the page");
            else
            {
                if (result.HasFocusSettings && entry.light is null)
                    run.Report.Warning(run.CatalogueFile, label + " light",
                        $"absent, but the model carries focus settings ({BundleCheck.FocusSettingsComponent}), which read it: write \"light\": \"\" when the model has no light bundle");
                if (result.Bounds is { } bounds && entry.TrackImg is { } page && run.PageWidthsMm.TryGetValue(page, out float widthMm)
                    && ModelBounds.SizeWarning(bounds, widthMm, result.FirstAsset) is { } tooLargeOrSmall)
                    run.Report.Warning(run.Book.Show(bundle), label + " ab", tooLargeOrSmall + ", and pack the bundle again");
            }
        }
        if (string.IsNullOrEmpty(entry.light)) return;
        var light = CheckFile(run, label, "light", entry.light, "the model's light bundle");
        if (light is null) return;
        var lightResult = BundleCheck.FirstTemplate(light);
        if (!lightResult.Serves) run.Report.Error(run.Book.Show(light), label + " light", lightResult.Problem! + "; the model gets no light of its own");
    }

    /// <summary>The preview picture laid on the page; its faults are errors for video and widget entries, which are tapped through it.</summary>
    private static void CheckPreview(ValidationRun run, string label, string? previewImg, Severity severity)
    {
        if (string.IsNullOrEmpty(previewImg))
        {
            run.Report.Add(severity, run.CatalogueFile, label + " previewImg", "no preview picture is named: the page shows nothing");
            return;
        }
        var path = CheckFile(run, label, "previewImg", previewImg, "the preview picture", severity);
        if (path is null) return;
        var problem = PictureCheck.Decode(path, out _, out _);
        if (problem is not null) run.Report.Add(severity, run.Book.Show(path), label + " previewImg", problem + "; the page shows no preview");
    }

    /// <summary>The file's path when the name leads to a file inside the book; otherwise reports why not and returns null.</summary>
    private static string? CheckFile(ValidationRun run, string label, string field, string? name, string what, Severity severity = Severity.Error)
    {
        if (!run.Book.TryResolveFile(name, out var path, out var problem))
        {
            run.Report.Add(severity, run.CatalogueFile, $"{label} {field}", $"{problem} ({what})");
            return null;
        }
        run.Reference(path);
        return path;
    }
}
