using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Tracking;
using Vantor.Quell;
using static Quell.Viewer.Tests.Support.TestBook;

namespace Quell.Viewer.Tests.Support;

/// <summary>
/// A headless viewer set up for focus mode on a four-page test book: "mill" and "globe" are models (the mill
/// with a light of its own), "clip" a video and "kit" a widget, each page beside the others on screen. The
/// scene has the focus camera with its orbit controller and light loader (camera light "cam", scene light
/// "sun"), the focus scene manager, the device bridge talking to a recording host, and the fixed interface:
/// "ControlBtnGroup" (white, AR, snapshot, tip), "FixedBtnGroup" (back, quit) and "PopupGroup" with the tip
/// panel and its OK button. Frames are 1/30 s; input goes through the real pointer path.
/// </summary>
public sealed class FocusRig : IDisposable
{
    public static readonly Vector2 Screen = new(1280, 720);

    public static readonly IReadOnlyDictionary<string, Vector2> ButtonCentres = new Dictionary<string, Vector2>
    {
        ["WhiteBtn"] = new(1200, 600), ["ARBtn"] = new(1200, 500), ["SnapshootBtn"] = new(1200, 400), ["TipBtn"] = new(1200, 300),
        ["BackBtn"] = new(80, 640), ["QuitBtn"] = new(80, 560), ["OkBtn"] = new(640, 200),
    };

    public const string MillTemplate = """
        { "name": "Mill",
          "components": [ { "type": "BoxCollider", "fields": { "Size": [0.04, 0.04, 0.04] } },
            { "type": "InitModelController", "fields": { "minPitch": -10, "maxPitch": 60, "yawLimit": true, "minYaw": -30, "maxYaw": 30,
              "distance": 4, "CameraAngle": [20, 60, 0], "modelPostion": [0, -0.5, 0], "modelRotate": [0, 90, 0], "modelScale": [2, 2, 2],
              "isCameraLight": false, "isSceneLight": true } } ],
          "children": [ { "name": "Sails" } ] }
        """;

    public const string GlobeTemplate = """
        { "name": "Globe",
          "components": [ { "type": "BoxCollider", "fields": { "Size": [0.04, 0.04, 0.04] } }, { "type": "InitModelController" } ] }
        """;

    public const string LightTemplate = """{ "name": "Lamp", "components": [ { "type": "Light" } ] }""";

    public FocusRig(string millLight = "lights/lamp.bundle", string cameraLight = "cam", string sceneLight = "sun", Vector2? screen = null)
    {
        Book = new TestBook("fb", ["mill", "globe", "clip", "kit"], Catalogue(
            $$"""{ "TrackImg": "mill", "mediaType": "model", "ab": "bundles/mill.bundle", "light": "{{millLight}}" }""",
            Entry("globe", "model", "bundles/globe.bundle"),
            Entry("clip", "video", "media/clip.mp4", Preview),
            """{ "TrackImg": "kit", "mediaType": "widget", "ab": "widgets/kit.zip", "previewImg": "previews/clip.png", "bizId": "b-7", "frameworkVersion": "2.1", "mediaSubType": "html" }"""));
        Book.WriteBundle("bundles/mill.bundle", "Mill", MillTemplate);
        Book.WriteBundle("bundles/globe.bundle", "Globe", GlobeTemplate);
        Book.WriteBundle("lights/lamp.bundle", "Lamp", LightTemplate);
        Book.WriteBundle("3d/cam.assetbundle", "CamLight", LightTemplate.Replace("Lamp", "CamLight"));
        Book.WriteBundle("3d/sun.assetbundle", "Sun", LightTemplate.Replace("Lamp", "Sun"));

        Tracked = new TrackedScene(Book);
        Scene.Input.ScreenSize = screen ?? Screen;
        Tracked.Tracker.Offsets["mill"] = new Vector3(-150, 0, 0);
        Tracked.Tracker.Offsets["globe"] = new Vector3(-50, 0, 0);
        Tracked.Tracker.Offsets["clip"] = new Vector3(50, 0, 0);
        Tracked.Tracker.Offsets["kit"] = new Vector3(150, 0, 0);
        ArCamera = Tracked.Viewer.ArCamera.GetComponent<Camera>()!;
        Tracked.Viewer.ArCamera.Tag = Camera.MainTag;
        ArCamera.DrawCameraPicture = true;

        Host = new RecordingHost { bookPath = Book.Folder, bookName = Book.Name };
        HostBridge.RegisterActivity(Host);
        var pluginObject = new SceneObject("DevicePlugin");
        Plugin = pluginObject.AddComponent<DevicePlugin>();

        FocusCameraObject = new SceneObject("FocusCamera");
        FocusCamera = FocusCameraObject.AddComponent<Camera>();
        FocusCamera.Depth = -2;
        FocusCamera.ClearMode = CameraClearMode.DepthOnly;
        Orbit = FocusCameraObject.AddComponent<TBDragOrbit>();
        Orbit.target = Tracked.FocusBox.Transform;
        Lights = FocusCameraObject.AddComponent<CameraLightLoader>();
        Lights.cameraLight = cameraLight;
        Lights.sceneLight = sceneLight;

        // The interface comes first, as in the viewer's scene: the button styles start (and take their
        // buttons) before the focus scene manager hides the focus controls in the same frame.
        BuildInterface();
        Manager = Tracked.FocusBox.AddComponent<FocusSceneManager>();
    }

    public TestBook Book { get; }

    public TrackedScene Tracked { get; }

    public Quell.Engine.Scene Scene => Tracked.Scene;

    public CaptureLogSink Log => Tracked.Log;

    public RecordingHost Host { get; }

    public DevicePlugin Plugin { get; }

    public Camera ArCamera { get; }

    public SceneObject FocusCameraObject { get; }

    public Camera FocusCamera { get; }

    public TBDragOrbit Orbit { get; }

    public CameraLightLoader Lights { get; }

    public FocusSceneManager Manager { get; }

    public Dictionary<string, Button> Buttons { get; } = new();

    public SceneObject TipPanel { get; private set; } = null!;

    public SceneObject FocusBox => Tracked.FocusBox;

    public Sprite Normal { get; } = new(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f)) { Name = "normal" };

    public Sprite Selected { get; } = new(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f)) { Name = "selected" };

    /// <summary>Starts the viewer (tracker started, dataset bound) and lets the listed pages be found.</summary>
    public FocusRig Started(params string[] pages)
    {
        Tracked.Started();
        foreach (var page in pages) Tracked.Tracker.Status[page] = TrackingStatus.Tracked;
        Scene.Step();
        Scene.Step();
        return this;
    }

    public SceneObject? PlacedOn(string page)
    {
        var target = Tracked.Target(page).Transform;
        return target.ChildCount > 0 ? target.GetChild(0).SceneObject : null;
    }

    /// <summary>The screen point of the object's world position in the AR camera.</summary>
    public Vector2 ScreenPointOf(SceneObject placed)
    {
        var p = ArCamera.WorldToScreenPoint(placed.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses the left button at <paramref name="position"/> for <paramref name="heldFrames"/> frames, then releases it.</summary>
    public void Click(Vector2 position, int heldFrames = 1)
    {
        Tracked.Viewer.Frame(s => { s.MousePosition = position; s.SetMouseButton(0, true); });
        for (int i = 1; i < heldFrames; i++) Scene.Step();
        Tracked.Viewer.Frame(s => s.SetMouseButton(0, false));
    }

    public void ClickButton(string name) => Click(ButtonCentres[name]);

    /// <summary>Clicks the model or picture on <paramref name="page"/> and runs the frame after it.</summary>
    public void Tap(string page, int heldFrames = 1)
    {
        Click(ScreenPointOf(PlacedOn(page) ?? throw new InvalidOperationException($"nothing lies on {page}")), heldFrames);
        Scene.Step();
    }

    public bool Shown(string button) => Buttons[button].SceneObject.ActiveInHierarchy;

    public int Count(string text) => Log.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    private void BuildInterface()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var control = Group(canvasObject, "ControlBtnGroup");
        var fixedGroup = Group(canvasObject, "FixedBtnGroup");
        var popups = Group(canvasObject, "PopupGroup");
        foreach (var name in new[] { "WhiteBtn", "ARBtn", "SnapshootBtn", "TipBtn" }) AddButton(control, name);
        foreach (var name in new[] { "BackBtn", "QuitBtn" }) AddButton(fixedGroup, name);
        TipPanel = Group(popups, "TipPanel");
        AddButton(TipPanel, "OkBtn");
        TipPanel.SetActive(false);
        foreach (var name in new[] { "WhiteBtn", "ARBtn" })
        {
            var style = Buttons[name].SceneObject.AddComponent<ButtonStyle>();
            style.initialSprite = Normal;
            style.revisionSprite = Selected;
            style.revisionTextColor = Color.White;
        }
    }

    private static SceneObject Group(SceneObject parent, string name)
    {
        var group = new SceneObject(name);
        group.AddComponent<RectTransform>();
        group.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return group;
    }

    private Button AddButton(SceneObject parent, string name)
    {
        var holder = new SceneObject(name);
        var rect = holder.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(80, 60), new Vector2(0.5f));
        rect.AnchoredPosition = ButtonCentres[name] - Screen / 2;
        holder.AddComponent<Image>().Sprite = Normal;
        var button = holder.AddComponent<Button>();
        var label = new SceneObject("Text");
        label.AddComponent<RectTransform>();
        label.Transform.SetParent(holder.Transform, worldPositionStays: false);
        label.AddComponent<Text>().Content = name;
        Buttons[name] = button;
        return button;
    }

    public void Dispose()
    {
        Tracked.Dispose();
        Book.Dispose();
    }
}
