using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Physics;
using Quell.Engine.Templates;
using Quell.Tools.Samples.Art;
using Vantor.Quell;

namespace Quell.Tools.Samples.SceneFile;

/// <summary>
/// Builds the viewer's scene and writes it as "ViewerScene.json" with its icons: the two cameras, the focus
/// box, the device bridge, the preview-picture template and the fixed interface.
/// </summary>
/// <remarks>
/// The interface is the first root: its button styles start (and take their buttons) in the first frame
/// before the focus scene manager hides the focus-mode controls.
/// </remarks>
/// <remarks>
/// Camera set-up. The AR camera (depth 0, main camera) clears to black, draws the camera picture behind
/// everything and sees every layer. The focus camera starts below it (depth -1), clears to the focus grey and
/// looks at the focus box, which lies behind the AR camera's scanning view (world Z -5000, the desk is at
/// positive Z in millimetres). In focus mode the orbit controller puts the AR camera where the focus camera
/// is, so with the camera-picture background (focus camera below) the AR camera draws the picture and then
/// the model in the focus box over it; with the grey background the focus camera (depth +1) covers
/// everything with grey and the model. Near planes of 0.01 keep a model at arm's length (about 1 unit) and a
/// page at 300 mm both in range.
/// </remarks>
public static class ViewerSceneBuilder
{
    public static readonly Vector3 FocusBoxPosition = new(0, 0, -5000);
    public static readonly Color FocusGrey = new(118 / 255f, 118 / 255f, 118 / 255f, 1f);

    /// <summary>The sample library's light bundles ("3d/&lt;name&gt;.assetbundle" in the book folder).</summary>
    public const string CameraLightName = "camera_light";
    public const string SceneLightName = "scene_light";

    /// <summary>Button tints: a little dimmed at rest, full under the pointer, dark while pressed.</summary>
    public static readonly ColorBlock ButtonTints = new()
    {
        NormalColor = new Color(0.86f, 0.86f, 0.86f, 1f),
        HighlightedColor = Color.White,
        PressedColor = new Color(0.55f, 0.55f, 0.55f, 1f),
        DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
        ColorMultiplier = 1f,
    };

    /// <summary>Writes the icons, their sprite settings and the scene file into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        ViewerModule.Register();
        var icons = Path.Combine(folder, "icons");
        IconArtist.WriteAll(icons);
        File.WriteAllText(Path.Combine(folder, SceneAssets.SpriteSettingsFile), "{\n  \"icons/panel.png\": { \"border\": [40, 40, 40, 40] }\n}\n");
        var previous = Quell.Engine.Scene.Current;
        var scene = new Quell.Engine.Scene();
        using var assets = new SceneAssets(folder);
        try
        {
            var roots = Build(assets);
            File.WriteAllText(Path.Combine(folder, ViewerSceneFile.FileName), TemplateWriter.WriteAll(roots, assets) + "\n");
        }
        finally
        {
            scene.Clear();
            previous.MakeCurrent();
        }
    }

    public static IReadOnlyList<SceneObject> Build(SceneAssets assets)
    {
        var arCamera = new SceneObject("ARCamera") { Tag = Camera.MainTag };
        var ar = arCamera.AddComponent<Camera>();
        ar.Depth = 0;
        ar.ClearMode = CameraClearMode.SolidColor;
        ar.BackgroundColor = new Color(0, 0, 0, 1);
        ar.DrawCameraPicture = true;
        ar.NearClipPlane = 0.01f;
        ar.FarClipPlane = 10000f;
        arCamera.AddComponent<ARModelController>();
        arCamera.AddComponent<AutoFocusBehaviour>();

        var focusCamera = new SceneObject("FocusCamera");
        focusCamera.Transform.Position = FocusBoxPosition + new Vector3(0, 0, -1);
        var focus = focusCamera.AddComponent<Camera>();
        focus.Depth = -1;
        focus.ClearMode = CameraClearMode.SolidColor;
        focus.BackgroundColor = FocusGrey;
        focus.NearClipPlane = 0.01f;
        focus.FarClipPlane = 100f;

        var focusBox = new SceneObject("FocusBox");
        focusBox.Transform.Position = FocusBoxPosition;
        focusBox.AddComponent<AssetBundleLoader>();
        AddIfRegistered(focusBox, "DatasetLoader");
        focusBox.AddComponent<FocusSceneManager>();

        // Each model's focus settings give the orbit its limits and start view when the model starts.
        var orbit = focusCamera.AddComponent<TBDragOrbit>();
        orbit.target = focusBox.Transform;
        var lights = focusCamera.AddComponent<CameraLightLoader>();
        lights.cameraLight = CameraLightName;
        lights.sceneLight = SceneLightName;

        var devicePlugin = new SceneObject("DevicePlugin");
        devicePlugin.AddComponent<DevicePlugin>();

        // The preview template waits far below the desk, out of every view and out of the way of taps.
        var preview = new SceneObject("PreviewImg");
        preview.AddComponent<RectTransform>();
        preview.Transform.Position = new Vector3(0, -100000, 0);
        preview.AddComponent<SpriteRenderer>();
        preview.AddComponent<BoxCollider>();

        // Lights the content on the pages while scanning (focus mode brings the model's own lights).
        var light = new SceneObject("Directional Light");
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        var sun = light.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.97f, 0.92f, 1f);
        sun.Intensity = 1.1f;

        var canvas = BuildInterface(assets);
        return [canvas, arCamera, focusCamera, focusBox, devicePlugin, preview, light];
    }

    private static void AddIfRegistered(SceneObject target, string className)
    {
        if (ComponentRegistry.TryGetType(className, out var type)) target.AddComponent(type);
    }

    private static SceneObject BuildInterface(SceneAssets assets)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        var control = Group("ControlBtnGroup", canvasObject);
        Styled(IconButton("WhiteBtn", control, assets, "white", new Vector2(1, 0.5f), new Vector2(-24, 120)), assets, "white");
        Styled(IconButton("ARBtn", control, assets, "ar", new Vector2(1, 0.5f), new Vector2(-24, 0)), assets, "ar");
        IconButton("SnapshootBtn", control, assets, "snapshot", new Vector2(1, 0.5f), new Vector2(-24, -120));

        var fixedGroup = Group("FixedBtnGroup", canvasObject);
        IconButton("BackBtn", fixedGroup, assets, "back", new Vector2(0, 1), new Vector2(24, -24));
        IconButton("QuitBtn", fixedGroup, assets, "quit", new Vector2(1, 1), new Vector2(-24, -24));
        IconButton("TipBtn", fixedGroup, assets, "tip", new Vector2(1, 1), new Vector2(-136, -24));

        var popup = Group("PopupGroup", canvasObject);
        var panel = Element("TipPanel", popup, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(640, 340), Vector2.Zero);
        var background = panel.AddComponent<Image>();
        background.Sprite = assets.SpriteOf("icons/panel.png");
        background.Type = ImageType.Sliced;
        var tipText = Element("TipText", panel, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(580, 200), new Vector2(0, -24));
        var text = tipText.AddComponent<Text>();
        text.Content = "Point the camera at a page of the book: its model, video or widget appears on the page.\n"
            + "Tap a model to look at it closely; tap a picture to play it.\n"
            + "对准书页，内容就会出现在页面上。点击模型可以仔细观看。";
        text.FontSize = 24;
        text.Color = new Color(0.15f, 0.15f, 0.15f, 1);
        text.Alignment = TextAnchor.UpperCenter;
        text.RaycastTarget = false;
        IconButton("OkBtn", panel, assets, "ok", new Vector2(0.5f, 0), new Vector2(0, 24), pivot: new Vector2(0.5f, 0));
        panel.SetActive(false);
        return canvasObject;
    }

    /// <summary>A group that stretches over its parent, so its children anchor to the screen's edges.</summary>
    private static SceneObject Group(string name, SceneObject parent)
    {
        var group = Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return group;
    }

    private static SceneObject Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        var element = new SceneObject(name);
        var rect = element.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? (anchorMin == anchorMax ? anchorMin : new Vector2(0.5f, 0.5f));
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        return element;
    }

    private static SceneObject IconButton(string name, SceneObject parent, SceneAssets assets, string icon, Vector2 anchor, Vector2 position, Vector2? pivot = null)
    {
        var button = Element(name, parent, anchor, anchor, new Vector2(96, 96), position, pivot);
        var image = button.AddComponent<Image>();
        image.Sprite = assets.SpriteOf($"icons/{icon}.png");
        var clickable = button.AddComponent<Button>();
        clickable.TargetGraphic = image;
        clickable.Colors = ButtonTints;
        return button;
    }

    /// <summary>The normal and selected looks of a background button: "&lt;icon&gt;.png" and "&lt;icon&gt;_selected.png".</summary>
    private static void Styled(SceneObject button, SceneAssets assets, string icon)
    {
        var style = button.AddComponent<ButtonStyle>();
        style.initialSprite = assets.SpriteOf($"icons/{icon}.png");
        style.revisionSprite = assets.SpriteOf($"icons/{icon}_selected.png");
    }
}
