/*
 * Checks how DatasetLoader ties a book's page targets to its catalogue entries on a first load, a
 * repeated load, a repeated set-up and with files missing. Each test writes a TestBook, starts a
 * TrackedScene over it and reads the outcome from the session's targets, the log and the tracker
 * state. A bound target's object carries its entry's name, while one still called
 * SceneObject.DefaultName has no entry. The book is declared before the scene, so the scene is
 * disposed first, while the book is still there.
 */
using Quell.Engine;
using Quell.Tracking.Runtime;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using static Quell.Viewer.Tests.Support.TestBook;

namespace Quell.Viewer.Tests.Tracking;

public sealed class DatasetLoaderTests
{
    /// <summary>
    /// The order matters: targets are expected back in this order, so names can be compared by
    /// position.
    /// </summary>
    private static readonly string[] FivePages = ["p1", "p2", "p3", "p4", "p5"];

    /// <summary>
    /// One entry of each kind (model, video, widget) for p1, p3 and p5. Pages p2 and p4 have none,
    /// so each load has both bound and unbound targets to show.
    /// </summary>
    private static TestBook ThreeOfFive(string name = "b1")
        => new(name, FivePages, Catalogue(Entry("p1", "model", HeartBundle), Entry("p3", "video", "clip.mp4", Preview), Entry("p5", "widget", "w.zip", Preview)));

    [Fact]
    public void Targets_with_an_entry_are_named_and_handled_and_the_others_switched_off()
    {
        using var book = ThreeOfFive();
        using var scene = new TrackedScene(book).Started();
        var objects = scene.Session.GetTargets().Select(t => t.SceneObject).ToList();
        // Positions two and four are p2 and p4, which keep the default name because no entry
        // claimed them.
        Assert.Equal(["p1", SceneObject.DefaultName, "p3", SceneObject.DefaultName, "p5"], objects.Select(o => o.Name));
        foreach (var bound in objects.Where(o => o.Name != SceneObject.DefaultName))
        {
            Assert.True(bound.ActiveSelf);
            Assert.NotNull(bound.GetComponent<VantorTrackableEventHandler>());
            Assert.NotNull(bound.GetComponent<TargetGeometryHider>());
        }
        Assert.All(objects.Where(o => o.Name == SceneObject.DefaultName), o => Assert.False(o.ActiveSelf));
        // Both paths come from the folder and the book's name: "b1" gives b1.json for the
        // catalogue and b1.xml for the dataset.
        Assert.Contains($"vantorQuell configUrl is {book.Folder}/b1.json", scene.Log.Messages);
        Assert.Contains($"vantorQuell dataSetPath is {book.Folder}/b1.xml", scene.Log.Messages);
    }

    /// <summary>
    /// Takes two books in turn: the only entry of the first matches neither page, and the second
    /// has an empty JSON array. Either way the targets exist in the session but stay inactive.
    /// </summary>
    [Fact]
    public void An_entry_for_no_target_binds_nothing_and_an_empty_catalogue_switches_every_target_off()
    {
        using (var book = new TestBook("b1", ["p1", "p2"], Catalogue(Entry("elsewhere", "model", HeartBundle))))
        using (var scene = new TrackedScene(book).Started())
        {
            Assert.All(scene.Session.GetTargets(), t => Assert.False(t.SceneObject.ActiveSelf));
            // An entry without a page is tolerated, so it must not show up as an error in the log.
            Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Error);
        }
        using (var book = new TestBook("b1", ["p1", "p2"], "[]"))
        using (var scene = new TrackedScene(book).Started())
        {
            Assert.All(scene.Session.GetTargets(), t => Assert.Equal(SceneObject.DefaultName, t.SceneObject.Name));
            Assert.All(scene.Session.GetTargets(), t => Assert.False(t.SceneObject.ActiveSelf));
        }
    }

    [Fact]
    public void Loading_again_leaves_bound_targets_as_they_are_and_switches_the_unbound_off_again()
    {
        using var book = ThreeOfFive();
        using var scene = new TrackedScene(book).Started();
        var before = scene.Session.GetTargets().Select(t => t.SceneObject).ToList();
        var first = scene.Target("p1");
        // Switched on by hand, because the first load already left them off; without this the last
        // check on them would pass even if the second load did nothing.
        foreach (var o in before.Where(o => o.Name == SceneObject.DefaultName)) o.SetActive(true);
        scene.DatasetLoader.LoadDataSet();
        // A load that bound p1 again would show here as a second handler on the same object.
        Assert.Single(first.GetComponents<VantorTrackableEventHandler>());
        Assert.Equal("p1", first.Name);
        // The same five targets: no second set of the book's pages (which would place two models on one page).
        Assert.Equal(before, scene.Session.GetTargets().Select(t => t.SceneObject));
        Assert.Single(scene.Session.Tracker.Datasets);
        Assert.All(scene.Session.GetTargets().Where(t => t.SceneObject.Name == SceneObject.DefaultName), t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Single(scene.Session.GetTargets(), t => t.TargetName == "p1");
    }

    [Fact]
    public void Loading_stops_the_tracker_first_so_a_page_in_view_is_lost_and_its_model_goes_at_once()
    {
        using var book = ThreeOfFive();
        using var scene = new TrackedScene(book).Started();
        // The found page gets its model as the first child of the target, which is the object the
        // next lines follow.
        scene.Set("p1", Quell.Tracking.TrackingStatus.Tracked);
        var model = scene.Target("p1").Transform.GetChild(0).SceneObject;
        scene.DatasetLoader.LoadDataSet();
        // No frame runs between the load and this check, so the model must be destroyed within
        // LoadDataSet itself.
        Assert.False(model.IsAlive());
        Assert.Equal(Quell.Tracking.TrackingStatus.NoPose, scene.Target("p1").GetComponent<ImageTarget>()!.Status);
        // The stop is only temporary: the same call has to leave the tracker running again.
        Assert.True(scene.Session.Tracker.IsRunning);
    }

    [Fact]
    public void A_failed_repeated_set_up_before_the_tracker_started_leaves_no_callback_for_the_start()
    {
        using var book = ThreeOfFive();
        // Leaves the loader unstarted, so that both set-ups below are made by the test before the
        // scene runs its first frame.
        using var scene = new TrackedScene(book, startDatasetLoader: false);
        scene.DatasetLoader.SetUp();
        // The viewer state still holds the entries of the first set-up, so adding the first one
        // again throws.
        Assert.Throws<ArgumentException>(() => scene.DatasetLoader.SetUp());
        scene.Viewer.State.Clear();
        // The tracker starts now and runs the callbacks registered then: the first set-up's was withdrawn.
        scene.Scene.Run(3);
        // No targets and no dataSetPath line together show that neither set-up's callback ran when
        // the tracker started.
        Assert.Empty(scene.Session.GetTargets());
        Assert.DoesNotContain(scene.Log.Messages, m => m.Contains("dataSetPath is", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_set_up_after_Quit_tears_the_old_book_down_and_binds_the_new_one_within_the_call()
    {
        using var book = ThreeOfFive();
        using var other = new TestBook("b2", ["q1", "q2"], Catalogue(Entry("q2", "model", HeartBundle)));
        using var scene = new TrackedScene(book).Started();
        scene.Set("p1", Quell.Tracking.TrackingStatus.Tracked);
        var oldTarget = scene.Target("p1");
        var oldModel = oldTarget.Transform.GetChild(0).SceneObject;
        // Plays the part of Quit: with the old entries gone from the state, the coming set-up can
        // add its own without throwing.
        scene.Viewer.State.Clear();
        scene.Viewer.State.BookPath = other.Folder;
        scene.Viewer.State.BookName = other.Name;
        // The tracker is already running and no frame follows, so tear-down and binding must both
        // be complete when this call returns.
        scene.DatasetLoader.SetUp();
        Assert.False(oldTarget.IsAlive());
        Assert.False(oldModel.IsAlive());
        // Just the two pages of b2 remain; q1 has no entry and therefore keeps the default name.
        Assert.Equal([SceneObject.DefaultName, "q2"], scene.Session.GetTargets().Select(t => t.SceneObject.Name));
        Assert.NotNull(scene.Target("q2").GetComponent<VantorTrackableEventHandler>());
    }

    /// <summary>
    /// The order inside SetUp is what counts here: the tear-down comes before the exception, so a
    /// failed call leaves no book bound instead of the old one.
    /// </summary>
    [Fact]
    public void A_repeated_set_up_without_Quit_tears_down_then_fails_on_the_first_entry_and_the_old_pages_hear_nothing_more()
    {
        using var book = ThreeOfFive();
        using var scene = new TrackedScene(book).Started();
        scene.Set("p1", Quell.Tracking.TrackingStatus.Tracked);
        // Kept in a local because the target can't be looked up once the tear-down has removed it.
        var oldHandler = scene.Target("p1").GetComponent<VantorTrackableEventHandler>()!;
        Assert.Throws<ArgumentException>(() => scene.DatasetLoader.SetUp());
        // Torn down: the old book's pages and handlers are gone and the tracker is stopped until a book binds.
        Assert.Empty(scene.Session.GetTargets());
        Assert.False(oldHandler.IsAlive());
        Assert.False(scene.Session.Tracker.IsRunning);
        // A page of the old book in view later, with the tracker running again, reaches no handler: nothing is
        // placed and nothing is logged.
        scene.Viewer.State.Clear();
        // Started by hand, as a stopped tracker would by itself explain why nothing happens.
        Assert.True(scene.Session.Tracker.Start());
        // Emptied so that the check below covers only what follows the restart.
        scene.Log.Clear();
        scene.Set("p1", Quell.Tracking.TrackingStatus.Tracked);
        scene.Scene.Run(2);
        Assert.Empty(scene.Session.GetTargets());
        Assert.Empty(scene.Log.Messages);
        // The callback withdrawn by this set-up is seen in the test of a failed set-up before the tracker started:
        // once started, the tracker runs its callbacks no more.
    }

    [Fact]
    public void A_missing_catalogue_stops_the_set_up_and_the_engine_logs_why()
    {
        using var book = ThreeOfFive();
        File.Delete(Path.Combine(book.Folder, "b1.json"));
        using var scene = new TrackedScene(book).Started();
        // The dataset file is still in place, so the empty session shows that the catalogue is
        // needed before targets are created.
        Assert.Empty(scene.Session.GetTargets());
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("b1.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_dataset_logs_the_load_and_activation_failures_and_starts_the_tracker_anyway()
    {
        using var book = ThreeOfFive();
        File.Delete(Path.Combine(book.Folder, "b1.xml"));
        using var scene = new TrackedScene(book).Started();
        var path = $"{book.Folder}/b1.xml";
        // The prefix meets the message without a space, giving "vantorQuellload dataset error";
        // level and text are compared exactly.
        Assert.Contains((LogLevel.Error, "vantorQuell" + "load dataset error " + path), scene.Log.Lines);
        // The failed activation is expected at Info level, unlike the failed load, which is an
        // Error.
        Assert.Contains((LogLevel.Info, "<color=red>错误:</color> Failed to Activate DataSet: " + path + "."), scene.Log.Lines);
        Assert.DoesNotContain(scene.Log.Messages, m => m.Contains("tracker Failed to Start", StringComparison.Ordinal));
        Assert.True(scene.Session.Tracker.IsRunning);
    }
}
