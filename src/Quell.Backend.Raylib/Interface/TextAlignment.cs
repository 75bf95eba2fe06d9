namespace Quell.Backend.Raylib.Interface;

/// <summary>Where lines sit in their box: horizontally 0 left, 0.5 centre, 1 right; vertically 0 bottom, 0.5 middle, 1 top.</summary>
internal readonly record struct TextAlignment(float Horizontal, float Vertical)
{
    public static readonly TextAlignment TopLeft = new(0, 1);
    public static readonly TextAlignment Centre = new(0.5f, 0.5f);
}
