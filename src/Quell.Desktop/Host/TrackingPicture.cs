using Quell.Backend.Raylib.CameraPicture;
using Quell.Tracking.Runtime;

namespace Quell.Desktop.Host;

/// <summary>Hands the renderer the tracking package's latest camera picture.</summary>
public sealed class TrackingPicture(TrackingSession session) : ICameraPictureSource
{
    public bool TryGetLatest(out CameraPictureFrame frame)
    {
        if (session.TryGetLatestPicture(out int width, out int height, out var rgb, out long version))
        {
            frame = new CameraPictureFrame(width, height, CameraPictureFormat.Rgb24, rgb, version);
            return true;
        }
        frame = default;
        return false;
    }
}
