/*
 * Drives the showcase book through a real window and checks scene state and pixels together. Each
 * test passes its steps to window.Run, which executes them on the window's thread and rethrows a
 * failure. EnterFocus first leaves the focus of an earlier test, if there is one, then places and
 * clicks the model, so tests need not tidy up. From there a test captures a picture, operates a
 * control, checks the scene, captures again and lets Changed measure the difference in the part of
 * the window concerned.
 */
using System.Numerics;
using Korvex.UIExtensions;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;
using Quell.Showcase.Tests.Support;
using Vantor.Quell;

namespace Quell.Showcase.Tests;

/// <summary>
/// Each family of content behaviours on its page of the showcase book, in a real window: a click on the page's
/// model takes it into focus, real clicks and drags operate its own controls, and both the scene and the
/// window's pixels show the change.
/// </summary>
[Collection(ShowcaseWindowCollection.Name)]
public sealed class ShowcaseWindowTests(ShowcaseWindow window)
{
    /// <summary>
    /// These must equal the captured picture's size, since Changed uses W as the row length when it
    /// indexes the bytes.
    /// </summary>
    private const int W = ShowcaseWindow.Width, H = ShowcaseWindow.Height;

    /// <summary>The fraction of pixels in a box (fractions of the window, y from the top row) that differ by more than 40 levels in a channel.</summary>
    private static double Changed(byte[] before, byte[] after, double x0, double x1, double y0, double y1)
    {
        // Bounds are cut to whole pixels and the upper one is left out: 0.42 to 0.58 across 1280
        // covers columns 537 to 741. The box must hold at least one pixel, or the result is 0 / 0,
        // which is NaN.
        int changed = 0, total = 0;
        for (int y = (int)(y0 * H); y < (int)(y1 * H); y++)
            for (int x = (int)(x0 * W); x < (int)(x1 * W); x++)
            {
                // Four bytes make a pixel, so column 10 of row 2 starts at (2 * 1280 + 10) * 4 =
                // 10280. The fourth byte, alpha, is not compared.
                int i = (y * W + x) * 4;
                total++;
                if (Math.Abs(before[i] - after[i]) > 40 || Math.Abs(before[i + 1] - after[i + 1]) > 40 || Math.Abs(before[i + 2] - after[i + 2]) > 40) changed++;
            }
        return (double)changed / total;
    }

    /// <summary>
    /// Inactive buttons are searched too, and Single throws when the name is missing or occurs
    /// twice under the model.
    /// </summary>
    private static Button ButtonOf(SceneObject model, string name) => model.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>
    /// Walks down one child name at a time, so "Hips/Spine/ArmR" takes three lookups. It also
    /// reaches inactive children, which the tests need to see that a part is hidden. A wrong name
    /// ends in a null reference exception.
    /// </summary>
    private static SceneObject Part(SceneObject model, string path) => path.Split('/').Aggregate(model.Transform, (at, name) => at.Find(name)!).SceneObject;

    [Fact]
    public void Toggle_buttons_open_the_lantern()
    {
        window.Run(reader =>
        {
            var lantern = reader.EnterFocus("page-01", "Lantern");
            var button = ButtonOf(lantern, "SwitchBtn");
            Assert.True(button.SceneObject.ActiveInHierarchy, "the toggle is shown in focus");
            var closed = reader.Capture();
            reader.Click(button);
            // No extra wait is needed: Click returns only after the press and release were
            // delivered and some frames were stepped.
            Assert.Equal((false, true), (Part(lantern, "Shell").ActiveSelf, Part(lantern, "Open").ActiveSelf));
            var open = reader.Capture();
            double centre = Changed(closed, open, 0.42, 0.58, 0.3, 0.7);
            Assert.True(centre > 0.15, $"only {centre:P0} of the lantern's middle changed when it opened");
            reader.Click(ButtonOf(lantern, "TextBtn"));
            Assert.True(Part(lantern, "Plaque").ActiveSelf);
        });
    }

    [Fact]
    public void The_figure_waves_when_its_button_is_clicked()
    {
        window.Run(reader =>
        {
            var waver = reader.EnterFocus("page-02", "Waver");
            var animator = waver.GetComponent<Animator>()!;
            var arm = Part(waver, "Hips/Spine/ArmR");
            // The resting pose is stored before the click, as the wave is measured as an angle
            // from it.
            var rest = arm.Transform.LocalRotation;
            var still = reader.Capture();
            reader.Click(ButtonOf(waver, "WaveBtn"));
            // The arm takes time to rise, so frames are stepped until it is more than 100 degrees
            // from rest; after 60 frames without that the test fails.
            reader.StepUntil(() => Rotations.Angle(rest, arm.Transform.LocalRotation) > 100f, "the arm raised", maxFrames: 60);
            Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
            var waving = reader.Capture();
            double changed = Changed(still, waving, 0.25, 0.75, 0.2, 0.8);
            // The arm fills little of this large box, so a change of 1% is enough.
            Assert.True(changed > 0.01, $"only {changed:P1} of the view changed while the figure waves");
        });
    }

    [Fact]
    public void A_cell_button_swaps_the_cell_and_the_switch_slides_the_halo_on()
    {
        window.Run(reader =>
        {
            var cells = reader.EnterFocus("page-03", "Cells");
            var round = reader.Capture();
            reader.Click(ButtonOf(cells, "RodBtn"));
            Assert.Equal([false, false, true], new[] { "Round", "Star", "Rod" }.Select(n => Part(cells, n).ActiveSelf));
            var rod = reader.Capture();
            double centre = Changed(round, rod, 0.4, 0.6, 0.35, 0.65);
            Assert.True(centre > 0.1, $"only {centre:P0} of the dish changed with the cell");

            var handler = cells.GetComponentInChildren<SwitchHandler>()!;
            reader.Click(ButtonOf(cells, "Track"));
            // Gives the switch 15 frames to slide before its state and the halo are read.
            reader.Scene.Run(15);
            Assert.Equal((1, true), (handler.switchState, Part(cells, "Halo").ActiveSelf));
            var on = reader.Capture();
            // Compared with the picture taken after the cell swap, so that swap does not count.
            // The box is a small strip at the left, columns 64 to 165, around the switch.
            double track = Changed(rod, on, 0.05, 0.13, 0.47, 0.53);
            Assert.True(track > 0.2, $"only {track:P0} of the switch changed when it slid on");
        });
    }

    [Fact]
    public void Dragging_the_slider_opens_the_fan_and_holds_the_camera()
    {
        window.Run(reader =>
        {
            var fan = reader.EnterFocus("page-04", "Fan");
            var orbit = SceneObject.Find("FocusCamera")!.GetComponent<TBDragOrbit>()!;
            var slider = fan.GetComponentInChildren<Slider>()!;
            var corners = new Vector3[4];
            slider.GetComponent<Graphic>()!.GetScreenCorners(corners);
            // The first two corners share the left side, so their mean is the slider's middle
            // height. The third gives the right side.
            float y = (corners[0].Y + corners[1].Y) / 2;
            var closed = reader.Capture();
            // The drag starts 4 pixels inside the left end and stops at 40% of the graphic's
            // width. The value is checked as a range, because the position on the graphic need not
            // match the slider's value exactly.
            reader.Drag(new Vector2(corners[0].X + 4, y), new Vector2(corners[0].X + (corners[2].X - corners[0].X) * 0.4f, y));
            Assert.InRange(slider.Value, 0.25f, 0.49f);
            Assert.True(Part(fan, "OpenFan").ActiveSelf);
            Assert.False(orbit.Enabled, "the camera is held while the slider is between its ends");
            // The leaf's turn is measured from the identity rotation, not from a pose stored
            // before the drag.
            Assert.True(Rotations.Angle(Quaternion.Identity, Part(fan, "OpenFan/Leaf0").Transform.LocalRotation) > 20f, "the leaves spread");
            var opened = reader.Capture();
            double leaves = Changed(closed, opened, 0.3, 0.7, 0.25, 0.75);
            Assert.True(leaves > 0.03, $"only {leaves:P1} of the fan changed as it opened");
        });
    }

    [Fact]
    public void The_orrery_draws_its_orbit_on_check_and_shows_a_rounded_tip()
    {
        window.Run(reader =>
        {
            var orrery = reader.EnterFocus("page-05", "Orrery");
            var line = Part(orrery, "System/OrbitLine");
            Assert.Equal(97, line.GetComponent<LineRenderer>()!.PositionCount);
            var sun = Part(orrery, "System/Sun").Transform.LocalRotation;
            // No input is sent during these 20 frames, so the sun's turn must come from its own
            // animation.
            reader.Scene.Run(20);
            Assert.True(Rotations.Angle(sun, Part(orrery, "System/Sun").Transform.LocalRotation) > 5f, "the sun turns");

            reader.Click(ButtonOf(orrery, "OrbitBtn"));
            Assert.False(line.ActiveSelf);
            // The second click brings the orbit line back, so the picture taken next shows it
            // again and the tip card is the main change that follows.
            reader.Click(ButtonOf(orrery, "OrbitBtn"));
            Assert.True(line.ActiveSelf);

            var before = reader.Capture();
            reader.Click(ButtonOf(orrery, "InfoBtn"));
            // Inactive objects are included so that a card that failed to open is still found and
            // the next assertion reports it.
            var card = orrery.GetComponentsInChildren<KvRoundRectGraphic>(includeInactive: true).Single();
            Assert.True(card.SceneObject.ActiveInHierarchy);
            Assert.Equal(0.25f, card.GeneratedMaterial!.GetFloat("_RoundRadius"));
            var tip = reader.Capture();
            // Rows are measured from the top here, so the box lies just above the window's centre.
            double shown = Changed(before, tip, 0.4, 0.6, 0.25, 0.45);
            Assert.True(shown > 0.3, $"only {shown:P0} of the middle changed when the tip card came up");
            reader.Click(ButtonOf(orrery, "OkBtn"));
            Assert.False(card.SceneObject.ActiveInHierarchy);
        });
    }

    [Fact]
    public void The_battery_spreads_its_layers_under_its_button()
    {
        window.Run(reader =>
        {
            var battery = reader.EnterFocus("page-06", "Battery");
            var button = Part(battery, "Canvas/Button");
            Assert.True(button.ActiveSelf, "the button comes up in focus");
            var top = Part(battery, "dianchiwarpper/geban");
            // The height before the click is kept, since the spread is judged by how far this
            // layer rises above it.
            float rest = top.Transform.LocalPosition.Y;
            var stacked = reader.Capture();
            reader.Click(button.GetComponent<Button>()!);
            // Both conditions must hold in the same frame: the button is active and the layer is
            // more than 0.05 above its rest. The wait ends in failure after 120 frames.
            reader.StepUntil(() => button.ActiveSelf && top.Transform.LocalPosition.Y > rest + 0.05f, "the layers spread", maxFrames: 120);
            Assert.True(Part(battery, "dianchiwarpper/geban/panel").ActiveSelf, "the layers are flagged once spread");
            var spread = reader.Capture();
            // The box reaches further above the centre than below it, in the direction the layer
            // moves.
            double changed = Changed(stacked, spread, 0.35, 0.65, 0.15, 0.6);
            Assert.True(changed > 0.05, $"only {changed:P1} of the view changed as the layers spread");
        });
    }
}
