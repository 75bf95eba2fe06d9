namespace Quell.Backend.Raylib.CameraPicture;

/// <summary>
/// Where the picture behind the AR content comes from (the tracking package's camera source adapts to this).
/// The renderer asks once per frame, on the render thread, and copies the pixels to the GPU before it
/// returns, so the source may reuse its buffer afterwards.
/// </summary>
public interface ICameraPictureSource
{
    /// <summary>The latest frame, or false when none has arrived yet.</summary>
    bool TryGetLatest(out CameraPictureFrame frame);
}
