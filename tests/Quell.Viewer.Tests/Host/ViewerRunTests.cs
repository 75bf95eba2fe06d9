/*
 * Starts a headless ViewerRun on the sample book for each test, steps its scene a fixed number of
 * frames and then looks at the scene objects, the log, the gallery folder or the host's recorded
 * requests. Start does the shared set-up and queues the script, but no frame runs until the test
 * calls Scene.Run, so the frame counts must reach past the script's frame numbers. The state
 * manager is static, which is why it is reset both before each run and after each test.
 */
using Quell.Desktop.Host;
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Host;

/// <summary>The desktop host's headless run on the sample book, driven by an input script.</summary>
public sealed class ViewerRunTests : IDisposable
{
    private readonly DirectoryInfo gallery = Directory.CreateTempSubdirectory("quell-run-gallery-");

    /// <summary>
    /// Each test disposes its run through using before this is called, so the gallery is deleted
    /// only once the run has ended.
    /// </summary>
    public void Dispose()
    {
        StateManager.ResetForTests();
        gallery.Delete(recursive: true);
    }

    private ViewerRun Start(string script)
    {
        EngineLog.SetConsole(false);
        // One run per process in the application; the tests start several, each with a state manager of its own.
        StateManager.ResetForTests();
        Assert.True(BookLocation.TryResolve(new HostOptions(), out var book, out var error), error);
        var run = ViewerRun.Start(new HostOptions { Headless = true, ScriptPath = "(test)", GalleryFolder = gallery.FullName, Tracker = TrackerKind.GroundTruth }, book!);
        run.Play(InputScript.Parse(script));
        return run;
    }

    [Fact]
    public void The_host_hands_the_book_over_and_a_scripted_look_places_the_page_model_which_goes_when_the_camera_leaves()
    {
        using var run = Start("10 look page-03\n40 away\n");
        // Thirty frames pass the look at frame 10 but not the away at 40; the 15 frames run
        // further down bring the total to 45 and pass it too.
        run.Scene.Run(30);
        Assert.Equal(run.Host.bookPath, StateManager.getInstance().BookPath);
        Assert.Equal("sample_book", StateManager.getInstance().BookName);
        var page = SceneObject.Find("page-03")!;
        Assert.Equal("Globe", Assert.Single(page.Transform.Children).SceneObject.Name);
        run.Scene.Run(15);
        Assert.Empty(page.Transform.Children);
    }

    [Fact]
    public void A_script_step_the_book_cannot_play_is_skipped_with_an_error_and_the_run_goes_on()
    {
        // The sink is opened before the run starts, so it also catches what is logged during
        // start-up.
        using var log = new CaptureLogSink();
        using var run = Start("5 look page-99\n10 look page-03\n");
        run.Scene.Run(30);
        Assert.Contains(log.Messages, m => m.Contains("script frame 5: the book has no page \"page-99\"") && m.Contains("the step is skipped"));
        Assert.Equal("Globe", Assert.Single(SceneObject.Find("page-03")!.Transform.Children).SceneObject.Name);
    }

    [Fact]
    public void Pages_without_catalogue_entries_are_switched_off_and_the_rest_carry_their_names()
    {
        using var run = Start("");
        run.Scene.Run(5);
        var names = run.Session.GetTargets().Select(t => (t.SceneObject.Name, t.SceneObject.ActiveSelf)).ToList();
        // Targets come in book order. The first and last have no catalogue entry, so they keep the
        // default object name and are inactive.
        Assert.Equal(
            [(SceneObject.DefaultName, false), ("page-02", true), ("page-03", true), ("page-04", true), ("page-05", true), (SceneObject.DefaultName, false)],
            names);
    }

    [Fact]
    public void A_picture_sent_through_the_device_bridge_lands_in_the_gallery_under_a_name_of_its_own()
    {
        using var run = Start("");
        run.Scene.Run(2);
        var plugin = SceneObject.Find("DevicePlugin")!.GetComponent<DevicePlugin>()!;
        var jpeg = new Texture2D(16, 16).EncodeToJpg(50);
        plugin.SaveImage(jpeg);
        // The same bytes are saved twice: two files afterwards show that the second save did not
        // overwrite the first.
        plugin.SaveImage(jpeg);
        var files = Directory.GetFiles(Path.Combine(gallery.FullName)).Order().ToList();
        Assert.Equal(2, files.Count);
        Assert.All(files, f => Assert.Equal(jpeg, File.ReadAllBytes(f)));
        Assert.Equal(["SaveImageToGallery", "SaveImageToGallery"], run.Host.Requests.Select(r => r.Method));
    }

    [Fact]
    public void Video_and_widget_requests_reach_the_host_with_their_arguments()
    {
        using var run = Start("");
        run.Scene.Run(2);
        var plugin = SceneObject.Find("DevicePlugin")!.GetComponent<DevicePlugin>()!;
        plugin.PlayVideo("file:///b/clip.mp4");
        plugin.PlayWidget("file:///b/w.zip", "biz", "1.0", "widget", "html");
        plugin.ExitApp();
        // Arguments are joined with a bar so that their order is checked as well as their values.
        // ExitApp reaches the host under the method name gotoMainActivity.
        Assert.Equal(
            [("PlayVideo", "file:///b/clip.mp4"), ("PlayWidget", "file:///b/w.zip|biz|1.0|widget|html"), ("gotoMainActivity", "")],
            run.Host.Requests.Select(r => (r.Method, string.Join("|", r.Arguments))));
    }
}
