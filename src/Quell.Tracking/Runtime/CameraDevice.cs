namespace Quell.Tracking.Runtime;

/// <summary>The tracking package's camera device: its focus mode.</summary>
public sealed class CameraDevice
{
    private readonly TrackingSession session;

    internal CameraDevice(TrackingSession session) => this.session = session;

    /// <summary>The focus mode the device runs in.</summary>
    public FocusMode FocusMode => session.Worker.FocusMode;

    /// <summary>Asks the device for a focus mode; true when the device accepted it.</summary>
    public bool SetFocusMode(FocusMode mode) => session.Worker.SetFocusMode(mode);

    /// <summary>What the camera is ("virtual desk camera", "webcam 0", …).</summary>
    public string Description => session.Worker.SourceDescription;
}
