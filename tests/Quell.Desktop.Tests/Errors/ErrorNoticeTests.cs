/*
 * Checks how logged errors reach the reader, first by calling ErrorNotices.Plain on sample lines,
 * then by feeding lines through EngineLog. EngineLog is static, so an ErrorNotices receives lines
 * without being handed them, from its construction until its disposal, and puts the notices into
 * the NoticeCenter it was given.
 */
using Quell.Desktop.Errors;
using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Tests.Errors;

/// <summary>Error lines of the log become one plain notice each: first line only, no exception type, no stack trace.</summary>
public sealed class ErrorNoticeTests
{
    [Theory]
    [InlineData("vantorQuell AssetBundleLoader no bundle at /b/bundles/x.bundle", "AssetBundleLoader no bundle at /b/bundles/x.bundle")]
    [InlineData("Vantor.Quell.CatalogueException: b.json: entry 2 must be an object (line 3, byte 5)\n   at Vantor.Quell.CatalogueReader.Read()", "b.json: entry 2 must be an object (line 3, byte 5)")]
    [InlineData("<color=red>错误:</color> Failed to Activate DataSet: /b/b.xml", "错误: Failed to Activate DataSet: /b/b.xml")]
    [InlineData("tracking: the camera (webcam 0) stopped: no picture", "tracking: the camera (webcam 0) stopped: no picture")]
    public void An_error_line_is_shown_as_its_first_plain_line(string line, string shown)
        => Assert.Equal(shown, ErrorNotices.Plain(line));

    [Fact]
    public void Each_error_is_shown_once_and_information_lines_not_at_all()
    {
        var center = new NoticeCenter();
        using (new ErrorNotices(center))
        {
            EngineLog.Info("vantorQuell dataSetPath is /b/b.xml");
            EngineLog.Error("vantorQuell load dataset error /b/b.xml");
            // The same text a second time must not add a second notice.
            EngineLog.Error("vantorQuell load dataset error /b/b.xml");
        }
        // Logged after the using block has disposed the listener, so Assert.Single below also
        // proves that disposal ends the listening.
        EngineLog.Error("after the run: not shown");
        var notice = Assert.Single(center.History);
        Assert.True(notice.IsProblem);
        Assert.Equal("load dataset error /b/b.xml", notice.Text);
    }
}
