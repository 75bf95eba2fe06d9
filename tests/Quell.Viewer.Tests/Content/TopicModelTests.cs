/*
 * Runs the scripts of several topic models against small scenes built in code, and checks what a
 * reader would see after clicks, drags and camera turns. A test opens a BehaviourScene first,
 * builds the objects its script works with, adds the script last, and then lets frames or seconds
 * pass between input and checks. Buttons are clicked only after focus mode has been entered and a
 * frame has run. Slide supplies clips whose X position tells how far an animation has played, so
 * timing is read from a position and not from the animation component.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;
using Vantor.Quell;
using static Quell.Viewer.Tests.Content.ContentModel;

namespace Quell.Viewer.Tests.Content;

public class TopicModelTests
{
    /// <summary>
    /// Same order as the panel fields listed in the Dianchi test's equality check, which compares
    /// by position; reordering one without the other breaks that test.
    /// </summary>
    private static readonly string[] Parts = ["kuaiban", "zhengjibanzu", "fujibanzu", "zhengjiban", "fushan", "zhengshan", "fujiban", "geban"];

    /// <summary>Moves the object at <paramref name="path"/> along X from 0 to <paramref name="to"/> in <paramref name="length"/> seconds.</summary>
    private static AnimationClip Slide(string name, float length, float to, string path)
    {
        // Two linear keys make X proportional to time: length 1 and to 2 give X = 1 at half a
        // second. The checks on poses below rely on that.
        var clip = new AnimationClip { Name = name, Length = length };
        clip.Tracks.Add(new AnimationTrack
        {
            Path = path,
            Property = AnimatedProperty.Position,
            Interpolation = TrackInterpolation.Linear,
            Times = [0f, length],
            Values = [Vector4.Zero, new Vector4(to, 0, 0, 0)],
        });
        return clip;
    }

    /// <summary>
    /// Follows one full round: a click plays the clip forward with panels hidden, its end shows
    /// them and swaps the sprite, and a second click plays it back. The button stays hidden while
    /// either run lasts, so a second click cannot land halfway.
    /// </summary>
    [Fact]
    public void Dianchi_expands_and_folds_back_with_its_button_hidden_while_the_animation_plays()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        // Another "Canvas" elsewhere in the scene: the model's own is the one it uses.
        new SceneObject("Canvas").AddComponent<RectTransform>();
        var wrapper = model.Part("dianchiwarpper");
        var shell = model.Part("shell", parent: wrapper.Transform);
        var animation = wrapper.AddComponent<LegacyAnimation>();
        // With automatic play off, the shell stays at X = 0 until the button starts the clip.
        animation.PlayAutomatically = false;
        animation.Clip = Slide("Animation1", 1f, 2f, "shell");
        // Each panel bears the same name and differs only by its parent, so the check below
        // compares object identity. ToArray builds them once; a lazy Select would create new parts
        // at each enumeration.
        var panels = Parts.Select(name => model.Part("panel", active: false, parent: model.Part(name, parent: wrapper.Transform).Transform)).ToArray();
        var button = model.Button("Button");
        var expand = Sprite.Create(new Texture2D(2, 2, new byte[16]));
        var collapse = Sprite.Create(new Texture2D(2, 2, new byte[16]));
        var dianchi = model.Root.AddComponent<Dianchi>();
        (dianchi.expand, dianchi.collapse) = (expand, collapse);
        // No frame has run yet, so the button and panel references must already be in place once
        // AddComponent has returned.
        Assert.Same(button, dianchi.mImageBtn);
        Assert.Equal(panels, new[] { dianchi.kuaibanPanel, dianchi.zhengjibanzuPanel, dianchi.fujibanzuPanel, dianchi.zhengjibanPanel, dianchi.fushanPanel, dianchi.zhengshanPanel, dianchi.fujibanPanel, dianchi.gebanPanel });

        test.Frames(3);
        Assert.False(button.SceneObject.ActiveSelf, "before focus the button keeps its authored visibility");
        StateManager.getInstance().gotoFocusMode();
        test.Frame();
        Assert.True(button.SceneObject.ActiveSelf);

        test.Click(button);
        Assert.False(button.SceneObject.ActiveSelf);
        // Half of the one-second clip puts the shell near X = 1; the wide range leaves room for
        // the frames the click itself takes.
        test.Seconds(0.5f);
        Assert.InRange(shell.Transform.LocalPosition.X, 0.5f, 1.5f);
        Assert.All(panels, p => Assert.False(p.ActiveSelf));
        // Brings the total to at least 1.1 seconds, just past the clip's end, where the button
        // returns with the expand sprite and the panels appear.
        test.Seconds(0.6f);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Same(expand, button.GetComponent<Image>()!.Sprite);
        Assert.All(panels, p => Assert.True(p.ActiveSelf));
        Assert.Equal(2f, shell.Transform.LocalPosition.X, 3);

        test.Click(button);
        // Folding hides the panels at the click itself, whereas expanding shows them only at the
        // end of the clip.
        Assert.All(panels, p => Assert.False(p.ActiveSelf));
        Assert.False(button.SceneObject.ActiveSelf);
        // Played backwards from X = 2, 0.3 seconds leaves about 2 - 0.6 = 1.4. A jump to either
        // end would fall outside the range.
        test.Seconds(0.3f);
        Assert.InRange(shell.Transform.LocalPosition.X, 1f, 1.9f);
        test.Seconds(0.8f);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Same(collapse, button.GetComponent<Image>()!.Sprite);
        Assert.Equal(0f, shell.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Covers a mark that waits for an animation on the way in but not on the way out: line and
    /// label appear after Anima has run, yet vanish with the second click.
    /// </summary>
    [Fact]
    public void Xinmenggandianchi_brings_the_line_and_label_up_once_Anima_has_played_through()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel();
        var cell = model.Part("dianchi");
        var line = model.Part("line", active: false, parent: cell.Transform);
        var label = model.Part("lable", active: false, parent: cell.Transform);
        // The bool "play" alone drives both transitions: true leads from Idle to Anima, false
        // leads back. Their zero duration means no blending time has to be added to the waits
        // below. The body is built inactive and switched on only once its animator is complete.
        var animator = ContentModel.Animator(model.Part("body", active: false), ["Idle", "Anima"],
            """{ "from": "Idle", "to": "Anima", "conditions": [ { "parameter": "play", "mode": "if" } ], "duration": 0 }, { "from": "Anima", "to": "Idle", "conditions": [ { "parameter": "play", "mode": "ifNot" } ], "duration": 0 }""");
        animator.SceneObject.SetActive(true);
        var button = model.Button("Btn");
        var component = model.Root.AddComponent<Xinmenggandianchi>();
        (component.expandSprite, component.collapseSprite) = (Selected, Normal);
        test.Frame();
        Assert.Same(animator, component.animator);
        model.EnterFocus();
        test.Frame();

        test.Click(button);
        Assert.True(animator.GetBool("play"));
        Assert.True(LooksSelected(button));
        // The checks at 0.5 and 1.2 seconds after the click bracket the moment the marks appear,
        // so both an early and a late appearance fail.
        test.Seconds(0.5f);
        Assert.False(line.ActiveSelf || label.ActiveSelf);
        test.Seconds(0.7f);
        Assert.True(line.ActiveSelf && label.ActiveSelf);

        test.Click(button);
        // Comparing one tuple reports the four states together: flag, button look, line and label
        // must all be back with no further time run.
        Assert.Equal((false, false, false, false), (animator.GetBool("play"), LooksSelected(button), line.ActiveSelf, label.ActiveSelf));
        component.Enable(false);
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Caolvchong_shows_and_hides_its_marks_and_logs_what_it_found()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel("caolvchong");
        // Renaming the button's canvas leaves "Canvas" as the name of the marks object alone, so
        // the logged "Canvas" can only be that part.
        model.Canvas.SceneObject.Name = "BtnCanvas";
        var marks = model.Part("Canvas", active: false);
        var line = model.Part("line", active: false);
        var button = model.Button("BiaojiBtn");
        model.Root.AddComponent<Caolvchong>();
        test.Frame();
        // Both marks are inactive here and still have to be found. The filter on "==" keeps other
        // log lines out, while the list fixes the order of the three lines.
        Assert.Equal(["canvas ==SceneObject \"Canvas\"", "line ==SceneObject \"line\"", "biaojiBtn ==Button on \"BiaojiBtn\""], test.Lines.Where(l => l.Contains("==", StringComparison.Ordinal)));
        model.EnterFocus();
        test.Frame();
        test.Click(button);
        Assert.Equal((true, true, true), (marks.ActiveSelf, line.ActiveSelf, LooksSelected(button)));
        test.Click(button);
        Assert.Equal((false, false, false), (marks.ActiveSelf, line.ActiveSelf, LooksSelected(button)));
    }

    /// <summary>
    /// The counterpart with no marks and no button: each label is still logged, with empty text
    /// after it, and the frame has to complete without an exception.
    /// </summary>
    [Fact]
    public void Caolvchong_logs_nothing_after_the_label_of_what_is_missing()
    {
        using var test = new BehaviourScene();
        var model = new ContentModel("bare");
        model.Canvas.SceneObject.Name = "BtnCanvas";
        model.Root.AddComponent<Caolvchong>();
        test.Frame();
        Assert.Equal(["canvas ==", "line ==", "biaojiBtn =="], test.Lines.Where(l => l.Contains("==", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows treat yaw modulo 360: within 90 degrees of zero the children face 180, on the far
    /// side they face 0. For example -500 + 720 = 220 gives 0, and 405 - 360 = 45 gives 180.
    /// Exactly 0 or 90 (also as -270) changes nothing, so the children keep the 37 degrees they
    /// start with.
    /// </summary>
    [Theory]
    [InlineData(45f, 180f)]
    [InlineData(-45f, 180f)]
    [InlineData(135f, 0f)]
    [InlineData(-135f, 0f)]
    [InlineData(200f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(300f, 180f)]
    [InlineData(-300f, 180f)]
    [InlineData(405f, 180f)]
    [InlineData(-500f, 0f)]
    [InlineData(90f, 37f)]
    [InlineData(-270f, 37f)]
    [InlineData(0f, 37f)]
    public void XuehongdbRotateScript_turns_its_children_by_the_quadrant_of_the_cameras_yaw(float yaw, float childYaw)
    {
        using var test = new BehaviourScene();
        var camera = new SceneObject("FocusCamera");
        camera.AddComponent<Quell.Engine.Camera>();
        // Smoothing and clamping are off so that the yaw set below arrives at once and unchanged,
        // even for values such as 405 or -500.
        var orbit = camera.AddComponent<TBDragOrbit>();
        (orbit.smoothMotion, orbit.clampYawAngle) = (false, false);
        orbit.target = new SceneObject("Centre").Transform;
        var holder = new SceneObject("Labels");
        // The parent's own 20 degrees tell world from local rotation: a script that set the local
        // one would leave the children 20 degrees off.
        holder.Transform.Rotation = Rotations.Euler(0, 20, 0);
        var children = new[] { new SceneObject("A"), new SceneObject("B") };
        foreach (var child in children)
        {
            child.Transform.SetParent(holder.Transform);
            child.Transform.Rotation = Rotations.Euler(0, 37, 0);
        }
        holder.AddComponent<XuehongdbRotateScript>();
        test.Frame();
        orbit.IdealYaw = yaw;
        // The second frame gives the script a pass with the new yaw already applied, whichever of
        // the two components updates first.
        test.Frames(2);
        Assert.Equal(yaw, orbit.Yaw, 3);
        foreach (var child in children)
            Assert.True(Rotations.Angle(Rotations.Euler(0, childYaw, 0), child.Transform.Rotation) < 0.01f, $"yaw {yaw}: child at {Rotations.ToEuler(child.Transform.Rotation)}");
    }

    /// <summary>
    /// The slider's range is split in two: below 0.5 the first half is posed at twice the value,
    /// from 0.5 on the second at twice the value minus 1. So 0.25 gives 0.5 on the first, and 0.75
    /// gives 0.5 on the second. The midpoint belongs to the second half. The pose listed for a
    /// hidden half is not checked.
    /// </summary>
    public static TheoryData<float, bool, float, bool, float, bool> SliderPoints => new()
    {
        // slider value, first shown, first's pose (x), second shown, second's pose (x), camera free
        { 0f, true, 0f, false, 0f, true },
        { 0.25f, true, 0.5f, false, 0f, false },
        { 0.5f, false, 0f, true, 0f, false },
        { 0.75f, false, 0f, true, 0.5f, false },
        { 1f, false, 0f, true, 1f, true },
    };

    [Theory]
    [MemberData(nameof(SliderPoints))]
    public void ShanSliderController_scrubs_two_animations_and_locks_the_camera_between_the_ends(float value, bool firstShown, float firstX, bool secondShown, float secondX, bool cameraFree)
    {
        using var test = new BehaviourScene();
        var camera = new SceneObject("FocusCamera");
        camera.AddComponent<Quell.Engine.Camera>();
        var orbit = camera.AddComponent<TBDragOrbit>();
        var model = new ContentModel("shan");
        var halves = new[] { "open", "close" }.Select(name =>
        {
            var half = new SceneObject(name);
            half.Transform.SetParent(model.Root.Transform, worldPositionStays: false);
            // Puts "open" first and "close" second among the root's children, ahead of what
            // ContentModel has already placed there.
            half.Transform.SetSiblingIndex(name == "open" ? 0 : 1);
            new SceneObject("leaf").Transform.SetParent(half.Transform, worldPositionStays: false);
            var animation = half.AddComponent<LegacyAnimation>();
            // Moving by 1 over 2 seconds makes the leaf's X the played fraction of the clip, so it
            // can be compared with the table directly.
            animation.Clip = Slide("Take 001", 2f, 1f, "leaf");
            return half;
        }).ToArray();
        var sliderObject = new SceneObject("Slider");
        var sliderRect = sliderObject.AddComponent<RectTransform>();
        sliderRect.SetParent(model.Canvas, worldPositionStays: false);
        // Anchored to the bottom centre with a centred pivot, the 400 wide slider has its middle
        // at screen point (640, 100). The drag coordinates below depend on these numbers.
        sliderRect.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 30), new Vector2(0.5f));
        sliderRect.AnchoredPosition = new Vector2(0, 100);
        sliderObject.AddComponent<Image>();
        var slider = sliderObject.AddComponent<Slider>();
        var button = model.Button("SliderBtn");
        var controller = model.Root.AddComponent<ShanSliderController>();
        test.Frame();
        Assert.Same(slider, controller.shanSlider);
        model.EnterFocus();
        test.Frame();

        // The reader drags the slider's handle from its left end to the value's point.
        float left = 640 - 200, at = left + 400 * value;
        test.Mouse(new Vector2(left, 100), true);
        test.Mouse(new Vector2((left + at) / 2, 100), true);
        test.Mouse(new Vector2(at, 100), true);
        test.Frames(3);
        Assert.Equal(value, slider.Value, 2);
        // The button is still held down here, so the camera lock is checked during the drag.
        Assert.Equal((firstShown, secondShown, cameraFree), (halves[0].ActiveSelf, halves[1].ActiveSelf, orbit.Enabled));
        var shown = firstShown ? halves[0] : halves[1];
        Assert.Equal(firstShown ? firstX : secondX, shown.Transform.Find("leaf")!.LocalPosition.X, 2);
        test.Mouse(new Vector2(at, 100), false);
        // After release, 30 more frames must leave the pose where it was: the clip is scrubbed and
        // does not play on by itself.
        test.Frames(30);
        Assert.Equal(firstShown ? firstX : secondX, shown.Transform.Find("leaf")!.LocalPosition.X, 2);
        _ = button;
    }
}
