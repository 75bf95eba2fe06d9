/*
 * Checks the desktop and iOS plugins, which work without a host app. WinPlugin and MacOSPlugin
 * build the book's location from Application.PersistentDataPath when Init runs, so the tests set
 * that path first and then read viewer.State. It is shared by the whole process, so the class
 * saves it and puts it back around each test.
 */
using Quell.Engine;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Device;

public sealed class PlatformPluginTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this holds the value from before the test
    /// body, and Dispose restores it afterwards.
    /// </summary>
    private readonly string savedDataPath = Application.PersistentDataPath;

    public void Dispose() => Application.PersistentDataPath = savedDataPath;

    [Theory]
    [InlineData("win", "WinPlugin")]
    [InlineData("mac", "MacOSPlugin")]
    public void Desktop_plugins_publish_the_book_under_the_data_path_and_log_both_lines(string kind, string label)
    {
        using var viewer = new ViewerScene();
        Application.PersistentDataPath = "/data";
        IDevicePlugin plugin = kind == "win" ? new WinPlugin("abc") : new MacOSPlugin("abc");
        plugin.Init();
        Assert.Equal("abc", viewer.State.BookName);
        Assert.Equal("/data/book/abc", viewer.State.BookPath);
        // The base path is logged with its closing slash, and the name is appended to it:
        // "/data/book/" and "abc" give "/data/book/abc".
        Assert.Equal(
            [$"vantorQuell {label} init bookname is abc", $"vantorQuell {label} init bookbasePath is /data/book/"],
            viewer.Log.Messages.Where(m => m.Contains(label, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("win")]
    [InlineData("mac")]
    public void Desktop_plugins_publish_the_book_name_their_field_holds_when_Init_runs(string kind)
    {
        using var viewer = new ViewerScene();
        Application.PersistentDataPath = "/data";
        IDevicePlugin plugin;
        // The field is set through the concrete types, hence the two branches. Replacing "x"
        // before Init shows that Init reads the field and not the constructor's argument.
        if (kind == "win")
        {
            var win = new WinPlugin("x");
            Assert.Equal("x", win.bookName);
            win.bookName = "set in the scene";
            plugin = win;
        }
        else
        {
            var mac = new MacOSPlugin("x");
            Assert.Equal("x", mac.bookName);
            mac.bookName = "set in the scene";
            plugin = mac;
        }
        plugin.Init();
        Assert.Equal(("set in the scene", "/data/book/set in the scene"), (viewer.State.BookName, viewer.State.BookPath));
    }

    [Fact]
    public void Desktop_plugins_ignore_every_request_and_the_ios_plugin_does_nothing_at_all()
    {
        using var viewer = new ViewerScene();
        var host = new RecordingHost { bookPath = "/b", bookName = "b" };
        // With a host registered, any forwarded request would be recorded, so an empty list proves
        // that none was sent.
        HostBridge.RegisterActivity(host);
        foreach (IDevicePlugin plugin in new IDevicePlugin[] { new WinPlugin("a"), new MacOSPlugin("a"), new IOSPlugin("a") })
        {
            plugin.ExitApp();
            plugin.PlayVideo("v");
            plugin.PlayWidget("w", "b", "f", "widget", "s");
            plugin.SaveImage([1]);
        }
        // Only the iOS plugin is initialised here; Init on a desktop plugin would publish a path
        // and defeat the null check below.
        new IOSPlugin("a").Init();
        Assert.Empty(host.Calls);
        Assert.Null(viewer.State.BookPath);
    }

    [Fact]
    public void Device_types_keep_their_numbers()
    {
        // Pins android to 0 through all at 4, so inserting or reordering a member that shifts the
        // others fails here.
        Assert.Equal([0, 1, 2, 3, 4], new[] { DeviceType.android, DeviceType.ios, DeviceType.windows, DeviceType.mac, DeviceType.all }.Select(t => (int)t));
    }
}
