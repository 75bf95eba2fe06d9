using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Tracking.Datasets;
using Quell.Tracking.Sources;
using Vantor.Quell;

namespace Quell.Viewer.Tests.EndToEnd;

/// <summary>
/// The scanning path in a real window on the sample book: the virtual camera moves over a model page, a video
/// page and bare desk, and each capture of the window is compared with the camera picture it was drawn over;
/// last, a request reaches the host stand-in, which shows it.
/// This is the test run's one window (one per process), on a virtual screen when there is no display.
/// </summary>
public sealed class ScanningWindowTests
{
    private const int Width = 960;
    private const int Height = 540;

    private sealed record Shot(byte[] Window, byte[] Picture, int PictureWidth, int PictureHeight);

    [Fact]
    public void A_model_page_shows_its_model_a_video_page_its_preview_and_bare_desk_neither()
    {
        Shot? model = null, video = null, away = null, notice = null;
        string? modelName = null, previewName = null;
        var cardOutside = new List<string>();
        bool modelGone = false, previewGone = false;
        Exception? failure = null;
        // The window's graphics context belongs to the thread that opened it.
        var thread = new Thread(() =>
        {
            try
            {
                using var screen = new VirtualScreen();
                EngineLog.SetConsole(false);
                StateManager.ResetForTests();
                using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell end-to-end", Width = Width, Height = Height, Resizable = false, Uncapped = true });
                Assert.True(BookLocation.TryResolve(new HostOptions(), out var book, out var error), error);
                var gallery = Directory.CreateTempSubdirectory("quell-e2e-gallery-");
                using var run = ViewerRun.Start(new HostOptions { Width = Width, Height = Height, Lockstep = true, ScriptPath = "(test)", GalleryFolder = gallery.FullName, Tracker = TrackerKind.GroundTruth }, book!);
                host.Renderer.CameraPicture = new TrackingPicture(run.Session);
                host.Attach(run.Scene);
                var desk = run.Desk!;
                using var reference = ReferenceCamera(book!, desk.Camera);
                run.Scene.Run(10);

                desk.LookAt("page-02", InputScript.DefaultHeightMm);
                run.Scene.Run(20);
                model = Capture(host, run, reference);
                var target = SceneObject.Find("page-02")!;
                modelName = target.Transform.ChildCount > 0 ? target.Transform.GetChild(0).SceneObject.Name : null;

                desk.LookAt("page-04", InputScript.DefaultHeightMm);
                var deadline = DateTime.UtcNow.AddSeconds(20);
                SpriteRenderer? preview = null;
                while (preview?.Sprite is null && DateTime.UtcNow < deadline)
                {
                    run.Scene.Step();
                    preview = SceneObject.Find("page-04")?.GetComponentInChildren<SpriteRenderer>();
                }
                run.Scene.Run(3);
                video = Capture(host, run, reference);
                previewName = preview?.SceneObject.Name;
                modelGone = SceneObject.Find("page-02")!.Transform.ChildCount == 0;

                // The card lies on its page wherever the page is in the view: toward either side, far off
                // centre, near, and seen from a low angle.
                Assert.True(desk.Layout.TryCentreOf("page-04", out var centre));
                foreach (var (name, position, aim) in new[]
                {
                    ("above", new System.Numerics.Vector3(0, 320, -40), System.Numerics.Vector3.Zero),
                    ("page at the left", new System.Numerics.Vector3(110, 420, -40), new System.Numerics.Vector3(110, 0, 0)),
                    ("page at the right", new System.Numerics.Vector3(-110, 420, -40), new System.Numerics.Vector3(-110, 0, 0)),
                    ("page at the top", new System.Numerics.Vector3(0, 420, -120), new System.Numerics.Vector3(0, 0, -80)),
                    ("close", new System.Numerics.Vector3(0, 160, -20), System.Numerics.Vector3.Zero),
                    ("low angle", new System.Numerics.Vector3(0, 90, -260), System.Numerics.Vector3.Zero),
                })
                {
                    desk.Place(centre + position, centre + aim);
                    run.Scene.Run(3);
                    var wait = DateTime.UtcNow.AddSeconds(10);
                    while (SceneObject.Find("page-04")?.GetComponentInChildren<SpriteRenderer>()?.Sprite is null && DateTime.UtcNow < wait) run.Scene.Step();
                    EngineObject.DestroyImmediate(host.StepAndCapture(run.Scene));
                    cardOutside.AddRange(CardCornersOutsidePage(run, reference, "page-04").Select(c => $"{name}: {c}"));
                }

                desk.LookAway();
                run.Scene.Run(5);
                away = Capture(host, run, reference);
                previewGone = SceneObject.Find("page-04")!.Transform.ChildCount == 0;

                // A request that reaches the host stand-in shows as a line at the bottom of the window.
                SceneObject.Find("DevicePlugin")!.GetComponent<DevicePlugin>()!.PlayVideo("file:///book/clip.mp4");
                notice = Capture(host, run, reference);
                gallery.Delete(recursive: true);
                StateManager.ResetForTests();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the window run did not finish");
        if (failure is not null) throw new Xunit.Sdk.XunitException("the window run failed: " + failure);

        Assert.Equal("Windmill", modelName);
        Assert.Equal("page-04", previewName);
        Assert.True(modelGone && previewGone, "content stayed on a page that was lost");
        Assert.True(cardOutside.Count == 0, "preview card corners outside the page in the window: " + string.Join("; ", cardOutside));
        // The region between the left and right button columns.
        double Region(Shot shot, double top = 0, double bottom = 1) => PictureDifference.DifferingFraction(shot.Window, Width, Height, shot.Picture, shot.PictureWidth, shot.PictureHeight, 0.12, 0.80, top, bottom);
        double modelCentre = PictureDifference.DifferingFraction(model!.Window, Width, Height, model.Picture, model.PictureWidth, model.PictureHeight, 0.4, 0.6, 0.35, 0.65);
        Assert.True(modelCentre > 0.5, $"the model covers only {modelCentre:P0} of the page centre");
        Assert.True(Region(model) > 0.15, $"the model covers only {Region(model):P0} of the view");
        Assert.True(Region(video!) > 0.05, $"the preview covers only {Region(video!):P0} of the view");
        Assert.True(Region(away!) < 0.02, $"{Region(away!):P0} of the bare desk view differs from the camera picture");
        Assert.True(Region(notice!, top: 0.85) > 0.02, "the host's notice is not shown");
        Assert.True(Region(notice!, bottom: 0.8) < 0.02, "the host's notice covers more than the bottom line");
    }

    /// <summary>A second virtual camera with the same desk, to picture what the window's camera picture shows.</summary>
    private static VirtualCameraSource ReferenceCamera(BookLocation book, VirtualCameraSource live)
    {
        var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = live.Intrinsics.Width, Height = live.Intrinsics.Height });
        Assert.True(DatasetXml.TryRead(Path.Combine(book.Folder, book.Name + ".xml"), out var dataset, out var error), error);
        DeskLayout.PlacePages(dataset!, camera);
        Assert.True(camera.Open());
        return camera;
    }

    /// <summary>
    /// The corners of the page's preview card, as the AR camera draws them into the window, that lie outside the
    /// page's true outline in the camera picture as the window shows it (scaled to cover the view, centred).
    /// </summary>
    private static List<string> CardCornersOutsidePage(ViewerRun run, VirtualCameraSource reference, string page)
    {
        var card = SceneObject.Find(page)?.GetComponentInChildren<SpriteRenderer>();
        if (card?.Sprite is null) return new List<string> { "no card on the page" };
        var camera = SceneObject.Find("ARCamera")!.GetComponent<Camera>()!;
        reference.Pose = run.Desk!.Camera.Pose;
        using var frame = reference.Render(0, 0);
        var truth = frame.Truth!.Single(t => t.Name == page).Corners;
        float scale = MathF.Max((float)Width / frame.Width, (float)Height / frame.Height);
        System.Numerics.Vector2 ToWindow(System.Numerics.Vector2 p) => new((p.X - frame.Width / 2f) * scale + Width / 2f, (p.Y - frame.Height / 2f) * scale + Height / 2f);
        var outline = new[] { ToWindow(truth.TopLeft), ToWindow(truth.TopRight), ToWindow(truth.BottomRight), ToWindow(truth.BottomLeft) };
        var bounds = card.Sprite.Bounds;
        var outside = new List<string>();
        foreach (var local in new[] { bounds.Min, new System.Numerics.Vector3(bounds.Max.X, bounds.Min.Y, 0), bounds.Max, new System.Numerics.Vector3(bounds.Min.X, bounds.Max.Y, 0) })
        {
            var screen = camera.WorldToScreenPoint(System.Numerics.Vector3.Transform(local, card.Transform.LocalToWorld));
            var p = new System.Numerics.Vector2(screen.X, Height - screen.Y);
            if (!Inside(outline, p, 2f)) outside.Add($"({p.X:F0}, {p.Y:F0}) outside ({string.Join(", ", outline.Select(o => $"{o.X:F0} {o.Y:F0}"))})");
        }
        return outside;
    }

    /// <summary>True when <paramref name="p"/> lies inside the convex polygon, or within <paramref name="tolerance"/> pixels of it.</summary>
    private static bool Inside(System.Numerics.Vector2[] polygon, System.Numerics.Vector2 p, float tolerance)
    {
        float sign = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var edge = b - a;
            float distance = (edge.X * (p.Y - a.Y) - edge.Y * (p.X - a.X)) / edge.Length();
            if (MathF.Abs(distance) <= tolerance) continue;
            if (sign == 0) sign = MathF.Sign(distance);
            else if (MathF.Sign(distance) != sign) return false;
        }
        return true;
    }

    private static Shot Capture(RaylibWindowHost host, ViewerRun run, VirtualCameraSource reference)
    {
        var texture = host.StepAndCapture(run.Scene);
        var window = texture.Pixels.ToArray();
        EngineObject.DestroyImmediate(texture);
        reference.Pose = run.Desk!.Camera.Pose;
        using var frame = reference.Render(0, 0);
        var picture = new byte[frame.Width * frame.Height * 4];
        frame.CopyRgba(picture);
        return new Shot(window, picture, frame.Width, frame.Height);
    }
}
