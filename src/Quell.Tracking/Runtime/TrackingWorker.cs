using System.Diagnostics;
using Quell.Tracking.Datasets;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Runtime;

/// <summary>
/// Reads frames from the camera source and runs the tracker on them, off the main thread when
/// <see cref="Threaded"/>; otherwise one frame per <see cref="Pump"/> call (tests and benchmarks, which want
/// each scene frame to see exactly one camera frame). Owns the source and the tracker; the latest result waits
/// in a single slot for the main thread (an older one that nobody took is dropped and its frame disposed).
/// Datasets that leave the tracker are disposed here once the tracker no longer looks at them. A source that
/// goes away while running is opened again every <see cref="RetrySeconds"/> until it delivers again. A source
/// that throws (a driver that faults) is taken as lost, with the exception's message as its problem: it neither
/// stops the worker's thread nor reaches the scene's frame.
/// </summary>
internal sealed class TrackingWorker : IDisposable
{
    private readonly ICameraSource source;
    private readonly IPageTracker tracker;
    private readonly object sourceLock = new();
    private readonly object slotLock = new();
    private readonly object pendingLock = new();
    private readonly Thread? thread;
    private readonly ManualResetEventSlim wake = new(false);
    private WorkerResult? slot;
    private IReadOnlyList<TargetImage>? pendingTargets;
    private readonly List<LoadedDataset> retired = new();
    private bool resetPending;
    private volatile bool reconnecting;
    // The state and problem of a source whose last call threw, or null while its own state holds (under sourceLock).
    private SourceState? faultState;
    private string faultProblem = "";
    private long lastRetry;
    private volatile bool running;
    private volatile bool disposed;

    public TrackingWorker(ICameraSource source, IPageTracker tracker, bool threaded, double retrySeconds = 1)
    {
        this.source = source;
        this.tracker = tracker;
        Threaded = threaded;
        RetrySeconds = retrySeconds;
        if (threaded)
        {
            thread = new Thread(Loop) { IsBackground = true, Name = "tracking worker" };
            thread.Start();
        }
    }

    public bool Threaded { get; }

    public double RetrySeconds { get; }

    /// <summary>True from the moment the source was lost until it delivers again.</summary>
    public bool Reconnecting => reconnecting;

    public string SourceDescription => source.Description;

    /// <summary>The source's state, or the one a call that threw left it in.</summary>
    public SourceState SourceState => faultState ?? source.State;

    public string SourceProblem => faultState is null ? source.Problem : faultProblem;

    // A source that allows it is asked at once; the others wait for the picture being read (up to a frame).
    public FocusMode FocusMode
    {
        get
        {
            if (source.FocusModeIsThreadSafe) return source.FocusMode;
            lock (sourceLock) return source.FocusMode;
        }
    }

    public bool SetFocusMode(FocusMode mode)
    {
        if (source.FocusModeIsThreadSafe) return source.State == SourceState.Running && source.SetFocusMode(mode);
        lock (sourceLock) return source.State == SourceState.Running && source.SetFocusMode(mode);
    }

    /// <summary>Opens the source if it is not delivering; false (see <see cref="SourceProblem"/>) when it cannot.</summary>
    public bool OpenSource()
    {
        lock (sourceLock) return (faultState is null && source.State == SourceState.Running) || TryOpen(SourceState.Failed);
    }

    /// <summary>Opens the source; one that throws is left in <paramref name="stateOnFault"/>. Under sourceLock.</summary>
    private bool TryOpen(SourceState stateOnFault)
    {
        try
        {
            if (faultState is not null) source.Close();
            faultState = null;
            return source.Open();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fault(stateOnFault, e);
            return false;
        }
    }

    private void Fault(SourceState state, Exception e)
    {
        faultState = state;
        faultProblem = $"{source.Description} failed: {e.Message}";
    }

    public bool Running => running;

    public void Resume()
    {
        running = true;
        wake.Set();
    }

    public void Pause()
    {
        running = false;
        lock (pendingLock) resetPending = true;
    }

    /// <summary>Hands the tracker a new set of targets and the datasets to free once it has let go of the old ones.</summary>
    public void SetTargets(IReadOnlyList<TargetImage> targets, IEnumerable<LoadedDataset> retire)
    {
        lock (pendingLock)
        {
            pendingTargets = targets.ToArray();
            retired.AddRange(retire);
        }
        if (!Threaded) ApplyPending();
        else wake.Set();
    }

    /// <summary>Processes one frame now, on the calling thread (only without a thread of its own).</summary>
    public void Pump()
    {
        if (Threaded) return;
        ApplyPending();
        if (!running) return;
        if (SourceState != SourceState.Running) Reconnect();
        ProcessOne();
    }

    /// <summary>
    /// Opens a source that was lost mid-run again, at most once per <see cref="RetrySeconds"/>; true when it
    /// delivers again. A source that never opened, or a video that came to its end, is left as it is.
    /// </summary>
    private bool Reconnect()
    {
        lock (sourceLock)
        {
            if (SourceState == SourceState.Lost) reconnecting = true;
            if (!reconnecting || SourceState is not (SourceState.Lost or SourceState.Failed or SourceState.Closed)) return false;
            long now = Stopwatch.GetTimestamp();
            if (lastRetry != 0 && Stopwatch.GetElapsedTime(lastRetry, now).TotalSeconds < RetrySeconds) return false;
            lastRetry = now;
            if (!TryOpen(SourceState.Lost)) return false;
            reconnecting = false;
            lastRetry = 0;
        }
        // The tracker starts afresh on the returned camera's pictures.
        lock (pendingLock) resetPending = true;
        return true;
    }

    public bool TryTake(out WorkerResult? result)
    {
        lock (slotLock)
        {
            result = slot;
            slot = null;
        }
        return result is not null;
    }

    private void Loop()
    {
        while (!disposed)
        {
            ApplyPending();
            if (running && SourceState != SourceState.Running && Reconnect()) continue;
            if (!running || SourceState != SourceState.Running)
            {
                wake.Wait(50);
                wake.Reset();
                continue;
            }
            ProcessOne();
        }
    }

    private void ApplyPending()
    {
        IReadOnlyList<TargetImage>? targets;
        List<LoadedDataset> free;
        bool reset;
        lock (pendingLock)
        {
            targets = pendingTargets;
            pendingTargets = null;
            free = retired.ToList();
            retired.Clear();
            reset = resetPending;
            resetPending = false;
        }
        if (targets is not null) tracker.SetTargets(targets);
        else if (reset) tracker.Reset();
        foreach (var dataset in free) dataset.Dispose();
    }

    private void ProcessOne()
    {
        CameraFrame? frame;
        SourceState state;
        string problem;
        lock (sourceLock)
        {
            try
            {
                frame = SourceState == SourceState.Running ? source.ReadFrame() : null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                frame = null;
                Fault(SourceState.Lost, e);
            }
            state = SourceState;
            problem = SourceProblem;
        }
        if (frame is null)
        {
            Publish(new WorkerResult(null, Array.Empty<TargetObservation>(), state, problem, 0));
            return;
        }
        // Delivering again, however it was opened (here or by a tracker start).
        reconnecting = false;
        long started = Stopwatch.GetTimestamp();
        IReadOnlyList<TargetObservation> observations;
        try
        {
            observations = tracker.Process(frame);
        }
        catch (Exception e) when (e is OpenCvSharp.OpenCVException or InvalidOperationException or ArgumentException)
        {
            Quell.Engine.EngineLog.Error($"tracking: frame {frame.Index} could not be processed: {e.Message}");
            observations = Array.Empty<TargetObservation>();
        }
        Publish(new WorkerResult(frame, observations, state, problem, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
    }

    private void Publish(WorkerResult result)
    {
        WorkerResult? dropped;
        lock (slotLock)
        {
            dropped = slot;
            slot = result;
        }
        dropped?.Frame?.Dispose();
    }

    public void Dispose()
    {
        disposed = true;
        running = false;
        wake.Set();
        thread?.Join();
        if (TryTake(out var last)) last!.Frame?.Dispose();
        ApplyPending();
        tracker.Dispose();
        lock (sourceLock)
        {
            try
            {
                source.Close();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Quell.Engine.EngineLog.Error($"tracking: the camera ({source.Description}) could not be closed: {e.Message}");
            }
            source.Dispose();
        }
        wake.Dispose();
    }
}
