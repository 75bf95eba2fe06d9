using Quell.Desktop.Host;
using Quell.Tracking.Sources;

namespace Quell.Desktop.Errors;

/// <summary>Tries the camera the options ask for before the viewer starts on it, so that a missing one is said once, plainly.</summary>
public static class CameraCheck
{
    /// <summary>Null when the camera opens (or is the virtual one); otherwise the sentence that says why not.</summary>
    public static string? Problem(HostOptions options)
    {
        switch (options.Camera)
        {
            case CameraKind.Webcam:
                using (var webcam = new WebcamSource(options.WebcamIndex))
                    return webcam.Open() ? null : $"The webcam cannot be used: {webcam.Problem}.";
            case CameraKind.VideoFile:
                if (!File.Exists(options.VideoPath)) return $"The camera video {options.VideoPath} does not exist.";
                using (var video = new VideoFileSource(options.VideoPath!, paceInRealTime: false))
                    return video.Open() ? null : $"The camera video {options.VideoPath} cannot be played: {video.Problem}.";
            default:
                return null;
        }
    }
}
