/*
 * Feeds simulated mouse and touch input to the interface and checks which button hears a click. A
 * test places buttons on a canvas, adds listeners that count or record names, sends pointer states
 * one step at a time and compares the records. Mouse takes a position and whether the button is
 * held, so a press, a drag and a release are successive calls, while Click does the whole click at
 * one point. Who gets the click depends on the canvas, the sibling order and whether a graphic is
 * a raycast target.
 */
using Quell.Engine.Interface;

namespace Quell.Interaction.Tests.Interface;

public class PointerDispatchTests
{
    /// <summary>
    /// A and B are button centres in pixels of the 1280 × 720 test screen, 400 apart so that
    /// buttons 100 wide do not overlap.
    /// </summary>
    private static readonly Vector2 A = new(200, 200);
    private static readonly Vector2 B = new(600, 200);

    [Fact]
    public void A_click_calls_the_listeners_once_each_in_the_order_they_were_added()
    {
        using var test = new TestScene();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Button", A, new(100, 50));
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.AddListener(() => calls.Add("first again"));
        test.Click(A);
        Assert.Equal(["first", "second", "first again"], calls);
    }

    /// <summary>
    /// The buttons are 100 × 50, so A covers x 150 to 250 and y 175 to 225: (249, 224) is just
    /// inside and (251, 200) just outside. The point (900, 600) lies on neither button.
    /// </summary>
    public static TheoryData<string, float[], float[], bool, bool> Gestures => new()
    {
        // name, press, release, clicks A, clicks B
        { "press and release on A", [200, 200], [210, 190], true, false },
        { "press on A, release on B", [200, 200], [600, 200], false, false },
        { "press on B, release on A", [600, 200], [200, 200], false, false },
        { "press on A, release on empty screen", [200, 200], [900, 600], false, false },
        { "press on empty screen, release on A", [900, 600], [200, 200], false, false },
        { "edge of A", [249, 224], [249, 224], true, false },
        { "just outside A", [251, 200], [251, 200], false, false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Press_and_release_must_both_be_over_the_same_button(string name, float[] press, float[] release, bool clicksA, bool clicksB)
    {
        using var test = new TestScene();
        var canvas = test.OverlayCanvas();
        var a = TestScene.ButtonAt(canvas, "A", A, new(100, 50));
        var b = TestScene.ButtonAt(canvas, "B", B, new(100, 50));
        int aClicks = 0, bClicks = 0;
        a.OnClick.AddListener(() => aClicks++);
        b.OnClick.AddListener(() => bClicks++);
        test.Mouse(new(press[0], press[1]), true);
        // The pointer travels while still held and is then released where it stands, so the move
        // and the release arrive as separate steps.
        test.Mouse(new(release[0], release[1]), true);
        test.Mouse(new(release[0], release[1]), false);
        // This fails when an expected click does not come and also when a button is clicked more
        // than once. The row name in the message tells which gesture it was.
        Assert.True(clicksA == (aClicks == 1) && aClicks <= 1, $"{name}: A clicked {aClicks} times");
        Assert.True(clicksB == (bClicks == 1) && bClicks <= 1, $"{name}: B clicked {bClicks} times");
    }

    [Fact]
    public void Leaving_the_button_and_coming_back_before_the_release_still_clicks()
    {
        using var test = new TestScene();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "A", A, new(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        test.Mouse(A, true);
        // Passing over B in mid-press must not cancel the press on A. What counts is where the
        // press began and where it ends, not the path between.
        test.Mouse(B, true);
        test.Mouse(A, true);
        test.Mouse(A, false);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Both buttons fill the same square and the later sibling lies on top. The first click goes to
    /// "above". With its image no longer a target, the second falls through to "below". As first
    /// sibling "above" then lies underneath, so "below" takes the third click although "above" is a
    /// target again.
    /// </summary>
    [Fact]
    public void The_topmost_raycast_target_takes_the_click_and_a_non_target_lets_it_through()
    {
        using var test = new TestScene();
        var canvas = test.OverlayCanvas();
        var below = TestScene.ButtonAt(canvas, "Below", A, new(100, 100));
        var above = TestScene.ButtonAt(canvas, "Above", A, new(100, 100));
        var clicked = new List<string>();
        below.OnClick.AddListener(() => clicked.Add("below"));
        above.OnClick.AddListener(() => clicked.Add("above"));
        test.Click(A);
        above.GetComponent<Image>()!.RaycastTarget = false;
        test.Click(A);
        above.Transform.SetAsFirstSibling();
        above.GetComponent<Image>()!.RaycastTarget = true;
        test.Click(A);
        Assert.Equal(["above", "below", "below"], clicked);
    }

    [Fact]
    public void A_label_over_the_button_passes_the_click_to_the_button_above_it()
    {
        using var test = new TestScene();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Button", A, new(100, 50));
        // The label is a child of the button, centred on it and of the same size, so it covers the
        // whole click area. A click there must still reach the button, and only once.
        var label = TestScene.Element(button.Transform, "Text", Vector2.Zero, new(100, 50));
        label.SceneObject.AddComponent<Text>().Content = "Back";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        test.Click(A);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_covering_panel_without_a_button_blocks_the_click()
    {
        using var test = new TestScene();
        var canvas = test.OverlayCanvas();
        var button = TestScene.ButtonAt(canvas, "Button", A, new(100, 50));
        // Element positions are offsets from the canvas centre, so half the screen, (640, 360), is
        // subtracted to put the panel over A. Being added after the button it lies on top, and its
        // Image is enough to stop the click.
        var panel = TestScene.Element(canvas.Transform, "Panel", A - new Vector2(640, 360), new(300, 300));
        panel.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        test.Click(A);
        Assert.Equal(0, clicks);
        // The same click gets through once the panel is off, which shows that the panel was what
        // blocked it.
        panel.SceneObject.SetActive(false);
        test.Click(A);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void A_button_that_cannot_be_used_is_not_clicked(string how)
    {
        using var test = new TestScene();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Button", A, new(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (how)
        {
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
            // The default branch stands for "inactive", so a new InlineData string without its own
            // case would be tested as an inactive object.
            default: button.SceneObject.SetActive(false); break;
        }
        test.Click(A);
        Assert.Equal(0, clicks);
        // The image's own colour is left as it was made, so the effective colour is the disabled
        // tint itself.
        if (how == "not interactable") Assert.Equal(button.Colors.DisabledColor, button.GetComponent<Image>()!.EffectiveColor);
    }

    [Fact]
    public void The_target_graphic_is_tinted_while_pressed()
    {
        using var test = new TestScene();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Button", A, new(100, 50));
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1, 0, 0);
        Assert.Same(image, button.TargetGraphic);
        // A first step with the pointer far away gives a known starting point: the image shows its
        // own red with no visible tint.
        test.Mouse(new(900, 600), false);
        Assert.Equal(new Color(1, 0, 0), image.EffectiveColor);
        test.Mouse(A, true);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // The tint is multiplied with the image's colour and does not replace it: 1 × 0.784 gives
        // 0.784, and the zero channels stay 0.
        Assert.Equal(new Color(0.784f, 0, 0), image.EffectiveColor);
        test.Mouse(A, false);
        // The pointer is still over the button after the release, so the state is Highlighted. The
        // plain colour is checked only after the pointer has left.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        test.Mouse(new(900, 600), false);
        Assert.Equal(new Color(1, 0, 0), image.EffectiveColor);
    }

    [Fact]
    public void A_touch_tap_clicks_and_a_cancelled_touch_does_not()
    {
        using var test = new TestScene();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Button", A, new(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        test.Touches(new Touch(3, A, Vector2.Zero, TouchPhase.Began));
        test.Touches(new Touch(3, A, Vector2.Zero, TouchPhase.Ended));
        // A step without touches follows the lifted finger, to show that it adds no second click.
        test.Touches();
        Assert.Equal(1, clicks);
        test.Touches(new Touch(4, A, Vector2.Zero, TouchPhase.Began));
        test.Touches(new Touch(4, A, Vector2.Zero, TouchPhase.Canceled));
        // Touch 5 disappears without an Ended or Canceled phase. That must not pass for a release,
        // so the count stays at 1.
        test.Touches(new Touch(5, A, Vector2.Zero, TouchPhase.Began));
        test.Touches();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_one_still_runs()
    {
        using var test = new TestScene();
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Button", A, new(100, 50));
        bool second = false;
        // The throwing listener is added first, so the second can only run if the exception is
        // caught per listener and not around the whole round of calls.
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        button.OnClick.AddListener(() => second = true);
        test.Click(A);
        Assert.True(second);
        Assert.Contains(test.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken listener"));
    }

    [Fact]
    public void Removing_a_listener_and_cloning_a_button_leaves_the_clone_without_listeners()
    {
        using var test = new TestScene();
        var canvas = test.OverlayCanvas();
        var button = TestScene.ButtonAt(canvas, "Button", A, new(100, 50));
        int clicks = 0;
        Action count = () => clicks++;
        button.OnClick.AddListener(count);
        // The same delegate is added twice and removed once, and one click then counts 1:
        // duplicates are kept, and a removal takes out a single entry.
        button.OnClick.AddListener(count);
        button.OnClick.RemoveListener(count);
        test.Click(A);
        Assert.Equal(1, clicks);
        var clone = SceneObject.Instantiate(button.SceneObject, canvas.Transform).GetComponent<Button>()!;
        Assert.Equal(0, clone.OnClick.ListenerCount);
        // The clone's target graphic must be its own Image. If it still pointed at the source's,
        // pressing the clone would tint the wrong button.
        Assert.Same(clone.GetComponent<Image>(), clone.TargetGraphic);
    }

    [Fact]
    public void A_world_space_canvas_is_clicked_through_the_main_camera_and_overlays_come_first()
    {
        using var test = new TestScene();
        // Camera.Main is found by this tag, and clicks on the world-space canvas are resolved
        // through that camera.
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        // Built dormant, as a loader does, so the canvas wakes up already in world space.
        var world = SceneObject.Construct("World", rectTransform: true);
        var worldRect = (RectTransform)world.Transform;
        worldRect.SizeDelta = new Vector2(4, 2);
        var canvas = world.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        world.FinishConstruction();
        var buttonRect = TestScene.Element(worldRect, "WorldButton", Vector2.Zero, new(2, 1));
        buttonRect.SceneObject.AddComponent<Image>();
        var worldButton = buttonRect.SceneObject.AddComponent<Button>();
        int worldClicks = 0, overlayClicks = 0;
        worldButton.OnClick.AddListener(() => worldClicks++);
        var centre = new Vector2(640, 360);
        test.Click(centre);
        Assert.Equal(1, worldClicks);
        // At 300 pixels to the right the ray passes beside the 2-unit-wide button, so the count
        // stays at 1.
        test.Click(centre + new Vector2(300, 0));
        Assert.Equal(1, worldClicks);
        var overlay = TestScene.ButtonAt(test.OverlayCanvas("Overlay"), "OverlayButton", centre, new(50, 50));
        overlay.OnClick.AddListener(() => overlayClicks++);
        test.Click(centre);
        // The overlay button covers the same pixel and takes this click alone, which leaves the
        // world button at 1.
        Assert.Equal((1, 1), (worldClicks, overlayClicks));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top()
    {
        using var test = new TestScene();
        var low = test.OverlayCanvas("Low");
        var high = test.OverlayCanvas("High");
        high.SortingOrder = 5;
        var clicked = new List<string>();
        TestScene.ButtonAt(high, "H", A, new(50, 50)).OnClick.AddListener(() => clicked.Add("high"));
        // The button on the low canvas is created last, so the high one cannot win by the age of
        // its button.
        TestScene.ButtonAt(low, "L", A, new(50, 50)).OnClick.AddListener(() => clicked.Add("low"));
        test.Click(A);
        // The order can change between clicks: at -5 the canvas drops below the other one, whose
        // order was left alone.
        high.SortingOrder = -5;
        test.Click(A);
        Assert.Equal(["high", "low"], clicked);
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_hierarchy_order()
    {
        using var test = new TestScene();
        var canvas = test.OverlayCanvas();
        var first = TestScene.ButtonAt(canvas, "First", A, new(10, 10));
        var label = TestScene.Element(first.Transform, "Label", Vector2.Zero, new(10, 10));
        label.SceneObject.AddComponent<Text>();
        TestScene.ButtonAt(canvas, "Second", B, new(10, 10));
        var graphics = new List<Graphic>();
        canvas.CollectGraphics(graphics);
        // The walk is depth first: a parent, then its children, then the next sibling. The label
        // therefore comes before "Second".
        Assert.Equal(["First", "Label", "Second"], graphics.Select(g => g.Name));
    }
}
