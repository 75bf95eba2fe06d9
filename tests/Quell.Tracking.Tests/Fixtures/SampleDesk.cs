using System.Numerics;
using System.Runtime.CompilerServices;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Tracking.Tests.Fixtures;

/// <summary>
/// The sample book's pages side by side on a desk, as the desktop viewer lays them out, in a temporary copy
/// (loading a dataset may write its feature cache beside it, and the repository's copy must stay as it is).
/// </summary>
internal sealed class SampleDesk : IDisposable
{
    /// <summary>Centre-to-centre distance of neighbouring pages: the page width and a gap.</summary>
    public const float PitchMm = 200f;

    private SampleDesk(string folder) => Folder = folder;

    public string Folder { get; }

    public string DatasetPath => Path.Combine(Folder, "sample_book.xml");

    public static SampleDesk Copy([CallerFilePath] string here = "")
    {
        var source = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "samples", "sample_book"));
        if (!File.Exists(Path.Combine(source, "sample_book.xml"))) throw new FileNotFoundException("the sample book is missing", source);
        var folder = Path.Combine(Path.GetTempPath(), "quell-sample-desk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "pages"));
        File.Copy(Path.Combine(source, "sample_book.xml"), Path.Combine(folder, "sample_book.xml"));
        foreach (var page in Directory.GetFiles(Path.Combine(source, "pages")))
            File.Copy(page, Path.Combine(folder, "pages", Path.GetFileName(page)));
        return new SampleDesk(folder);
    }

    /// <summary>A 640×360 camera over the pages in one row (page i centred at x = i · <see cref="PitchMm"/>).</summary>
    public VirtualCameraSource Camera(Func<double, DeskPose> script)
    {
        var camera = VirtualCameraSource.ForDataset(DatasetPath, out var error, new VirtualCameraOptions { Width = 640, Height = 360 }, pagesPerRow: 16)
            ?? throw new InvalidOperationException(error);
        camera.Script = script;
        return camera;
    }

    /// <summary>The camera 320 mm above page <paramref name="index"/>, a little in front of it, as a reader holds a phone.</summary>
    public static DeskPose Above(int index, float height = 320f)
    {
        var centre = new Vector3(index * PitchMm, 0, 0);
        return CameraPath.LookingAt(centre + new Vector3(0, height, -0.45f * height), centre);
    }

    /// <summary>The camera over bare desk far beyond the last page.</summary>
    public static DeskPose Away(float height = 320f) => Above(20, height);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
