using Quell.Engine;
using Quell.Tracking;
using Quell.Tracking.Runtime;

namespace Vantor.Quell;

/// <summary>
/// Keeps the tracking camera in continuous auto-focus: asks for it when it starts, when the tracker has
/// started, when the application resumes, and in the first frame of each viewer mode (the camera may fall
/// back to another focus mode at any of these moments). A refused request is not repeated until then.
/// </summary>
public class AutoFocusBehaviour : Component
{
    private bool isFocus = false;
    private bool isFocusNormal = false;

    protected override void OnStarted()
    {
        if (!RequestContinuousFocus() && Constant.DEBUG) EngineLog.Info("AutoFocusBehaviour   focusModeSet false");
        var session = TrackingSession.Current;
        if (session is null) return;
        session.RegisterTrackerStartedCallback(OnTrackerStarted);
        session.RegisterPauseCallback(OnPaused);
    }

    protected override void OnUpdate()
    {
        if (StateManager.getInstance().getMode() != ARStatus.ar_scan)
        {
            isFocus = false;
            if (isFocusNormal) return;
            RequestContinuousFocus();
            isFocusNormal = true;
        }
        else
        {
            isFocusNormal = false;
            if (isFocus) return;
            RequestContinuousFocus();
            isFocus = true;
        }
    }

    private void OnTrackerStarted() => RequestContinuousFocus();

    private void OnPaused(bool paused)
    {
        if (!paused) RequestContinuousFocus();
    }

    private static bool RequestContinuousFocus() => TrackingSession.Current?.CameraDevice.SetFocusMode(FocusMode.ContinuousAuto) == true;
}
