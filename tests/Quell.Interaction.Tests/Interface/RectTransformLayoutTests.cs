/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle, and when a
 * change of size is reported. Most tests hang a Child under a 400 × 200 Parent centred on the
 * origin, change one property and compare the world box from WorldBox. A DimensionCounter added
 * after the layout is done counts only later size changes. The last two tests put the child under
 * a canvas, where world units are screen pixels.
 */
using Quell.Engine.Interface;

namespace Quell.Interaction.Tests.Interface;

public class RectTransformLayoutTests
{
    /// <summary>
    /// Records size callbacks. LastSize is read inside the callback, so it also shows that the new
    /// size is already in place when the callback runs.
    /// </summary>
    private sealed class DimensionCounter : UIBehaviour
    {
        public int Calls;
        public Vector2 LastSize;

        protected override void OnRectTransformDimensionsChange()
        {
            Calls++;
            LastSize = RectTransform!.Size;
        }
    }

    /// <summary>A root rectangle 400 × 200 centred on the origin.</summary>
    private static RectTransform Parent()
    {
        var rect = new SceneObject("Parent").AddComponent<RectTransform>();
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 200), new Vector2(0.5f));
        return rect;
    }

    private static RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rect = new SceneObject("Child").AddComponent<RectTransform>();
        // With worldPositionStays false the child does not try to keep its former place in the
        // world; the layout values set next decide where it goes.
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(anchorMin, anchorMax, sizeDelta, pivot);
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right. Those two describe the box only
    /// while the rectangle is not rotated, which holds for the rectangles here.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldBox(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta → expected world min and max.
    public static TheoryData<float[], float[]> Layouts => new()
    {
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50], [-40, -5, 60, 45] },   // centred, fixed size
        { [0, 0, 0, 0, 0, 0, 5, 5, 20, 30], [-195, -95, -175, -65] },                     // lower-left corner
        { [1, 1, 1, 1, 1, 1, -10, -10, 50, 50], [140, 40, 190, 90] },                     // upper-right corner
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10], [-190, -95, 190, 95] },               // stretched with a margin
        { [0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 40], [-200, 50, 200, 90] },                    // top bar across the width
        { [0.25f, 0, 0.75f, 1, 0, 0.5f, 10, 0, 0, 0], [-90, -100, 110, 100] },           // middle half, pivot on the left
    };

    /// <summary>
    /// An axis is as long as its anchor span plus the size delta, and the pivot sits at the anchor
    /// point plus the anchored position. For the top bar the width is 400 + 0 and the height 0 +
    /// 40. Its pivot is on the top edge at 100 - 10 = 90, so y runs from 50 to 90.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(float[] layout, float[] expected)
    {
        using var test = new TestScene();
        var child = Child(Parent(), new(layout[0], layout[1]), new(layout[2], layout[3]), new(layout[4], layout[5]), new(layout[6], layout[7]), new(layout[8], layout[9]));
        var (min, max) = WorldBox(child);
        Assert.Equal(new Vector2(expected[0], expected[1]), min);
        Assert.Equal(new Vector2(expected[2], expected[3]), max);
        Assert.Equal(new Vector2(layout[6], layout[7]), child.AnchoredPosition);
    }

    [Fact]
    public void A_resized_parent_stretches_anchored_children_and_carries_cornered_ones()
    {
        using var test = new TestScene();
        var parent = Parent();
        var stretched = Child(parent, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20));
        var corner = Child(parent, Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50));
        var stretchedCounter = stretched.SceneObject.AddComponent<DimensionCounter>();
        var cornerCounter = corner.SceneObject.AddComponent<DimensionCounter>();
        // The parent now spans -300 to 300 and -150 to 150. The stretched child keeps its delta of
        // -20 and becomes 580 × 280. The cornered one keeps its 10-unit gap, so its right edge is
        // at 290 and its top at 140.
        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal((new Vector2(-290, -140), new Vector2(290, 140)), WorldBox(stretched));
        Assert.Equal((new Vector2(240, 90), new Vector2(290, 140)), WorldBox(corner));
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        Assert.Equal(1, stretchedCounter.Calls);
        Assert.Equal(new Vector2(580, 280), stretchedCounter.LastSize);
        // The cornered child moved but is still 50 × 50, and a move alone must not raise the size
        // callback.
        Assert.Equal(0, cornerCounter.Calls);
    }

    [Fact]
    public void Setting_a_size_along_an_axis_keeps_the_anchors_and_raises_the_callback()
    {
        using var test = new TestScene();
        var parent = Parent();
        var stretched = Child(parent, new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 142));
        var counter = stretched.SceneObject.AddComponent<DimensionCounter>();
        int events = 0;
        stretched.DimensionsChanged += _ => events++;
        stretched.SetSizeWithCurrentAnchors(RectAxis.Vertical, 180);
        // The anchors span the parent's full width of 400, so a width of 100 is stored as a size
        // delta of 100 - 400 = -300. Vertically both anchors are at 0, so there the delta is the
        // size itself.
        stretched.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(new Vector2(0, 0), stretched.AnchorMin);
        Assert.Equal(new Vector2(1, 0), stretched.AnchorMax);
        Assert.Equal(new Vector2(100, 180), stretched.Size);
        Assert.Equal(new Vector2(-300, 180), stretched.SizeDelta);
        Assert.Equal(2, counter.Calls);
        Assert.Equal(2, events);
        // Setting the size it already has is no change, so the event count stays at 2.
        stretched.SetSizeWithCurrentAnchors(RectAxis.Vertical, 180);
        Assert.Equal(2, events);
    }

    [Fact]
    public void Moving_the_pivot_keeps_the_anchored_position_so_the_rectangle_moves()
    {
        using var test = new TestScene();
        var child = Child(Parent(), new(0.5f), new(0.5f), new(0.5f), new(0, 0), new(100, 100));
        // The pivot stays on the anchor point at the origin and the rectangle shifts around it,
        // from -50..50 to 0..100 on both axes.
        child.Pivot = Vector2.Zero;
        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
        Assert.Equal((Vector2.Zero, new Vector2(100, 100)), WorldBox(child));
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position_with_it()
    {
        using var test = new TestScene();
        var child = Child(Parent(), Vector2.Zero, Vector2.Zero, new(0.5f), new(50, 50), new(20, 20));
        // Anchored position and local position describe the same place, so moving one by 7 moves
        // the other by 7.
        child.LocalPosition += new Vector3(7, 0, 0);
        Assert.Equal(new Vector2(57, 50), child.AnchoredPosition);
        // Moving the lower-left corner keeps the upper-right one.
        child.OffsetMin = new Vector2(0, 0);
        Assert.Equal(new Vector2(0, 0), child.OffsetMin);
        // The pivot was at (57, 50) in a 20 × 20 box, so the upper-right corner was at (67, 60).
        // With the lower-left corner pulled to 0 the size becomes those same numbers.
        Assert.Equal(new Vector2(67, 60), child.OffsetMax);
        Assert.Equal(new Vector2(67, 60), child.Size);
    }

    [Fact]
    public void An_overlay_canvas_covers_the_screen_in_pixels()
    {
        using var test = new TestScene();
        var canvas = test.OverlayCanvas();
        var corner = Child(canvas.RectTransform!, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40));
        Assert.Equal(new Vector2(1280, 720), canvas.RectTransform!.Size);
        Assert.Equal((new Vector2(10, 20), new Vector2(40, 60)), WorldBox(corner));
    }

    [Fact]
    public void A_canvas_that_scales_with_the_screen_lays_out_at_its_reference_resolution()
    {
        using var test = new TestScene();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        // The scaler is set up before the Canvas is added, and the checks below run no frame
        // first, so the scale must already apply here: 1280 / 640 = 2.
        var canvas = root.AddComponent<Canvas>();
        var topRight = Child(canvas.RectTransform!, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 50));
        var full = Child(canvas.RectTransform!, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        var counter = full.SceneObject.AddComponent<DimensionCounter>();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(640, 360), canvas.RectTransform!.Size);
        // The 100 × 50 child covers 200 × 100 pixels at scale 2, which puts its lower-left corner
        // at (1280 - 200, 720 - 100).
        Assert.Equal((new Vector2(1080, 620), new Vector2(1280, 720)), WorldBox(topRight));

        test.Frame(s => s.ScreenSize = new Vector2(1280, 1440)); // match width: scale 2, canvas 640 × 720
        Assert.Equal(new Vector2(640, 720), canvas.RectTransform!.Size);
        Assert.Equal((new Vector2(1080, 1340), new Vector2(1280, 1440)), WorldBox(topRight));
        // Only the canvas height changed, from 360 to 720, and the stretched child hears of it
        // exactly once.
        Assert.Equal(1, counter.Calls);
    }
}
