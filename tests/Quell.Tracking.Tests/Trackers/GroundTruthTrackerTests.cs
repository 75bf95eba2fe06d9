using Quell.Tracking.Datasets;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Trackers;

public class GroundTruthTrackerTests
{
    [Theory]
    // camera x over the page's centre, height (mm), tracked
    [InlineData(0f, 450f, true)]
    [InlineData(0f, 120f, true)]   // a close-up: a quarter of the page in view, filling the whole picture
    [InlineData(300f, 450f, false)] // far to the side: a fifth of the page in view, most of the picture bare desk
    public void A_page_is_tracked_while_half_of_it_is_in_view_or_it_fills_the_picture(float x, float height, bool tracked)
    {
        using var book = new TestBook(1);
        using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
        using var camera = book.Camera(_ => TestBook.Above(x, height));
        Assert.True(camera.Open());
        using var frame = camera.ReadFrame()!;
        using var tracker = new GroundTruthTracker();
        tracker.SetTargets(dataset.Targets);
        var truth = frame.Truth!.Single();
        Assert.Equal(tracked, tracker.Process(frame).Any(o => o.Status == TrackingStatus.Tracked));
        if (height == 120f) Assert.True(truth.VisibleFraction < 0.5f, $"{truth.VisibleFraction:P0} of the page is in view");
    }
}
