/*
 * Checks how page pictures are refused, shared, limited and released, both in the dataset loader
 * and in the virtual camera's pages. The loader tests write XML into a TestBook folder and look at
 * the loaded targets, the cache figures or the refusal. The later tests work on VirtualPage, whose
 * Level method gives the picture at full size for level 0 and halved once for each level above,
 * and follow which of those levels stay in memory. OpenCV pictures live in unmanaged memory, so
 * who disposes them, and when, is part of what is checked.
 */
using Quell.Tests.Shared;
using System.Numerics;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Authoring;
using Quell.Tracking.Tests.Fixtures;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Tests.Datasets;

/// <summary>
/// Page pictures that cannot be shown: the tracker and the virtual camera refuse the same files with a line
/// that names the file, never with another exception, a hang or a whole decode of a huge picture.
/// </summary>
public class PagePictureTests
{
    /// <summary>How a bad page picture comes about in the book folder (the dataset names it as <c>image</c>).</summary>
    public static TheoryData<string, string> BadPictures()
    {
        // The kinds and reasons come from a shared list, so a kind added there is run here without
        // a change to this class.
        var data = new TheoryData<string, string>();
        foreach (var (kind, reason) in BadPagePictures.All) data.Add(kind, reason);
        return data;
    }

    /// <summary>
    /// Gives back the image name to put into the dataset, relative to the folder. The rendered page
    /// is small, 200 x 300, as it serves only as material for a picture meant to be refused.
    /// </summary>
    private static string Make(string folder, string kind) => BadPagePictures.Make(folder, kind, SyntheticPageArt.Render(7, 200, 300));

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void The_tracker_and_the_virtual_camera_refuse_a_bad_page_picture_naming_it(string kind, string expected)
    {
        using var book = new TestBook(1);
        string image = Make(book.Folder, kind);
        var dataset = book.Write("bad.xml", $"<ImageTargetDataset><ImageTarget name=\"ok\" image=\"{TestBook.PageFile(0)}\" widthMm=\"210\" /><ImageTarget name=\"bad\" image=\"{image}\" widthMm=\"210\" /></ImageTargetDataset>");
        // Opening a named pipe for reading waits until something opens it for writing, which would
        // hang the test instead of failing it. Both reads below therefore go through
        // WithoutBlocking with this path, whatever the kind.
        string pipe = Path.Combine(book.Folder, "pipe.png");

        // The tuple is evaluated from left to right, so the load has set the error before it is
        // read into the second part.
        var (loaded, error) = NonRegularFiles.WithoutBlocking(pipe, () => (DatasetFiles.TryLoad(dataset, out var e), e));
        Assert.Null(loaded);
        // The good target is listed first, so the quoted name shows that the message points to the
        // failing target and not just to the dataset.
        Assert.Contains("\"bad\"", error);
        Assert.Contains(expected, error);

        // The exception is recorded rather than asserted inside the callback. If a page were made
        // after all, it would be disposed, the result would be null and the type check below would
        // fail.
        var refusal = NonRegularFiles.WithoutBlocking(pipe, () => Record.Exception(() =>
            VirtualPage.FromFile("bad", Path.Combine(book.Folder, image), 210, new DeskPose(Vector3.Zero, Quaternion.Identity)).Dispose()));
        // Subclasses such as FileNotFoundException are accepted too, so a caller needs to catch
        // just IOException.
        var io = Assert.IsAssignableFrom<IOException>(refusal);
        Assert.Contains(expected, io.Message);
        Assert.Contains(Path.Combine(book.Folder, image), io.Message);
    }

    [Fact]
    public void A_page_picture_reached_through_a_link_out_of_the_folder_is_not_read()
    {
        using var book = new TestBook(1);
        using var outside = new TestBook(1);
        File.CreateSymbolicLink(Path.Combine(book.Folder, "out.png"), Path.Combine(outside.Folder, TestBook.PageFile(0)));
        Directory.CreateDirectory(Path.Combine(book.Folder, "sub"));
        // A relative link target is resolved from the folder that holds the link, so ".." from
        // "sub" leads back to the book folder. This link stays inside and must be allowed, which
        // rules out refusing links altogether.
        File.CreateSymbolicLink(Path.Combine(book.Folder, "sub", "in.png"), Path.Combine("..", TestBook.PageFile(0)));
        // Here the folder is the link and the file behind it is an ordinary one. A check of the
        // last path segment alone would miss it, as would a search for "..".
        File.CreateSymbolicLink(Path.Combine(book.Folder, "elsewhere"), outside.Folder);

        Assert.False(DatasetXml.IsInsideFolder(book.Folder, "out.png"));
        Assert.False(DatasetXml.IsInsideFolder(book.Folder, "elsewhere/" + TestBook.PageFile(0)));
        Assert.True(DatasetXml.IsInsideFolder(book.Folder, "sub/in.png"));
        var path = book.Write("linked.xml", "<ImageTargetDataset><ImageTarget name=\"a\" image=\"out.png\" widthMm=\"210\" /></ImageTargetDataset>");
        // The same rule has to hold when a whole file is read, before a picture is opened.
        Assert.False(DatasetXml.TryRead(path, out _, out var error));
        Assert.Contains("inside the dataset's folder", error);
    }

    [Fact]
    public void A_picture_named_by_many_targets_is_decoded_and_described_once()
    {
        using var book = new TestBook(1);
        const int Targets = 500;
        var xml = string.Concat(Enumerable.Range(0, Targets).Select(i => $"<ImageTarget name=\"t{i}\" image=\"{TestBook.PageFile(0)}\" widthMm=\"210\" />"));
        var path = book.Write("many.xml", $"<ImageTargetDataset>{xml}</ImageTargetDataset>");

        using (var loaded = DatasetFiles.TryLoad(path, out var error, out var use))
        {
            Assert.True(loaded is not null, error);
            Assert.Equal(Targets, loaded.Targets.Count);
            // The 500 targets come down to one grey picture and one set of features, so memory
            // grows with the number of pictures rather than of targets.
            Assert.Single(loaded.Targets.Select(t => t.Gray).Distinct());
            Assert.Single(loaded.Targets.Select(t => t.Features).Distinct());
            Assert.Equal((0, 1, true), (use.Reused, use.Computed, use.Written));
        }
        // The cache keeps one entry for the picture (as large as the one-page dataset's), and the next load finds it.
        using (DatasetFiles.TryLoad(book.DatasetPath, out _)) { }
        // The cache is named after its dataset file, so the two datasets in this folder have
        // separate ones. With an entry for each target this one would be hundreds of times as
        // large; the factor of 2 leaves room for small differences.
        Assert.True(new FileInfo(Path.Combine(book.Folder, "many.features")).Length < 2 * new FileInfo(Path.Combine(book.Folder, "book.features")).Length);
        // Reused counts pictures and not targets, hence 1 and not 500.
        using (var again = DatasetFiles.TryLoad(path, out _, out var use))
            Assert.Equal((1, 0, false), (use.Reused, use.Computed, use.Written));
    }

    [Fact]
    public void The_pages_of_a_dataset_are_bounded_by_their_pixels_and_features_together()
    {
        using var book = new TestBook(3);
        var onePage = FeatureSettingsPage();
        // One limit is set tight and the other left unbounded, so the refusal can come from the
        // pixels alone. Three pages against room for two must fail.
        var small = new DatasetFiles.Budget(WorkingPixels: 2 * onePage, Features: long.MaxValue);
        Assert.Null(DatasetFiles.TryLoad(book.DatasetPath, out var error, out _, small));
        Assert.Contains("pixels at working size", error);
        // Room for exactly three pages is enough: the limit itself is still allowed.
        using (var fits = DatasetFiles.TryLoad(book.DatasetPath, out error, out _, small with { WorkingPixels = 3 * onePage }))
            Assert.True(fits is not null, error);
        // Now the pixels are unbounded and the features tight, which brings out the other refusal.
        Assert.Null(DatasetFiles.TryLoad(book.DatasetPath, out error, out _, new DatasetFiles.Budget(long.MaxValue, Features: 10)));
        Assert.Contains("features", error);
    }

    /// <summary>
    /// The pixels one TestBook page of 480 x 640 takes at working size, taken from the same
    /// function the product code offers, so a change of working size does not break the budget
    /// test.
    /// </summary>
    private static long FeatureSettingsPage() => PageImage.WorkingPixels(480, 640);

    [Fact]
    public void A_picture_named_by_many_targets_counts_its_features_once_for_each_of_them()
    {
        using var book = new TestBook(1);
        int features;
        // The count depends on the feature detector, so it is measured on a one-target load and
        // the budgets are derived from it.
        using (var one = DatasetFiles.TryLoad(book.DatasetPath, out var error)) features = Assert.IsAssignableFrom<LoadedDataset>(one).Targets[0].Features.Count;
        string Named(int targets) => book.Write($"named{targets}.xml", "<ImageTargetDataset>"
            + string.Concat(Enumerable.Range(0, targets).Select(i => $"<ImageTarget name=\"t{i}\" image=\"{TestBook.PageFile(0)}\" widthMm=\"210\" />")) + "</ImageTargetDataset>");
        // Three targets reach this budget exactly and pass; the fourth takes the sum to 4 x
        // features and is refused, although the picture is described just once.
        var budget = new DatasetFiles.Budget(long.MaxValue, Features: 3L * features);
        using (var three = DatasetFiles.TryLoad(Named(3), out var error, out _, budget)) Assert.True(three is not null, error);
        Assert.Null(DatasetFiles.TryLoad(Named(4), out var refusal, out _, budget));
        Assert.Contains($"more than {3L * features} features", refusal);

        // Within the target limit and the file size limit, one picture named often enough is refused by the default budget.
        int often = (int)(DatasetFiles.Budget.Default.Features / features) + 1;
        // The division rounds down, so adding one gives the smallest number of targets that
        // exceeds the budget: with a budget of 10 and 3 features each, 3 + 1 = 4 targets make 12.
        // This check and the one on the file length make sure that neither of those limits is what
        // refuses the file.
        Assert.InRange(often, 2, DatasetXml.MaxTargets);
        var path = Named(often);
        Assert.InRange(new FileInfo(path).Length, 1, DatasetXml.MaxFileBytes);
        Assert.Null(DatasetFiles.TryLoad(path, out refusal));
        Assert.Contains("features (a picture counts once for each target that names it)", refusal);
        // A refused dataset must not leave a cache behind.
        Assert.False(File.Exists(Path.Combine(book.Folder, $"named{often}.features")));
        // Rating goes by the same budget as loading and passes the same message on, so the tool
        // cannot rate a dataset that the tracker would refuse.
        Assert.Null(DatasetTool.RateDataset(path, out var rated));
        Assert.Equal(refusal, rated);
    }

    [Fact]
    public void Pages_copied_on_the_desk_share_one_picture_until_the_last_is_disposed()
    {
        using var book = new TestBook(1);
        var pose = new DeskPose(Vector3.Zero, Quaternion.Identity);
        var first = VirtualPage.FromFile("a", Path.Combine(book.Folder, TestBook.PageFile(0)), 210, pose);
        // The copy has its own name, width and pose but shares the picture, so copies cost no
        // further picture memory.
        var second = first.Copy("b", 100, pose);
        Assert.Same(first.Level(0, 0), second.Level(0, 0));
        Assert.Equal(("b", 100f), (second.Name, second.WidthMm));
        // Disposing the first page gives up its share alone; the picture has to outlive it because
        // the copy still draws from it.
        first.Dispose();
        Assert.False(second.Level(0, 0).IsDisposed);
        second.Dispose();
        // With both pages disposed the shared picture is released, which shows that neither
        // disposal was lost in the counting.
        Assert.True(first.Level(0, 0).IsDisposed);
    }

    /// <summary>A page read from its file or made from a picture in memory, which it keeps at full size for good.</summary>
    public static TheoryData<bool, int, int> SmallerLevels => new()
    {
        { true, 1, 1 },
        { true, 3, 1 },
        { false, 1, 2 },
        { false, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(SmallerLevels))]
    public void A_smaller_level_lets_go_of_the_levels_made_on_the_way_at_once_with_the_same_pixels(bool fromFile, int level, int held)
    {
        using var book = new TestBook(1);
        string file = Path.Combine(book.Folder, TestBook.PageFile(0));
        var pose = new DeskPose(Vector3.Zero, Quaternion.Identity);
        using var decoded = OpenCvSharp.Cv2.ImRead(file, OpenCvSharp.ImreadModes.Color);
        // The page made from memory gets a clone, because it disposes its picture itself while the
        // test still needs its own for the comparison.
        using var page = fromFile ? VirtualPage.FromFile("a", file, 210, pose) : new VirtualPage("a", decoded.Clone(), 210, pose);

        var made = page.Level(level, 0);

        // A page from a file keeps just the level asked for, since it can decode the file again. A
        // page from memory has no such source and keeps level 0 as well, hence 2. For level 3, the
        // levels 1 and 2 made on the way must already be gone.
        Assert.Equal(held, page.HeldLevels);
        // The expected picture is halved step by step with PyrDown. A single resize to the final
        // size would filter differently and could not match pixel for pixel.
        var expected = decoded.Clone();
        for (int i = 0; i < level; i++)
        {
            var smaller = new OpenCvSharp.Mat();
            OpenCvSharp.Cv2.PyrDown(expected, smaller);
            // Each intermediate picture is freed before the variable moves on, or its unmanaged
            // memory would stay held until finalization.
            expected.Dispose();
            expected = smaller;
        }
        using (expected)
        using (var difference = new OpenCvSharp.Mat())
        {
            OpenCvSharp.Cv2.Absdiff(made, expected, difference);
            // CountNonZero takes a single channel, so the three colour channels are first laid out
            // as one without copying.
            Assert.Equal(0, OpenCvSharp.Cv2.CountNonZero(difference.Reshape(1)));
        }
        // A larger level wanted later in the same frame is made again, and then kept beside the first.
        var larger = page.Level(level - 1, 0);
        // PyrDown rounds odd sizes up, so exact doubling relies on even sizes. A page of 480 x 640
        // halves evenly down to 60 x 80 at level 3.
        Assert.Equal(new OpenCvSharp.Size(made.Width * 2, made.Height * 2), larger.Size());
        Assert.False(made.IsDisposed);
    }

    [Fact]
    public void The_camera_holds_only_the_page_levels_it_draws_from_and_makes_them_again_pixel_for_pixel()
    {
        using var desk = SampleDesk.Copy();
        // Noise is turned off because the pictures of two cameras are compared byte for byte
        // below.
        var options = new VirtualCameraOptions { Width = 640, Height = 360, NoiseSigma = 0, ExposureFraction = 0 };
        var close = SampleDesk.Above(0, 150);
        // Renders one frame and copies its pixels out, because the frame is disposed on return.
        // Three bytes are set aside for each pixel.
        byte[] Picture(VirtualCameraSource camera, out IReadOnlyList<PageTruth> truth)
        {
            using var frame = camera.Render(0, 0);
            truth = frame.Truth!;
            var pixels = new byte[frame.Width * frame.Height * 3];
            frame.CopyRgb(pixels);
            return pixels;
        }
        // Each call gives a camera with pages of its own, so what one has drawn cannot affect the
        // levels another holds.
        VirtualCameraSource Open() => VirtualCameraSource.ForDataset(desk.DatasetPath, out var error, options, pagesPerRow: 16) ?? throw new InvalidOperationException(error);

        using var fresh = Open();
        fresh.Script = _ => close;
        // The reference comes from a camera that has drawn nothing before, so its levels are made
        // for the first time.
        var expected = Picture(fresh, out _);

        using var camera = Open();
        // From four times the height the pages appear smaller and are drawn from smaller levels
        // than the close view needs.
        camera.Script = _ => SampleDesk.Above(0, 600);
        IReadOnlyList<PageTruth> truth = [];
        // Counting from 0 to KeptRenders + 1 inclusive makes KeptRenders + 2 renders, enough for
        // levels that are no longer used to be let go. The truth of the last render is the one
        // kept.
        for (int i = 0; i <= VirtualPage.KeptRenders + 1; i++) Picture(camera, out truth);
        for (int i = 0; i < camera.Pages.Count; i++)
        {
            // The truth entries run in the order of the camera's pages. A page in front of the
            // camera with some part in the frame should hold the one level it is drawn from, and
            // any other page none.
            bool inView = truth[i].InFront && truth[i].FrameFraction > 0;
            Assert.True(camera.Pages[i].HeldLevels == (inView ? 1 : 0), $"page {i} ({(inView ? "in view" : "out of view")}) holds {camera.Pages[i].HeldLevels} levels");
        }

        // Close up, the page's full-size level comes back from the file's bytes with the same pixels.
        camera.Script = _ => close;
        Assert.Equal(expected, Picture(camera, out _));
    }
}
