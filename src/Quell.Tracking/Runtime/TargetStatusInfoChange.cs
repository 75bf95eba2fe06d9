namespace Quell.Tracking.Runtime;

/// <summary>The reason behind a target's status changed from <see cref="Previous"/> to <see cref="Current"/>.</summary>
public readonly record struct TargetStatusInfoChange(ImageTarget Target, TrackingStatusInfo Previous, TrackingStatusInfo Current);
