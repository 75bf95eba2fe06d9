using Quell.Engine.Files;
using Vantor.Quell;

namespace Quell.Tools.Validation;

/// <summary>
/// Reads the catalogue with the viewer's own reader (so both agree on what is acceptable) and checks what the
/// viewer's filing then demands: every entry has a TrackImg and no two share one.
/// </summary>
internal static class CatalogueCheck
{
    /// <summary>The largest catalogue the validator reads: the viewer's own limit.</summary>
    public const long MaxCatalogueBytes = CatalogueReader.MaxFileBytes;

    /// <summary>The entries, or null when the catalogue cannot be read at all (the viewer then recognises no page).</summary>
    public static List<ModelEntity>? Read(ValidationRun run)
    {
        var report = run.Report;
        var file = run.CatalogueFile;
        var path = run.CataloguePath;
        if (!run.Book.TryResolveFile(file, out _, out var problem))
        {
            report.Error(file, "catalogue", $"{problem}: the viewer recognises no page of the book without it");
            return null;
        }
        run.Reference(path);
        var length = new FileInfo(path).Length;
        if (length > MaxCatalogueBytes)
        {
            report.Error(file, "catalogue", $"the file is {length} bytes, more than the {MaxCatalogueBytes} a catalogue may have");
            return null;
        }
        try
        {
            return CatalogueReader.Read(RegularFile.ReadAll(path, MaxCatalogueBytes), file);
        }
        catch (CatalogueException error)
        {
            report.Error(file, $"line {error.Line}, byte {error.BytePositionInLine}", $"{error.Problem}; the viewer reads no entry of this catalogue");
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            report.Error(file, "catalogue", $"cannot be read: {error.Message}");
            return null;
        }
    }

    /// <summary>Reports entries without a TrackImg and repeated ones; the viewer stops filing at the first of them.</summary>
    public static void CheckTrackImages(ValidationRun run, IReadOnlyList<ModelEntity> entries)
    {
        var firstOf = new Dictionary<string, int>(StringComparer.Ordinal);
        bool stopped = false;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            string? problem = null;
            if (entry.TrackImg is null) problem = "missing: every entry needs the name of its page's target";
            else if (firstOf.TryGetValue(entry.TrackImg, out int earlier)) problem = $"\"{entry.TrackImg}\" is already the TrackImg of entry {earlier + 1}";
            else firstOf[entry.TrackImg] = i;
            if (problem is null) continue;
            if (!stopped) problem += "; the viewer stops filing the catalogue here, so this entry and every later one are never shown";
            stopped = true;
            run.Report.Error(run.CatalogueFile, Label(i, entry) + " TrackImg", problem);
        }
    }

    /// <summary>How report lines name an entry: its place from 1 and, when it has one, its TrackImg.</summary>
    public static string Label(int index, ModelEntity entry)
        => entry.TrackImg is null ? $"entry {index + 1}" : $"entry {index + 1} ({entry.TrackImg})";
}
