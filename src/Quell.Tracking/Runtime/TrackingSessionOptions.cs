namespace Quell.Tracking.Runtime;

/// <summary>How a <see cref="TrackingSession"/> runs.</summary>
public sealed record TrackingSessionOptions
{
    /// <summary>Run camera reading and tracking on a worker thread (the window); off processes one camera frame per scene frame on the main thread (tests).</summary>
    public bool Threaded { get; init; } = true;

    /// <summary>Name of the scene object whose pose is the AR camera's, when <see cref="TrackingSession.ArCamera"/> is not set.</summary>
    public string ArCameraName { get; init; } = "ARCamera";

    /// <summary>Set the AR camera's field of view and principal point from the camera source's intrinsics.</summary>
    public bool ApplyIntrinsicsToCamera { get; init; } = true;

    /// <summary>How often a camera that went away (a webcam unplugged, a video file that cannot be read any more) is opened again, in seconds.</summary>
    public double CameraRetrySeconds { get; init; } = 1;
}
