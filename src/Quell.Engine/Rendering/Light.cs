namespace Quell.Engine;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light: directional lights shine along the object's +Z; point and spot lights reach <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle = 30f;
    public int CullingMask = -1;
}
