using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// Sets a button's sprite, label colour and label text exactly as asked, with no switches or guards. The two
/// sprites are kept here for callers, which read them and hand one back to <see cref="ExchangeSprite"/>.
/// </summary>
public class ButtonUtil : Component
{
    public Sprite? initialSprite;
    public Sprite? revisionSprite;

    private Button? button;

    protected override void OnStarted()
    {
        button = GetComponent<Button>();
    }

    /// <summary>Sets the image's sprite; an absent sprite removes it.</summary>
    public void ExchangeSprite(Sprite? BtnSprite)
    {
        if (!button.IsAlive()) return;
        var image = button.GetComponent<Image>();
        if (image.IsAlive()) image.Sprite = BtnSprite;
    }

    public void ExchangeTextColor(Color testColor)
    {
        if (!button.IsAlive()) return;
        var label = button.GetComponentInChildren<Text>();
        if (label.IsAlive()) label.Color = testColor;
    }

    /// <summary>Sets the label's text, also to an empty one.</summary>
    public void ExchangeText(string? text)
    {
        if (!button.IsAlive()) return;
        var label = button.GetComponentInChildren<Text>();
        if (label.IsAlive()) label.Content = text ?? "";
    }
}
