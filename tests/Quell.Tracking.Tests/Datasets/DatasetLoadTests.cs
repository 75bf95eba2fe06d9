/*
 * Checks how a dataset is loaded: directly through DatasetFiles, where the feature cache beside
 * the XML is the subject, and through a tracking session, where a failed load must leave nothing
 * behind. The cache tests load the same TestBook several times and read the Reused, Computed and
 * Written figures to see where the features came from, so the order of the loads matters. The
 * session tests read the reason for a refusal from the captured log.
 */
using Quell.Engine;
using Quell.Tracking.Datasets;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Tests.Datasets;

public class DatasetLoadTests
{
    [Fact]
    public void Feature_data_is_cached_beside_the_dataset_and_rebuilt_when_a_picture_changes()
    {
        using var book = new TestBook(2);
        using (var first = DatasetFiles.TryLoad(book.DatasetPath, out var error, out var use))
        {
            Assert.NotNull(first);
            Assert.Equal((0, 2, true), (use.Reused, use.Computed, use.Written));
        }
        Assert.True(File.Exists(Path.Combine(book.Folder, "book.features")));
        // With both pages found in the cache there is nothing new to store, so the file is not
        // written again.
        using (var second = DatasetFiles.TryLoad(book.DatasetPath, out _, out var use))
            Assert.Equal((2, 0, false), (use.Reused, use.Computed, use.Written));

        // The picture's bytes stay the same and just its write time moves, which is enough to make
        // its entry stale. A full minute differs from the old time even on a file system with
        // coarse timestamps. The other page is still reused, hence one and one.
        File.SetLastWriteTimeUtc(Path.Combine(book.Folder, TestBook.PageFile(1)), DateTime.UtcNow.AddMinutes(1));
        using (var third = DatasetFiles.TryLoad(book.DatasetPath, out _, out var use))
            Assert.Equal((1, 1, true), (use.Reused, use.Computed, use.Written));
    }

    [Fact]
    public void A_damaged_cache_is_ignored_and_replaced()
    {
        using var book = new TestBook(1);
        File.WriteAllBytes(Path.Combine(book.Folder, "book.features"), new byte[] { 0x51, 0x54, 0x46, 0x43, 1, 0, 0, 0, 3, 0, 0, 0, 255, 255, 255, 127 });
        using var loaded = DatasetFiles.TryLoad(book.DatasetPath, out var error, out var use);
        Assert.NotNull(loaded);
        // A cache that cannot be used costs time but does not fail the load: the page is described
        // afresh and the file written over.
        Assert.Equal((0, 1, true), (use.Reused, use.Computed, use.Written));
    }

    /// <summary>A cache entry for <paramref name="name"/> of <paramref name="count"/> made-up features, keyed as the picture now is.</summary>
    private static (FeatureCache.Key, Quell.Tracking.Vision.PageFeatures) Entry(TestBook book, string name, int count)
    {
        // The key is taken from the picture as it is on disk, so the entry matches it; if the
        // loader still ignores the entry, staleness is not the reason.
        var key = FeatureCache.Key.For(new TargetDescription(name, TestBook.PageFile(0), TestBook.WidthMm), Path.Combine(book.Folder, TestBook.PageFile(0)));
        // One array serves as all five float columns, since the lengths have to agree with the
        // count but the values do not matter here.
        var f = new float[count];
        return (key, new Quell.Tracking.Vision.PageFeatures(480, 640, f, f, f, f, f, new int[count], new byte[count * Quell.Tracking.Vision.PageFeatures.DescriptorBytes]));
    }

    [Fact]
    public void A_cache_that_holds_more_features_than_a_page_has_or_the_dataset_may_have_is_not_read()
    {
        using var book = new TestBook(1);
        string cache = Path.Combine(book.Folder, "book.features");
        int features;
        // The real feature count is measured, not assumed; the limits below are built from it.
        // This load also leaves a genuine cache, which the next step overwrites.
        using (var loaded = DatasetFiles.TryLoad(book.DatasetPath, out var error)) features = loaded!.Targets[0].Features.Count;

        // One entry of far more features than a page is given: the whole file is ignored, the page described again.
        FeatureCache.Write(cache, [Entry(book, TestBook.PageName(0), 50_000)]);
        using (var loaded = DatasetFiles.TryLoad(book.DatasetPath, out var error, out var use))
        {
            Assert.True(loaded is not null, error);
            Assert.Equal((0, 1), (use.Reused, use.Computed));
            Assert.Equal(features, loaded.Targets[0].Features.Count);
        }

        // Entries of pages the dataset no longer names, past its feature budget together: not read either.
        FeatureCache.Write(cache, [.. Enumerable.Range(0, 8).Select(i => Entry(book, $"gone{i}", features)), Entry(book, TestBook.PageName(0), features)]);
        // Nine entries of this size hold 9 x features against a budget of 4 x, while the dataset's
        // single page needs 1 x. The load itself therefore fits, and the budget can rule out the
        // cache alone.
        var budget = new DatasetFiles.Budget(long.MaxValue, Features: 4L * features);
        using (var loaded = DatasetFiles.TryLoad(book.DatasetPath, out var error, out var use, budget))
            Assert.Equal((0, 1), (use.Reused, use.Computed));
        // The load before this one replaced the oversized cache with one holding just the current
        // page, so the same budget now accepts it.
        using (var loaded = DatasetFiles.TryLoad(book.DatasetPath, out var error, out var use, budget))
            Assert.Equal((1, 0), (use.Reused, use.Computed));
    }

    /// <summary>
    /// Each row gives the file name, the bytes to write and a part of the expected message. An
    /// empty array means that no file is written at all.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPictures => new()
    {
        { "missing.png", Array.Empty<byte>(), "does not exist" },
        { "text.png", "not a picture"u8.ToArray(), "not a PNG, JPEG or BMP" },
        // A PNG header claiming 100000 × 100000 pixels: refused before decoding.
        { "bomb.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 0 }, "sides must be" },
        { "truncated.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 1, 0, 0, 0, 1, 0, 8, 0, 0, 0 }, "cannot be decoded" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_page_picture_fails_the_load_and_leaves_no_target_behind(string file, byte[] bytes, string expected)
    {
        using var book = new TestBook(1);
        if (bytes.Length > 0) File.WriteAllBytes(Path.Combine(book.Folder, file), bytes);
        // The good target comes first, so the load fails after a valid page has been named, and
        // the checks below would catch a target kept from it.
        var path = book.Write("bad.xml", $"<ImageTargetDataset><ImageTarget name=\"ok\" image=\"{TestBook.PageFile(0)}\" widthMm=\"210\" /><ImageTarget name=\"bad\" image=\"{file}\" widthMm=\"210\" /></ImageTargetDataset>");

        var scene = new Scene();
        using var log = new CaptureLogSink();
        {
            using var session = TrackingSession.Start(scene, new VirtualCameraSource(), new GroundTruthTracker(), new TrackingSessionOptions { Threaded = false });
            var dataset = session.Tracker.CreateDataset();
            Assert.False(dataset.Load(path));
            // A failed load must show no trace in the dataset, the session or the scene, and the
            // dataset cannot be activated afterwards.
            Assert.Empty(dataset.Targets);
            Assert.Empty(session.GetTargets());
            Assert.Empty(scene.Roots);
            Assert.False(session.Tracker.ActivateDataset(dataset));
            Assert.Contains(log.Messages, l => l.Contains("tracking: dataset not loaded") && l.Contains(expected));
        }
    }

    /// <summary>
    /// The two rows tell the checks apart: a relative path is refused for its form, an absolute one
    /// for the missing file.
    /// </summary>
    [Theory]
    [InlineData("relative/book.xml", "must be absolute")]
    [InlineData("/nonexistent/quell/book.xml", "does not exist")]
    public void Load_needs_an_existing_absolute_path(string path, string expected)
    {
        var scene = new Scene();
        using var log = new CaptureLogSink();
        {
            using var session = TrackingSession.Start(scene, new VirtualCameraSource(), new GroundTruthTracker(), new TrackingSessionOptions { Threaded = false });
            Assert.False(session.Tracker.CreateDataset().Load(path));
            Assert.Contains(log.Messages, l => l.Contains(expected));
        }
    }
}
