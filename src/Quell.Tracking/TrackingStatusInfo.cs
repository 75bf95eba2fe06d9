namespace Quell.Tracking;

/// <summary>Why a target has the status it has; changes independently of <see cref="TrackingStatus"/>.</summary>
public enum TrackingStatusInfo
{
    /// <summary>Nothing unusual: seen, or simply not in view.</summary>
    Normal = 0,

    /// <summary>The tracker is not running (stopped, paused, or its dataset is inactive).</summary>
    NotRunning = 1,

    /// <summary>The page left the view and its pose is predicted.</summary>
    Predicted = 2,

    /// <summary>The camera stopped delivering pictures.</summary>
    CameraLost = 3,
}
