/*
 * Builds a throwaway book in its own folder under the temp path: one rendered PNG per page and a
 * dataset XML naming them all. The constructor does the writing, so both paths are usable as soon
 * as the object exists. Camera reads the same PNGs back as pages on a virtual desk, and Above
 * supplies poses for its script. Disposing deletes the folder, so keep the book alive while a
 * session or camera still needs its files.
 */
using System.Numerics;
using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Tracking.Tests.Fixtures;

/// <summary>A temporary book folder: generated page pictures and a dataset file naming them.</summary>
internal sealed class TestBook : IDisposable
{
    public const float WidthMm = 210f;

    public TestBook(int pages = 2)
    {
        Folder = Path.Combine(Path.GetTempPath(), "quell-tracking-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var targets = new List<TargetDescription>();
        for (int i = 0; i < pages; i++)
        {
            // The first argument differs from page to page, so page1.png and page2.png are
            // rendered from 100 and 101.
            File.WriteAllBytes(Path.Combine(Folder, PageFile(i)), SyntheticPageArt.Render(100 + i, 480, 640));
            targets.Add(new TargetDescription(PageName(i), PageFile(i), WidthMm));
        }
        DatasetPath = Path.Combine(Folder, "book.xml");
        DatasetXml.Write(DatasetPath, targets);
    }

    public string Folder { get; }

    public string DatasetPath { get; }

    public static string PageName(int i) => $"page{i + 1}";

    public static string PageFile(int i) => $"page{i + 1}.png";

    public string Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A virtual camera with the given pages of this book lying side by side on the desk.</summary>
    public VirtualCameraSource Camera(Func<double, DeskPose>? script, VirtualCameraOptions? options = null, params int[] pages)
    {
        var camera = new VirtualCameraSource(options ?? new VirtualCameraOptions { NoiseSigma = 1.5f, ExposureFraction = 0.2f });
        // With no page named, only the first page lies on the desk.
        if (pages.Length == 0) pages = new[] { 0 };
        for (int k = 0; k < pages.Length; k++)
        {
            // Centres the row on x = 0 with 20 mm gaps: one page lies at 0, two at -115 and 115,
            // three at -230, 0 and 230.
            float x = (k - (pages.Length - 1) / 2f) * (WidthMm + 20);
            camera.AddPage(VirtualPage.FromFile(PageName(pages[k]), Path.Combine(Folder, PageFile(pages[k])), WidthMm,
                new DeskPose(new Vector3(x, 0, 0), Quaternion.Identity)));
        }
        camera.Script = script;
        return camera;
    }

    /// <summary>The camera above the desk at <paramref name="height"/> mm, over <paramref name="x"/>, looking down at the page.</summary>
    public static DeskPose Above(float x, float height = 450, float roll = 0)
        => CameraPath.LookingAt(new Vector3(x, height, -height * 0.08f), new Vector3(x, 0, 0), roll);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; the folder then stays behind
        // rather than failing the test.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
