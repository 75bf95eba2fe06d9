namespace Quell.Tools.Validation;

/// <summary>What the checks of one validation share: the book folder, its name, the report and the files found referenced.</summary>
internal sealed class ValidationRun(BookFolder book, string bookName)
{
    private readonly HashSet<string> referenced = new(StringComparer.Ordinal);

    public BookFolder Book { get; } = book;

    public string BookName { get; } = bookName;

    public ValidationReport Report { get; } = new();

    /// <summary>The printed width of each page of the dataset, by target name.</summary>
    public Dictionary<string, float> PageWidthsMm { get; } = new(StringComparer.Ordinal);

    /// <summary>The catalogue's name in report lines.</summary>
    public string CatalogueFile => BookName + ".json";

    /// <summary>The dataset's name in report lines.</summary>
    public string DatasetFile => BookName + ".xml";

    public string CataloguePath => Book.PathOf(CatalogueFile);

    public string DatasetPath => Book.PathOf(DatasetFile);

    /// <summary>Notes that something the viewer reads names this file, under its own path and, when it is reached through a link, the link's target.</summary>
    public void Reference(string fullPath)
    {
        referenced.Add(fullPath);
        var real = BookFolder.RealPath(fullPath);
        if (real is not null && real.StartsWith(Book.RealRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            referenced.Add(Book.Root + real[Book.RealRoot.Length..]);
    }

    public bool IsReferenced(string fullPath) => referenced.Contains(fullPath);
}
