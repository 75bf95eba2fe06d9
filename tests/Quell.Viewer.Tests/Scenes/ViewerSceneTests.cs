/*
 * Loads the viewer's scene file into a test scene and checks its objects, interface, icons and
 * cameras, mostly by looking them up by name. Load() registers imaging, reads the file and hands
 * back the assets, which each test disposes. The using declarations unwind in reverse, so the
 * assets go before the scene that shows them. The last test needs no scene and opens the asset
 * folder directly.
 */
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Physics;
using Quell.Imaging;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Scenes;

public sealed class ViewerSceneTests
{
    private static SceneAssets Load(out IReadOnlyList<SceneObject> roots)
    {
        ImagingModule.Register();
        return ViewerSceneFile.Load(out roots);
    }

    [Fact]
    public void Every_object_of_the_scene_table_is_there_and_active_when_the_scene_starts()
    {
        // The file brings its own FocusBox and ARCamera. The test scene is therefore created
        // without a focus box and its camera is destroyed at once, or the lookups by name could
        // find the wrong objects.
        using var viewer = new ViewerScene(withFocusBox: false);
        EngineObject.DestroyImmediate(viewer.ArCamera);
        using var assets = Load(out var roots);
        // SceneObject.Find passes over objects in a hidden parent, as the tip panel test shows
        // with OkBtn, so finding a name here also speaks for it being active.
        foreach (var name in new[] { "ARCamera", "FocusCamera", "FocusBox", "DevicePlugin", "PreviewImg", "ControlBtnGroup", "FixedBtnGroup", "PopupGroup",
                     "SnapshootBtn", "BackBtn", "TipBtn", "QuitBtn", "WhiteBtn", "ARBtn" })
            Assert.True(SceneObject.Find(name) is not null, $"\"{name}\" is not found by name");
        Assert.NotNull(SceneObject.Find("FocusBox")!.GetComponent<AssetBundleLoader>());
        Assert.NotNull(SceneObject.Find("DevicePlugin")!.GetComponent<DevicePlugin>());
        Assert.NotNull(SceneObject.Find("ARCamera")!.GetComponent<ARModelController>());
        Assert.Same(StateManager.getInstance().assetBundleLoader, SceneObject.Find("FocusBox")!.GetComponent<AssetBundleLoader>());
    }

    [Fact]
    public void The_preview_template_has_a_rect_transform_a_sprite_renderer_and_a_box_collider()
    {
        using var viewer = new ViewerScene(withFocusBox: false);
        using var assets = Load(out _);
        var preview = SceneObject.Find("PreviewImg")!;
        Assert.IsType<RectTransform>(preview.Transform);
        Assert.NotNull(preview.GetComponent<SpriteRenderer>());
        Assert.NotNull(preview.GetComponent<BoxCollider>());
    }

    [Fact]
    public void The_tip_panel_is_the_hidden_first_child_of_the_popup_group_and_holds_OkBtn()
    {
        using var viewer = new ViewerScene(withFocusBox: false);
        using var assets = Load(out _);
        // The hidden panel is reached by its position under the group, so it must remain the first
        // child.
        var panel = SceneObject.Find("PopupGroup")!.Transform.GetChild(0).SceneObject;
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(panel.Transform.Find("OkBtn")?.SceneObject.GetComponent<Button>());
        // The same button was just found through its parent's transform; the lookup by name gives
        // null because the panel is inactive.
        Assert.Null(SceneObject.Find("OkBtn"));
    }

    [Fact]
    public void Every_button_shows_its_own_icon_and_the_background_buttons_have_a_selected_look()
    {
        using var viewer = new ViewerScene(withFocusBox: false);
        using var assets = Load(out _);
        var buttons = Quell.Engine.Scene.Current.FindAll<Button>(includeInactive: true);
        // Six buttons in the control and fixed groups plus OkBtn in the hidden panel, hence
        // includeInactive.
        Assert.Equal(7, buttons.Count);
        foreach (var button in buttons)
        {
            var image = button.GetComponent<Image>();
            Assert.True(image?.Sprite is { Texture.Width: > 0 }, $"{button.Name} has no icon");
        }
        Assert.NotNull(assets.SpriteOf("icons/white_selected.png"));
        Assert.NotNull(assets.SpriteOf("icons/ar.png"));
        // Seven distinct sprites for seven buttons means that no two share an icon.
        Assert.Equal(7, buttons.Select(b => b.GetComponent<Image>()!.Sprite).Distinct().Count());
    }

    [Fact]
    public void The_cameras_put_the_focus_camera_below_the_main_AR_camera_which_draws_the_camera_picture()
    {
        using var viewer = new ViewerScene(withFocusBox: false);
        EngineObject.DestroyImmediate(viewer.ArCamera);
        using var assets = Load(out _);
        var ar = SceneObject.Find("ARCamera")!.GetComponent<Camera>()!;
        var focus = SceneObject.Find("FocusCamera")!.GetComponent<Camera>()!;
        Assert.Same(ar, Camera.Main);
        Assert.True(ar.DrawCameraPicture);
        Assert.Equal(ar.Depth - 1, focus.Depth);
        Assert.Equal(CameraClearMode.SolidColor, focus.ClearMode);
        // The colour is held as a fraction, so the byte value 118 becomes about 0.463, compared to
        // three decimals.
        Assert.Equal(118 / 255f, focus.BackgroundColor.R, 3);
    }

    /// <summary>
    /// The names climb out directly, start at the root, climb out after entering "icons", use a
    /// backslash, or name a file that is absent. Resolve must answer null each time and not throw.
    /// </summary>
    [Theory]
    [InlineData("../ViewerScene.json")]
    [InlineData("/etc/passwd")]
    [InlineData("icons/../../x.png")]
    [InlineData("icons\\back.png")]
    [InlineData("icons/missing.png")]
    public void Scene_assets_never_leave_their_folder(string name)
    {
        ImagingModule.Register();
        using var assets = new SceneAssets(ViewerSceneFile.DefaultFolder);
        Assert.Null(assets.Resolve(name, typeof(Sprite)));
    }
}
