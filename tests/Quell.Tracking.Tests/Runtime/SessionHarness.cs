using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Runtime;

/// <summary>A headless scene with a tracking session over a scripted virtual camera, one camera frame per scene frame.</summary>
internal sealed class SessionHarness : IDisposable
{
    public SessionHarness(int pages, Func<double, DeskPose> path, IPageTracker? tracker = null, VirtualCameraOptions? options = null, params int[] onDesk)
    {
        Application.ResetForTests();
        Book = new TestBook(pages);
        Scene = new Scene();
        Scene.Clock.FixedStep = 1.0 / 30;
        Camera = Book.Camera(path, options, onDesk);
        ArCamera = new SceneObject("ARCamera");
        Session = TrackingSession.Start(Scene, Camera, tracker ?? new GroundTruthTracker(), new TrackingSessionOptions { Threaded = false });
    }

    public TestBook Book { get; }
    public Scene Scene { get; }
    public VirtualCameraSource Camera { get; }
    public SceneObject ArCamera { get; }
    public TrackingSession Session { get; }
    public Dataset? Dataset { get; private set; }

    /// <summary>Steps two frames (camera opened, tracker started), then loads and activates the book's dataset.</summary>
    public Dataset LoadBook()
    {
        Scene.Run(2);
        Dataset = Session.Tracker.CreateDataset();
        Assert.True(Dataset.Load(Book.DatasetPath));
        Assert.True(Session.Tracker.ActivateDataset(Dataset));
        return Dataset;
    }

    /// <summary>Records every status change of every target.</summary>
    public List<(string Target, TrackingStatus From, TrackingStatus To, long Frame)> Record()
    {
        var log = new List<(string, TrackingStatus, TrackingStatus, long)>();
        foreach (var target in Session.GetTargets())
            target.RegisterStatusHandler(c => log.Add((c.Target.TargetName, c.Previous, c.Current, Scene.FrameCount)));
        return log;
    }

    public void Dispose()
    {
        Session.Dispose();
        Book.Dispose();
        Application.ResetForTests();
    }
}
