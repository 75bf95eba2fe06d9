namespace Quell.Tracking;

/// <summary>How well a target is seen. The numeric values are part of the contract with content code.</summary>
public enum TrackingStatus
{
    /// <summary>Not seen: no pose.</summary>
    NoPose = 0,

    /// <summary>Seen, but the pose is not good enough to place content on.</summary>
    Limited = 1,

    /// <summary>Recognised in this frame; the pose comes from the recognition alone.</summary>
    Detected = 2,

    /// <summary>Seen and followed from frame to frame.</summary>
    Tracked = 3,

    /// <summary>Out of view for a short while; the pose is carried on by prediction.</summary>
    ExtendedTracked = 4,
}
