/*
 * Checks VantorTrackableEventHandler, which places a page's content under its target when the page
 * is found and removes it when the page is lost. Most tests change the status through
 * TrackedScene.Set; some call OnTrackableStateChanged directly, to see what happens within that
 * one call. Tracked and ExtendedTracked count as found, and a change from Tracked to Limited or
 * NoPose counts as lost. The page's entry comes from the viewer state, so State.Clear makes a page
 * one without an entry, and focus mode makes the handler ignore status changes.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Tracking;
using Quell.Tracking.Runtime;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using static Quell.Viewer.Tests.Support.TestBook;

namespace Quell.Viewer.Tests.Tracking;

public sealed class TrackableEventHandlerTests
{
    /// <summary>
    /// One page of each kind the handler treats differently: "heart" places a model, "clip" a
    /// video's preview card.
    /// </summary>
    private static TestBook Book() => new("b1", ["heart", "clip"], Catalogue(Entry("heart", "model", HeartBundle), Entry("clip", "video", "clip.mp4", Preview)));

    private static int Lines(TrackedScene scene, string text) => scene.Log.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_model_page_found_places_the_model_once_and_lost_from_tracked_logs_hides_and_destroys_it()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("heart");
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Equal(1, target.Transform.ChildCount);
        var model = target.Transform.GetChild(0).SceneObject;
        // The model's object is called "Heart", unlike the page's "heart", and the comparison is
        // case-sensitive.
        Assert.Equal("Heart", model.Name);
        Assert.Contains("vantorQuell VantorTrackableEventHandler new Track @heart", scene.Log.Messages);
        Assert.Contains("<color=green>信息:</color> tracking iamge >>>heart.", scene.Log.Messages);
        scene.Set("heart", TrackingStatus.NoPose);
        // This line belongs to the step from Tracked straight to NoPose; the next test shows that
        // going by way of Limited leaves it out.
        Assert.Contains("vantorQuell VantorTrackableEventHandler previous Lost Track @heart", scene.Log.Messages);
        Assert.Contains("<color=green>信息:</color> *************: heart.", scene.Log.Messages);
        Assert.False(model.IsAlive());
        Assert.Equal(0, target.Transform.ChildCount);
    }

    /// <summary>
    /// Removing content and logging the loss follow different rules. Tracked to Limited already
    /// destroys the model but does not write the "previous Lost Track" line, and the later step to
    /// NoPose has nothing left to destroy.
    /// </summary>
    [Fact]
    public void Tracked_to_limited_loses_without_the_tracked_line_and_limited_to_no_pose_only_writes_the_asterisks()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        scene.Set("heart", TrackingStatus.Tracked);
        scene.Set("heart", TrackingStatus.Limited);
        Assert.Equal(0, scene.Target("heart").Transform.ChildCount);
        Assert.Equal(0, Lines(scene, "previous Lost Track"));
        // Emptied so that the exact list below holds just the messages of the last step.
        scene.Log.Clear();
        scene.Set("heart", TrackingStatus.NoPose);
        Assert.Equal(["<color=green>信息:</color> *************: heart."], scene.Log.Messages);
    }

    /// <summary>
    /// Each found status places a copy, even when one is already there, while a loss destroys one
    /// copy only. Tracked, ExtendedTracked, NoPose therefore gives 1, 2 and then 1 child.
    /// </summary>
    [Fact]
    public void Tracked_to_extended_places_a_second_copy_and_the_next_loss_destroys_only_the_first()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("heart");
        scene.Set("heart", TrackingStatus.Tracked);
        var first = target.Transform.GetChild(0).SceneObject;
        scene.Set("heart", TrackingStatus.ExtendedTracked);
        Assert.Equal(2, target.Transform.ChildCount);
        var second = target.Transform.GetChild(1).SceneObject;
        scene.Set("heart", TrackingStatus.NoPose);
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        // With the first copy gone, the second moves up to index 0.
        Assert.Same(second, target.Transform.GetChild(0).SceneObject);
        // The remaining copy is not destroyed, but the loss switches its colliders off; inactive
        // objects are included so that none is missed.
        Assert.All(second.GetComponentsInChildren<Quell.Engine.Physics.Collider>(includeInactive: true), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void In_focus_mode_a_status_change_changes_nothing_not_even_a_log_line()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        scene.Set("clip", TrackingStatus.Tracked);
        // Entered between the two pages' changes: "clip" was found before and is lost now, "heart"
        // is found only now. This shows that both directions are ignored.
        scene.Viewer.State.gotoFocusMode();
        scene.Log.Clear();
        scene.Set("clip", TrackingStatus.NoPose);
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Equal(1, scene.Target("clip").Transform.ChildCount);
        Assert.Equal(0, scene.Target("heart").Transform.ChildCount);
        Assert.Empty(scene.Log.Messages);
    }

    [Fact]
    public void A_video_page_gets_its_preview_flat_on_the_page_and_no_per_frame_rotation()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("clip");
        scene.Set("clip", TrackingStatus.Tracked);
        var preview = target.Transform.GetChild(0);
        Assert.Equal("clip", preview.SceneObject.Name);
        // Flat on the page (in its X–Z plane, the picture's up running up the page) and inside its outline.
        Assert.Equal(0f, preview.LocalPosition.Y);
        Assert.True(Quaternion.Dot(Rotations.Euler(90, 0, 0), preview.LocalRotation) > 0.99999f);
        // No sprite is loaded yet, so the outline is checked with the size the card was designed
        // for.
        AssertInsidePage(preview, new Vector2(2.59f, 3.61f));
        // One target unit stands for 1024 mm, which is why card positions are small fractions.
        Assert.Equal(new Vector3(1024), target.Transform.LocalScale);
        var box = preview.SceneObject.GetComponent<Quell.Engine.Physics.BoxCollider>()!;
        // Both values are fixed numbers; the centre is not half the size, so neither can be worked
        // out from the other.
        Assert.Equal((new Vector3(1.39f, 1.35f, 0), new Vector3(2.59f, 3.61f, 10)), (box.Center, box.Size));
        // The card must hold the very entry object kept in the viewer state, not one that merely
        // equals it.
        Assert.Same(scene.Viewer.State.GetModel("clip"), preview.SceneObject.GetComponent<MetaInfoBehaviour>()!.entity);
        Assert.Contains($"<color=green>信息:</color> previewImage url: {book.Folder}/{Preview}.", scene.Log.Messages);
        scene.Scene.StepUntil(() => preview.SceneObject.GetComponent<SpriteRenderer>()!.Sprite is not null, "the preview picture");
        scene.Scene.Step();
        // Checked again with the size of the picture really loaded, as the card is placed anew
        // once its sprite is known.
        AssertInsidePage(preview, preview.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize);
        // The handler does not hold a video page's rotation: the pose system's rotation stays.
        var turned = Rotations.Euler(10, 20, 30);
        target.Transform.LocalRotation = turned;
        // With the statuses emptied and focus mode on, no found call can reset the rotation during
        // the step, so a change could only come from per-frame work.
        scene.Tracker.Status.Clear();
        scene.Viewer.State.gotoFocusMode();
        scene.Scene.Step();
        Assert.True(Quaternion.Dot(turned, target.Transform.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void A_preview_is_shown_also_when_its_template_was_switched_off_after_the_start()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        // Done before the page is found, so the handler has to see to it that the card is shown
        // although its template is off.
        scene.Preview.SetActive(false);
        scene.Set("clip", TrackingStatus.Tracked);
        var card = scene.Target("clip").Transform.GetChild(0).SceneObject;
        Assert.True(card.ActiveInHierarchy);
        // Showing the card must not switch the template itself back on.
        Assert.False(scene.Preview.ActiveSelf);
    }

    [Fact]
    public void A_preview_is_laid_on_a_page_whose_own_rotation_is_reset_in_the_found_call()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("clip");
        // Rotation and scale start away from the expected values, so the reset to identity and
        // 1024 can be seen.
        target.Transform.LocalRotation = Rotations.Euler(10, 20, 30);
        target.Transform.LocalScale = Vector3.One;
        var handler = target.GetComponent<VantorTrackableEventHandler>()!;
        // Calling the handler directly keeps frames and tracker poses out, so whatever the target
        // holds afterwards was set by this call.
        handler.OnTrackableStateChanged(new TargetStatusChange(target.GetComponent<ImageTarget>()!, TrackingStatus.NoPose, TrackingStatus.Tracked));
        Assert.Equal(Quaternion.Identity, target.Transform.LocalRotation);
        Assert.Equal(new Vector3(1024), target.Transform.LocalScale);
        // This is the world rotation, which equals the card's own only because the page's rotation
        // was reset to identity.
        Assert.True(Quaternion.Dot(Rotations.Euler(90, 0, 0), target.Transform.GetChild(0).Rotation) > 0.99999f, "the preview lies flat in world space");
    }

    /// <summary>What a page carries besides its content: a drawn, a hit-testable and an interface part, on an object shown or (switched off for now) hidden.</summary>
    public static TheoryData<string, bool> CarriedParts => new()
    {
        { "renderer", true }, { "collider", true }, { "canvas", true },
        { "renderer", false }, { "collider", false }, { "canvas", false },
    };

    /// <summary>
    /// Hangs an object with one part under the target, standing for something a page carries
    /// besides its placed content. Any name other than "renderer" or "collider" gives a canvas.
    /// </summary>
    private static Component Carry(SceneObject target, string part, bool shown = true)
    {
        var carried = new SceneObject("Carried");
        carried.Transform.SetParent(target.Transform);
        // A part on a hidden object is switched with the rest, so it is right when its object is shown again.
        carried.SetActive(shown);
        return part switch
        {
            "renderer" => carried.AddComponent<MeshRenderer>(),
            "collider" => carried.AddComponent<Quell.Engine.Physics.BoxCollider>(),
            _ => (Component)carried.AddComponent<Quell.Engine.Interface.Canvas>(),
        };
    }

    [Theory]
    [MemberData(nameof(CarriedParts))]
    public void A_lost_page_switches_what_it_carries_off_and_a_page_found_without_an_entry_switches_it_on(string part, bool shown)
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("heart");
        scene.Set("heart", TrackingStatus.Tracked);
        var model = target.Transform.GetChild(0).SceneObject;
        // Added after the page was found, so the model stays child 0 and the part has not yet been
        // touched by the handler.
        var carried = Carry(target, part, shown);
        // The part has to start enabled, or the check after the loss would prove nothing.
        Assert.True(carried.Enabled);

        scene.Set("heart", TrackingStatus.NoPose);
        Assert.False(model.IsAlive());
        // Looks at the component's own switch, so the rows with a hidden object are tested as
        // strictly as the others.
        Assert.False(carried.Enabled, $"the {part} of a lost page is switched off");

        // Without an entry the next find has no model to place and takes the path that switches
        // carried parts on.
        scene.Viewer.State.Clear();
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.True(carried.Enabled, $"the {part} of a page found without an entry is switched on");
    }

    [Fact]
    public void A_handler_taken_off_its_page_no_longer_hears_the_page_found()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("heart");
        // Only the handler goes; the page and its target stay and still change status, so a
        // handler that was still listening would place the model.
        EngineObject.DestroyImmediate(target.GetComponent<VantorTrackableEventHandler>()!);
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Equal(0, target.Transform.ChildCount);
        Assert.DoesNotContain(scene.Log.Messages, m => m.Contains("VantorTrackableEventHandler new Track", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_page_loses_its_content_inside_the_status_call_not_at_the_end_of_the_frame()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("heart");
        scene.Set("heart", TrackingStatus.Tracked);
        var model = target.Transform.GetChild(0).SceneObject;
        // No frame passes between this call and the checks, so a destruction put off to the end of
        // the frame would fail them.
        target.GetComponent<VantorTrackableEventHandler>()!
            .OnTrackableStateChanged(new TargetStatusChange(target.GetComponent<ImageTarget>()!, TrackingStatus.Tracked, TrackingStatus.NoPose));
        Assert.False(model.IsAlive());
        Assert.Equal(0, target.Transform.ChildCount);
    }

    [Fact]
    public void A_model_page_holds_the_target_rotation_at_identity_every_frame_also_after_it_was_lost()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        var target = scene.Target("heart");
        scene.Set("heart", TrackingStatus.Tracked);
        // The page is lost first, to show that holding the rotation doesn't depend on the model
        // being there.
        scene.Set("heart", TrackingStatus.NoPose);
        // Stands for a pose that turns the target; one frame must bring it back, whereas a video
        // page keeps such a rotation.
        target.Transform.LocalRotation = Rotations.Euler(10, 20, 30);
        scene.Scene.Step();
        Assert.Equal(Quaternion.Identity, target.Transform.LocalRotation);
    }

    [Fact]
    public void A_page_without_an_entry_after_Quit_shows_what_it_carries_and_places_nothing()
    {
        using var book = Book();
        using var scene = new TrackedScene(book).Started();
        // These three steps leave the second copy behind with its colliders off, which gives the
        // find without an entry something to switch on.
        scene.Set("heart", TrackingStatus.Tracked);
        scene.Set("heart", TrackingStatus.ExtendedTracked);
        scene.Set("heart", TrackingStatus.NoPose);
        var left = scene.Target("heart").Transform.GetChild(0).SceneObject;
        scene.Viewer.State.Clear();
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Contains("vantorQuell VantorTrackableEventHandler OnTrackingFoundk @ entity == NULL", scene.Log.Messages);
        // Still the one leftover copy: finding the page without an entry adds nothing.
        Assert.Equal(1, scene.Target("heart").Transform.ChildCount);
        // The colliders were switched off by the loss above, so being enabled now is the work of
        // this find.
        Assert.All(left.GetComponentsInChildren<Quell.Engine.Physics.Collider>(includeInactive: true), c => Assert.True(c.Enabled));
    }

    [Fact]
    public void A_preview_name_that_leads_out_of_the_book_is_refused_and_no_picture_is_loaded()
    {
        // The name climbs one folder up, so joined to the book folder it points beside the book.
        using var book = new TestBook("b1", ["clip"], Catalogue(Entry("clip", "video", "clip.mp4", "../outside.png")));
        // A real picture beside the book folder: only the guard keeps it from loading.
        File.Copy(Path.Combine(book.Folder, TestBook.Preview), Path.Combine(book.Folder, "..", "outside.png"));
        using var scene = new TrackedScene(book).Started();
        scene.Set("clip", TrackingStatus.Tracked);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("BookFilePath refused", StringComparison.Ordinal));
        // Only the picture is refused; the card itself is still placed.
        Assert.Equal(1, scene.Target("clip").Transform.ChildCount);
        // Gives a load that had wrongly been started some frames in which to show its picture.
        scene.Scene.Run(5);
        Assert.Null(scene.Target("clip").Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void A_card_lost_while_its_picture_still_loads_is_let_go_in_the_next_frame()
    {
        using var book = Book();
        // A large picture, so that its load is still running a frame after the page is lost.
        var large = new Texture2D(6000, 6000);
        File.WriteAllBytes(Path.Combine(book.Folder, TestBook.Preview), large.EncodeToPng());
        EngineObject.DestroyImmediate(large);
        using var scene = new TrackedScene(book).Started();
        // The card is placed and lost in a separate method, so this one never holds a strong
        // reference to it.
        var card = PlaceAndLoseCard(scene);
        scene.Scene.Run(1);
        // Objects with finalizers outlive the first collection; once those have run, the second
        // can free them and what they refer to.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        Assert.False(card.IsAlive, "the destroyed card is still reachable");
        // Further frames after the card is gone, so that an error from the unfinished load would
        // reach the log.
        scene.Scene.Run(5);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Must not be inlined: the temporaries that refer to the card could then live on in the
    /// caller's frame and keep it reachable. Only a weak reference leaves the method.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlaceAndLoseCard(TrackedScene scene)
    {
        scene.Set("clip", TrackingStatus.Tracked);
        var card = new WeakReference(scene.Target("clip").Transform.GetChild(0).SceneObject);
        scene.Set("clip", TrackingStatus.NoPose);
        return card;
    }

    /// <summary>The card's four corners lie inside the outline of its page (target units of 1024 mm).</summary>
    private static void AssertInsidePage(Transform preview, Vector2 picture)
    {
        // Needs a card whose parent is a page target; the page's size is read from there.
        var page = preview.Parent!.SceneObject.GetComponent<Quell.Tracking.Runtime.ImageTarget>()!;
        // Half of mm / 1024, as the page's centre is the origin: a 210 mm wide page reaches from
        // -0.1025 to 0.1025.
        float halfWidth = page.WidthMm / 2048f, halfHeight = page.HeightMm / 2048f;
        // Until the sprite is loaded the pivot is taken as the bottom-left corner, the same one
        // loaded pictures have.
        var pivot = preview.SceneObject.GetComponent<SpriteRenderer>()!.Sprite?.Pivot ?? Vector2.Zero;
        foreach (var corner in new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) })
        {
            // Scaled first, then turned, then moved, as a transform does. With pivot 0 and scale
            // 0.05, the top right corner of a 2.59 x 3.61 picture is (0.1295, 0.1805, 0) here, and
            // the turn lays its height along the page's Z.
            var local = new Vector3((corner.X - pivot.X) * picture.X, (corner.Y - pivot.Y) * picture.Y, 0) * preview.LocalScale;
            var onPage = preview.LocalPosition + Vector3.Transform(local, preview.LocalRotation);
            Assert.True(Math.Abs(onPage.Y) < 1e-6f, $"corner {corner} is {onPage.Y * 1024:F1} mm off the page's plane");
            // The edge itself counts as inside, and there is no tolerance beyond it.
            Assert.True(Math.Abs(onPage.X) <= halfWidth && Math.Abs(onPage.Z) <= halfHeight,
                $"corner {corner} at ({onPage.X * 1024:F0}, {onPage.Z * 1024:F0}) mm lies outside the {page.WidthMm:F0} x {page.HeightMm:F0} mm page");
        }
    }
}
