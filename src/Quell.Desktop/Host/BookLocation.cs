namespace Quell.Desktop.Host;

/// <summary>Where the book to open lies: its folder (absolute, no trailing separator) and its name.</summary>
public sealed record BookLocation(string Folder, string Name)
{
    /// <summary>The name of the folder that holds the sample library, at the repository's top.</summary>
    public const string SampleLibraryFolder = "samples";

    /// <summary>
    /// The book the options name, or the first book of the sample library when they name none. A book of the
    /// library is a folder that holds a catalogue named after the folder.
    /// </summary>
    public static bool TryResolve(HostOptions options, out BookLocation? book, out string error, string? library = null)
    {
        book = null;
        error = "";
        if (options.BookFolder is { } given)
        {
            string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(given));
            if (!Directory.Exists(folder))
            {
                error = $"book folder \"{folder}\" does not exist";
                return false;
            }
            book = new BookLocation(folder, options.BookName ?? Shelf.ShelfBook.BookName(folder));
            return true;
        }
        library ??= FindSampleLibrary();
        if (library is null)
        {
            error = $"no book folder given and no \"{SampleLibraryFolder}\" folder found above {AppContext.BaseDirectory} or {Environment.CurrentDirectory}";
            return false;
        }
        var first = FirstBook(library);
        if (first is null)
        {
            error = Directory.Exists(library) ? $"the library \"{library}\" holds no book" : $"the library folder \"{library}\" does not exist";
            return false;
        }
        book = new BookLocation(first, options.BookName ?? Shelf.ShelfBook.BookName(first));
        return true;
    }

    /// <summary>The books of a library folder (folders that hold a catalogue), by folder name in ordinal order.</summary>
    public static IReadOnlyList<string> Books(string library)
        => Directory.GetDirectories(library)
            .Where(d => File.Exists(Path.Combine(d, Shelf.ShelfBook.BookName(d) + ".json")))
            .Order(StringComparer.Ordinal)
            .ToList();

    public static string? FirstBook(string library) => Books(library).FirstOrDefault();

    /// <summary>The nearest "samples" folder above the working folder or the program, else the repository's own (recorded at build time).</summary>
    public static string? FindSampleLibrary()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, SampleLibraryFolder);
                if (Directory.Exists(candidate) && FirstBook(candidate) is not null) return candidate;
            }
        }
        var built = typeof(BookLocation).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SampleLibrary")?.Value;
        return built is not null && Directory.Exists(built) && FirstBook(built) is not null ? built : null;
    }
}
