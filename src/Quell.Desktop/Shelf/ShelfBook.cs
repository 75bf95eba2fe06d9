using Quell.Desktop.Host;
using Quell.Tracking.Datasets;
using Vantor.Quell;

namespace Quell.Desktop.Shelf;

/// <summary>
/// One book folder of the library as the shelf shows it: its location, its title line from the catalogue, the
/// picture file of its first page (the cover), and, for a folder that is not a valid book, the first error of
/// the same checks as the authoring tool's validate command, as one line.
/// </summary>
public sealed record ShelfBook(BookLocation Location, string Title, string? CoverFile, string? Problem)
{
    public const int MaxTitleLength = 90;
    public const int MaxProblemLength = 140;

    public bool IsValid => Problem is null;

    /// <summary>Reads what the shelf shows of <paramref name="folder"/>. Runs the book checks, so call it off the main thread.</summary>
    public static ShelfBook Read(string folder)
    {
        string name = BookName(folder);
        var location = new BookLocation(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), name);
        var problem = BookValidation.FirstError(location);
        return new ShelfBook(location, TitleLine(location), Cover(location), problem is null ? null : Cap(problem, MaxProblemLength));
    }

    private static string Cap(string line, int length) => line.Length > length ? line[..(length - 1)] + "…" : line;

    /// <summary>The book's name: the folder's name when its catalogue is there, else the stem of the folder's only catalogue, else the folder's name.</summary>
    public static string BookName(string folder)
    {
        string fromFolder = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        if (File.Exists(Path.Combine(folder, fromFolder + ".json"))) return fromFolder;
        try
        {
            var catalogues = Directory.GetFiles(folder, "*.json");
            return catalogues.Length == 1 ? Path.GetFileNameWithoutExtension(catalogues[0]) : fromFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return fromFolder;
        }
    }

    /// <summary>"name — first titles of the catalogue" (the catalogue's entry titles, as many as fit), or the name alone.</summary>
    private static string TitleLine(BookLocation book)
    {
        try
        {
            var titles = CatalogueReader.ReadFile(Path.Combine(book.Folder, book.Name + ".json"))
                .Select(e => e.title).Where(t => !string.IsNullOrWhiteSpace(t)).ToList();
            if (titles.Count == 0) return book.Name;
            return Cap(string.Join(", ", titles!), MaxTitleLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return book.Name;
        }
    }

    /// <summary>The picture of the dataset's first page, when the dataset reads and the file is inside the book.</summary>
    private static string? Cover(BookLocation book)
    {
        if (!DatasetXml.TryRead(Path.Combine(book.Folder, book.Name + ".xml"), out var dataset, out _)) return null;
        var first = dataset!.Targets.FirstOrDefault();
        if (first is null) return null;
        string path = Path.Combine(dataset.Folder, first.ImageFile);
        // Only a regular file: the shelf reads the cover on its own thread, and a named pipe would block it for good.
        return BookFilePath.IsInside(book.Folder, path) && Quell.Engine.Files.RegularFile.Exists(path) ? path : null;
    }
}
