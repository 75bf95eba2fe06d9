using Quell.Tracking.Sources;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Trackers;

/// <summary>
/// Turns camera frames into target observations. All calls come from one thread (the tracking worker);
/// <see cref="Process"/> reports only the targets that have a pose (any status but <see cref="TrackingStatus.NoPose"/>).
/// </summary>
public interface IPageTracker : IDisposable
{
    /// <summary>The targets to look for from the next frame on. The tracker does not own them.</summary>
    void SetTargets(IReadOnlyList<TargetImage> targets);

    IReadOnlyList<TargetObservation> Process(CameraFrame frame);

    /// <summary>Forgets every track (after the tracker was stopped or the camera changed).</summary>
    void Reset();
}
