using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Runtime;

/// <summary>
/// The tracking component of one image target, on a scene object of its own that the package makes when a
/// dataset is loaded (named "New Game Object" until someone names it). It carries the target's name, its
/// status and the page's last pose, and raises status changes to its registered handlers on the main thread,
/// during the tracking phase of the frame.
/// </summary>
public sealed class ImageTarget : Component
{
    private readonly List<Action<TargetStatusChange>> statusHandlers = new();
    private readonly List<Action<TargetStatusInfoChange>> infoHandlers = new();

    /// <summary>The target's name as the dataset file gives it.</summary>
    public string TargetName { get; private set; } = "";

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    public TrackingStatusInfo StatusInfo { get; private set; } = TrackingStatusInfo.NotRunning;

    /// <summary>The page's pose relative to the AR camera, in millimetres, as of the last tracked frame.</summary>
    public PagePose PagePose { get; private set; } = PagePose.Identity;

    /// <summary>The page's corners in the last camera picture it was seen in.</summary>
    public Quad Corners { get; private set; }

    /// <summary>The printed width and height of the page, in millimetres.</summary>
    public float WidthMm => Image?.WidthMm ?? 0f;

    public float HeightMm => Image?.HeightMm ?? 0f;

    /// <summary>The dataset this target belongs to.</summary>
    public Dataset? Dataset { get; private set; }

    internal TargetImage? Image { get; private set; }

    internal void Bind(Dataset dataset, TargetImage image)
    {
        Dataset = dataset;
        Image = image;
        TargetName = image.Name;
    }

    public void RegisterStatusHandler(Action<TargetStatusChange> handler)
    {
        if (!statusHandlers.Contains(handler)) statusHandlers.Add(handler);
    }

    public void UnregisterStatusHandler(Action<TargetStatusChange> handler) => statusHandlers.Remove(handler);

    public void RegisterStatusInfoHandler(Action<TargetStatusInfoChange> handler)
    {
        if (!infoHandlers.Contains(handler)) infoHandlers.Add(handler);
    }

    public void UnregisterStatusInfoHandler(Action<TargetStatusInfoChange> handler) => infoHandlers.Remove(handler);

    /// <summary>Sets the status and pose; raises the changes to the handlers (main thread only).</summary>
    internal void Report(TrackingStatus status, TrackingStatusInfo info, PagePose pose, Quad corners)
    {
        if (status != TrackingStatus.NoPose)
        {
            PagePose = pose;
            Corners = corners;
        }
        if (info != StatusInfo)
        {
            var change = new TargetStatusInfoChange(this, StatusInfo, info);
            StatusInfo = info;
            foreach (var handler in infoHandlers.ToArray())
            {
                if (!this.IsAlive()) return;
                handler(change);
            }
        }
        if (status != Status)
        {
            var change = new TargetStatusChange(this, Status, status);
            Status = status;
            foreach (var handler in statusHandlers.ToArray())
            {
                if (!this.IsAlive()) return;
                handler(change);
            }
        }
    }

    /// <summary>True while the page has a pose worth showing content on.</summary>
    public bool HasPose => Status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;

    protected override void OnDestroyed()
    {
        statusHandlers.Clear();
        infoHandlers.Clear();
    }
}
