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

    public static TheoryData<string, float, float, float> CloseUps => new()
    {
        // what, camera x and z over the page (mm) at the lowest point, lowest height
        { "centre, page over the whole view", 0, 0, 140 },
        { "corner, a third of the page in view", 60, -80, 150 },
    };

    [Theory]
    [MemberData(nameof(CloseUps))]
    public void A_page_stays_tracked_while_the_camera_comes_down_close(string what, float x, float z, float lowest)
    {
        var file = Path.Combine(folder, "page.png");
        File.WriteAllBytes(file, BookPageArt.Render(BookPageKind.TextWithPicture, 1003, 900, 1200));
        var datasetPath = Path.Combine(folder, "book.xml");
        DatasetXml.Write(datasetPath, new[] { new TargetDescription("page", "page.png", WidthMm) });
        using var dataset = LoadedDataset.TryLoad(datasetPath, out var error) ?? throw new InvalidOperationException(error);
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { ExposureFraction = 0.2f, NoiseSigma = 2f, Seed = 9 });
        camera.AddPage(VirtualPage.FromFile("page", file, WidthMm, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        // From 450 mm above the page down to the lowest point in two seconds, then a second there.
        camera.Script = t =>
        {
            float k = (float)Math.Min(1, t / 2);
            return Above(x * k, 450 + (lowest - 450) * k, z * k);
        };
        camera.Open();
        using var tracker = new VisionTracker();
        tracker.SetTargets(dataset.Targets);
        var lost = new List<string>();
        for (int f = 0; f < 90; f++)
        {
            using var frame = camera.ReadFrame()!;
            var truth = frame.Truth!.Single();
            var seen = tracker.Process(frame).Where(o => o.Status is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked).ToList();
            if (f < 10) continue;
            if (seen.Count == 0) lost.Add($"frame {f} ({truth.VisibleFraction:P0} in view)");
            else if (ErrorInView(seen[0].Corners, truth.Corners, frame.Width, frame.Height) is var e && e > 5) lost.Add($"frame {f}: {e:F0} px off");
        }
        Assert.True(lost.Count <= 3, $"{what}: not on the page in {lost.Count} frames: {string.Join(", ", lost.Take(12))}");
    }

    /// <summary>
    /// How far the reported page lies from the true one at the picture's corners (pixels, the worst corner): in a
    /// close-up the page's own corners are far outside the picture, where a tiny turn moves them a lot.
    /// </summary>
    private static float ErrorInView(Quad reported, Quad truth, int width, int height)
    {
        Span<Vector2> unit = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        Span<Vector2> a = stackalloc Vector2[] { reported.TopLeft, reported.TopRight, reported.BottomRight, reported.BottomLeft };
        Span<Vector2> b = stackalloc Vector2[] { truth.TopLeft, truth.TopRight, truth.BottomRight, truth.BottomLeft };
        var seen = Quell.Tracking.Vision.Homography.FromCorners(unit, a);
        var real = Quell.Tracking.Vision.Homography.FromCorners(unit, b).Inverse();
        float worst = 0;
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, height), new Vector2(0, height) })
            worst = MathF.Max(worst, Vector2.Distance(seen.Apply(real.Apply(p)), p));
        return worst;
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
