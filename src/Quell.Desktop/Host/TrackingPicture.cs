/*
 * Asks the session afresh on each call and keeps no picture of its own, passing size, pixels and
 * version through unchanged.
 */
using Quell.Backend.Raylib.CameraPicture;
using Quell.Tracking.Runtime;

namespace Quell.Desktop.Host;

/// <summary>Hands the renderer the tracking package's latest camera picture.</summary>
public sealed class TrackingPicture(TrackingSession session) : ICameraPictureSource
{
    public bool TryGetLatest(out CameraPictureFrame frame)
    {
        if (session.TryGetLatestPictureRgba(out int width, out int height, out var rgba, out long version))
        {
            frame = new CameraPictureFrame(width, height, CameraPictureFormat.Rgba32, rgba, version);
            return true;
        }
        // Without a picture the frame is only a default value, so callers must check the result
        // first.
        frame = default;
        return false;
    }
}
