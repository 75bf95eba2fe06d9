namespace Quell.Backend.Raylib.Rendering;

/// <summary>A request for the window's picture of a coming frame, filled once the frame's cameras and interface have drawn.</summary>
public sealed class ScreenCapture
{
    /// <summary>The frame's pixels (RGBA8, top row first), or null until the frame has drawn.</summary>
    public Engine.Texture2D? Texture { get; internal set; }

    public bool IsDone => Texture is not null;
}
