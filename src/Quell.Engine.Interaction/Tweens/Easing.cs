/*
 * Maps a tween's progress to an eased fraction, which Tween.Step uses to blend from the start
 * value to the end value.
 */
namespace Quell.Engine.Tweens;

/// <summary>The ease curves: each maps progress 0..1 to 0..1 with f(0) = 0 and f(1) = 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside the range is held at the nearer end, so 1.2 gives the same result as 1.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            // Both halves meet at 0.5; for t = 0.75 the second gives 1 - 0.5² / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            // Unset lands here too, though Tween.Step swaps it for Tweening.DefaultEase before
            // calling.
            case Ease.OutQuad:
            default:
                return 1f - Square(1f - t);
        }
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;
}
