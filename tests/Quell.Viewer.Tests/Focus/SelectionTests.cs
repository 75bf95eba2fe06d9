/*
 * Presses on page content and checks the outcome by media kind: a video or widget becomes a call
 * recorded in rig.Host, while a model is what can change the mode to focus. The pick is a ray from
 * the pointer into the scene, repeated on each frame of a held press. Tests of whole pages use
 * FocusRig; those of the ray and of the kind's spelling use Bare, a scene with one box, and read
 * the log.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Physics;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using Xunit;

namespace Quell.Viewer.Tests.Focus;

/// <summary>Picking content on pages: what reaches the host and what goes into focus.</summary>
public class SelectionTests
{
    [Fact]
    public void A_press_held_five_frames_on_a_video_preview_sends_five_play_requests_with_the_file_address()
    {
        using var rig = new FocusRig().Started("clip");
        rig.Tap("clip", heldFrames: 5);
        var expected = "file://" + rig.Book.Folder + "/media/clip.mp4";
        // Five held frames give five identical requests, because the pick follows the held state
        // and not the moment of pressing.
        Assert.Equal(Enumerable.Repeat(("PlayVideo", expected), 5), rig.Host.Calls.Select(c => (c.Method, (string)c.Arguments[0]!)));
        Assert.Equal(5, rig.Count("视频进入此方法"));
        Assert.Equal(ARStatus.ar_scan, rig.Tracked.Viewer.State.getMode());
    }

    [Fact]
    public void A_widget_reaches_the_host_with_path_biz_id_framework_kind_and_sub_kind_in_that_order()
    {
        using var rig = new FocusRig().Started("kit");
        rig.Tap("kit");
        // Tap without a frame count leads to a single request, so its default hold covers one
        // picking frame.
        var call = Assert.Single(rig.Host.Calls);
        Assert.Equal("PlayWidget", call.Method);
        Assert.Equal(["file://" + rig.Book.Folder + "/widgets/kit.zip", "b-7", "2.1", "widget", "html"], call.Arguments);
    }

    [Fact]
    public void A_press_that_begins_on_a_button_never_picks_the_content_behind_it()
    {
        using var rig = new FocusRig().Started("mill");
        // Anchored positions count from the screen centre, so half the screen is taken off the
        // model's screen point when the button is moved there.
        var quit = rig.Buttons["QuitBtn"];
        // Lay the button over the model on screen; the click quits and must not take the model into focus.
        var at = rig.ScreenPointOf(rig.PlacedOn("mill")!);
        ((Quell.Engine.Interface.RectTransform)quit.Transform).AnchoredPosition = at - FocusRig.Screen / 2;
        // Three held frames would pick the model on any frame in which the button did not block
        // the ray.
        rig.Click(at, heldFrames: 3);
        rig.Scene.Step();
        Assert.Equal(ARStatus.ar_scan, rig.Tracked.Viewer.State.getMode());
        Assert.Equal("gotoMainActivity", Assert.Single(rig.Host.Calls).Method);
    }

    /// <summary>
    /// The least a pick needs: a camera tagged as main, and one object with a collider for the ray
    /// to hit and a MetaInfoBehaviour that tells its kind.
    /// </summary>
    private sealed class Bare : IDisposable
    {
        public readonly ViewerScene Viewer = new();
        public readonly SceneObject Content;

        public Bare(string mediaType, Vector3 position)
        {
            var camera = Viewer.ArCamera.AddComponent<Quell.Engine.Camera>();
            Viewer.ArCamera.Tag = Quell.Engine.Camera.MainTag;
            Content = new SceneObject("Content");
            Content.Transform.Position = position;
            Content.AddComponent<BoxCollider>();
            Content.AddComponent<MetaInfoBehaviour>().entity = new ModelEntity { mediaType = mediaType, ab = "x" };
            _ = camera;
        }

        public void Dispose() => Viewer.Dispose();
    }

    /// <summary>
    /// The columns are the case name, whether the content is hit, and the number of touches, where
    /// 0 stands for a held mouse plus one touch.
    /// </summary>
    public static TheoryData<string, bool, int> Pointers => new()
    {
        // where the pointers are, whether the content at the screen centre is hit
        { "mouse held over the content, a touch elsewhere: the mouse wins", true, 0 },
        { "two touches, the last over the content", true, 2 },
        { "two touches, only the first over the content", false, 2 },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void The_ray_follows_the_mouse_when_it_is_held_else_the_last_touch(string name, bool hits, int touches)
    {
        using var bare = new Bare("Model", new Vector3(0, 0, 10));
        // The content lies straight ahead of the camera, so a ray through this point meets it and
        // one through the corner point below misses.
        var centre = new Vector2(640, 360);
        var aside = new Vector2(50, 50);
        bare.Viewer.Frame(s =>
        {
            if (touches == 0)
            {
                s.MousePosition = centre;
                s.SetMouseButton(0, true);
                s.SetTouches([new Quell.Engine.Touch(1, aside, Vector2.Zero, TouchPhase.Began)]);
            }
            else if (hits)
                s.SetTouches([new Quell.Engine.Touch(1, aside, Vector2.Zero, TouchPhase.Began), new Quell.Engine.Touch(2, centre, Vector2.Zero, TouchPhase.Began)]);
            else
                s.SetTouches([new Quell.Engine.Touch(1, centre, Vector2.Zero, TouchPhase.Began), new Quell.Engine.Touch(2, aside, Vector2.Zero, TouchPhase.Began)]);
        });
        // A hit must log the line exactly once in the single frame; in the miss case the
        // comparison must come out false.
        Assert.True(hits == (bare.Viewer.Count("是否选中模型：true Content") == 1), name);
    }

    [Fact]
    public void A_kind_spelled_with_a_capital_does_nothing_after_the_two_lines()
    {
        using var bare = new Bare("Model", new Vector3(0, 0, 10));
        // These frames let the start-up messages appear before the log is cleared, so the count of
        // 2 belongs to the press alone.
        bare.Viewer.Frames(2);
        bare.Viewer.Log.Clear();
        bare.Viewer.Frame(s => { s.MousePosition = new Vector2(640, 360); s.SetMouseButton(0, true); });
        Assert.Equal(2, bare.Viewer.Log.Messages.Count);
        // The second line shows that the content was found and its details read; the mode stays at
        // ar_scan because "Model" does not match the kind that leads to focus.
        Assert.StartsWith("<color=green>信息:</color> metaInfo:MetaInfoBehaviour on \"Content\"", bare.Viewer.Log.Messages[1]);
        Assert.Equal(ARStatus.ar_scan, bare.Viewer.State.getMode());
    }
}
