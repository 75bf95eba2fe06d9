using Quell.Tracking.Geometry;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Trackers;

/// <summary>What a tracker says of one target in one frame: its status, the reason, its pose relative to the camera (millimetres) and its corners in the picture.</summary>
public readonly record struct TargetObservation(TargetImage Target, TrackingStatus Status, TrackingStatusInfo Info, PagePose Pose, Quad Corners);
