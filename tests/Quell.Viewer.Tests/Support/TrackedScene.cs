using Quell.Engine;
using Quell.Engine.Physics;
using Quell.Imaging;
using Quell.Tracking;
using Quell.Tracking.Runtime;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Support;

/// <summary>
/// A headless viewer on a test book with the tracking package running one camera frame per scene frame:
/// "ARCamera" with a camera, "FocusBox" with the content loader and the dataset loader, the preview template,
/// the state manager holding the book, and a scripted tracker whose statuses the test sets.
/// </summary>
public sealed class TrackedScene : IDisposable
{
    public TrackedScene(TestBook book, bool startDatasetLoader = true)
    {
        ImagingModule.Register();
        Viewer = new ViewerScene(withFocusBox: false);
        Book = book;
        Viewer.ArCamera.AddComponent<Camera>();
        Preview = new SceneObject("PreviewImg");
        Preview.AddComponent<Quell.Engine.Interface.RectTransform>();
        Preview.Transform.Position = new System.Numerics.Vector3(0, -100000, 0);
        Preview.AddComponent<SpriteRenderer>();
        Preview.AddComponent<BoxCollider>();
        FocusBox = SceneObject.Construct("FocusBox");
        Loader = FocusBox.AddComponent<AssetBundleLoader>();
        DatasetLoader = FocusBox.AddComponent<DatasetLoader>();
        DatasetLoader.Enabled = startDatasetLoader;
        FocusBox.FinishConstruction();
        Tracker = new ScriptedTracker();
        Session = TrackingSession.Start(Viewer.Scene, new StillSource(), Tracker, new TrackingSessionOptions { Threaded = false });
        Viewer.State.BookPath = book.Folder;
        Viewer.State.BookName = book.Name;
    }

    public ViewerScene Viewer { get; }

    public TestBook Book { get; }

    public SceneObject Preview { get; }

    public SceneObject FocusBox { get; }

    public AssetBundleLoader Loader { get; }

    public DatasetLoader DatasetLoader { get; }

    public ScriptedTracker Tracker { get; }

    public TrackingSession Session { get; }

    public Quell.Engine.Scene Scene => Viewer.Scene;

    public CaptureLogSink Log => Viewer.Log;

    /// <summary>Runs frames until the tracker has started and the dataset is bound.</summary>
    public TrackedScene Started(int frames = 3)
    {
        Scene.Run(frames);
        return this;
    }

    /// <summary>Sets a page's status and runs the frame in which the change arrives.</summary>
    public void Set(string page, TrackingStatus status)
    {
        Tracker.Status[page] = status;
        Scene.Step();
    }

    public SceneObject Target(string page) => Session.GetTargets().Single(t => t.TargetName == page).SceneObject;

    public void Dispose()
    {
        Session.Dispose();
        Viewer.Dispose();
    }
}
