/*
 * Checks how DevicePlugin and the AndroidPlugin it holds talk to the host app: which book they
 * read from it and which calls they send back. Start registers a RecordingHost, adds the component
 * and steps the scene once; a test then makes a request and inspects host.Calls, or reads the
 * published book from viewer.State and the log. The registered activity is state shared through
 * HostBridge, so a host has to be registered before the component is added. Set-up can be counted
 * through the PluginReady log line.
 */
using Quell.Engine;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Device;

public sealed class DevicePluginTests
{
    /// <summary>
    /// Compared as a whole message, so its markup, spacing and full stop have to match the logged
    /// text exactly.
    /// </summary>
    private const string PluginReady = "<color=green>信息:</color> 初始化android 插件.";

    /// <summary>
    /// Hands the viewer back undisposed. The caller owns it, and since a deconstructed tuple
    /// element cannot be declared with using, the tests bind it to a second variable, _viewer.
    /// </summary>
    private static (ViewerScene Viewer, RecordingHost Host, DevicePlugin Plugin) Start(string? path = "/books/b1", string? name = "b1")
    {
        var viewer = new ViewerScene();
        var host = new RecordingHost { bookPath = path, bookName = name };
        HostBridge.RegisterActivity(host);
        var plugin = new SceneObject("DevicePlugin").AddComponent<DevicePlugin>();
        // Start-up is complete only after this step: by then the log holds two PluginReady lines,
        // the base for the counts below.
        viewer.Scene.Step();
        return (viewer, host, plugin);
    }

    [Fact]
    public void Scene_load_reads_the_host_twice_and_publishes_the_book()
    {
        var (viewer, _, plugin) = Start();
        using var _viewer = viewer;
        Assert.Equal("/books/b1", viewer.State.BookPath);
        Assert.Equal("b1", viewer.State.BookName);
        Assert.Equal(2, viewer.Count(PluginReady));
        Assert.Contains("<color=green>信息:</color> bookPath /books/b1.", viewer.Log.Messages);
        Assert.Contains("<color=green>信息:</color> bookName b1.", viewer.Log.Messages);
        Assert.IsType<AndroidPlugin>(plugin.Plugin);
    }

    /// <summary>
    /// Path and name are published together or not at all: with "/books/b1" and an empty name, even
    /// the valid path stays out of the state.
    /// </summary>
    [Theory]
    [InlineData("/books/b1", "")]
    [InlineData("", "b1")]
    [InlineData(null, "b1")]
    [InlineData("/books/b1", null)]
    public void A_host_with_an_absent_or_empty_value_changes_neither_path_nor_name(string? path, string? name)
    {
        var (viewer, _, _) = Start(path, name);
        using var _viewer = viewer;
        Assert.Null(viewer.State.BookPath);
        Assert.Null(viewer.State.BookName);
        // The received values are still logged, an absent one as the empty text.
        Assert.Contains($"<color=green>信息:</color> bookPath {path}.", viewer.Log.Messages);
        Assert.Equal(2, viewer.Count(PluginReady));
    }

    /// <summary>
    /// Compares both situations in one scene: first a normal start without errors, then a second
    /// plugin that finds no activity.
    /// </summary>
    [Fact]
    public void Without_a_host_activity_the_plugin_says_so_publishes_no_book_and_ignores_requests_and_with_one_it_is_quiet()
    {
        var (viewer, host, _) = Start();
        using var _viewer = viewer;
        Assert.DoesNotContain(viewer.Log.Lines, l => l.Level == LogLevel.Error);
        // Clears what the normal start published; otherwise the null check below could not show
        // that the lone plugin published nothing.
        viewer.State.BookPath = null;
        HostBridge.RegisterActivity(null);
        try
        {
            var alone = new AndroidPlugin("b1");
            alone.Init();
            alone.ExitApp();
            alone.SaveImage([1]);
            // Exactly one error for three calls: Init reports the missing activity, while ExitApp
            // and SaveImage return without adding another.
            Assert.Equal([(LogLevel.Error, "vantorQuell AndroidPlugin init: no host activity is registered")], viewer.Log.Lines.Where(l => l.Level == LogLevel.Error));
            Assert.Null(viewer.State.BookPath);
            // The name given to the constructor does not survive as a fallback: without a host,
            // bookName is null after Init.
            Assert.Null(alone.bookName);
            Assert.Empty(host.Calls);
        }
        finally
        {
            // Puts the host back even when a check fails, because the registration outlives this
            // block.
            HostBridge.RegisterActivity(host);
        }
    }

    [Fact]
    public void The_plugins_own_snapshot_run_saves_one_jpeg_through_the_host()
    {
        using var rig = new FocusRig().Started();
        // Uses a plugin of its own in place of the rig's, yet the picture has to arrive at the
        // rig's host. The helper expects no call at the start and after one step, then a single
        // JPEG after the second.
        var plugin = new AndroidPlugin("b1");
        plugin.Init();
        // At the end of the frame, as the facade's run.
        ScreenshotTests.SavedThroughTheHost(rig, plugin.Screenshot());
    }

    [Fact]
    public void Requests_before_the_first_set_up_do_nothing()
    {
        using var viewer = new ViewerScene();
        // A working host is registered on purpose: if no call arrives, the reason is the
        // component's missing plugin and not a missing host.
        var host = new RecordingHost { bookPath = "/b", bookName = "b" };
        HostBridge.RegisterActivity(host);
        // Under construction the component has not been enabled yet, so it holds no plugin.
        var holder = SceneObject.Construct("DevicePlugin");
        var plugin = holder.AddComponent<DevicePlugin>();
        plugin.PlayVideo("file:///b/clip.mp4");
        plugin.ExitApp();
        plugin.SaveImage([1, 2, 3]);
        Assert.Null(plugin.Plugin);
        Assert.Empty(host.Calls);
        Assert.DoesNotContain(viewer.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ExitApp_sends_gotoMainActivity_with_exactly_one_empty_argument()
    {
        var (viewer, host, plugin) = Start();
        using var _viewer = viewer;
        plugin.ExitApp();
        var call = Assert.Single(host.Calls);
        Assert.Equal("gotoMainActivity", call.Method);
        // One empty string is not the same as no arguments; an empty list would fail here.
        Assert.Equal([""], call.Arguments);
    }

    /// <summary>
    /// Absent values must keep their place as null. Dropping them would shift the later strings,
    /// for example putting the version where bizId belongs.
    /// </summary>
    [Theory]
    [InlineData("file:///b/w.zip", "biz", "2.1", "widget", "quiz")]
    [InlineData("file:///b/w.zip", null, "2.1", "widget", null)]
    [InlineData(null, null, null, null, null)]
    public void PlayWidget_passes_its_five_strings_in_order_also_when_some_are_absent(string? path, string? bizId, string? version, string? type, string? subType)
    {
        var (viewer, host, plugin) = Start();
        using var _viewer = viewer;
        plugin.PlayWidget(path!, bizId!, version!, type!, subType!);
        var call = Assert.Single(host.Calls);
        Assert.Equal("PlayWidget", call.Method);
        Assert.Equal(new object?[] { path, bizId, version, type, subType }, call.Arguments);
    }

    [Fact]
    public void PlayVideo_passes_the_path_unchanged()
    {
        var (viewer, host, plugin) = Start();
        using var _viewer = viewer;
        plugin.PlayVideo("file:///books/b1/clip.mp4");
        var call = Assert.Single(host.Calls);
        Assert.Equal("PlayVideo", call.Method);
        Assert.Equal(["file:///books/b1/clip.mp4"], call.Arguments);
    }

    [Fact]
    public void SaveImage_makes_one_host_call_with_one_byte_array_of_all_the_bytes()
    {
        var (viewer, host, plugin) = Start();
        using var _viewer = viewer;
        // The cast wraps after 255, so the array holds each byte value at least three times, zeros
        // included, and ends at 231. A transfer that stops at a zero or shortens the data would
        // show.
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        plugin.SaveImage(bytes);
        var call = Assert.Single(host.Calls);
        Assert.Equal("SaveImageToGallery", call.Method);
        // Single rules out the bytes being spread over many arguments.
        var sent = Assert.IsType<byte[]>(Assert.Single(call.Arguments));
        Assert.Equal(bytes, sent);
    }

    [Fact]
    public void Disabling_logs_and_keeps_the_plugin_so_a_following_request_still_reaches_the_host()
    {
        var (viewer, host, plugin) = Start();
        using var _viewer = viewer;
        plugin.Enabled = false;
        Assert.Contains("vantorQuell DevicePlugin OnDisable", viewer.Log.Messages);
        // Sent while the component is disabled: the plugin from set-up is still held and forwards
        // the call.
        plugin.ExitApp();
        Assert.Equal("gotoMainActivity", Assert.Single(host.Calls).Method);
    }

    [Fact]
    public void Re_enabling_reads_the_host_again_and_switches_to_the_new_book()
    {
        var (viewer, host, plugin) = Start();
        using var _viewer = viewer;
        var first = plugin.Plugin;
        plugin.Enabled = false;
        // Changes the same registered host in place, so the new book can be seen only if enabling
        // reads these fields again.
        host.bookPath = "/books/b2";
        host.bookName = "b2";
        plugin.Enabled = true;
        Assert.Equal("/books/b2", viewer.State.BookPath);
        Assert.Equal("b2", viewer.State.BookName);
        Assert.NotSame(first, plugin.Plugin);
        // Two set-ups from Start plus one from enabling again.
        Assert.Equal(3, viewer.Count(PluginReady));
    }
}
