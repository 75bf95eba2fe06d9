namespace Quell.Engine.Interface;

/// <summary>The tints of a selectable's target graphic in each state, times <see cref="ColorMultiplier"/>.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.784f, 0.784f, 0.784f),
        DisabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        ColorMultiplier = 1f,
    };
}
