using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// The two looks of a button: the initial look (not selected) and the revision look (selected). A look is the
/// sprite of the button's image, the colour of its label and the label's text; the label is the first text
/// found on the button's object or its active descendants. A button counts as selected while its image shows
/// <see cref="revisionSprite"/>: the look is never stored anywhere else.
/// </summary>
public class ButtonStyle : Component
{
    public bool isReviseSprite = true;
    public bool isReviseText = false;
    public bool isReviseTextColor = true;
    [ConditionalHide("initialSprite", "isReviseSprite", "true", true)]
    public Sprite? initialSprite;
    [ConditionalHide("revisionSprite", "isReviseSprite", "true", true)]
    public Sprite? revisionSprite;
    [ConditionalHide("initialText", "isReviseText", "true", true)]
    public string initialText = "";
    [ConditionalHide("revisionText", "isReviseText", "true", true)]
    public string revisionText = "";
    [ConditionalHide("initialTextColor", "isReviseTextColor", "true", true)]
    public Color initialTextColor = new(0, 0, 0, 1);
    [ConditionalHide("revisionTextColor", "isReviseTextColor", "true", true)]
    public Color revisionTextColor = new(0, 0, 0, 0);

    private Button? button;

    protected override void OnStarted()
    {
        button = GetComponent<Button>();
    }

    /// <summary>Shows the initial look when <paramref name="isReset"/> is true, the revision (selected) look when false; each step keeps its own guard.</summary>
    public void ResetButton(bool isReset)
    {
        if (isReset)
        {
            ExchangeSprite(initialSprite);
            ExchangeTextColor(initialTextColor);
            ExchangeText(initialText);
        }
        else
        {
            ExchangeSprite(revisionSprite);
            ExchangeTextColor(revisionTextColor);
            ExchangeText(revisionText);
        }
    }

    public void ExchangeSprite(Sprite? BtnSprite)
    {
        if (!isReviseSprite || !BtnSprite.IsAlive() || !button.IsAlive()) return;
        var image = button.GetComponent<Image>();
        if (image.IsAlive()) image.Sprite = BtnSprite;
    }

    public void ExchangeTextColor(Color textColor)
    {
        if (!isReviseTextColor || !button.IsAlive()) return;
        var label = button.GetComponentInChildren<Text>();
        if (label.IsAlive()) label.Color = textColor;
    }

    public void ExchangeText(string? text)
    {
        if (!isReviseText || string.IsNullOrEmpty(text) || !button.IsAlive()) return;
        var label = button.GetComponentInChildren<Text>();
        if (label.IsAlive()) label.Content = text;
    }
}
