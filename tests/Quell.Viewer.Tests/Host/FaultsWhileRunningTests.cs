/*
 * Runs a headless viewer on a scratch copy of the sample book, changes files or folders between
 * frames, and compares the notices, the log and the scene with what is expected. Start resets the
 * shared state, starts the viewer and plays a script; the test then steps frames by number, or
 * with RunUntil when the wait depends on real time. The screenshot and gallery tests need no
 * viewer: they write into folders spoiled by mounts or attributes. Those helpers return a
 * disposable that must run before Dispose deletes the scratch folder, or null when the machine
 * does not allow the change.
 */
using System.Diagnostics;
using OpenCvSharp;
using Quell.Desktop.Host;
using Quell.Desktop.Notices;
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Host;

/// <summary>
/// What the desktop host does when the world changes under a running viewer: the camera video is cut short, the
/// gallery goes away or cannot be written, the book's folder is renamed. Nothing crashes, the reader is told in a
/// notice, and nothing half-written is left.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FaultsWhileRunningTests : IDisposable
{
    /// <summary>
    /// Only the start and end markers make this a JPEG; there is no image inside. The end marker is
    /// the last two bytes, which the full-disk case relies on when it puts padding in front of
    /// them.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9];
    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("quell-faults-");

    public void Dispose()
    {
        StateManager.ResetForTests();
        // A folder without write or search permission would stop the recursive delete, so the
        // owner gets full rights on each one first.
        foreach (var folder in Directory.GetDirectories(work.FullName, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        work.Delete(recursive: true);
    }

    /// <summary>A copy of the sample book in the scratch folder, so the test may rename it.</summary>
    private BookLocation CopyOfSampleBook()
    {
        // Empty options resolve to the repository's sample library; the resolver's error becomes
        // the assertion message.
        Assert.True(BookLocation.TryResolve(new HostOptions(), out var sample, out var error), error);
        // The copy keeps the book's name, because the catalogue and dataset files inside are found
        // by that name.
        var folder = Path.Combine(work.FullName, "library", sample!.Name);
        foreach (var file in Directory.GetFiles(sample.Folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(sample.Folder, file));
            // Creating a folder that exists does nothing, so this can run for each file; it also
            // makes the library folder on the first pass.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return new BookLocation(folder, sample.Name);
    }

    /// <summary>
    /// The caller's camera and video settings survive, but the run is forced to be headless with
    /// its gallery in the scratch folder. The tracker is ground truth unless the options name one.
    /// A script line such as "5 look page-03" takes effect at frame 5.
    /// </summary>
    private ViewerRun Start(BookLocation book, string script, HostOptions? options = null)
    {
        EngineLog.SetConsole(false);
        StateManager.ResetForTests();
        var run = ViewerRun.Start((options ?? new HostOptions()) with
        {
            Headless = true, ScriptPath = "(test)", GalleryFolder = Path.Combine(work.FullName, "gallery"), Tracker = options?.Tracker ?? TrackerKind.GroundTruth,
        }, book);
        run.Play(InputScript.Parse(script));
        return run;
    }

    /// <summary>
    /// The condition is tested before a frame is run, so one that already holds costs no frame. The
    /// limit is wall-clock time and is checked only between frames. Running out of time gives false
    /// instead of an exception, so that the caller can assert with its own message.
    /// </summary>
    private static bool RunUntil(Scene scene, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            scene.Run(1);
        }
        return true;
    }

    [Fact]
    public void The_book_folder_renamed_while_open_is_said_once_the_viewer_runs_on_and_pages_fill_again_when_it_is_back()
    {
        using var log = new CaptureLogSink();
        var book = CopyOfSampleBook();
        // The steps of 30, 70 and 80 frames are fitted to this script. By frame 30 page-03 is
        // filled; the folder then vanishes, and by frame 100 the view has gone to page-04 and
        // back, so the globe must be loaded again and cannot be. After the folder returns, the
        // looks at 110 and 140 make page-03 load once more before frame 180.
        using var run = Start(book, "5 look page-03\n40 look page-04\n70 look page-03\n110 look page-04\n140 look page-03\n");
        Transform Page3() => SceneObject.Find("page-03")!.Transform;
        run.Scene.Run(30);
        Assert.Equal("Globe", Assert.Single(Page3().Children).SceneObject.Name);

        Directory.Move(book.Folder, book.Folder + "-renamed");
        run.Scene.Run(70);
        // The folder is missing for 70 frames, so a single problem in the history shows that the
        // notice is not repeated.
        var gone = Assert.Single(run.Host.Notices.History, n => n.IsProblem);
        Assert.Equal($"The book's folder {book.Folder} is gone (moved, renamed or deleted).", gone.Text);
        // The globe's bundle is not where it was: the page stays empty and the run goes on.
        Assert.Empty(Page3().Children);
        Assert.Contains(log.Messages, m => m.Contains("globe.bundle") && m.Contains("does not exist"));

        Directory.Move(book.Folder + "-renamed", book.Folder);
        run.Scene.Run(80);
        Assert.Contains(run.Host.Notices.History, n => n.Text == $"The book's folder {book.Folder} is back.");
        // The count of problems is still one, because the notice of the return is not marked as a
        // problem.
        Assert.Single(run.Host.Notices.History, n => n.IsProblem);
        Assert.Equal("Globe", Assert.Single(Page3().Children).SceneObject.Name);
    }

    /// <summary>
    /// Each string is both the case's label and the key of the switch in the test; the halved
    /// bundle is the one that falls to the default branch.
    /// </summary>
    public static TheoryData<string> ChangedBundles() => new() { "deleted", "replaced by another bundle", "replaced by half of itself" };

    [Theory]
    [MemberData(nameof(ChangedBundles))]
    public void A_bundle_changed_between_its_prefetch_and_its_load_loads_as_the_file_now_is_and_the_viewer_runs_on(string change)
    {
        using var log = new CaptureLogSink();
        var book = CopyOfSampleBook();
        // The change has to land before the look at frame 20. The later look at frame 60 shows
        // that the viewer still loads other models afterwards.
        using var run = Start(book, "20 look page-03\n60 look page-02\n");
        // The book's bundles are prefetched from the frame that files the catalogue on; the frames wait for the
        // prefetch to finish, so that the page is looked at only after the change however long the prefetch takes.
        Assert.True(RunUntil(run.Scene, () => run.Scene.GetSystem<BundleWarmer>()?.Work is not null, 60), "no prefetch began");
        var prefetch = run.Scene.GetSystem<BundleWarmer>()!.Work!;
        // This wait runs no frames, so the frame counter stands still meanwhile. The next
        // assertion then confirms that the script has not yet reached its look at page-03.
        Assert.True(SpinWait.SpinUntil(() => prefetch.IsCompleted, TimeSpan.FromSeconds(60)), "the bundles were not prefetched");
        Assert.True(run.Scene.FrameCount < 20, "the page was looked at before the change");
        var globe = Path.Combine(book.Folder, "bundles", "globe.bundle");
        switch (change)
        {
            case "deleted": File.Delete(globe); break;
            // The replacement is a complete bundle with another model in it, so the load should
            // succeed and put the windmill on the globe's page.
            case "replaced by another bundle": File.Copy(Path.Combine(book.Folder, "bundles", "windmill.bundle"), globe, overwrite: true); break;
            // Keeps the first half of the bytes, so the file starts like the real bundle and then
            // breaks off.
            default: File.WriteAllBytes(globe, File.ReadAllBytes(globe)[..(int)(new FileInfo(globe).Length / 2)]); break;
        }
        Transform Page(string name) => SceneObject.Find(name)!.Transform;
        // Runs up to frame 50 whatever frame the prefetch ended on; from frame 12, for example,
        // that is 38 more. Frame 50 is past the look at page-03 and short of the look at page-02.
        run.Scene.Run(50 - (int)run.Scene.FrameCount);
        // Never the globe decoded from the file as it was.
        var placed = Page("page-03").Children.Select(c => c.SceneObject.Name).ToList();
        Assert.DoesNotContain("Globe", placed);
        if (change == "replaced by another bundle") Assert.Equal(["Windmill"], placed);
        else
        {
            // A missing or broken bundle leaves the page empty, and the log must name the file.
            Assert.Empty(placed);
            Assert.Contains(log.Messages, m => m.Contains("globe.bundle", StringComparison.Ordinal));
        }
        // The viewer runs on: the next page's model comes.
        run.Scene.Run(40);
        // The windmill's own bundle is untouched in each of the cases, so page-02 must fill
        // however the globe's file was changed.
        Assert.Equal("Windmill", Assert.Single(Page("page-02").Children).SceneObject.Name);
        Assert.DoesNotContain(log.Messages, m => m.Contains("unexpected fault", StringComparison.Ordinal));
    }

    /// <summary>A short Motion-JPEG video of noise: a few megabytes, more than the video reader holds in memory, so an emptied file is noticed.</summary>
    private string WriteVideo()
    {
        var path = Path.Combine(work.FullName, "camera.avi");
        // The file is complete only once the writer is disposed, which happens on return, before a
        // caller reads it.
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 480));
        using var picture = new Mat(480, 640, MatType.CV_8UC3);
        // A fixed seed gives the same noise in each run, and noise compresses poorly, which keeps
        // the file large.
        Cv2.SetTheRNG(7);
        for (int i = 0; i < 20; i++)
        {
            Cv2.Randu(picture, Scalar.All(0), Scalar.All(255));
            writer.Write(picture);
        }
        return path;
    }

    [Fact]
    public void A_camera_video_emptied_while_the_viewer_runs_shows_a_notice_and_playing_again_shows_another()
    {
        var book = CopyOfSampleBook();
        var video = WriteVideo();
        // The bytes are kept so that the same video can be put back after it has been emptied.
        var whole = File.ReadAllBytes(video);
        using var run = Start(book, "", new HostOptions { Camera = CameraKind.VideoFile, VideoPath = video });
        // Gives the version of the latest picture, or 0 while there is none, so that it can be
        // compared before the first picture arrives.
        long Pictures() => run.Session.TryGetLatestPicture(out _, out _, out _, out var version) ? version : 0;
        Assert.True(RunUntil(run.Scene, () => Pictures() > 20, 20), "the video did not play");

        File.WriteAllBytes(video, []);
        Assert.True(RunUntil(run.Scene, () => run.Host.Notices.History.Any(n => n.IsProblem), 20), "no notice when the video went");
        var stopped = Assert.Single(run.Host.Notices.History, n => n.IsProblem);
        Assert.StartsWith("The camera (video \"camera.avi\") stopped: video \"camera.avi\" cannot be read any more", stopped.Text);
        Assert.All(run.Session.GetTargets(), t => Assert.Equal(Quell.Tracking.TrackingStatus.NoPose, t.Status));

        File.WriteAllBytes(video, whole);
        Assert.True(RunUntil(run.Scene, () => run.Host.Notices.History.Any(n => n.Text == "The camera (video \"camera.avi\") is back."), 20),
            "no notice when the video was back");
        // Taken after the notice of the return, so the pictures waited for next are newer than
        // that notice.
        long back = Pictures();
        Assert.True(RunUntil(run.Scene, () => Pictures() > back + 5, 20), "no pictures after the video was back");
    }

    /// <summary>A Motion-JPEG video of the virtual camera held still above one of the book's pages.</summary>
    private string WriteVideoOf(BookLocation book, string page, int frames)
    {
        Assert.True(Quell.Tracking.Datasets.DatasetXml.TryRead(Path.Combine(book.Folder, book.Name + ".xml"), out var dataset, out var error), error);
        using var camera = new Quell.Tracking.Sources.VirtualCameraSource(new Quell.Tracking.Sources.VirtualCameraOptions { Width = 640, Height = 360 });
        var layout = DeskLayout.PlacePages(dataset!, camera);
        Assert.True(layout.TryCentreOf(page, out var centre));
        // The camera is placed above the page's centre before it is opened, and it stays there, so
        // each frame shows the same view.
        camera.Pose = DeskLayout.Above(centre, InputScript.DefaultHeightMm);
        Assert.True(camera.Open(), camera.Problem);
        var path = Path.Combine(work.FullName, page + ".avi");
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 360));
        // One buffer of 640 x 360 x 3 = 691,200 bytes serves all the frames; each is copied into
        // it and encoded before the next overwrites it.
        var rgb = new byte[640 * 360 * 3];
        for (int i = 0; i < frames; i++)
        {
            using (var frame = camera.ReadFrame()!) frame.CopyRgb(rgb);
            // The Mat is laid over the buffer in the camera's RGB order. OpenCV's writer expects
            // BGR, so without the conversion red and blue would be swapped in the video.
            using var picture = Mat.FromPixelData(360, 640, MatType.CV_8UC3, rgb);
            using var bgr = picture.CvtColor(ColorConversionCodes.RGB2BGR);
            writer.Write(bgr);
        }
        return path;
    }

    public static TheoryData<string> CutsOfTheVideo() => new() { "emptied", "cut inside its header" };

    [Theory]
    [MemberData(nameof(CutsOfTheVideo))]
    public void A_camera_video_cut_short_while_a_page_is_tracked_sends_it_to_no_pose_with_a_notice_and_the_page_comes_back_with_the_video(string cut)
    {
        using var log = new CaptureLogSink();
        var book = CopyOfSampleBook();
        var video = WriteVideoOf(book, "page-03", 60);
        var whole = File.ReadAllBytes(video);
        // The vision tracker is named here because Start would otherwise choose ground truth, and
        // this test needs the page to be found in the video's pictures.
        using var run = Start(book, "", new HostOptions { Camera = CameraKind.VideoFile, VideoPath = video, Tracker = TrackerKind.Vision });
        Quell.Tracking.Runtime.ImageTarget? page = null;
        Transform Page3() => page!.SceneObject.Transform;
        // The target is looked up until it appears and then kept in page. The order of the
        // conditions matters: Page3 reads page, so it may only be called once the null check has
        // passed.
        Assert.True(RunUntil(run.Scene, () => (page ??= run.Session.GetTargets().FirstOrDefault(t => t.TargetName == "page-03")) is not null
            && page!.Status == Quell.Tracking.TrackingStatus.Tracked && Page3().ChildCount == 1, 20), "the page in the video was never tracked and filled");
        Assert.Equal("Globe", Page3().GetChild(0).SceneObject.Name);

        // The second case keeps the first 200 bytes, so the file is not empty but ends before any
        // picture.
        File.WriteAllBytes(video, cut == "emptied" ? [] : whole[..200]);
        Assert.True(RunUntil(run.Scene, () => run.Host.Notices.History.Any(n => n.IsProblem), 30), "no notice when the video went");
        var stopped = Assert.Single(run.Host.Notices.History, n => n.IsProblem);
        Assert.StartsWith($"The camera (video \"page-03.avi\") stopped: video \"page-03.avi\" cannot be read any more", stopped.Text);
        Assert.Equal(Quell.Tracking.TrackingStatus.NoPose, page!.Status);
        // The viewer runs on without pictures: its frames go on, the page stays empty, nothing more is said.
        long frame = run.Scene.FrameCount;
        run.Scene.Run(30);
        Assert.Equal(frame + 30, run.Scene.FrameCount);
        Assert.Equal(0, Page3().ChildCount);
        Assert.Single(run.Host.Notices.History, n => n.IsProblem);

        File.WriteAllBytes(video, whole);
        Assert.True(RunUntil(run.Scene, () => run.Host.Notices.History.Any(n => n.Text == "The camera (video \"page-03.avi\") is back."), 30),
            "no notice when the video was back");
        // The notice of the return is not enough: the tracker has to find the page again and its
        // model has to be placed, hence the longer limit.
        Assert.True(RunUntil(run.Scene, () => page!.Status == Quell.Tracking.TrackingStatus.Tracked && Page3().ChildCount == 1, 60), "the page did not come back with the video");
        Assert.Equal("Globe", Page3().GetChild(0).SceneObject.Name);
        Assert.DoesNotContain(log.Messages, m => m.Contains("unexpected", StringComparison.OrdinalIgnoreCase));
    }

    public static TheoryData<string> UnwritableScreenshotFolders() => new() { "a file in its place", "full disk", "immutable folder" };

    [Theory]
    [MemberData(nameof(UnwritableScreenshotFolders))]
    public void A_script_screenshot_that_cannot_be_written_is_refused_without_an_exception_and_leaves_nothing_half_written(string kind)
    {
        var folder = Path.Combine(work.FullName, "shots");
        Directory.CreateDirectory(folder);
        // Stays null when a file takes the folder's place. A using statement accepts null, and
        // that case is cleared by hand further down.
        IDisposable? undo = null;
        switch (kind)
        {
            case "a file in its place": Directory.Delete(folder); File.WriteAllText(folder, "not a folder"); break;
            case "full disk":
                undo = SmallDisk(folder);
                if (undo is null) return; // mounts are not allowed here
                break;
            default:
                undo = Immutable(folder);
                if (undo is null) return; // the file system has no such attribute here
                break;
        }
        var path = Path.Combine(folder, "shot.png");
        using (undo)
        {
            // The 200,000 bytes do not fit on the 64 KiB disk (65,536 bytes), so that case fails
            // for lack of room rather than for lack of permission.
            Assert.False(WholeFile.TryWrite(path, new byte[200_000], out var problem));
            Assert.NotEmpty(problem);
            // Checked while the fault still holds. When a file stands in the folder's place there
            // is no folder to list.
            if (Directory.Exists(folder)) Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        // Mounts and the immutable mark are gone by now, which leaves an empty, ordinary folder.
        // Only the file in its place has to be removed, and the write then has to make the folder
        // itself.
        if (File.Exists(folder)) File.Delete(folder);
        Assert.True(WholeFile.TryWrite(path, [1, 2, 3], out _));
        // The list must hold the finished picture alone, so a leftover temporary file would fail
        // here.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    public static TheoryData<string> UnwritableGalleries() => new() { "removed", "read-only disk", "a file in its place", "full disk", "immutable folder" };

    /// <summary>Makes <paramref name="folder"/> read-only for everyone, root included: a read-only bind mount of it. Null where mounts are not allowed.</summary>
    private static IDisposable? ReadOnlyMount(string folder)
    {
        // Gives true only when mount exits with code 0. Its output is redirected to keep refusals
        // out of the test output.
        static bool Mount(params string[] args)
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", args) { RedirectStandardError = true, RedirectStandardOutput = true });
            mount!.WaitForExit();
            return mount.ExitCode == 0;
        }
        // This takes two steps: the folder is first bound onto itself, and that mount is then
        // remounted read-only. If the second step is refused, the first must be undone, or the
        // folder would stay mounted and could not be deleted.
        if (!Mount("--bind", folder, folder)) return null;
        if (!Mount("-o", "remount,bind,ro", folder))
        {
            Process.Start("umount", [folder])!.WaitForExit();
            return null;
        }
        return new Unmount(folder);
    }

    private sealed class Unmount(string folder) : IDisposable
    {
        /// <summary>
        /// Waits for umount to finish, so the code after the using block sees the plain folder
        /// again.
        /// </summary>
        public void Dispose() => Process.Start("umount", [folder])!.WaitForExit();
    }

    /// <summary>A 64 KiB memory disk mounted on <paramref name="folder"/>, too small for the picture. Null where mounts are not allowed.</summary>
    private static IDisposable? SmallDisk(string folder)
    {
        using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", folder]) { RedirectStandardError = true, RedirectStandardOutput = true });
        mount!.WaitForExit();
        return mount.ExitCode == 0 ? new Unmount(folder) : null;
    }

    /// <summary>
    /// Marks <paramref name="folder"/> immutable (chattr +i), so that nobody, root included, may add a file to it;
    /// permission bits would not stop the root user these tests may run as. Null where the attribute cannot be set.
    /// </summary>
    private static IDisposable? Immutable(string folder)
    {
        // A chattr program that cannot be started raises Win32Exception; this counts as a refusal,
        // the same as a non-zero exit code.
        static bool Chattr(string flag, string folder)
        {
            try
            {
                using var chattr = Process.Start(new ProcessStartInfo("chattr", [flag, folder]) { RedirectStandardError = true, RedirectStandardOutput = true });
                chattr!.WaitForExit();
                return chattr.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
        // The mark has to be taken off again, since an immutable folder could not be deleted at
        // the end of the test.
        return Chattr("+i", folder) ? new Undo(() => Chattr("-i", folder)) : null;
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Theory]
    [MemberData(nameof(UnwritableGalleries))]
    public void A_gallery_gone_or_unwritable_before_a_snapshot_is_said_plainly_leaves_nothing_half_written_and_the_next_snapshot_works(string kind)
    {
        var gallery = Path.Combine(work.FullName, "gallery");
        Directory.CreateDirectory(gallery);
        var notices = new NoticeCenter();
        // The activity is built without a viewer, and its notices go to a center the test holds,
        // so the history contains only what the saves below report.
        var host = new HostActivity("/b", "b", new Gallery(gallery), notices);
        IDisposable? readOnly = null;
        switch (kind)
        {
            case "removed": Directory.Delete(gallery); break;
            case "read-only disk":
                readOnly = ReadOnlyMount(gallery);
                if (readOnly is null) return; // mounts are not allowed here
                break;
            case "a file in its place": Directory.Delete(gallery); File.WriteAllText(gallery, "not a folder"); break;
            case "full disk":
                readOnly = SmallDisk(gallery);
                if (readOnly is null) return; // mounts are not allowed here
                break;
            case "immutable folder":
                readOnly = Immutable(gallery);
                if (readOnly is null) return; // the file system has no such attribute here
                break;
        }
        // A picture larger than the small disk, so that writing it fails part-way.
        byte[] picture = kind == "full disk" ? [.. Jpeg[..^2], .. new byte[200_000], 0xFF, 0xD9] : Jpeg;
        // Holds the fault for the failed save and its checks, and lifts it before the second save.
        // The variable is null for the removed folder and for the file in its place.
        using (readOnly)
        {
            host.SaveImageToGallery(picture);
            var notice = Assert.Single(notices.History);
            if (kind == "removed")
            {
                // The folder is made again and the picture lands in it.
                Assert.False(notice.IsProblem);
                Assert.Equal(picture, File.ReadAllBytes(host.LastSavedPicture!));
                Assert.Equal([host.LastSavedPicture!], Directory.GetFileSystemEntries(gallery));
                return;
            }
            Assert.True(notice.IsProblem);
            // The removed folder has already returned above, so the last arm stands for the file
            // in the folder's place.
            var reason = kind switch
            {
                "read-only disk" => "the folder is on a read-only disk",
                "full disk" => "the disk is full",
                "immutable folder" => "the folder cannot be written to (no permission)",
                _ => "a file stands where the folder or one of its parents should be",
            };
            Assert.Equal($"The picture was not saved to the gallery {gallery}: {reason}.", notice.Text);
            Assert.Null(host.LastSavedPicture);
            // Listed while the fault still holds, so a partial picture left on the full disk would
            // show here.
            if (Directory.Exists(gallery)) Assert.Empty(Directory.GetFileSystemEntries(gallery));
        }
        if (File.Exists(gallery)) File.Delete(gallery);
        // The added byte makes this a different picture from the first, and data after the end
        // marker is still accepted.
        host.SaveImageToGallery([.. Jpeg, 1]);
        Assert.False(notices.History[^1].IsProblem);
        // A single file means that the failed save left nothing behind that came to light once the
        // fault was lifted.
        Assert.Single(Directory.GetFiles(gallery));
    }
}
