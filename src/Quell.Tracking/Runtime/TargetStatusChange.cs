namespace Quell.Tracking.Runtime;

/// <summary>A target's status changed from <see cref="Previous"/> to <see cref="Current"/>.</summary>
public readonly record struct TargetStatusChange(ImageTarget Target, TrackingStatus Previous, TrackingStatus Current);
