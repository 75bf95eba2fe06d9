using System.Numerics;
using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Vision;

/// <summary>
/// Pages like those of a real book, where alignment can settle a line of text off: whatever the camera does, a
/// pose the tracker reports as tracked is right to the pixel.
/// </summary>
public sealed class BookPageTrackingTests : IDisposable
{
    private const float WidthMm = 210f;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quell-book-pages-" + Guid.NewGuid().ToString("N"));

    public BookPageTrackingTests() => Directory.CreateDirectory(folder);

    private static DeskPose Above(float x, float height, float z = 0)
        => CameraPath.LookingAt(new Vector3(x, height, z - height * 0.08f), new Vector3(x, 0, z));

    public static TheoryData<string, BookPageKind, bool> Paths => new()
    {
        // path, page, cluttered desk
        { "slides into view", BookPageKind.Text, false },
        { "fast sweeps", BookPageKind.Text, true },
        { "fast sweeps", BookPageKind.SameLayoutA, true },
    };

    private static DeskPose CameraAt(string path, double t) => path switch
    {
        "slides into view" => Above((float)Math.Min(0, -420 + 420 * t), 430),
        _ => Above((float)(150 * Math.Sin(2 * Math.PI * t / 1.5)), 430, (float)(40 * Math.Cos(2 * Math.PI * t / 2.1))),
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_pose_reported_as_tracked_is_never_far_off(string path, BookPageKind kind, bool clutter)
    {
        var file = Path.Combine(folder, "page.png");
        File.WriteAllBytes(file, BookPageArt.Render(kind, 1000, 900, 1200));
        var datasetPath = Path.Combine(folder, "book.xml");
        DatasetXml.Write(datasetPath, new[] { new TargetDescription("page", "page.png", WidthMm) });
        using var dataset = LoadedDataset.TryLoad(datasetPath, out var error) ?? throw new InvalidOperationException(error);
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { ExposureFraction = 0.5f, NoiseSigma = 2.5f, DeskClutter = clutter, Seed = 5 });
        camera.AddPage(VirtualPage.FromFile("page", file, WidthMm, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        camera.Script = t => CameraAt(path, t);
        camera.Open();
        using var tracker = new VisionTracker();
        tracker.SetTargets(dataset.Targets);
        var wrong = new List<string>();
        int tracked = 0;
        for (int f = 0; f < 60; f++)
        {
            using var frame = camera.ReadFrame()!;
            var truth = frame.Truth!.Single();
            foreach (var seen in tracker.Process(frame).Where(o => o.Status == TrackingStatus.Tracked))
            {
                tracked++;
                float errorPx = Quad.MeanCornerDistance(seen.Corners, truth.Corners);
                if (errorPx > 10) wrong.Add($"frame {f}: {errorPx:F1} px");
            }
        }
        Assert.True(wrong.Count == 0, $"tracked with a wrong pose: {string.Join(", ", wrong)}");
        Assert.True(tracked > 0, "the page was never tracked");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
