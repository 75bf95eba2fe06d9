namespace Quell.Tracking.Sources;

/// <summary>
/// A change of light over the picture: each value v becomes <see cref="Gain"/>·v + <see cref="Bias"/>, and
/// with a <see cref="Gradient"/> the gain falls off from the picture's left edge to its right (a lamp at one
/// side): by <see cref="Gradient"/>·gain across the width.
/// </summary>
public readonly record struct Lighting(float Gain, float Bias, float Gradient = 0f)
{
    public static Lighting Unchanged => new(1f, 0f);
}
