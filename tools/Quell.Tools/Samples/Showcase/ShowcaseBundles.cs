/*
 * Fills one source folder per showcase model, ready for packing: a binary glTF model, the
 * interface pictures and bundle.json. Each public method follows the same path: it creates a
 * Source, saves the model, calls Start, adds components to model nodes and interface objects, and
 * calls Finish. Start must come before any use of Sprite or Ui, and Finish must come last, because
 * Describe serialises the object tree and then destroys it. Assets are registered through
 * Model.Named, which maps the object to the name the description uses. Model.Node throws for a
 * path missing from the Source's node list.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvex.UIExtensions;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Interface;
using Quell.Engine.Physics;
using Vantor.Quell;

namespace Quell.Tools.Samples.Showcase;

/// <summary>
/// Writes the source folder of each showcase bundle: the model, its interface pictures and a description
/// whose model asset carries the focus settings, a collider for taps and the interaction components of one
/// behaviour family, wired to the model's nodes and its own buttons by name.
/// </summary>
public static class ShowcaseBundles
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The sprite assets every bundle carries, by asset name and picture file.</summary>
    private static readonly (string Asset, string File)[] Sprites =
    [
        ("Plate", "images/button.png"), ("PlateSelected", "images/button_selected.png"), ("Panel", "images/panel.png"),
        ("Knob", "images/knob.png"), ("Bar", "images/bar.png"), ("Handle", "images/handle.png"), ("Tag", "images/tag.png"),
    ];

    /// <summary>
    /// Collects what one bundle needs. The asset name becomes the root object and the model's
    /// entry, and in lower case the bundle's name, so "Cells" gives the bundle "cells". The node
    /// list must use the glTF file's paths, because it decides what counts as part of the model and
    /// what is added to it.
    /// </summary>
    private sealed class Source(string folder, string assetName, string modelFile, IEnumerable<string> nodes)
    {
        public readonly ModelDescription Model = new(assetName, nodes);
        public readonly Dictionary<string, Sprite> Sprite = new();
        /// <summary>
        /// Entries for clips and controllers. They must be added before Finish, which appends them
        /// after the model and the sprites.
        /// </summary>
        public readonly List<JsonObject> ExtraAssets = new();
        /// <summary>
        /// Null until Start runs, because it is built from the two plate sprites that Start
        /// creates.
        /// </summary>
        public ShowcaseInterface Ui = null!;

        public string Folder => folder;

        public void Start()
        {
            // The keys of ShowcaseArt.All begin with "images/", so this folder must exist before
            // the pictures are written.
            Directory.CreateDirectory(Path.Combine(folder, "images"));
            foreach (var (name, bytes) in ShowcaseArt.All()) File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // One pixel is enough here: the sprite object only carries an identity that Named maps
            // to the asset name. The real picture is the file that Finish lists under the same
            // name.
            foreach (var (asset, file) in Sprites)
                Sprite[asset] = Model.Named(Quell.Engine.Sprite.Create(new Texture2D(1, 1, new byte[4])), asset);
            Ui = new ShowcaseInterface(Model, Sprite["Plate"], Sprite["PlateSelected"]);
        }

        /// <summary>
        /// Adds the tap collider, writes bundle.json and destroys the tree, so Model.Root must not
        /// be used afterwards. The callers pass source.Focus(...) as the last argument; arguments
        /// are evaluated before the body, so the focus settings join the root ahead of the
        /// collider.
        /// </summary>
        public void Finish(Vector3 colliderCentre, Vector3 colliderSize, InitModelController focus)
        {
            var collider = Model.Root.AddComponent<BoxCollider>();
            (collider.Center, collider.Size) = (colliderCentre, colliderSize);
            // The focus component already sits on the root, so Describe finds it there; the
            // parameter makes a Focus call part of each Finish call.
            _ = focus;
            var entry = Model.Describe(new JsonObject { ["name"] = assetName, ["model"] = modelFile });
            var assets = new JsonArray(entry);
            foreach (var (asset, file) in Sprites)
            {
                // At 2000 pixels per unit the tag picture, 128 pixels wide, measures 128 / 2000 =
                // 0.064 units. The other sprites get no such entry.
                var sprite = new JsonObject { ["name"] = asset, ["sprite"] = file };
                // The name tag stands in the scene, 6 cm wide on the page.
                if (asset == "Tag") sprite["pixelsPerUnit"] = 2000;
                assets.Add(sprite);
            }
            foreach (var extra in ExtraAssets) assets.Add(extra);
            var description = new JsonObject { ["name"] = assetName.ToLowerInvariant(), ["assets"] = assets };
            File.WriteAllText(Path.Combine(folder, "bundle.json"), description.ToJsonString(Indented) + "\n");
        }

        /// <summary>
        /// Adds the focus-mode settings to the root and switches both lights on. The lift roughly
        /// cancels the scaled height of the model's middle: the lantern's collider centre is 0.09,
        /// scaled by 5 it is 0.45, and its lift is -0.45. Only the orrery replaces the default
        /// pitch limits.
        /// </summary>
        public InitModelController Focus(float distance, Vector3 angle, float lift, float scale, float minPitch = -10, float maxPitch = 80)
        {
            var focus = Model.Root.AddComponent<InitModelController>();
            (focus.minPitch, focus.maxPitch, focus.distance, focus.CameraAngle) = (minPitch, maxPitch, distance, angle);
            (focus.modelPostion, focus.modelScale, focus.isCameraLight, focus.isSceneLight) = (new Vector3(0, lift, 0), new Vector3(scale), true, true);
            return focus;
        }
    }

    /// <summary>Toggle buttons: the lantern opens (shell and frame swap) and shows its name plaque.</summary>
    public static void Lantern(string folder)
    {
        var source = new Source(folder, "Lantern", "lantern.glb", ["Base", "Shell", "Open", "Plaque"]);
        ShowcaseModels.Lantern().SaveBinary(Path.Combine(folder, "lantern.glb"));
        source.Start();
        var model = source.Model;
        // Shell and Open are the two sides of one toggle, so just one of them may start visible;
        // Plaque waits for its own button.
        model.Node("Open").SetActive(false);
        model.Node("Plaque").SetActive(false);
        var canvas = source.Ui.Canvas();
        // The toggle component is given its two models but no button, so the button placed below
        // the same group belongs to it. The separate groups keep the two toggles apart.
        var shellGroup = ShowcaseInterface.Group("ShellToggle", canvas);
        source.Ui.Button("SwitchBtn", shellGroup, -100, "Open / 打开");
        var toggle = shellGroup.AddComponent<SingleBtnController>();
        (toggle.model1, toggle.model2) = (model.Node("Shell"), model.Node("Open"));
        var plaqueGroup = ShowcaseInterface.Group("PlaqueToggle", canvas);
        source.Ui.Button("TextBtn", plaqueGroup, 100, "Name / 名称", selected: true);
        plaqueGroup.AddComponent<TextModelBtnController>().textModel = model.Node("Plaque");
        // The box stands on the page: its centre is at 0.09 and its height is 0.18, so it reaches
        // from 0 to 0.18.
        source.Finish(new Vector3(0, 0.09f, 0), new Vector3(0.1f, 0.18f, 0.1f), source.Focus(2.2f, new Vector3(15, 20, 0), -0.45f, 5f));
    }

    /// <summary>An animated skinned figure: the button plays the animator state "Wave" from its start.</summary>
    public static void Waver(string folder)
    {
        // No setting is attached to these nodes; the animator and its controller component go on
        // the root, and the clips move the nodes.
        var source = new Source(folder, "Waver", "waver.glb", ["Body", "Hips", "Hips/Spine", "Hips/Spine/ArmL", "Hips/Spine/ArmR"]);
        ShowcaseModels.Waver().SaveBinary(Path.Combine(folder, "waver.glb"));
        source.Start();
        // The same text is written to the bundle and parsed for the animator, so both hold the
        // same states. The clip names must equal the names of the "Idle" and "Wave" assets added
        // below, and the state name "Wave" must equal animName. Idle loops, while Wave plays once.
        const string controllerJson = """
            {
              "parameters": [ { "name": "play", "type": "bool", "default": false } ],
              "layers": [ {
                "name": "Base Layer",
                "defaultState": "Idle",
                "states": [ { "name": "Idle", "clip": "Idle", "loop": true }, { "name": "Wave", "clip": "Wave", "loop": false } ]
              } ]
            }
            """;
        File.WriteAllText(Path.Combine(folder, "waver.controller.json"), controllerJson);
        source.ExtraAssets.Add(new JsonObject { ["name"] = "WaverAnimator", ["controller"] = "waver.controller.json" });
        // Both clips are taken from the model's own file; the "animation" value picks one of the
        // animations stored in it.
        source.ExtraAssets.Add(new JsonObject { ["name"] = "Idle", ["clip"] = "waver.glb", ["animation"] = ShowcaseModels.WaverIdle });
        source.ExtraAssets.Add(new JsonObject { ["name"] = "Wave", ["clip"] = "waver.glb", ["animation"] = ShowcaseModels.WaverWave });
        var model = source.Model;
        var animator = model.Root.AddComponent<Animator>();
        // Registers the parsed controller under the name of its asset entry, "WaverAnimator"; the
        // two strings must stay equal.
        animator.Controller = model.Named(AnimatorController.FromJson(controllerJson, "waver.controller.json")!, "WaverAnimator");
        var canvas = source.Ui.Canvas();
        source.Ui.Button("WaveBtn", canvas, 0, "Wave / 挥手");
        model.Root.AddComponent<SPAnimController>().animName = "Wave";
        source.Finish(new Vector3(0, 0.08f, 0), new Vector3(0.09f, 0.16f, 0.05f), source.Focus(2.0f, new Vector3(10, 0, 0), -0.4f, 5f));
    }

    /// <summary>Model switchers: three cells chosen by a row of buttons, and a sliding switch for the halo.</summary>
    public static void Cells(string folder)
    {
        var source = new Source(folder, "Cells", "cells.glb", ["Dish", "Round", "Star", "Rod", "Halo"]);
        ShowcaseModels.Cells().SaveBinary(Path.Combine(folder, "cells.glb"));
        source.Start();
        var model = source.Model;
        // Round stays visible because its button is created as the selected one; the visible model
        // and the selected button must agree at the start.
        foreach (var hidden in new[] { "Star", "Rod", "Halo" }) model.Node(hidden).SetActive(false);
        var canvas = source.Ui.Canvas();
        var switcher = ShowcaseInterface.Group("Switcher", canvas);
        // Anchor and pivot both lie at the bottom centre, so the panel grows upwards from 20 units
        // above the lower edge. It is 560 wide, which leaves 280 - 180 = 100 units beyond the
        // centre of each outer button.
        var background = ShowcaseInterface.Element("Background", switcher, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(560, 142), new Vector2(0, 20), new Vector2(0.5f, 0));
        var panel = background.AddComponent<Image>();
        (panel.Sprite, panel.Type, panel.RaycastTarget) = (source.Sprite["Panel"], ImageType.Sliced, false);
        // Only the row is hidden; the Switcher group that carries the control component stays
        // active.
        background.SetActive(false);
        var buttons = new[]
        {
            source.Ui.Button("RoundBtn", background, -180, "Round / 球菌", selected: true),
            source.Ui.Button("StarBtn", background, 0, "Star / 星形"),
            source.Ui.Button("RodBtn", background, 180, "Rod / 杆菌"),
        };
        // The row shows and hides with its background, so each button must be active itself, or it
        // would stay hidden when the background appears. The shift raises the buttons by 20 units
        // inside the panel.
        foreach (var button in buttons)
        {
            button.SceneObject.SetActive(true);
            ((RectTransform)button.Transform).AnchoredPosition += new Vector2(0, 20);
        }
        // The two arrays use the same order, Round, Star, Rod, so that an index means the same
        // cell in both; change them together.
        var control = switcher.AddComponent<virusControl>();
        (control.modelArray, control.buttonArray, control.background) = ([model.Node("Round"), model.Node("Star"), model.Node("Rod")], buttons, panel);

        var switchGroup = ShowcaseInterface.Element("HaloSwitch", canvas, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(140, 60), new Vector2(110, 0));
        var track = ShowcaseInterface.Element("Track", switchGroup, new Vector2(0.5f), new Vector2(0.5f), new Vector2(96, 44), Vector2.Zero);
        var trackPicture = track.AddComponent<RawImage>();
        // A RawImage takes a texture, not a sprite, and the Sprites table has no entry for the
        // track, so the texture is named by its picture file.
        trackPicture.Texture = model.Named(new Texture2D(1, 1, new byte[4]), "images/track.png");
        trackPicture.Color = new Color32(235, 235, 235, 255).ToColor();
        var trackButton = track.AddComponent<Button>();
        trackButton.TargetGraphic = trackPicture;
        // The knob rests at the left end: it is 40 wide and centred at -26, so its edge is at -46,
        // 2 units inside the track's edge at -48.
        var knob = ShowcaseInterface.Element("Knob", track, new Vector2(0.5f), new Vector2(0.5f), new Vector2(40, 40), new Vector2(-26, 0));
        // The knob ignores raycasts, so a tap on it reaches the track's button below.
        var knobImage = knob.AddComponent<Image>();
        (knobImage.Sprite, knobImage.RaycastTarget) = (source.Sprite["Knob"], false);
        var handler = switchGroup.AddComponent<SwitchHandler>();
        (handler.switchBtn, handler.background, handler.singleModel) = (knob, trackPicture, model.Node("Halo"));
        // The click is stored as a target and a method name, data that can go into the
        // description; nameof keeps the name in step with the method.
        trackButton.ClickCalls.Add(new OperationCall { Target = handler, Method = nameof(SwitchHandler.OnSwitchButtonClicked) });
        var caption = ShowcaseInterface.Label(ShowcaseInterface.Element("Caption", track, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(140, 30), new Vector2(0, 22)), "Halo / 光环", ShowcaseInterface.Paper, 18);
        _ = caption;
        // Hides the track with its knob and caption. The group stays active, because components on
        // a switched-off object do not run.
        track.SetActive(false);
        switchGroup.AddComponent<panelControl>();
        source.Finish(new Vector3(0, 0.05f, 0), new Vector3(0.15f, 0.1f, 0.15f), source.Focus(2.0f, new Vector3(25, 0, 0), -0.3f, 5f));
    }

    /// <summary>A slider that scrubs the fan open and closed again and holds the camera while it is between its ends.</summary>
    public static void Fan(string folder)
    {
        // Each leaf number gives one path per half: i = 0 yields "OpenFan/Leaf0" and
        // "CloseFan/Leaf0". The two parents are listed as well, ahead of the leaves.
        var leaves = Enumerable.Range(0, ShowcaseModels.FanLeaves).SelectMany(i => new[] { $"OpenFan/Leaf{i}", $"CloseFan/Leaf{i}" });
        var source = new Source(folder, "Fan", "fan.glb", new[] { "OpenFan", "CloseFan", "Stand" }.Concat(leaves));
        ShowcaseModels.Fan().SaveBinary(Path.Combine(folder, "fan.glb"));
        // Both motion files name their animation FanClip, so the asset names "Opening" and
        // "Closing" are what tells the two clips apart.
        ShowcaseModels.FanMotion(opening: true).SaveBinary(Path.Combine(folder, "fan_opening.glb"));
        ShowcaseModels.FanMotion(opening: false).SaveBinary(Path.Combine(folder, "fan_closing.glb"));
        source.Start();
        source.ExtraAssets.Add(new JsonObject { ["name"] = "Opening", ["clip"] = "fan_opening.glb", ["animation"] = ShowcaseModels.FanClip });
        source.ExtraAssets.Add(new JsonObject { ["name"] = "Closing", ["clip"] = "fan_closing.glb", ["animation"] = ShowcaseModels.FanClip });
        var model = source.Model;
        // Pairs each half with its own clip. The clip object made here has a name but no motion;
        // Named links it to the asset entry that points to the motion file.
        foreach (var (half, clip) in new[] { ("OpenFan", "Opening"), ("CloseFan", "Closing") })
        {
            var animation = model.Node(half).AddComponent<LegacyAnimation>();
            animation.Clip = model.Named(new AnimationClip { Name = ShowcaseModels.FanClip }, clip);
        }
        // The halves take turns, and the opening one is shown first.
        model.Node("CloseFan").SetActive(false);
        var canvas = source.Ui.Canvas();
        // This button serves as the slider's backing plate: it has no caption, is resized to 460
        // by 64, takes the panel picture and is made non-interactable, so it does not act as a
        // button itself.
        var sliderButton = source.Ui.Button("SliderBtn", canvas, 0, "", y: 30);
        var sliderRect = (RectTransform)sliderButton.Transform;
        sliderRect.SizeDelta = new Vector2(460, 64);
        var plate = sliderButton.GetComponent<Image>()!;
        (plate.Sprite, plate.Type) = (source.Sprite["Panel"], ImageType.Sliced);
        sliderButton.Interactable = false;
        var slider = ShowcaseInterface.Element("Slider", sliderButton.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 30), Vector2.Zero);
        var bar = slider.AddComponent<Image>();
        (bar.Sprite, bar.Type) = (source.Sprite["Bar"], ImageType.Sliced);
        // Anchors from zero to one with no extra size make the area exactly as large as the
        // slider, 400 by 30.
        var area = ShowcaseInterface.Element("Handle Slide Area", slider, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The handle is fixed in width but stretches in height: 30 from the area plus 10 gives 40,
        // equal to its width, so the disc picture stays round.
        var handle = ShowcaseInterface.Element("Handle", area, new Vector2(0, 0), new Vector2(0, 1), new Vector2(40, 10), Vector2.Zero);
        handle.AddComponent<Image>().Sprite = source.Sprite["Handle"];
        var control = slider.AddComponent<Slider>();
        control.HandleRect = (RectTransform)handle.Transform;
        control.TargetGraphic = handle.GetComponent<Image>();
        // Nothing is assigned to this component, so treat the names of the slider objects and of
        // the two fan halves as part of its wiring.
        model.Root.AddComponent<ShanSliderController>();
        source.Finish(new Vector3(0, 0.08f, 0), new Vector3(0.14f, 0.16f, 0.04f), source.Focus(2.2f, new Vector3(5, 0, 0), -0.45f, 5f));
    }

    /// <summary>
    /// Helpers and interface pieces: a turning sun, an orbiting planet with its drawn orbit and a name tag that
    /// faces the camera, a check button for the orbit, a rounded tip card, and shader fix-ups.
    /// </summary>
    public static void Orrery(string folder)
    {
        // "System" is listed as well as its children. Describe copies an unlisted object whole, as
        // something added to the model, and would not reach the listed nodes below it.
        var source = new Source(folder, "Orrery", "orrery.glb", ["Stand", "System", "System/Sun", "System/Planet"]);
        ShowcaseModels.Orrery().SaveBinary(Path.Combine(folder, "orrery.glb"));
        source.Start();
        var model = source.Model;
        model.Node("System/Sun").AddComponent<AutoRotate>().speed = 40;
        // The planet moves 0.1 units along X and 0.07 along Z. The tip card's text quotes the
        // 12-second period, so change the two together.
        var orbit = model.Node("System/Planet").AddComponent<EllipseOrbit>();
        (orbit.amplitudeX, orbit.amplitudeZ, orbit.periodInSec, orbit.phase) = (0.1f, 0.07f, 12f, 0f);
        // "System/OrbitLine" is not in the node list, so Describe writes this object as a new
        // child of System and not as settings for an existing node.
        var line = new SceneObject("OrbitLine");
        line.Transform.SetParent(model.Node("System").Transform, worldPositionStays: false);
        var renderer = line.AddComponent<LineRenderer>();
        (renderer.StartWidth, renderer.EndWidth, renderer.StartColor, renderer.EndColor) = (0.0025f, 0.0025f, new Color(1, 0.85f, 0.4f, 1), new Color(1, 0.85f, 0.4f, 1));
        // The radii repeat the planet's amplitudes, 0.1 and 0.07; if one pair changes alone, the
        // planet leaves its drawn path. With 96 segments each step covers 360 / 96 = 3.75 degrees.
        var circle = line.AddComponent<DrawCircle>();
        (circle.segments, circle.radius, circle.longRadius, circle.lineset) = (96, 0.1f, 0.07f, DrawCircle.Line.Ellipse);
        // The tag hangs below the planet's node, so it travels with the planet, 0.03 units above
        // it.
        var tag = new SceneObject("Tag");
        tag.Transform.SetParent(model.Node("System/Planet").Transform, worldPositionStays: false);
        tag.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        tag.AddComponent<SpriteRenderer>().Sprite = source.Sprite["Tag"];
        tag.AddComponent<LookForwardCamera>();
        // The range from -30 to 70 lies inside the camera's pitch limits of -40 to 85 set in the
        // Finish call, so the view can pass it at both ends.
        var steep = model.Root.AddComponent<SetDisabledState>();
        (steep.disableGroup, steep.minPitch, steep.maxPitch) = ([tag], -30, 70);
        model.Root.AddComponent<FixShader>();
        model.Root.AddComponent<ApplyShader>();

        var canvas = source.Ui.Canvas();
        var check = ShowcaseInterface.Group("OrbitCheck", canvas);
        var checkButton = source.Ui.Button("OrbitBtn", check, -100, "Orbit on / 轨道", selected: true);
        // The starting state must agree in four places: isCheck is true, the button is created
        // selected, its caption reads "Orbit on" and the orbit line is active.
        var checker = check.AddComponent<CheckButton>();
        (checker.checkedSprite, checker.normalSprite, checker.isCheck) = (source.Sprite["PlateSelected"], source.Sprite["Plate"], true);
        (checker.checkedText, checker.normalText, checker.checkedTextColor, checker.normalTextColor) = ("Orbit on / 轨道", "Orbit off / 轨道", ShowcaseInterface.Paper, ShowcaseInterface.Ink);
        checker.checkedObject = line;
        _ = checkButton;

        var info = ShowcaseInterface.Group("Info", canvas);
        var infoButton = source.Ui.Button("InfoBtn", info, 100, "About / 说明");
        var card = ShowcaseInterface.Element("TipCard", canvas, new Vector2(0.5f), new Vector2(0.5f), new Vector2(520, 220), new Vector2(0, 120));
        // The shader is registered under its built-in name, since the bundle has no asset entry
        // for it.
        var rounded = card.AddComponent<KvRoundRectGraphic>();
        (rounded.shader, rounded._cornerArea, rounded.Color) = (model.Named(Shader.Find(BuiltinShaders.RoundedRect)!, BuiltinShaders.RoundedRect), 0.25f, new Color(0.15f, 0.12f, 0.1f, 0.88f));
        ShowcaseInterface.Label(card, "The planet circles the sun once in 12 seconds.\n行星每十二秒绕太阳一周。", ShowcaseInterface.Paper, 22);
        var ok = source.Ui.Button("OkBtn", card, 0, "OK / 好", y: 14);
        // The card is hidden as a whole further down, so its button must be active itself to
        // appear when the card is shown.
        ok.SceneObject.SetActive(true);
        var tip = card.AddComponent<TipWindow>();
        tip.confirmBtn = ok;
        var shower = card.AddComponent<SwitchControl>();
        // The button that calls the card lies outside it, in the Info group, so it can be reached
        // while the card is hidden.
        infoButton.ClickCalls.Add(new OperationCall { Target = shower, Method = nameof(SwitchControl.setSwitchShow) });
        card.SetActive(false);
        info.AddComponent<panelControl>();
        // The box reaches 0.11 to each side and 0.08 to the front and back, a little more than the
        // orbit's 0.1 and 0.07, so taps on the planet's path also hit it.
        source.Finish(new Vector3(0, 0.07f, 0), new Vector3(0.22f, 0.14f, 0.16f), source.Focus(2.2f, new Vector3(30, 0, 0), -0.4f, 5f, minPitch: -40, maxPitch: 85));
    }

    /// <summary>
    /// Topic models: the battery spreads its layers under one button and then flags every layer; its sign
    /// boards turn to face the side the camera looks from.
    /// </summary>
    public static void Battery(string folder)
    {
        // Each layer contributes two paths, the layer itself and its panel. Both are needed: the
        // panels are switched off below, and a listed panel under an unlisted layer would not be
        // treated as a model node.
        var layers = ShowcaseModels.BatteryLayers.SelectMany(l => new[] { $"dianchiwarpper/{l}", $"dianchiwarpper/{l}/panel" });
        var source = new Source(folder, "Battery", "battery.glb", new[] { "dianchiwarpper", "Signs", "Signs/SignA", "Signs/SignB" }.Concat(layers));
        ShowcaseModels.Battery().SaveBinary(Path.Combine(folder, "battery.glb"));
        ShowcaseModels.BatteryMotion().SaveBinary(Path.Combine(folder, "battery_expanding.glb"));
        source.Start();
        // The entry's name "Expanding" must match the Named call below, and "Animation1" must
        // match the animation's name inside the motion file.
        source.ExtraAssets.Add(new JsonObject { ["name"] = "Expanding", ["clip"] = "battery_expanding.glb", ["animation"] = "Animation1" });
        var model = source.Model;
        // The panels are the layers' flags and start hidden, since they appear only after the
        // battery has spread.
        foreach (var layer in ShowcaseModels.BatteryLayers) model.Node($"dianchiwarpper/{layer}/panel").SetActive(false);
        var animation = model.Node("dianchiwarpper").AddComponent<LegacyAnimation>();
        animation.Clip = model.Named(new AnimationClip { Name = "Animation1" }, "Expanding");
        // Keeps the battery closed until its button is tapped. The fan's animations leave this
        // flag at its default.
        animation.PlayAutomatically = false;
        model.Node("Signs").AddComponent<XuehongdbRotateScript>();
        var canvas = source.Ui.Canvas();
        source.Ui.Button("Button", canvas, 0, "Layers / 分层");
        // The component gets the two button looks but no reference to the button or the animated
        // node, so the names "Button" and "dianchiwarpper" should be kept.
        var battery = model.Root.AddComponent<Dianchi>();
        (battery.collapse, battery.expand) = (source.Sprite["Plate"], source.Sprite["PlateSelected"]);
        source.Finish(new Vector3(0, 0.08f, 0), new Vector3(0.12f, 0.16f, 0.08f), source.Focus(2.0f, new Vector3(20, 30, 0), -0.4f, 5f));
    }
}
