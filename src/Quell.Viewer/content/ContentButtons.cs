using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// What the interaction components of a model share: their button list (every button on the component's
/// object and below it, inactive ones included, depth first), showing and hiding, and a button's image and
/// label.
/// </summary>
internal static class ContentButtons
{
    public static Button[] ListOf(Component owner) => owner.GetComponentsInChildren<Button>(includeInactive: true).ToArray();

    public static Button? FirstOf(Component owner) => owner.GetComponentInChildren<Button>(includeInactive: true);

    public static void Show(Component? component, bool shown)
    {
        if (component.IsAlive()) component.SceneObject.SetActive(shown);
    }

    public static void Show(SceneObject? sceneObject, bool shown)
    {
        if (sceneObject.IsAlive()) sceneObject.SetActive(shown);
    }

    /// <summary>
    /// The button's label: the first text on an active object under the button. While the button itself is
    /// hidden (as a model's buttons are until focus) no text is active, so the first text under it is taken.
    /// </summary>
    public static Text? LabelOf(Button? button)
    {
        if (!button.IsAlive()) return null;
        return button.GetComponentInChildren<Text>() ?? button.GetComponentInChildren<Text>(includeInactive: true);
    }

    public static void SetSprite(Button? button, Sprite? sprite)
    {
        var image = button.IsAlive() ? button.GetComponent<Image>() : null;
        if (image.IsAlive()) image.Sprite = sprite;
    }

    public static void SetLabelColor(Button? button, Color color)
    {
        var label = LabelOf(button);
        if (label.IsAlive()) label.Color = color;
    }

    public static ButtonStyle? StyleOf(Button? button) => button.IsAlive() ? button.GetComponent<ButtonStyle>() : null;

    /// <summary>Normal look (<paramref name="isReset"/> true) or selected look (false) through the button's style.</summary>
    public static void Look(Button? button, bool isReset) => StyleOf(button)?.ResetButton(isReset);

    /// <summary>Whether the button's image shows its style's revision sprite (it counts as selected).</summary>
    public static bool ShowsSelected(Button? button)
    {
        var style = StyleOf(button);
        var image = button.IsAlive() ? button.GetComponent<Image>() : null;
        return style is not null && image.IsAlive() && style.revisionSprite is not null && ReferenceEquals(image.Sprite, style.revisionSprite);
    }

    /// <summary>Gives the first button of a row the selected sprite and a label colour directly, before any look change.</summary>
    public static void MarkFirstSelected(Button? button, Color labelColor)
    {
        var style = StyleOf(button);
        if (style is null) return;
        SetSprite(button, style.revisionSprite);
        SetLabelColor(button, labelColor);
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
}
