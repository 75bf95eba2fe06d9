/*
 * Drives WidgetOpener with a system opener that reports failure for every path and a real
 * WidgetPackage over a temporary cache, then reads the outcome from the notice history. One test
 * lets the sample widget unpack and waits for the failed browser attempt; the other passes
 * addresses that are refused before anything reaches the cache. xUnit builds a new instance for
 * each case, so each has its own empty cache folder, which Dispose deletes.
 */
using Quell.Desktop.App;
using Quell.Desktop.Host;
using Quell.Desktop.Notices;
using Quell.Desktop.Tests.Support;
using Quell.Desktop.Widgets;

namespace Quell.Desktop.Tests.Widgets;

/// <summary>"PlayWidget" from the viewer: the notice lists the five arguments; with no browser it says where the widget is.</summary>
public sealed class WidgetOpenerTests : IDisposable
{
    private readonly string cache = Directory.CreateTempSubdirectory("quell-widget-cache-").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    private sealed class NoBrowser : ISystemOpener
    {
        /// <summary>
        /// A non-null result is the reason opening failed, and it surfaces as the problem notice
        /// that the first test looks for.
        /// </summary>
        public Task<string?> Open(string path) => Task.FromResult<string?>("no program to open it is installed");
    }

    [Fact]
    public async Task Without_a_browser_the_notice_says_where_the_unpacked_widget_is()
    {
        var notices = new NoticeCenter();
        var opener = new WidgetOpener(new WidgetPackage(cache), new NoBrowser(), notices);
        string book = Repository.SampleBook;
        var request = new WidgetRequest("file://" + book + "/widgets/star_counter.zip", "stars", "1.0", "widget", null);
        var index = opener.Open(request, book);
        // Open hands back the index path while the browser attempt is tracked by LastOpening, so
        // the notices are counted only once that task has ended.
        await opener.LastOpening!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Path.Combine(cache, "stars-1.0", "index.html"), index);
        Assert.Equal(2, notices.History.Count);
        Assert.All(notices.History, n => Assert.Equal(request.Details(), n.Details));
        // The null passed as the fifth argument must still be listed, as "(none)".
        Assert.Contains("mediaSubType: (none)", string.Join("\n", notices.History[0].Details!));
        var last = notices.History[^1];
        Assert.True(last.IsProblem);
        Assert.Contains("it is unpacked in " + Path.Combine(cache, "stars-1.0"), last.Text);
    }

    [Theory]
    [InlineData("http://example.org/w.zip", "not a file:// address")]
    [InlineData("file:///etc/passwd", "outside the book folder")]
    [InlineData("file://{book}/widgets/none.zip", "does not exist")]
    public void A_widget_that_cannot_be_opened_gives_one_notice_with_the_arguments(string address, string reason)
    {
        var notices = new NoticeCenter();
        var opener = new WidgetOpener(new WidgetPackage(cache), new NoBrowser(), notices);
        // Attribute arguments must be constants, so the book folder is filled in here.
        var request = new WidgetRequest(address.Replace("{book}", Repository.SampleBook), "w", "1", "widget", "zip");
        Assert.Null(opener.Open(request, Repository.SampleBook));
        var notice = Assert.Single(notices.History);
        Assert.Contains(reason, notice.Text);
        Assert.Equal(request.Details(), notice.Details);
        Assert.Empty(Directory.GetFileSystemEntries(cache));
    }
}
