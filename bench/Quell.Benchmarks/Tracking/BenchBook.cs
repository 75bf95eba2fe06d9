using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// A folder of generated page pictures with a dataset file, made once per run: first one page of every
/// book-like kind (text, picture with caption, diagram, two of the same layout, faint print), then textured
/// pages of random shapes and lines, as many as asked.
/// </summary>
internal sealed class BenchBook : IDisposable
{
    public const float PageWidthMm = 210f;

    /// <summary>The book-like pages, in the book's order, with their names.</summary>
    public static readonly (BookPageKind Kind, string Name)[] BookLike =
    {
        (BookPageKind.Text, "text"),
        (BookPageKind.TextWithPicture, "picture"),
        (BookPageKind.Diagram, "diagram"),
        (BookPageKind.SameLayoutA, "layout-a"),
        (BookPageKind.SameLayoutB, "layout-b"),
        (BookPageKind.LowContrast, "faint"),
    };

    /// <summary>The first textured page (the pages the tracker was first measured on).</summary>
    public static int Textured => BookLike.Length;

    private BenchBook(string folder, string datasetPath, int pages)
    {
        Folder = folder;
        DatasetPath = datasetPath;
        Pages = pages;
    }

    public string Folder { get; }
    public string DatasetPath { get; }
    public int Pages { get; }

    public static string PageName(int i) => i < BookLike.Length ? BookLike[i].Name : $"page-{i:D4}";

    public static int PageSeed(int i) => 1000 + i * 7;

    private static string FileOf(int i) => PageName(i) + (i < BookLike.Length ? ".png" : ".jpg");

    public static BenchBook Make(int pages, string? root = null)
    {
        pages = Math.Max(pages, BookLike.Length + 1);
        var folder = Path.Combine(root ?? Path.GetTempPath(), $"quell-bench-book-{pages}-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        var targets = new TargetDescription[pages];
        Parallel.For(0, pages, i =>
        {
            var bytes = i < BookLike.Length
                ? BookPageArt.Render(BookLike[i].Kind, PageSeed(i), 900, 1200)
                : SyntheticPageArt.Render(PageSeed(i), 480, 640, ".jpg");
            File.WriteAllBytes(Path.Combine(folder, FileOf(i)), bytes);
            targets[i] = new TargetDescription(PageName(i), FileOf(i), PageWidthMm);
        });
        var datasetPath = Path.Combine(folder, "book.xml");
        DatasetXml.Write(datasetPath, targets);
        return new BenchBook(folder, datasetPath, pages);
    }

    public byte[] PagePicture(int i) => File.ReadAllBytes(Path.Combine(Folder, FileOf(i)));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
