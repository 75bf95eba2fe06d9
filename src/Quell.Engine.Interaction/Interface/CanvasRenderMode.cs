namespace Quell.Engine.Interface;

public enum CanvasRenderMode
{
    /// <summary>Drawn over every camera's picture, in screen pixels (after scaling).</summary>
    ScreenSpaceOverlay,
    /// <summary>A rectangle placed in the scene like any object; cameras draw it.</summary>
    WorldSpace,
}
