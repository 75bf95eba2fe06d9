using System.Numerics;
using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Vision;

/// <summary>
/// Pages like those of a real book (body text, a faint print, two pages of one layout), where alignment can
/// settle a line of text off or onto the neighbour: whatever the camera does, a pose the tracker reports as
/// tracked is right to the pixel, and the page is tracked soon after it comes into view.
/// </summary>
public sealed class BookPageTrackingTests : IDisposable
{
    private const float WidthMm = 210f;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quell-book-pages-" + Guid.NewGuid().ToString("N"));

    public BookPageTrackingTests() => Directory.CreateDirectory(folder);

    private static DeskPose Above(float x, float height, float z = 0)
        => CameraPath.LookingAt(new Vector3(x, height, z - height * 0.08f), new Vector3(x, 0, z));

    /// <summary>One frame's truth of a page and what the tracker said of it (status NoPose when nothing).</summary>
    private readonly record struct Seen(int Frame, PageTruth Truth, TrackingStatus Status, float ErrorPx);

    /// <summary>
    /// Lays the pages (kind, desk position) on the desk, plays <paramref name="frames"/> frames of the camera
    /// script through the vision tracker, and gives every page's truth and report in every frame.
    /// </summary>
    private List<Seen> Play(IReadOnlyList<(BookPageKind Kind, float X)> pages, Func<double, DeskPose> script, int frames, VirtualCameraOptions options, int firstPageSeed = 1000)
    {
        var targets = new List<TargetDescription>();
        for (int i = 0; i < pages.Count; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"page{i}.png"), BookPageArt.Render(pages[i].Kind, firstPageSeed + i, 900, 1200));
            targets.Add(new TargetDescription($"page{i}", $"page{i}.png", WidthMm));
        }
        var datasetPath = Path.Combine(folder, "book.xml");
        DatasetXml.Write(datasetPath, targets);
        using var dataset = LoadedDataset.TryLoad(datasetPath, out var error) ?? throw new InvalidOperationException(error);
        using var camera = new VirtualCameraSource(options);
        for (int i = 0; i < pages.Count; i++)
            camera.AddPage(VirtualPage.FromFile($"page{i}", Path.Combine(folder, $"page{i}.png"), WidthMm, new DeskPose(new Vector3(pages[i].X, 0, 0), Quaternion.Identity)));
        camera.Script = script;
        camera.Open();
        using var tracker = new VisionTracker();
        tracker.SetTargets(dataset.Targets);
        var log = new List<Seen>();
        for (int f = 0; f < frames; f++)
        {
            using var frame = camera.ReadFrame()!;
            var observations = tracker.Process(frame);
            foreach (var truth in frame.Truth!)
            {
                var seen = observations.FirstOrDefault(o => o.Target.Name == truth.Name);
                bool any = seen.Target is not null;
                float errorPx = any && truth.InFront ? Quad.MeanCornerDistance(seen.Corners, truth.Corners) : float.NaN;
                log.Add(new Seen(f, truth, any ? seen.Status : TrackingStatus.NoPose, errorPx));
            }
        }
        return log;
    }

    private static string Describe(IEnumerable<Seen> frames) => string.Join(", ", frames.Take(12).Select(s => $"frame {s.Frame} {s.Truth.Name} {s.Status} {s.ErrorPx:F1} px"));

    public static TheoryData<BookPageKind, int> KindsAndSizes()
    {
        var data = new TheoryData<BookPageKind, int>();
        foreach (var kind in Enum.GetValues<BookPageKind>())
            foreach (int width in new[] { 640, 1280 })
                data.Add(kind, width);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndSizes))]
    public void Every_page_kind_is_tracked_at_once_and_to_the_pixel_on_a_busy_desk(BookPageKind kind, int width)
    {
        var options = new VirtualCameraOptions { Width = width, Height = width == 1280 ? 720 : 480, NoiseSigma = 2.5f, DefocusSigma = 0.7f, DeskClutter = true, Seed = 3 };
        var log = Play(new[] { (kind, 0f) }, _ => Above(5, 430), 6, options);
        // Still camera: tracked from the first frame on, never anything else, and within a pixel.
        Assert.True(log.All(s => s.Status == TrackingStatus.Tracked), $"statuses: {Describe(log.Where(s => s.Status != TrackingStatus.Tracked))}");
        Assert.True(log[^1].ErrorPx <= 1f, $"corner error {log[^1].ErrorPx:F2} px");
    }

    public static TheoryData<BookPageKind, int> FastSweeps => new()
    {
        { BookPageKind.Text, 640 },
        { BookPageKind.Text, 1280 },
        { BookPageKind.SameLayoutA, 640 },
    };

    [Theory]
    [MemberData(nameof(FastSweeps))]
    public void In_fast_sweeps_a_tracked_pose_is_never_far_off_and_most_frames_are_right(BookPageKind kind, int width)
    {
        var options = new VirtualCameraOptions { Width = width, Height = width == 1280 ? 720 : 480, ExposureFraction = 0.5f, NoiseSigma = 2.5f, DeskClutter = true, Seed = 5 };
        var log = Play(new[] { (kind, 0f) }, t => Above((float)(150 * Math.Sin(2 * Math.PI * t / 1.5)), 430, (float)(40 * Math.Cos(2 * Math.PI * t / 2.1))), 60, options);
        var wrong = log.Where(s => s.Status == TrackingStatus.Tracked && !(s.ErrorPx <= 10)).ToList();
        Assert.True(wrong.Count == 0, $"tracked with a wrong pose: {Describe(wrong)}");
        // Once found, the page is followed through the sweeps.
        var after = log.SkipWhile(s => s.Status != TrackingStatus.Tracked).Where(s => s.Truth.VisibleFraction >= 0.6f).ToList();
        int right = after.Count(s => s.Status is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked && s.ErrorPx <= 5);
        Assert.True(after.Count > 30 && right >= after.Count * 0.9, $"right in {right} of {after.Count} frames after the first tracked one; off: {Describe(after.Where(s => !(s.ErrorPx <= 5)))}");
    }

    /// <summary>
    /// Sweeps at 1280×720 that once gave confident wrong poses: on a sparse diagram, alignment in heavy blur
    /// slid along the long lines where the page was partly out of view (a mapping no rigid page gives), or
    /// followed the page from the last picture alone and drifted along the motion (page seed, camera seed).
    /// </summary>
    public static TheoryData<BookPageKind, int, int> HighResolutionSweeps => new()
    {
        { BookPageKind.Diagram, 1014, 207 },
    };

    [Theory]
    [MemberData(nameof(HighResolutionSweeps))]
    public void In_fast_sweeps_at_high_resolution_a_sparse_page_is_never_tracked_off(BookPageKind kind, int pageSeed, int cameraSeed)
    {
        var options = new VirtualCameraOptions { Width = 1280, Height = 720, ExposureFraction = 0.5f, NoiseSigma = 2.5f, DeskClutter = true, Seed = cameraSeed };
        var log = Play(new[] { (kind, 0f) }, t => Above((float)(150 * Math.Sin(2 * Math.PI * t / 1.5)), 430, (float)(40 * Math.Cos(2 * Math.PI * t / 2.1))), 140, options, pageSeed);
        var wrong = log.Where(s => s.Status == TrackingStatus.Tracked && !(s.ErrorPx <= 10)).ToList();
        Assert.True(wrong.Count == 0, $"tracked with a wrong pose: {Describe(wrong)}");
        // It is followed, not merely safe: most frames with the page well in view have it right.
        var inView = log.Where(s => s.Truth.VisibleFraction >= 0.6f).ToList();
        int right = inView.Count(s => s.Status is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked && s.ErrorPx <= 5);
        Assert.True(right >= inView.Count * 0.6, $"right in {right} of {inView.Count} frames in view");
    }

    [Fact]
    public void A_page_sliding_into_view_is_tracked_within_two_frames_of_being_mostly_in_view()
    {
        var options = new VirtualCameraOptions { ExposureFraction = 0.3f, NoiseSigma = 2.5f, DefocusSigma = 0.7f, DeskClutter = true, Seed = 8 };
        var log = Play(new[] { (BookPageKind.Text, 0f) }, t => Above((float)Math.Min(0, -420 + 420 * t), 430), 36, options);
        int mostly = log.First(s => s.Truth.VisibleFraction >= 0.6f).Frame;
        var first = log.FirstOrDefault(s => s.Status == TrackingStatus.Tracked && s.ErrorPx <= 5);
        Assert.True(first.Truth.Name is not null && first.Frame <= mostly + 2, $"60 % in view at frame {mostly}, first right tracked frame {(first.Truth.Name is null ? "never" : first.Frame)}");
    }

    [Fact]
    public void Of_two_pages_with_one_layout_the_wrong_one_is_never_tracked()
    {
        // The camera jumps between a page and its neighbour of the same layout, so each appears where the other
        // was; between jumps it drifts and rolls a little.
        var options = new VirtualCameraOptions { ExposureFraction = 0.3f, NoiseSigma = 2.5f, DefocusSigma = 0.7f, DeskClutter = true, Seed = 11 };
        var log = Play(new[] { (BookPageKind.SameLayoutA, 0f), (BookPageKind.SameLayoutB, 240f) },
            t =>
            {
                float x = (int)Math.Floor(t / 0.6) % 2 == 0 ? 0 : 240;
                x += (float)(10 * Math.Sin(t * 3));
                return CameraPath.LookingAt(new Vector3(x, 430, -35), new Vector3(x, 0, 0), (float)(8 * Math.Sin(t * 2)));
            },
            90, options);
        var wrong = log.Where(s => s.Status == TrackingStatus.Tracked && !(s.ErrorPx <= 10)).ToList();
        Assert.True(wrong.Count == 0, $"tracked where it is not: {Describe(wrong)}");
        foreach (var name in new[] { "page0", "page1" })
        {
            var inView = log.Where(s => s.Truth.Name == name && s.Truth.VisibleFraction >= 0.9f).ToList();
            int right = inView.Count(s => s.Status == TrackingStatus.Tracked && s.ErrorPx <= 5);
            Assert.True(right >= inView.Count * 0.9, $"{name}: tracked right in {right} of {inView.Count} frames wholly in view");
        }
    }

    public static TheoryData<string, float, float, float> CloseUps => new()
    {
        // what, camera x and z over the page (mm) at the lowest point, lowest height
        { "centre, page over the whole view", 0, 0, 140 },
        { "corner, a third of the page in view", 60, -80, 150 },
        { "corner, a quarter of the page in view", 55, -85, 120 },
        { "centre, a tenth of the page in view", 20, -30, 75 },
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
        float leastInView = 1;
        for (int f = 0; f < 90; f++)
        {
            using var frame = camera.ReadFrame()!;
            var truth = frame.Truth!.Single();
            leastInView = MathF.Min(leastInView, truth.VisibleFraction);
            var seen = tracker.Process(frame).Where(o => o.Status is TrackingStatus.Tracked or TrackingStatus.ExtendedTracked).ToList();
            if (f < 10) continue;
            if (seen.Count == 0) lost.Add($"frame {f} ({truth.VisibleFraction:P0} in view)");
            else if (ErrorInView(seen[0].Corners, truth.Corners, frame.Width, frame.Height) is var e && e > 5) lost.Add($"frame {f}: {e:F0} px off");
        }
        Assert.True(lost.Count <= 3, $"{what} (at least {leastInView:P0} in view): not on the page in {lost.Count} frames: {string.Join(", ", lost.Take(12))}");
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
