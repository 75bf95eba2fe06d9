using Quell.Tracking;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Quell.Tracking.Vision;

namespace Quell.Viewer.Tests.Support;

/// <summary>A tracker whose answers the test sets: each target's status by name, with a fixed pose 300 mm in front of the camera.</summary>
public sealed class ScriptedTracker : IPageTracker
{
    private IReadOnlyList<TargetImage> targets = [];

    /// <summary>Status per target name; a name not listed has no pose.</summary>
    public Dictionary<string, TrackingStatus> Status { get; } = new(StringComparer.Ordinal);

    /// <summary>Millimetres a target lies beside the common pose (camera axes), so that pages can be told apart on screen.</summary>
    public Dictionary<string, System.Numerics.Vector3> Offsets { get; } = new(StringComparer.Ordinal);

    public void SetTargets(IReadOnlyList<TargetImage> targets) => this.targets = targets;

    public IReadOnlyList<TargetObservation> Process(CameraFrame frame)
    {
        var rotation = Quell.Engine.Rotations.Euler(-90, 0, 0);
        return targets
            .Where(t => Status.TryGetValue(t.Name, out var s) && s != TrackingStatus.NoPose)
            .Select(t => new TargetObservation(t, Status[t.Name], TrackingStatusInfo.Normal,
                new PagePose(new System.Numerics.Vector3(0, 0, 300) + Offsets.GetValueOrDefault(t.Name), rotation), default))
            .ToList();
    }

    public void Reset() { }

    public void Dispose() { }
}

/// <summary>A camera that delivers the same small grey picture every frame.</summary>
public sealed class StillSource : ICameraSource
{
    private long index;

    public string Description => "still test camera";
    public SourceState State { get; private set; } = SourceState.Closed;
    public string Problem => "";
    public Intrinsics Intrinsics { get; } = Intrinsics.FromHorizontalFieldOfView(64, 48, 60);
    public FocusMode FocusMode { get; private set; }

    public bool Open()
    {
        State = SourceState.Running;
        return true;
    }

    public CameraFrame? ReadFrame()
        => CameraFrame.FromBgr(new byte[64 * 48 * 3], 64, 48, index / 30.0, Intrinsics, index++);

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        return true;
    }

    public void Close() => State = SourceState.Closed;

    public void Dispose() => Close();
}
