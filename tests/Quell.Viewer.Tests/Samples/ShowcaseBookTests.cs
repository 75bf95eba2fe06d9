/*
 * Compares the showcase folder with a fresh generator run, checks how conditional fields are
 * described, and then operates the models of page-01 to page-06. Each page test creates a
 * BehaviourScene and passes it to InFocus, which loads the page's bundle, runs it unfocused for
 * two frames and then switches it to focus. From there the test sends clicks or mouse positions,
 * lets frames or seconds pass, and reads the state of parts found with ButtonOf and Part. The
 * focus mode itself is held by the StateManager instance, outside the model and the test class.
 */
using System.Numerics;
using System.Text.Json;
using Korvex.UIExtensions;
using Quell.Content;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;
using Quell.Engine.Templates;
using Quell.Imaging;
using Quell.Tools.Samples;
using Quell.Viewer.Tests.Content;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Samples;

/// <summary>
/// The committed showcase book: what the generator makes, and on every page a model whose own buttons, slider
/// and switch work once it is in focus, driven headless through the pointer path.
/// </summary>
public sealed class ShowcaseBookTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a directory contains Quell.slnx, so the
    /// result does not depend on the working directory. Running out of parents leaves null, which
    /// the assert reports. With the solution in /src/quell the result is
    /// /src/quell/samples/showcase_book.
    /// </summary>
    private static string Folder()
    {
        var at = new DirectoryInfo(AppContext.BaseDirectory);
        while (at is not null && !File.Exists(Path.Combine(at.FullName, "Quell.slnx"))) at = at.Parent;
        Assert.NotNull(at);
        return Path.Combine(at!.FullName, "samples", "showcase_book");
    }

    private static List<Dictionary<string, string?>> Catalogue()
        => JsonSerializer.Deserialize<List<Dictionary<string, string?>>>(File.ReadAllText(Path.Combine(Folder(), "showcase_book.json")))!;

    [Fact]
    public void Regenerating_the_showcase_gives_the_committed_files_byte_for_byte()
    {
        var committed = Folder();
        var output = Directory.CreateTempSubdirectory("quell-showcase-");
        try
        {
            // The generator is run through its command-line arguments and must return 0; it puts
            // the book into a "showcase_book" folder below the one given with "--out".
            Assert.Equal(0, SampleLibraryTool.Run(["--showcase", "--out", output.FullName], new StringWriter()));
            var fresh = Path.Combine(output.FullName, "showcase_book");
            static IEnumerable<string> Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f)).Where(f => !f.EndsWith(".features", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
            // Equal name lists come first, so the byte comparison below never meets a file that
            // only one side has.
            Assert.Equal(Files(committed), Files(fresh));
            foreach (var file in Files(committed))
                Assert.True(File.ReadAllBytes(Path.Combine(committed, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fresh, file))), $"{file} differs from what the generator makes");
        }
        finally
        {
            output.Delete(recursive: true);
        }
    }

    [Fact]
    public void Inspect_shows_when_a_field_is_offered_for_editing()
    {
        ViewerModule.Register();
        ImagingModule.Register();
        var output = new StringWriter();
        Assert.True(BundleDescriber.Describe(Path.Combine(Folder(), "bundles", "lantern.bundle"), output));
        var text = output.ToString();
        Assert.Contains("initialSprite = {\"asset\": \"Plate\"}  [shown only while isReviseSprite is true]", text);
        Assert.Contains("model1 = {\"ref\": \"Lantern/Shell\"}  [shown only while switchmodel is true]", text);
        // A condition is appended as two spaces and a bracket, so this text would appear only if
        // the unconditional FontSize were printed with one.
        Assert.DoesNotContain("FontSize = 22  [", text);
    }

    /// <summary>The page's model placed and started, with a focus camera to orbit it, then taken into focus as the focus scene manager does.</summary>
    private static (SceneObject Model, TBDragOrbit Orbit) InFocus(BehaviourScene test, string page)
    {
        ImagingModule.Register();
        var entry = Catalogue().Single(e => e["TrackImg"] == page);
        // The camera and its orbit, target included, are in place before the model is instantiated
        // and before the first frame runs.
        var camera = new SceneObject("FocusCamera");
        camera.AddComponent<Quell.Engine.Camera>();
        var orbit = camera.AddComponent<TBDragOrbit>();
        orbit.target = new SceneObject("Centre").Transform;
        var bundle = ContentBundle.LoadFromFile(Path.Combine(Folder(), entry["ab"]!))!;
        var model = Assert.IsType<TemplateAsset>(bundle.LoadAsset(bundle.GetAllAssetNames()[0])).Instantiate();
        // The bundle is no longer needed once the template is instantiated; the model is used
        // throughout the test after this unload.
        bundle.Unload(false);
        Assert.NotNull(model.GetComponent<InitModelController>());
        Assert.NotNull(model.GetComponent<Quell.Engine.Physics.BoxCollider>());
        // Two frames run before focus, so the check that no graphic shows sees the model after its
        // start and not merely as loaded.
        test.Frames(2);
        Assert.All(model.GetComponentsInChildren<Graphic>(), g => Assert.False(g.SceneObject.ActiveInHierarchy, $"{g} shows before focus"));
        // Focus mode is set before the loop, so Enable and Init run on each behaviour with the
        // mode already switched. One more frame follows before the test gets the model.
        StateManager.getInstance().gotoFocusMode();
        foreach (var behaviour in model.GetComponentsInChildren<IVantorBehaviour>())
        {
            behaviour.Enable(true);
            behaviour.Init();
        }
        test.Frame();
        return (model, orbit);
    }

    /// <summary>
    /// Inactive buttons are included, so a button inside a hidden part can be looked up as well.
    /// Single demands that the name occurs once in the model and throws otherwise.
    /// </summary>
    private static Button ButtonOf(SceneObject model, string name) => model.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>
    /// Resolves the path one segment at a time: "System/Sun" finds "System" under the model and
    /// then "Sun" under that. Inactive parts are found too, which the tests rely on when they
    /// assert that a part is hidden. An unknown first segment fails the test with the path in the
    /// message.
    /// </summary>
    private static SceneObject Part(SceneObject model, string path) => model.Transform.Find(path.Split('/')[0]) is { } first
        ? path.Split('/').Skip(1).Aggregate(first, (at, name) => at.Find(name)!).SceneObject
        : throw new Xunit.Sdk.XunitException($"no part {path}");

    [Fact]
    public void Toggle_buttons_open_the_lantern_and_show_its_plaque()
    {
        using var test = new BehaviourScene();
        var (lantern, _) = InFocus(test, "page-01");
        test.Click(ButtonOf(lantern, "SwitchBtn"));
        Assert.Equal((false, true), (Part(lantern, "Shell").ActiveSelf, Part(lantern, "Open").ActiveSelf));
        // The plaque answers to its own button, so opening the lantern must leave it hidden.
        Assert.False(Part(lantern, "Plaque").ActiveSelf);
        test.Click(ButtonOf(lantern, "TextBtn"));
        Assert.True(Part(lantern, "Plaque").ActiveSelf);
        // The second click must restore the first state, which shows that the button toggles and
        // does not just open.
        test.Click(ButtonOf(lantern, "SwitchBtn"));
        Assert.Equal((true, false), (Part(lantern, "Shell").ActiveSelf, Part(lantern, "Open").ActiveSelf));
    }

    [Fact]
    public void The_skinned_figure_waves_its_arm_when_its_button_is_clicked()
    {
        using var test = new BehaviourScene();
        var (waver, _) = InFocus(test, "page-02");
        var skin = waver.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The order counts as much as the names, because the joint indices of a skinned mesh point
        // into this list.
        Assert.Equal(["Hips", "Spine", "ArmL", "ArmR"], skin.Bones.Select(b => b.Name));
        var animator = waver.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        var arm = Part(waver, "Hips/Spine/ArmR");
        // The rest pose is taken before the click and serves twice: the arm must be more than 90
        // degrees from it during the wave and within 2 degrees of it afterwards.
        var rest = arm.Transform.LocalRotation;
        var button = ButtonOf(waver, "WaveBtn");
        test.Click(button);
        test.Seconds(0.4f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
        Assert.True(Rotations.Angle(rest, arm.Transform.LocalRotation) > 90f, "the arm is raised");
        // While the wave runs the button shows its style's revision sprite; the check after the
        // next wait expects another sprite again.
        Assert.Same(button.GetComponent<ButtonStyle>()!.revisionSprite, button.GetComponent<Image>()!.Sprite);
        // Together with the 0.4 s before, 2.7 s have passed since the click, by which time both
        // the arm and the button must be back.
        test.Seconds(2.3f);
        Assert.NotSame(button.GetComponent<ButtonStyle>()!.revisionSprite, button.GetComponent<Image>()!.Sprite);
        Assert.True(Rotations.Angle(rest, arm.Transform.LocalRotation) < 2f, "the wave ends where it began");
    }

    [Fact]
    public void The_cell_buttons_choose_one_cell_and_the_switch_slides_the_halo_on()
    {
        using var test = new BehaviourScene();
        var (cells, _) = InFocus(test, "page-03");
        test.Click(ButtonOf(cells, "StarBtn"));
        // The array follows the order Round, Star, Rod, so the expected values say that choosing
        // Star shows it and leaves the other two hidden.
        Assert.Equal([false, true, false], new[] { "Round", "Star", "Rod" }.Select(n => Part(cells, n).ActiveSelf));
        Assert.Equal(180f, cells.GetComponentInChildren<virusControl>()!.background!.RectTransform!.Rect.Height);
        var halo = Part(cells, "Halo");
        Assert.False(halo.ActiveSelf);
        test.Click(ButtonOf(cells, "Track"));
        // The knob slides over time, so 0.3 s pass before its position is read.
        test.Seconds(0.3f);
        var handler = cells.GetComponentInChildren<SwitchHandler>()!;
        Assert.Equal((1, true), (handler.switchState, halo.ActiveSelf));
        Assert.True(handler.switchBtn!.Transform.LocalPosition.X > 20f, "the knob slid across");
    }

    /// <summary>
    /// The cases take one point in each half of the slider and its right end. The lower half shows
    /// OpenFan and the upper half CloseFan; the orbit is disabled at both inner points and enabled
    /// at the end.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "OpenFan", false)]
    [InlineData(0.75f, "CloseFan", false)]
    [InlineData(1f, "CloseFan", true)]
    public void The_slider_scrubs_the_fan_and_holds_the_camera_between_its_ends(float value, string shown, bool cameraFree)
    {
        using var test = new BehaviourScene();
        var (fan, orbit) = InFocus(test, "page-04");
        var slider = fan.GetComponentInChildren<Slider>()!;
        var corners = new Vector3[4];
        slider.GetComponent<Graphic>()!.GetScreenCorners(corners);
        // Corners 0 and 1 share the left edge, so their mean is the bar's middle height; corner 2
        // supplies the right edge.
        float y = (corners[0].Y + corners[1].Y) / 2;
        // The handle's travel stops half a handle short of each end of the bar.
        float left = corners[0].X, right = corners[2].X, at = left + (right - left) * value;
        // Presses at the left end, drags through a halfway point and releases at the target, so
        // the slider gets a real drag and not one jump. With left 100, right 500 and value 0.75,
        // the pointer goes from 100 to 250 to 400.
        test.Mouse(new Vector2(left, y), true);
        test.Mouse(new Vector2((left + at) / 2, y), true);
        test.Mouse(new Vector2(at, y), true);
        test.Mouse(new Vector2(at, y), false);
        test.Frames(2);
        // Both numbers are rounded to one decimal, because the shortened travel of the handle
        // keeps the slider's value from matching the pointer's fraction exactly.
        Assert.Equal(value, slider.Value, 1);
        Assert.True(Part(fan, shown).ActiveSelf);
        Assert.Equal(cameraFree, orbit.Enabled);
        var leaf = Part(fan, shown + "/Leaf0").Transform.LocalRotation;
        // The leaf angle is 2v radians in the opening half and 2 - 2v in the closing half, and
        // 57.3 converts to degrees. Values 0.25 and 0.75 both give 0.5 radians, about 28.7
        // degrees, and value 1 gives 0. The slider's actual value is used, so the rounding above
        // does not enter, and 1.5 degrees of difference are allowed.
        float expected = (shown == "OpenFan" ? 2 * slider.Value : 2 - 2 * slider.Value) * 57.3f;
        Assert.Equal(expected, Rotations.Angle(Quaternion.Identity, leaf), 1.5);
    }

    [Fact]
    public void The_orrery_turns_orbits_draws_its_orbit_and_answers_its_check_button_and_tip()
    {
        using var test = new BehaviourScene();
        var (orrery, _) = InFocus(test, "page-05");
        // Sun and planet are recorded before the second runs, so the checks below measure movement
        // and not a fixed pose.
        var sun = Part(orrery, "System/Sun").Transform.LocalRotation;
        var planet = Part(orrery, "System/Planet").Transform.LocalPosition;
        test.Seconds(1);
        Assert.True(Rotations.Angle(sun, Part(orrery, "System/Sun").Transform.LocalRotation) > 30f, "the sun turns");
        Assert.True(Vector3.Distance(planet, Part(orrery, "System/Planet").Transform.LocalPosition) > 0.02f, "the planet moves");
        var line = Part(orrery, "System/OrbitLine");
        Assert.Equal(97, line.GetComponent<LineRenderer>()!.PositionCount);

        test.Click(ButtonOf(orrery, "OrbitBtn"));
        Assert.False(line.ActiveSelf);
        test.Click(ButtonOf(orrery, "OrbitBtn"));
        Assert.True(line.ActiveSelf);

        // The card is still closed here, so it can only be found with inactive objects included.
        var card = orrery.GetComponentsInChildren<TipWindow>(includeInactive: true).Single().SceneObject;
        test.Click(ButtonOf(orrery, "InfoBtn"));
        test.Frame();
        Assert.True(card.ActiveSelf);
        Assert.Equal(BuiltinShaders.RoundedRect, card.GetComponent<KvRoundRectGraphic>()!.GeneratedMaterial!.Shader!.Name);
        test.Click(ButtonOf(orrery, "OkBtn"));
        Assert.False(card.ActiveSelf);
        // The log line shows that the button's own action ran, beyond the card being hidden.
        Assert.Contains(test.Lines, l => l.Contains("关闭窗口 confirm", StringComparison.Ordinal));
    }

    [Fact]
    public void The_battery_spreads_its_layers_flags_them_and_turns_its_signs_with_the_camera()
    {
        using var test = new BehaviourScene();
        var (battery, orbit) = InFocus(test, "page-06");
        var button = Part(battery, "Canvas/Button");
        Assert.True(button.ActiveSelf, "the button comes up in focus");
        var top = Part(battery, "dianchiwarpper/geban");
        // The resting height is the base for both directions: more than 0.05 above it after the
        // first click, and equal to three decimals after the second.
        float rest = top.Transform.LocalPosition.Y;
        test.Click(button.GetComponent<Button>()!);
        Assert.False(button.ActiveSelf, "the button is hidden while the layers move");
        // The button stays hidden while the layers move, so the test has to wait for it to return
        // before it can click a second time.
        test.Seconds(1.2f);
        Assert.True(button.ActiveSelf);
        Assert.True(top.Transform.LocalPosition.Y > rest + 0.05f, "the layers spread");
        Assert.All(new[] { "kuaiban", "geban" }, l => Assert.True(Part(battery, $"dianchiwarpper/{l}/panel").ActiveSelf));
        test.Click(button.GetComponent<Button>()!);
        // Checked before any time passes: the panel goes with the click itself, while the layer
        // needs the following 1.2 s to come down.
        Assert.False(Part(battery, "dianchiwarpper/geban/panel").ActiveSelf);
        test.Seconds(1.2f);
        Assert.Equal(rest, top.Transform.LocalPosition.Y, 3);

        (orbit.smoothMotion, orbit.clampYawAngle) = (false, false);
        // Smoothing and the yaw clamp have just been turned off, so two frames are enough for the
        // camera to take this yaw and 135 is not cut back.
        orbit.IdealYaw = 135;
        test.Frames(2);
        Assert.True(Rotations.Angle(Quaternion.Identity, Part(battery, "Signs/SignA").Transform.Rotation) < 0.5f);
        // From this yaw the other sign is checked, which must stand at a half turn about Y, within
        // half a degree.
        orbit.IdealYaw = 45;
        test.Frames(2);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 180, 0), Part(battery, "Signs/SignB").Transform.Rotation) < 0.5f);
    }
}
