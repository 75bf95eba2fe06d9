/*
 * Pins the exact text LogUtil writes to the engine log, the effect of its debugEnabled switch, and
 * the slash rule of FilePathUtil.addFilePathProtocol. Each logging test opens a BookScene, whose
 * Log records the output, then makes its calls and compares the complete list of recorded lines,
 * so an extra line fails as surely as a wrong one.
 */
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Book;

public sealed class LogUtilTests
{
    /// <summary>
    /// The calls are stored as delegates so that they run only once the scene is open. Arguments
    /// are joined by single spaces and a full stop is added whatever the text ends with, so "done."
    /// ends in two. Braces stay literal, and a null second argument still leaves its space, giving
    /// "label .".
    /// </summary>
    public static TheoryData<Action, string> Lines => new()
    {
        { () => LogUtil.Log("已经进入扫描模式"), "<color=green>信息:</color> 已经进入扫描模式." },
        { () => LogUtil.Log("done."), "<color=green>信息:</color> done.." },
        { () => LogUtil.Log("bookPath", "/x/b"), "<color=green>信息:</color> bookPath /x/b." },
        { () => LogUtil.Log("a", "b", "c"), "<color=green>信息:</color> a b c." },
        { () => LogUtil.Error("Failed to Activate DataSet: /x/b/b.xml"), "<color=red>错误:</color> Failed to Activate DataSet: /x/b/b.xml." },
        { () => LogUtil.Error("a", "b"), "<color=red>错误:</color> a b." },
        { () => LogUtil.Error("a", "b", "c"), "<color=red>错误:</color> a b c." },
        { () => LogUtil.Log("{0} and {1}", "{x}"), "<color=green>信息:</color> {0} and {1} {x}." },
        { () => LogUtil.Log("label", null!), "<color=green>信息:</color> label ." },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_operation_writes_its_exact_format_at_information_level(Action write, string expected)
    {
        using var book = new BookScene();
        write();
        Assert.Equal([(LogLevel.Info, expected)], book.Log.Lines);
    }

    [Fact]
    public void With_debugEnabled_off_nothing_is_written_but_the_viewers_direct_lines_still_are()
    {
        using var book = new BookScene();
        // PersistentDataPath is static, so the finally block puts it back even when Init throws.
        string savedDataPath = Application.PersistentDataPath;
        Application.PersistentDataPath = "/data";
        LogUtil.debugEnabled = false;
        LogUtil.Log("x");
        LogUtil.Log("x", "y");
        LogUtil.Log("x", "y", "z");
        LogUtil.Error("x");
        LogUtil.Error("x", "y");
        LogUtil.Error("x", "y", "z");
        // A viewer class that writes direct lines (here the desktop plugin's two start-up lines).
        try
        {
            new WinPlugin("b").Init();
        }
        finally
        {
            Application.PersistentDataPath = savedDataPath;
        }
        Assert.Equal(["vantorQuell WinPlugin init bookname is b", "vantorQuell WinPlugin init bookbasePath is /data/book/"], book.Log.Messages);
    }

    [Fact]
    public void The_constants_hold_their_values()
    {
        Assert.Equal("vantorQuell", Constant.TAG);
        Assert.True(Constant.DEBUG);
        Assert.True(LogUtil.debugEnabled);
    }

    [Theory]
    [InlineData("/sdcard/b/p.png", "file:///sdcard/b/p.png")]
    [InlineData("/", "file:///")]
    [InlineData("file:///sdcard/b/p.png", "file:///sdcard/b/p.png")]
    [InlineData("b/p.png", "b/p.png")]
    [InlineData("", "")]
    [InlineData(" /lead", " /lead")]
    public void AddFilePathProtocol_prefixes_only_paths_that_start_with_a_slash(string path, string expected)
        => Assert.Equal(expected, FilePathUtil.addFilePathProtocol(path));
}
