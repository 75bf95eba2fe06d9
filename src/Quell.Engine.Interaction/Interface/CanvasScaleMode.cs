namespace Quell.Engine.Interface;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is laid out at <see cref="CanvasScaler.ReferenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize,
}
