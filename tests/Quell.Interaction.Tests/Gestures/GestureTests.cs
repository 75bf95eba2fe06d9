/*
 * Checks how GestureRecognizer turns touches, mouse buttons and the wheel into drags, pinches,
 * two-finger drags and taps. Setup makes a TestScene and hooks a Recorder to the scene's
 * recognizer before any input arrives. The tests then feed one input state per frame and compare
 * the recorded events, often by their sum, so that they don't depend on how the motion is split
 * over frames. The last tests cover pointers over the interface and components that listen while
 * enabled.
 */
using Quell.Engine.Gestures;

namespace Quell.Interaction.Tests.Gestures;

public class GestureTests
{
    private sealed class Recorder
    {
        public readonly List<(Vector2 Position, Vector2 Delta)> Drags = new();
        public readonly List<(Vector2 A, Vector2 B, float Delta)> Pinches = new();
        public readonly List<(Vector2 Position, Vector2 Delta)> TwoFingerDrags = new();
        public readonly List<(int Finger, Vector2 Position, int Count)> Taps = new();

        /// <summary>
        /// Subscribes once and never lets go, so a recorder belongs to one test's scene. Events
        /// raised before it is built are missed.
        /// </summary>
        public Recorder(GestureRecognizer gestures)
        {
            gestures.DragMove += (p, d) => Drags.Add((p, d));
            gestures.PinchMove += (a, b, d) => Pinches.Add((a, b, d));
            gestures.TwoFingerDragMove += (p, d) => TwoFingerDrags.Add((p, d));
            gestures.FingerTap += (f, p, c) => Taps.Add((f, p, c));
        }

        /// <summary>
        /// The sum of the deltas, which is zero when there was no drag.
        /// </summary>
        public Vector2 DragTotal => Drags.Aggregate(Vector2.Zero, (s, d) => s + d.Delta);

        public float PinchTotal => Pinches.Sum(p => p.Delta);
    }

    /// <summary>
    /// The caller owns the returned scene and has to dispose of it, which the tests do with a using
    /// on the first item.
    /// </summary>
    private static (TestScene Test, Recorder Events) Setup()
    {
        var test = new TestScene();
        return (test, new Recorder(GestureRecognizer.Of(test.Scene)));
    }

    [Fact]
    public void A_two_finger_spread_of_100_pixels_gives_pinch_deltas_that_sum_to_100()
    {
        var (test, events) = Setup();
        using var _ = test;
        var left = new Vector2(600, 360);
        var right = new Vector2(680, 360);
        test.Touches(new Touch(0, left, Vector2.Zero, TouchPhase.Began), new Touch(1, right, Vector2.Zero, TouchPhase.Began));
        // Each finger moves 5 pixels outwards per frame, so the gap grows by 10 and in ten frames
        // goes from 80 to 180. The midpoint stays at 640, which is why no two-finger drag may
        // appear.
        for (int i = 1; i <= 10; i++)
            test.Touches(new Touch(0, left - new Vector2(5 * i, 0), new(-5, 0), TouchPhase.Moved), new Touch(1, right + new Vector2(5 * i, 0), new(5, 0), TouchPhase.Moved));
        // The fingers lift where they last were, so the release adds nothing to the pinch.
        test.Touches(new Touch(0, left - new Vector2(50, 0), Vector2.Zero, TouchPhase.Ended), new Touch(1, right + new Vector2(50, 0), Vector2.Zero, TouchPhase.Ended));
        test.Touches();
        Assert.Equal(100f, events.PinchTotal, 3);
        Assert.All(events.Pinches, p => Assert.True(p.Delta > 0));
        Assert.Equal(new Vector2(550, 360), events.Pinches[^1].A);
        Assert.Equal(new Vector2(730, 360), events.Pinches[^1].B);
        Assert.Empty(events.Drags);
        Assert.Empty(events.TwoFingerDrags);
        Assert.Empty(events.Taps);
    }

    [Fact]
    public void Fingers_closing_in_give_a_negative_pinch()
    {
        var (test, events) = Setup();
        using var _ = test;
        test.Touches(new Touch(0, new(500, 300), Vector2.Zero, TouchPhase.Began), new Touch(1, new(700, 300), Vector2.Zero, TouchPhase.Began));
        test.Touches(new Touch(0, new(550, 300), Vector2.Zero, TouchPhase.Moved), new Touch(1, new(650, 300), Vector2.Zero, TouchPhase.Moved));
        // The gap shrinks from 200 to 100 in a single move, and the sign tells closing from
        // spreading.
        Assert.Equal(-100f, events.PinchTotal, 3);
    }

    [Fact]
    public void A_short_click_with_little_motion_is_a_tap_and_not_a_drag()
    {
        var (test, events) = Setup();
        using var _ = test;
        test.Mouse(new(100, 100), true);
        // About 3.2 pixels of motion is still within what a tap allows. The tap reports the place
        // of release, not of the press, and the mouse counts as finger 0.
        test.Mouse(new(103, 101), true);
        test.Mouse(new(103, 101), false);
        Assert.Empty(events.Drags);
        Assert.Equal([(0, new Vector2(103, 101), 1)], events.Taps);
    }

    [Fact]
    public void A_drag_gives_drag_moves_that_add_up_to_the_whole_movement_and_no_tap()
    {
        var (test, events) = Setup();
        using var _ = test;
        test.Mouse(new(100, 100), true);
        for (int i = 1; i <= 5; i++) test.Mouse(new(100 + 10 * i, 100 - 4 * i), true);
        test.Mouse(new(150, 80), false);
        // Five steps of (10, -4) make (50, -20). The sum has to be exact, so motion made before
        // the press was recognised as a drag must not be lost.
        Assert.Equal(new Vector2(50, -20), events.DragTotal);
        Assert.Equal(new Vector2(150, 80), events.Drags[^1].Position);
        Assert.Empty(events.Taps);
    }

    [Fact]
    public void A_press_held_longer_than_a_tap_is_no_tap()
    {
        var (test, events) = Setup();
        using var _ = test;
        test.Mouse(new(100, 100), true);
        // 30 frames are half a second, too long for a tap. As the pointer didn't move, it is no
        // drag either.
        test.Frames(30);
        test.Mouse(new(100, 100), false);
        Assert.Empty(events.Taps);
        Assert.Empty(events.Drags);
    }

    [Fact]
    public void Quick_taps_at_one_spot_count_up()
    {
        var (test, events) = Setup();
        using var _ = test;
        for (int i = 0; i < 3; i++)
        {
            test.Touches(new Touch(0, new(300, 300), Vector2.Zero, TouchPhase.Began));
            test.Touches(new Touch(0, new(301, 300), Vector2.Zero, TouchPhase.Ended));
            // A frame without touches separates one tap from the next.
            test.Touches();
        }
        // A pause of a second ends the series, so the fourth tap counts as 1 again, even though it
        // is at the same spot.
        test.Frames(60);
        test.Touches(new Touch(0, new(300, 300), Vector2.Zero, TouchPhase.Began));
        test.Touches(new Touch(0, new(300, 300), Vector2.Zero, TouchPhase.Ended));
        Assert.Equal([1, 2, 3, 1], events.Taps.Select(t => t.Count));
    }

    [Theory]
    [InlineData(1f, 30f, 30f)]
    [InlineData(-2f, 30f, -60f)]
    [InlineData(1f, 12f, 12f)]
    public void The_mouse_wheel_is_a_pinch_of_a_configurable_step(float steps, float stepPixels, float expected)
    {
        var (test, events) = Setup();
        using var _ = test;
        GestureRecognizer.Of(test.Scene).Settings.WheelStepPixels = stepPixels;
        // The pinch is steps times pixels per step: -2 * 30 = -60. The frame after it has to add
        // nothing, so there is exactly one event.
        test.Frame(s => { s.MousePosition = new(400, 300); s.Scroll = steps; });
        test.Frame();
        Assert.Equal(expected, events.PinchTotal, 4);
        Assert.Single(events.Pinches);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_right_or_middle_button_drag_is_a_two_finger_drag(int button)
    {
        var (test, events) = Setup();
        using var _ = test;
        // The position is set in the same frame as the press, so the pointer's way to (400, 300)
        // isn't part of the drag. Four moves of (5, 10) then make (20, 40).
        test.Frame(s => { s.MousePosition = new(400, 300); s.SetMouseButton(button, true); });
        for (int i = 1; i <= 4; i++) test.Frame(s => s.MousePosition = new(400 + 5 * i, 300 + 10 * i));
        test.Frame(s => s.SetMouseButton(button, false));
        Assert.Equal(new Vector2(20, 40), events.TwoFingerDrags.Aggregate(Vector2.Zero, (s, d) => s + d.Delta));
        Assert.Empty(events.Drags);
        Assert.Empty(events.Taps);
    }

    [Fact]
    public void Two_fingers_moving_together_drag_their_midpoint_and_do_not_pinch()
    {
        var (test, events) = Setup();
        using var _ = test;
        test.Touches(new Touch(0, new(500, 300), Vector2.Zero, TouchPhase.Began), new Touch(1, new(600, 300), Vector2.Zero, TouchPhase.Began));
        // The touches report a delta of zero, so the motion has to be taken from the positions.
        // The midpoint rises 6 pixels a frame, 30 in all, while the gap stays at 100 and gives no
        // pinch.
        for (int i = 1; i <= 5; i++)
            test.Touches(new Touch(0, new(500, 300 + 6 * i), Vector2.Zero, TouchPhase.Moved), new Touch(1, new(600, 300 + 6 * i), Vector2.Zero, TouchPhase.Moved));
        Assert.Equal(new Vector2(0, 30), events.TwoFingerDrags.Aggregate(Vector2.Zero, (s, d) => s + d.Delta));
        Assert.Equal(new Vector2(550, 330), events.TwoFingerDrags[^1].Position);
        Assert.Empty(events.Pinches);
        Assert.Empty(events.Drags);
    }

    [Fact]
    public void The_finger_left_after_a_pinch_starts_a_fresh_drag_from_where_it_is()
    {
        var (test, events) = Setup();
        using var _ = test;
        test.Touches(new Touch(0, new(500, 300), Vector2.Zero, TouchPhase.Began), new Touch(1, new(600, 300), Vector2.Zero, TouchPhase.Began));
        test.Touches(new Touch(0, new(450, 300), Vector2.Zero, TouchPhase.Moved), new Touch(1, new(650, 300), Vector2.Zero, TouchPhase.Moved));
        // Finger 1 lifts while finger 0 rests at 450, and that is where the new drag has to be
        // measured from, not from where the finger first came down at 500.
        test.Touches(new Touch(0, new(450, 300), Vector2.Zero, TouchPhase.Stationary), new Touch(1, new(650, 300), Vector2.Zero, TouchPhase.Ended));
        // 3 pixels are too few to start a drag. They are held back and not dropped: once the
        // finger reaches 470, the total is 20 and not 17.
        test.Touches(new Touch(0, new(453, 300), Vector2.Zero, TouchPhase.Moved));
        Assert.Empty(events.Drags);
        test.Touches(new Touch(0, new(470, 300), Vector2.Zero, TouchPhase.Moved));
        test.Touches(new Touch(0, new(470, 300), Vector2.Zero, TouchPhase.Ended));
        Assert.Equal(new Vector2(20, 0), events.DragTotal);
        Assert.Empty(events.Taps);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_the_button_and_is_no_gesture()
    {
        var (test, events) = Setup();
        using var _ = test;
        var button = TestScene.ButtonAt(test.OverlayCanvas(), "Back", new(100, 100), new(80, 40));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        test.Click(new(100, 100));
        // This click misses the button, so it alone counts as a tap.
        test.Click(new(500, 500));
        Assert.Equal(1, clicks);
        Assert.Equal([new Vector2(500, 500)], events.Taps.Select(t => t.Position));
        // With the setting off, the same click reaches both sides: the button is clicked a second
        // time and a second tap is recorded.
        GestureRecognizer.Of(test.Scene).Settings.IgnorePointersOverInterface = false;
        test.Frames(30);
        test.Click(new(100, 100));
        Assert.Equal(2, clicks);
        Assert.Equal(2, events.Taps.Count);
    }

    /// <summary>
    /// Counts taps while enabled. Adding and removing have to stay paired, or the handler would run
    /// on after disabling and twice after enabling again.
    /// </summary>
    private sealed class TapListener : Component
    {
        public int Taps;

        protected override void OnEnabled() => GestureRecognizer.Of(Scene).FingerTap += OnFingerTap;

        protected override void OnDisabled() => GestureRecognizer.Of(Scene).FingerTap -= OnFingerTap;

        private void OnFingerTap(int fingerIndex, Vector2 fingerPos, int tapCount) => Taps++;
    }

    [Fact]
    public void Components_subscribe_while_enabled()
    {
        using var test = new TestScene();
        var listener = new SceneObject("Listener").AddComponent<TapListener>();
        test.Click(new(10, 10));
        listener.SceneObject.SetActive(false);
        test.Frames(30);
        test.Click(new(10, 10));
        listener.SceneObject.SetActive(true);
        test.Frames(30);
        test.Click(new(10, 10));
        // The first and third clicks count. If disabling didn't unsubscribe, the total would be 4:
        // one, one more while off, then two from the doubled handler.
        Assert.Equal(2, listener.Taps);
    }
}
