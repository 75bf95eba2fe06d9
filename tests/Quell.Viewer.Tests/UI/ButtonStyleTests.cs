/*
 * Checks how ButtonStyle and ButtonUtil change a button's sprite, label text and label colour.
 * MakeButton puts the image and button on a root and the label on a child; a test then adds the
 * component, sets its fields, runs a frame so that it starts, calls ResetButton or an Exchange
 * method, and looks at the image and label. ResetButton(false) applies the selected look from the
 * revision fields, ResetButton(true) the normal look from the initial fields. Two tests leave out
 * the frame and expect no change.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.UI;

public class ButtonStyleTests
{
    /// <summary>
    /// Both sprites are shared by the tests, which tell them apart by reference with Assert.Same
    /// or, in the table-driven test, by name.
    /// </summary>
    private static readonly Sprite Normal = MakeSprite("normal");
    private static readonly Sprite Selected = MakeSprite("selected");
    /// <summary>
    /// Differs from the black, white, red and transparent colours used below, so a label that still
    /// holds it was not recoloured.
    /// </summary>
    private static readonly Color Start = new(0.2f, 0.4f, 0.6f, 1f);

    private static Sprite MakeSprite(string name) => new(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f)) { Name = name };

    /// <summary>A button with an image showing <see cref="Normal"/>, a label "label" in <see cref="Start"/> on a child, and a style.</summary>
    private static (Button button, Image image, Text label) MakeButton(bool labelActive = true)
    {
        var root = new SceneObject("Btn");
        root.AddComponent<RectTransform>();
        var image = root.AddComponent<Image>();
        image.Sprite = Normal;
        var button = root.AddComponent<Button>();
        var child = new SceneObject("Text");
        child.AddComponent<RectTransform>().SetParent(root.Transform, false);
        var label = child.AddComponent<Text>();
        label.Content = "label";
        label.Color = Start;
        // Affects only the child: the root with its image and button stays active, so a test can
        // make the label alone unreachable.
        child.SetActive(labelActive);
        return (button, image, label);
    }

    /// <summary>
    /// The isReset flag picks the expected side: false rows aim at the selected sprite and "on",
    /// true rows at the normal sprite and "off". A switch that is off leaves its part as it
    /// started, so the last row asks for the selected look, still ends on "normal", and yet has its
    /// colour changed.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string, bool, string> Looks => new()
    {
        // case, isReviseSprite, isReviseText, isReviseTextColor, isReset, sprite after, colour changed, text after
        { "defaults, selected: sprite and colour change, text stays", true, false, true, false, "selected", true, "label" },
        { "defaults, normal look", true, false, true, true, "normal", true, "label" },
        { "text switched on, selected", true, true, true, false, "selected", true, "on" },
        { "text switched on, normal", true, true, true, true, "normal", true, "off" },
        { "colour switched off keeps the colour", true, false, false, false, "selected", false, "label" },
        { "sprite switched off keeps the sprite", false, false, true, false, "normal", true, "label" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void ResetButton_applies_each_step_under_its_own_switch(string name, bool sprite, bool text, bool colour, bool isReset, string spriteAfter, bool colourChanged, string textAfter)
    {
        using var scene = new ViewerScene();
        var (button, image, label) = MakeButton();
        // Starts on the sprite opposite to the requested look, so a skipped sprite step shows: a
        // reset begins at Selected and has to end at Normal.
        image.Sprite = isReset ? Selected : Normal;
        var style = button.SceneObject.AddComponent<ButtonStyle>();
        style.isReviseSprite = sprite;
        style.isReviseText = text;
        style.isReviseTextColor = colour;
        style.initialSprite = Normal;
        style.revisionSprite = Selected;
        style.initialText = "off";
        style.revisionText = "on";
        style.initialTextColor = Color.Black;
        style.revisionTextColor = Color.White;
        // The style must have started before ResetButton has any effect.
        scene.Frame();

        style.ResetButton(isReset);

        Assert.True(spriteAfter == image.Sprite!.Name, $"{name}: sprite {image.Sprite.Name}");
        // Black and white stand in the initial and revision colour fields, so the result also
        // tells which of the two was applied.
        Assert.Equal(colourChanged ? (isReset ? Color.Black : Color.White) : Start, label.Color);
        Assert.Equal(textAfter, label.Content);
    }

    [Fact]
    public void New_style_has_the_documented_defaults_and_a_selected_label_turns_transparent()
    {
        using var scene = new ViewerScene();
        var (button, _, label) = MakeButton();
        var style = button.SceneObject.AddComponent<ButtonStyle>();
        Assert.True(style.isReviseSprite);
        Assert.False(style.isReviseText);
        Assert.True(style.isReviseTextColor);
        Assert.Equal(new Color(0, 0, 0, 1), style.initialTextColor);
        Assert.Equal("", style.initialText);
        scene.Frame();
        style.ResetButton(false);
        // The revision colour was never set, and its default has alpha 0. The whole colour is
        // copied, alpha included, so a style that leaves this field alone hides its label when
        // selected.
        Assert.Equal(new Color(0, 0, 0, 0), label.Color);
    }

    [Fact]
    public void Before_the_style_starts_nothing_changes()
    {
        using var scene = new ViewerScene();
        var (button, image, label) = MakeButton();
        var style = button.SceneObject.AddComponent<ButtonStyle>();
        style.revisionSprite = Selected;
        style.revisionTextColor = Color.White;
        // The sprite and colour switches are on by default and both revision values are set, so
        // the missing frame is the only thing holding the change back.
        style.ResetButton(false);
        Assert.Same(Normal, image.Sprite);
        Assert.Equal(Start, label.Color);
    }

    [Fact]
    public void Normal_look_without_an_initial_sprite_keeps_the_button_selected()
    {
        using var scene = new ViewerScene();
        var (button, image, label) = MakeButton();
        var style = button.SceneObject.AddComponent<ButtonStyle>();
        style.revisionSprite = Selected;
        style.revisionTextColor = Color.White;
        scene.Frame();
        style.ResetButton(false);
        // With initialSprite unset the sprite step is skipped rather than clearing the image,
        // while the colour step still runs and applies the default opaque black.
        style.ResetButton(true);
        Assert.Same(style.revisionSprite, image.Sprite);
        Assert.Equal(new Color(0, 0, 0, 1), label.Color);
    }

    [Fact]
    public void Empty_text_leaves_the_label_of_a_style_but_empties_it_through_the_util()
    {
        using var scene = new ViewerScene();
        var (styled, _, styledLabel) = MakeButton();
        var style = styled.SceneObject.AddComponent<ButtonStyle>();
        style.isReviseText = true;
        var (plain, plainImage, plainLabel) = MakeButton();
        var util = plain.SceneObject.AddComponent<ButtonUtil>();
        scene.Frame();

        // The style treats empty and null text as nothing to write, whereas the util writes what
        // it is given: an empty string blanks the label and a null sprite clears the image.
        style.ExchangeText("");
        style.ExchangeText(null);
        util.ExchangeText("");
        util.ExchangeSprite(null);
        Assert.Equal("label", styledLabel.Content);
        Assert.Equal("", plainLabel.Content);
        Assert.Null(plainImage.Sprite);

        util.ExchangeText("go");
        util.ExchangeTextColor(Color.Red);
        util.ExchangeSprite(Selected);
        Assert.Equal("go", plainLabel.Content);
        Assert.Equal(Color.Red, plainLabel.Color);
        Assert.Same(Selected, plainImage.Sprite);
    }

    [Fact]
    public void A_label_on_an_inactive_child_is_not_reached()
    {
        using var scene = new ViewerScene();
        var (button, _, label) = MakeButton(labelActive: false);
        var style = button.SceneObject.AddComponent<ButtonStyle>();
        style.isReviseText = true;
        style.revisionText = "on";
        style.revisionTextColor = Color.White;
        var util = button.SceneObject.AddComponent<ButtonUtil>();
        scene.Frame();
        // Text and colour both have their switch on and a value to apply, so only the inactive
        // child explains an unchanged label.
        style.ResetButton(false);
        util.ExchangeText("x");
        Assert.Equal("label", label.Content);
        Assert.Equal(Start, label.Color);
    }

    [Fact]
    public void Util_does_nothing_before_it_starts()
    {
        using var scene = new ViewerScene();
        var (button, image, label) = MakeButton();
        var util = button.SceneObject.AddComponent<ButtonUtil>();
        // Null and the empty string do take effect on a started util, so an unchanged image and
        // label here come from the missing frame.
        util.ExchangeSprite(null);
        util.ExchangeText("");
        Assert.Same(Normal, image.Sprite);
        Assert.Equal("label", label.Content);
    }
}
