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
                using var run = ViewerRun.Start(new HostOptions { Width = Width, Height = Height, Lockstep = true, ScriptPath = "(test)", GalleryFolder = gallery.FullName }, book!);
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
