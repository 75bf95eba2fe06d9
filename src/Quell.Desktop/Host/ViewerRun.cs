using System.Numerics;
using System.Text.Json;
using Quell.Content;
using Quell.Engine;
using Quell.Imaging;
using Quell.Tracking.Datasets;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Desktop.Notices;
using Vantor.Quell;

namespace Quell.Desktop.Host;

/// <summary>
/// One run of the viewer on one book, the way the phone application starts it: the host stand-in registered
/// with the engine's bridge and holding the book's folder and name, the tracking package running on the chosen
/// camera and tracker, and the viewer's scene loaded. Owns the tracking session, the scene's pictures and the
/// host registration; dispose it at the end.
/// </summary>
public sealed class ViewerRun : IDisposable
{
    /// <summary>The frame at which the virtual camera arrives above the first page (the book is bound by then).</summary>
    public const long ArrivalFrame = 15;

    private readonly SceneAssets assets;
    private readonly BundleWarmer warmer;

    private ViewerRun(Scene scene, HostActivity host, TrackingSession session, DeskCamera? desk, SceneAssets assets, IReadOnlyList<SceneObject> roots, BundleWarmer warmer)
    {
        this.warmer = warmer;
        Scene = scene;
        Host = host;
        Session = session;
        Desk = desk;
        this.assets = assets;
        Roots = roots;
    }

    public Scene Scene { get; }

    public HostActivity Host { get; }

    public TrackingSession Session { get; }

    /// <summary>The virtual camera's mover, or null with a video file or webcam.</summary>
    public DeskCamera? Desk { get; }

    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>The background decoder of the book's bundles, which the run stops and waits for when it ends.</summary>
    public BundleWarmer Warmer => warmer;

    /// <summary>
    /// Sets everything up in a new scene. Lockstep runs (headless ones always) step a fixed 1/30 s per frame and
    /// see exactly one camera frame per scene frame; other runs track on a thread of their own in real time.
    /// </summary>
    public static ViewerRun Start(HostOptions options, BookLocation book, HostServices? services = null)
    {
        ImagingModule.Register();
        var scene = new Scene();
        if (options.EffectiveLockstep) scene.Clock.FixedStep = 1.0 / 30;
        services?.AttachWindow?.Invoke(scene);
        ViewerModule.Register();
        scene.Input.ScreenSize = new Vector2(options.Width, options.Height);
        var host = new HostActivity(book.Folder, book.Name, new Gallery(options.GalleryFolder ?? Gallery.DefaultFolder()), services?.Notices)
        {
            Screens = services?.Screens,
            Opener = services?.Opener,
            ViewerScene = scene,
        };
        HostBridge.RegisterActivity(host);
        var (source, desk) = OpenCamera(options, book);
        IPageTracker tracker = options.EffectiveTracker == TrackerKind.GroundTruth
            ? new GroundTruthTracker()
            : new VisionTracker(new VisionTrackerOptions { RecognizeInBackground = !options.EffectiveLockstep, MeasureInBackground = !options.EffectiveLockstep });
        var session = TrackingSession.Start(scene, source, tracker, new TrackingSessionOptions
        {
            Threaded = !options.EffectiveLockstep,
            ApplyIntrinsicsToCamera = false,
        });
        session.CameraChanged += (back, problem) =>
        {
            if (back) host.Notices.Post($"The camera ({session.CameraDevice.Description}) is back.");
            else host.Notices.Problem($"The camera ({session.CameraDevice.Description}) stopped: {problem}.", "The pages come back as soon as it delivers pictures again.");
        };
        scene.AddSystem(new PictureAlignment(session));
        scene.AddSystem(new BookFolderWatch(book, host.Notices));
        if (desk is not null) scene.AddSystem(desk);
        try
        {
            var assets = ViewerSceneFile.Load(out var roots);
            if (!options.Headless)
            {
                scene.MakeCurrent();
                NoticeBoard.Create(host.Notices);
            }
            // The book's bundles are decoded in the background from the frame that files the catalogue on.
            var warmer = new BundleWarmer();
            scene.AddSystem(warmer);
            // The draw path's first-use work happens now, not in the frame that places the first model.
            if (!options.Headless)
            {
                scene.AddSystem(new FirstDrawRehearsal());
                // Each prefetched model is placed once unseen, so its real first frame runs nothing new.
                scene.AddSystem(new PlacementRehearsal());
            }
            return new ViewerRun(scene, host, session, desk, assets, roots, warmer);
        }
        catch
        {
            session.Dispose();
            HostBridge.RegisterActivity(null);
            throw;
        }
    }

    /// <summary>The camera of the options; for the virtual one, the book's pages laid on the desk.</summary>
    private static (ICameraSource Source, DeskCamera? Desk) OpenCamera(HostOptions options, BookLocation book)
    {
        Quell.Tracking.Calibration.CameraCalibration? calibration = null;
        if (options.CalibrationPath is { } calibrationPath && options.Camera != CameraKind.Virtual)
        {
            calibration = Quell.Tracking.Calibration.CameraCalibration.TryLoad(calibrationPath, out var problem);
            if (calibration is null) EngineLog.Error($"host: {problem}; the camera's view is assumed instead");
        }
        switch (options.Camera)
        {
            case CameraKind.VideoFile:
                return (new VideoFileSource(options.VideoPath!, paceInRealTime: !options.EffectiveLockstep, calibration: calibration), null);
            case CameraKind.Webcam:
                return (new WebcamSource(options.WebcamIndex, calibration: calibration), null);
        }
        // The picture has the window's shape, so the whole of it shows and nothing is cut off.
        int height = 360;
        int width = Math.Max(2, (int)Math.Round(height * (double)options.Width / options.Height / 2) * 2);
        var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = width, Height = height, PaceInRealTime = !options.EffectiveLockstep });
        var datasetPath = Path.Combine(book.Folder, book.Name + ".xml");
        if (!DatasetXml.TryRead(datasetPath, out var dataset, out var error))
        {
            EngineLog.Error("host: the desk stays empty: " + error);
            return (camera, null);
        }
        var layout = DeskLayout.PlacePages(dataset!, camera);
        var desk = new DeskCamera(camera, layout) { KeysEnabled = !options.Headless && options.ScriptPath is null };
        // A script places the camera itself; otherwise it arrives above the first page with content.
        var first = FirstPageWithContent(book, layout) ?? layout.Order.FirstOrDefault();
        if (options.ScriptPath is not null || first is null) desk.LookAway();
        else desk.ArriveAt(first, ArrivalFrame);
        return (camera, desk);
    }

    /// <summary>The first page of the desk that the catalogue names, or null (an unreadable catalogue names none).</summary>
    private static string? FirstPageWithContent(BookLocation book, DeskLayout layout)
    {
        try
        {
            var named = CatalogueReader.ReadFile(Path.Combine(book.Folder, book.Name + ".json"))
                .Select(e => e.TrackImg)
                .ToHashSet(StringComparer.Ordinal);
            return layout.Order.FirstOrDefault(named.Contains);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Adds an input script's player; screenshots go to <paramref name="screenshot"/> when given.</summary>
    public ScriptPlayer Play(IReadOnlyList<ScriptStep> steps, Action<string>? screenshot = null)
    {
        var player = new ScriptPlayer(steps, Desk, screenshot);
        Scene.AddSystem(player);
        return player;
    }

    public void Dispose()
    {
        warmer.Dispose();
        Session.Dispose();
        Scene.Clear();
        assets.Dispose();
        HostBridge.RegisterActivity(null);
    }
}
