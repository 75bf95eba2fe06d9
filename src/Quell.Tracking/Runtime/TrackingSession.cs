using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Runtime;

/// <summary>
/// The tracking package in a scene: the camera source, the tracker working on its frames, the image tracker
/// with its datasets, the camera device, and the tracker-started and pause callbacks.
/// </summary>
/// <remarks>
/// Frame order, all on the main thread: in the tracking phase the session takes the worker's latest result and
/// raises every target's status changes (<see cref="TrackingUpdateSystem"/>); after the after-update step it
/// places tracked targets at the AR camera's pose times the page pose, in millimetres (<see cref="TargetPoseSystem"/>).
/// Start-up: the first tracking phase opens the camera; the next one marks the tracker started and runs the
/// tracker-started callbacks, so components that register in their start step are called back one frame later.
/// After every start the first statuses come in the next frame, so handlers added to targets in the frame of
/// the start (they start later in that frame) hear them.
/// </remarks>
public sealed class TrackingSession : IDisposable
{
    private readonly List<Action> startedCallbacks = new();
    private readonly List<Action<bool>> pauseCallbacks = new();
    private readonly TrackingUpdateSystem updateSystem;
    private readonly TargetPoseSystem poseSystem;
    private readonly object pictureLock = new();
    private readonly byte[][] pictures = { Array.Empty<byte>(), Array.Empty<byte>() };
    private byte[] rgbCopy = [];
    private long rgbVersion;
    private int pictureSlot;
    private int pictureWidth, pictureHeight;
    private long pictureVersion;
    private bool initialised;
    private bool sourceLostLogged;
    private bool runningBeforePause;
    private long startedInFrame = -1;

    private TrackingSession(Scene scene, ICameraSource source, IPageTracker tracker, TrackingSessionOptions options)
    {
        Scene = scene;
        Options = options;
        Worker = new TrackingWorker(source, tracker, options.Threaded, options.CameraRetrySeconds);
        Tracker = new ImageTracker(this);
        CameraDevice = new CameraDevice(this);
        updateSystem = new TrackingUpdateSystem(this);
        poseSystem = new TargetPoseSystem(this);
        scene.AddSystem(updateSystem);
        scene.AddSystem(poseSystem);
        Application.PauseChanged += OnPauseChanged;
    }

    /// <summary>The session of the current scene, or null before <see cref="Start"/>.</summary>
    public static TrackingSession? Current { get; private set; }

    /// <summary>
    /// Starts the package in <paramref name="scene"/> with a camera source and a tracker; the session owns both.
    /// A session already running is disposed first.
    /// </summary>
    public static TrackingSession Start(Scene scene, ICameraSource source, IPageTracker tracker, TrackingSessionOptions? options = null)
    {
        Current?.Dispose();
        Current = new TrackingSession(scene, source, tracker, options ?? new TrackingSessionOptions());
        return Current;
    }

    public Scene Scene { get; }

    public TrackingSessionOptions Options { get; }

    public ImageTracker Tracker { get; }

    public CameraDevice CameraDevice { get; }

    internal TrackingWorker Worker { get; }

    /// <summary>True once the tracker has started after initialisation (the tracker-started callbacks have run).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The AR camera's transform; when null the scene object named <see cref="TrackingSessionOptions.ArCameraName"/> is used.</summary>
    public Transform? ArCamera { get; set; }

    /// <summary>Intrinsics of the last camera frame (default until one arrived).</summary>
    public Intrinsics Intrinsics { get; private set; }

    /// <summary>Milliseconds the tracker spent on the last frame taken.</summary>
    public double LastProcessingMs { get; private set; }

    /// <summary>
    /// Raised on the main thread when the camera stops delivering pictures mid-run (false, with why) and when it
    /// delivers again (true, with an empty reason). Pages have no pose in between.
    /// </summary>
    public event Action<bool, string>? CameraChanged;

    /// <summary>
    /// Registers a callback for when the tracker has started after initialisation. If it has already started,
    /// the callback runs at once, inside this call.
    /// </summary>
    public void RegisterTrackerStartedCallback(Action callback)
    {
        if (!startedCallbacks.Contains(callback)) startedCallbacks.Add(callback);
        if (HasStarted) callback();
    }

    public void UnregisterTrackerStartedCallback(Action callback) => startedCallbacks.Remove(callback);

    /// <summary>Registers a callback told true when the application pauses and false when it resumes.</summary>
    public void RegisterPauseCallback(Action<bool> callback)
    {
        if (!pauseCallbacks.Contains(callback)) pauseCallbacks.Add(callback);
    }

    public void UnregisterPauseCallback(Action<bool> callback) => pauseCallbacks.Remove(callback);

    /// <summary>Every target of every dataset, in dataset order then file order.</summary>
    public IReadOnlyList<ImageTarget> GetTargets()
        => Tracker.Datasets.SelectMany(d => d.Targets).Where(t => t.IsAlive()).ToList();

    /// <summary>
    /// The latest camera picture as RGBA, 8 bits per channel (alpha 255), top row first, and a version that grows
    /// with every new picture. False until a picture has arrived. The pixels stay as they are until the
    /// next-but-one picture arrives (two buffers are used in turn), so they may be read after this returns,
    /// within the frame. Four bytes a pixel are what the GPU takes without converting them again.
    /// </summary>
    public bool TryGetLatestPictureRgba(out int width, out int height, out ReadOnlyMemory<byte> rgba, out long version)
    {
        lock (pictureLock)
        {
            width = pictureWidth;
            height = pictureHeight;
            rgba = pictures[pictureSlot];
            version = pictureVersion;
            return pictureVersion > 0;
        }
    }

    /// <summary>
    /// The latest camera picture as RGB, 8 bits per channel, top row first (see <see cref="TryGetLatestPictureRgba"/>);
    /// the RGB copy is made on the first call for each picture and stays as it is.
    /// </summary>
    public bool TryGetLatestPicture(out int width, out int height, out ReadOnlyMemory<byte> rgb, out long version)
    {
        lock (pictureLock)
        {
            width = pictureWidth;
            height = pictureHeight;
            version = pictureVersion;
            if (pictureVersion == 0)
            {
                rgb = ReadOnlyMemory<byte>.Empty;
                return false;
            }
            if (rgbVersion != pictureVersion)
            {
                var rgba = pictures[pictureSlot].AsSpan(0, width * height * 4);
                var copy = new byte[width * height * 3];
                for (int i = 0, o = 0; o < copy.Length; i += 4, o += 3)
                {
                    copy[o] = rgba[i];
                    copy[o + 1] = rgba[i + 1];
                    copy[o + 2] = rgba[i + 2];
                }
                (rgbCopy, rgbVersion) = (copy, pictureVersion);
            }
            rgb = rgbCopy;
            return true;
        }
    }

    internal bool StartTracking()
    {
        if (!Worker.OpenSource())
        {
            EngineLog.Error($"tracking: the camera ({Worker.SourceDescription}) cannot start: {Worker.SourceProblem}");
            return false;
        }
        sourceLostLogged = false;
        startedInFrame = Scene.FrameCount;
        Worker.Resume();
        return true;
    }

    internal void StopTracking()
    {
        Worker.Pause();
        ReportLost(GetTargets(), TrackingStatusInfo.NotRunning);
    }

    internal void ReportLost(IEnumerable<ImageTarget> targets, TrackingStatusInfo info)
    {
        foreach (var target in targets.ToArray())
            if (target.IsAlive()) target.Report(TrackingStatus.NoPose, info, default, default);
    }

    /// <summary>The tracking phase: start-up steps, then the latest result turned into status changes.</summary>
    internal void Update()
    {
        if (!initialised)
        {
            initialised = true;
            StartTracking();
            return;
        }
        if (!HasStarted)
        {
            HasStarted = true;
            foreach (var callback in startedCallbacks.ToArray()) callback();
        }
        if (!Worker.Running) return;
        // Targets bound while the tracker (re)started in this frame get their first status next frame, once
        // their handlers have started and registered.
        if (startedInFrame == Scene.FrameCount) return;
        Worker.Pump();
        if (!Worker.TryTake(out var result)) return;
        using var frame = result!.Frame;
        LastProcessingMs = result.ProcessingMs;
        if (frame is null)
        {
            if (!sourceLostLogged)
            {
                sourceLostLogged = true;
                EngineLog.Error($"tracking: the camera ({Worker.SourceDescription}) stopped: {result.Problem}");
                CameraChanged?.Invoke(false, result.Problem);
            }
            ReportLost(GetTargets(), result.SourceState == SourceState.Lost || Worker.Reconnecting ? TrackingStatusInfo.CameraLost : TrackingStatusInfo.NotRunning);
            return;
        }
        if (sourceLostLogged)
        {
            sourceLostLogged = false;
            EngineLog.Info($"tracking: the camera ({Worker.SourceDescription}) is back");
            CameraChanged?.Invoke(true, "");
        }
        Intrinsics = frame.Intrinsics;
        KeepPicture(frame);
        var seen = new Dictionary<Vision.TargetImage, TargetObservation>();
        foreach (var observation in result.Observations) seen[observation.Target] = observation;
        foreach (var dataset in Tracker.ActiveDatasets.ToArray())
        {
            foreach (var target in dataset.Targets.ToArray())
            {
                if (!target.IsAlive() || target.Image is null) continue;
                if (seen.TryGetValue(target.Image, out var o)) target.Report(o.Status, o.Info, o.Pose, o.Corners);
                else target.Report(TrackingStatus.NoPose, TrackingStatusInfo.Normal, default, default);
            }
        }
    }

    private void KeepPicture(CameraFrame frame)
    {
        // Two buffers in turn: the one handed out last stays untouched while the next picture is written.
        int slot = 1 - pictureSlot;
        int bytes = frame.Width * frame.Height * 4;
        if (pictures[slot].Length != bytes) pictures[slot] = new byte[bytes];
        frame.CopyRgba(pictures[slot]);
        lock (pictureLock)
        {
            pictureSlot = slot;
            pictureWidth = frame.Width;
            pictureHeight = frame.Height;
            pictureVersion++;
        }
    }

    /// <summary>The poses phase: tracked targets follow the AR camera as it is now.</summary>
    internal void ApplyPoses()
    {
        var camera = ArCamera.IsAlive() ? ArCamera : Scene.Find(Options.ArCameraName)?.Transform;
        if (camera is null) return;
        if (Options.ApplyIntrinsicsToCamera && Intrinsics.Width > 0 && camera.GetComponent<Camera>() is { } lens)
        {
            lens.FieldOfView = (float)Intrinsics.VerticalFieldOfView;
            var (x, y) = Intrinsics.PrincipalPointOffset;
            lens.LensShift = new System.Numerics.Vector2((float)x, (float)y);
        }
        var position = camera.Position;
        var rotation = camera.Rotation;
        foreach (var target in GetTargets())
        {
            if (!target.HasPose) continue;
            var page = target.PagePose;
            target.Transform.SetPositionAndRotation(
                position + System.Numerics.Vector3.Transform(page.Position, rotation),
                System.Numerics.Quaternion.Normalize(rotation * page.Rotation));
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            runningBeforePause = Worker.Running;
            Worker.Pause();
        }
        else if (runningBeforePause)
        {
            Worker.Resume();
        }
        foreach (var callback in pauseCallbacks.ToArray()) callback(paused);
    }

    public void Dispose()
    {
        Application.PauseChanged -= OnPauseChanged;
        Scene.RemoveSystem(updateSystem);
        Scene.RemoveSystem(poseSystem);
        Tracker.DestroyAllDatasets(destroyTargetObjects: false);
        Worker.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
