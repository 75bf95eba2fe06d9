using Quell.Desktop.Host;
using Quell.Desktop.Settings;

namespace Quell.Desktop.Shelf;

/// <summary>The library folder: every folder in it (hidden ones left out) is a book on the shelf, in name order.</summary>
public static class Library
{
    /// <summary>The maximum number of books shown.</summary>
    public const int MaxBooks = 500;

    /// <summary>The library the options name, else the setting, else the bundled sample library; null when none exists.</summary>
    public static string? Resolve(HostOptions options, UserSettings settings)
    {
        var chosen = options.Library ?? settings.Library;
        if (chosen is not null) return Path.TrimEndingDirectorySeparator(Path.GetFullPath(chosen));
        return BookLocation.FindSampleLibrary();
    }

    public static IReadOnlyList<string> BookFolders(string library)
        => Directory.GetDirectories(library)
            .Where(d => !Path.GetFileName(d).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .Take(MaxBooks)
            .ToList();
}
