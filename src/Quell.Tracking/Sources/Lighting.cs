namespace Quell.Tracking.Sources;

/// <summary>A change of light over the whole picture: each value v becomes <see cref="Gain"/>·v + <see cref="Bias"/>.</summary>
public readonly record struct Lighting(float Gain, float Bias)
{
    public static Lighting Unchanged => new(1f, 0f);
}
