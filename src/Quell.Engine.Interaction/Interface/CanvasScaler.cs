using System.Numerics;

namespace Quell.Engine.Interface;

/// <summary>
/// Sets how many screen pixels a unit of a screen-space canvas covers. With
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale blends, in log space, between the width ratio
/// (<see cref="MatchWidthOrHeight"/> 0) and the height ratio (1) of the screen to the reference resolution.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;
    public float ScaleFactor = 1f;
    public Vector2 ReferenceResolution = new(800, 600);
    public float MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit for a screen of <paramref name="screenSize"/> pixels.</summary>
    public float ComputeScale(Vector2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        float logHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    protected override void OnEnabled() => GetComponent<Canvas>()?.UpdateLayout();

    protected override void OnDisabled() => GetComponent<Canvas>()?.UpdateLayout();
}
