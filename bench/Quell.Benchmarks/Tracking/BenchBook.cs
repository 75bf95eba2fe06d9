using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;

namespace Quell.Benchmarks.Tracking;

/// <summary>A folder of generated page pictures with a dataset file, made once per run.</summary>
internal sealed class BenchBook : IDisposable
{
    public const float PageWidthMm = 210f;

    private BenchBook(string folder, string datasetPath, int pages)
    {
        Folder = folder;
        DatasetPath = datasetPath;
        Pages = pages;
    }

    public string Folder { get; }
    public string DatasetPath { get; }
    public int Pages { get; }

    public static string PageName(int i) => $"page-{i:D4}";

    public static int PageSeed(int i) => 1000 + i * 7;

    public static BenchBook Make(int pages, string? root = null)
    {
        var folder = Path.Combine(root ?? Path.GetTempPath(), $"quell-bench-book-{pages}-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        var targets = new TargetDescription[pages];
        Parallel.For(0, pages, i =>
        {
            var file = PageName(i) + ".jpg";
            File.WriteAllBytes(Path.Combine(folder, file), SyntheticPageArt.Render(PageSeed(i), 480, 640, ".jpg"));
            targets[i] = new TargetDescription(PageName(i), file, PageWidthMm);
        });
        var datasetPath = Path.Combine(folder, "book.xml");
        DatasetXml.Write(datasetPath, targets);
        return new BenchBook(folder, datasetPath, pages);
    }

    public byte[] PagePicture(int i) => File.ReadAllBytes(Path.Combine(Folder, PageName(i) + ".jpg"));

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
