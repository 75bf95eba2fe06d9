using Quell.Tracking.Sources;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Trackers;

/// <summary>
/// Reads the true page poses that the virtual camera puts on its frames: exact and deterministic, for tests of
/// everything above the vision. A page is tracked while at least <see cref="MinVisibleFraction"/> of it lies in
/// the picture, or it fills the picture (a close-up of a large page), and less than
/// <see cref="MaxOccludedFraction"/> of that is covered.
/// </summary>
public sealed class GroundTruthTracker : IPageTracker
{
    private readonly Dictionary<string, TargetImage> byName = new(StringComparer.Ordinal);

    public float MinVisibleFraction { get; init; } = 0.5f;

    /// <summary>A page whose visible part covers at least this share of the picture is tracked however little of it is in view.</summary>
    public float FillingFrameFraction { get; init; } = 0.8f;

    public float MaxOccludedFraction { get; init; } = 0.6f;

    public void SetTargets(IReadOnlyList<TargetImage> targets)
    {
        byName.Clear();
        foreach (var target in targets) byName.TryAdd(target.Name, target);
    }

    public IReadOnlyList<TargetObservation> Process(CameraFrame frame)
    {
        var result = new List<TargetObservation>();
        if (frame.Truth is null) return result;
        foreach (var truth in frame.Truth)
        {
            bool inView = truth.VisibleFraction >= MinVisibleFraction || truth.FrameFraction >= FillingFrameFraction;
            if (!truth.InFront || !inView || truth.OccludedFraction >= MaxOccludedFraction) continue;
            if (!byName.TryGetValue(truth.Name, out var target)) continue;
            result.Add(new TargetObservation(target, TrackingStatus.Tracked, TrackingStatusInfo.Normal, truth.Pose, truth.Corners));
        }
        return result;
    }

    public void Reset() { }

    public void Dispose() { }
}
