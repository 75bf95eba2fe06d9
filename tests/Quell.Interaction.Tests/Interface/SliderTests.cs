/*
 * Checks a Slider under pointer input and under direct assignment. MakeSlider builds the control
 * with its fill and handle, and the tests then send held or released mouse positions or set Value.
 * They compare the value, the notifications and the anchors that the slider moves on its fill and
 * handle.
 */
using Quell.Engine.Interface;

namespace Quell.Interaction.Tests.Interface;

public class SliderTests
{
    /// <summary>A slider whose track spans x 100..500 at y 300 (400 px wide), with a fill and a handle.</summary>
    private static Slider MakeSlider(TestScene test)
    {
        var canvas = test.OverlayCanvas();
        var sliderRect = TestScene.Element(canvas.Transform, "Slider", new Vector2(300, 300) - new Vector2(640, 360), new(400, 20));
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        // The two areas have anchors from zero to one and no size of their own, so they match the
        // slider's rectangle. The fill and the handle can then be placed by anchors alone, as
        // fractions of the track.
        var fillArea = TestScene.Element(sliderRect, "Fill Area", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var fill = TestScene.Element(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>();
        var handleArea = TestScene.Element(sliderRect, "Handle Area", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var handle = TestScene.Element(handleArea, "Handle", Vector2.Zero, new(20, 0));
        var handleImage = handle.SceneObject.AddComponent<Image>();
        // This image lies on the slider's own rectangle, so the track can be hit where neither the
        // fill nor the handle is.
        var background = sliderRect.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        slider.SetValueWithoutNotify(0);
        _ = background;
        return slider;
    }

    [Fact]
    public void Pressing_on_the_track_jumps_there_and_the_handle_follows_the_pointer_while_held()
    {
        using var test = new TestScene();
        var slider = MakeSlider(test);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        test.Mouse(new(200, 300), true);
        // The value is the pointer's share of the track: (200 - 100) / 400 = 0.25. Height does not
        // matter while dragging, as the later steps at y 305 and 290 show.
        Assert.Equal(0.25f, slider.Value, 4);
        test.Mouse(new(300, 305), true);
        test.Mouse(new(400, 290), true);
        test.Mouse(new(400, 290), false);
        // The button is no longer held, so moving on to x = 480 must leave the value at 0.75 and
        // add no fourth entry.
        test.Mouse(new(480, 290), false);
        Assert.Equal([0.25f, 0.5f, 0.75f], values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0.75f, slider.HandleRect!.AnchorMin.X, 4);
        Assert.Equal(0.75f, slider.FillRect!.AnchorMax.X, 4);
        Span<Vector3> corners = stackalloc Vector3[4];
        slider.HandleRect.GetWorldCorners(corners);
        Assert.Equal(400f, (corners[0].X + corners[2].X) / 2, 2);
    }

    [Fact]
    public void Dragging_past_the_ends_clamps_and_whole_numbers_round()
    {
        using var test = new TestScene();
        var slider = MakeSlider(test);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        test.Mouse(new(220, 300), true);
        // (220 - 100) / 400 is 0.3 of the track, and 0.3 × 10 gives 3. The later positions lie
        // outside 100 to 500 and clamp to 0 and 10.
        Assert.Equal(3f, slider.Value);
        test.Mouse(new(50, 300), true);
        Assert.Equal(0f, slider.Value);
        test.Mouse(new(900, 300), true);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Setting_the_value_notifies_with_the_new_value_unless_told_not_to()
    {
        using var test = new TestScene();
        var slider = MakeSlider(test);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = 0.4f;
        slider.Value = 0.4f;
        slider.SetValueWithoutNotify(0.9f);
        slider.Value = 2f;
        // The repeated 0.4 is no change and 0.9 was set silently, so neither is listed. Setting 2
        // is clamped first, and listeners get the clamped 1.
        Assert.Equal([0.4f, 1f], values);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        using var test = new TestScene();
        var slider = MakeSlider(test);
        slider.Interactable = false;
        // On a usable slider this press would give 0.75.
        test.Mouse(new(400, 300), true);
        Assert.Equal(0f, slider.Value);
    }
}
