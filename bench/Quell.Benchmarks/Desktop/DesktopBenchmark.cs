/*
 * Measures the desktop application end to end inside a virtual screen and prints the figures to
 * standard output. Run sets up a throwaway folder, one DesktopApp and a private output writer,
 * then hands the app and the writer to ShelfCycles and Video in turn. ShelfCycles drives the app
 * itself through Step, while Video only borrows the app's window and steps a scene of its own.
 * Both collect millisecond samples, which the small helpers at the end reduce to medians,
 * percentiles and signed changes.
 */
using System.Diagnostics;
using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.App;
using Quell.Desktop.Host;
using Quell.Desktop.Logging;
using Quell.Desktop.Player;
using Quell.Desktop.Settings;
using Quell.Engine;
using Quell.Engine.Interface;
using Vantor.Quell;

namespace Quell.Benchmarks;

/// <summary>
/// The desktop application in a window on a virtual screen. Shelf to book: the time from opening the sample
/// book on the shelf to the end of the book's first drawn frame, and from the viewer's Quit to the end of the
/// shelf's first frame, over 20 open/quit cycles, with the process's memory after the first and the last cycle.
/// The plain approach beside it: a new viewer process per book (start to exit after one frame).
/// Video: a 1280×720 H.264 file made at run time (ffmpeg, libx264) played at its frame rate by our player and
/// drawn each frame, with pictures shown and dropped counted; beside it OpenCV's bare capture loop on the same
/// file, decoding as fast as it can with nothing drawn.
/// </summary>
public static class DesktopBenchmark
{
    /// <summary>
    /// Must be at least 2: the report takes the maximum over the cycles after the first, and Max
    /// throws on an empty sequence.
    /// </summary>
    public const int Cycles = 20;

    public static int Run(string[] args)
    {
        EngineLog.SetConsole(false);
        var temporary = Directory.CreateTempSubdirectory("quell-bench-desktop-").FullName;
        // Set before the log and the app are created, so that whatever looks up these folders from
        // here on, child processes included, finds them under the temporary folder.
        foreach (var variable in new[] { "XDG_STATE_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME" })
            Environment.SetEnvironmentVariable(variable, Path.Combine(temporary, variable));
        try
        {
            // The using declarations sit inside the try, so the app, the log and the screen are
            // disposed, in that order, before the finally block deletes the folder.
            using var screen = new VirtualScreen(1280, 720);
            using var log = HostLog.Start(verbose: false, Path.Combine(temporary, "state"));
            // Console.Out is silenced so that other console writes do not mix with the report. The
            // report goes through its own writer on the real standard output, which flushes itself
            // after every write.
            Console.SetOut(TextWriter.Null);
            var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
            var options = new HostOptions { Width = 1280, Height = 720, SizeGiven = true, Uncapped = true };
            using var app = new DesktopApp(options, new UserSettings(), log, new XdgOpener(), Path.Combine(temporary, "settings.json"));
            if (!args.Contains("--no-shelf")) ShelfCycles(app, output);
            // Works with --no-shelf too, because Video needs only the app's window and no earlier
            // shelf or book.
            if (!args.Contains("--no-video")) Video(app, temporary, output);
            Console.SetOut(output);
            return 0;
        }
        finally
        {
            Directory.Delete(temporary, recursive: true);
        }
    }

    private static void ShelfCycles(DesktopApp app, TextWriter output)
    {
        app.ShowShelf();
        while (!app.Shelf!.Ready) app.Step();
        // First throws if the shelf holds no valid book, so there is nothing to measure without
        // one.
        var book = app.Shelf.Books.First(b => b!.IsValid)!.Location;
        var open = new List<double>();
        var quit = new List<double>();
        long firstManaged = 0, firstResident = 0, firstAssets = 0;
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            // The opening time covers OpenBook and exactly one Step; the 40 steps after it are not
            // timed.
            var clock = Stopwatch.StartNew();
            app.OpenBook(book);
            app.Step();
            open.Add(clock.Elapsed.TotalMilliseconds);
            // The reader looks at the book for a moment: a model is placed and drawn.
            for (int i = 0; i < 40; i++) app.Step();
            clock.Restart();
            SceneObject.Find("DevicePlugin")!.GetComponent<DevicePlugin>()!.ExitApp();
            // One step is counted even if the viewer goes at once; the clock is read after the
            // first step that leaves app.Viewer null.
            app.Step();
            while (app.Viewer is not null) app.Step();
            quit.Add(clock.Elapsed.TotalMilliseconds);
            for (int i = 0; i < 5; i++) app.Step();
            // The starting point is taken after the first cycle, not before it, so one-time costs
            // of the first opening are already in it and the change shows what the later cycles
            // add.
            if (cycle == 0) (firstManaged, firstResident, firstAssets) = Memory();
        }
        var (managed, resident, assets) = Memory();
        output.WriteLine($"sample book {book.Folder}; {Cycles} cycles of shelf → book → Quit → shelf in a 1280x720 window (software GL), goal ≤ 500 ms each way");
        output.WriteLine($"shelf → first frame of the book: first {open[0]:0} ms, median of the rest {Median(open.Skip(1)):0} ms, max {open.Skip(1).Max():0} ms");
        output.WriteLine($"Quit → first frame of the shelf:  first {quit[0]:0} ms, median of the rest {Median(quit.Skip(1)):0} ms, max {quit.Skip(1).Max():0} ms");
        output.WriteLine($"memory after cycle 1 → after cycle {Cycles}: managed {Mb(firstManaged)} → {Mb(managed)} MB ({Change(firstManaged, managed)}), resident {Mb(firstResident)} → {Mb(resident)} MB ({Change(firstResident, resident)}), live assets {firstAssets} → {assets}; goal within 5 %");
        output.WriteLine($"baseline, a new viewer process per book (start to exit after its first frame): {NewProcessPerBook(book):0} ms");
    }

    private static (long Managed, long Resident, long Assets) Memory()
    {
        // Objects with finalizers survive the collection that finds them and are freed only by a
        // later one, so a single round would count garbage as live memory.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(true), self.WorkingSet64, Asset.LiveCount);
    }

    private static double NewProcessPerBook(BookLocation book)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quell.Desktop.dll");
        // When the benchmark runs under the dotnet host, that same host is reused. When it was
        // started through an executable of its own, dotnet is searched for on the path, and the
        // bare name is the last resort.
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : XdgOpener.FindOnPath("dotnet") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(program);
        foreach (var argument in new[] { book.Folder, book.Name, "--frames", "1", "--uncapped" }) info.ArgumentList.Add(argument);
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(info)!;
            child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    private static void Video(DesktopApp app, string folder, TextWriter output)
    {
        string file = Path.Combine(folder, "bench-720p.mp4");
        const int seconds = 8;
        var make = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Two generated inputs, a test picture at 30 pictures a second and a 440 Hz tone, so no
        // media file has to be supplied; 8 seconds give about 240 pictures.
        foreach (var argument in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30:duration={seconds}", "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", file })
            make.ArgumentList.Add(argument);
        using (var maker = Process.Start(make)!)
        {
            string said = maker.StandardError.ReadToEnd();
            maker.WaitForExit();
            // A failed encode skips the video part with ffmpeg's own message, and the shelf
            // figures already printed stand.
            if (maker.ExitCode != 0)
            {
                output.WriteLine("video: the test file could not be made with ffmpeg/libx264: " + said.Trim());
                return;
            }
        }
        var info = MediaProbe.Probe(file, out var problem) ?? throw new InvalidOperationException(problem);
        // Ours: decode and draw at the file's frame rate in the window, as the player does.
        var scene = new Scene();
        scene.Input.ScreenSize = new Vector2(1280, 720);
        new SceneObject("Camera").AddComponent<Camera>().CullingMask = 0;
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var pictureObject = new SceneObject("Picture");
        var rect = pictureObject.AddComponent<RectTransform>();
        rect.SetParent(root.Transform, worldPositionStays: false);
        rect.Stretch();
        var picture = pictureObject.AddComponent<RawImage>();
        // The block ends playback before OpenCV's loop starts, so the two decoders do not compete
        // for the processor.
        using (var playback = new VideoPlayback(file, info, 1280, 720, withSound: true))
        {
            picture.Texture = playback.Picture;
            app.Window.Attach(scene);
            var frameTimes = new List<double>();
            var updateTimes = new List<double>();
            var wall = Stopwatch.StartNew();
            // The wall-clock limit, 3 × 8 = 24 s, ends the loop even if playback never reports its
            // end.
            while (!playback.Ended && wall.Elapsed.TotalSeconds < seconds * 3)
            {
                var frame = Stopwatch.StartNew();
                playback.Update();
                // Read from the same running stopwatch as the frame time below, so the update time
                // is a part of the frame time and not an addition to it.
                updateTimes.Add(frame.Elapsed.TotalMilliseconds);
                scene.Step();
                frameTimes.Add(frame.Elapsed.TotalMilliseconds);
            }
            double played = wall.Elapsed.TotalSeconds;
            app.Window.Detach(scene);
            long expected = (long)Math.Round(info.DurationSeconds * info.FramesPerSecond);
            output.WriteLine($"video {info.Width}x{info.Height} {info.VideoCodec} {info.FramesPerSecond:0.##} fps, {info.DurationSeconds:0.0} s ({expected} pictures), sound {(playback.Audible ? "on the sound device" : "not heard (no sound device)")}");
            output.WriteLine($"ours, ffmpeg → texture, drawn every window frame at the file's rate: {playback.Shown} pictures shown, {playback.Dropped} dropped, in {played:0.00} s; window frame mean {frameTimes.Average():0.0} ms (of which taking the picture {updateTimes.Average():0.0} ms), p99 {Percentile(frameTimes, 99):0.0} ms over {frameTimes.Count} frames");
        }
        scene.Clear();
        // The plain approach: OpenCV's capture loop, decoding as fast as it can, nothing drawn.
        using var capture = new OpenCvSharp.VideoCapture(file);
        using var mat = new OpenCvSharp.Mat();
        var bare = Stopwatch.StartNew();
        int decoded = 0;
        while (capture.Read(mat) && !mat.Empty()) decoded++;
        // Max(1, decoded) in the report keeps the time per picture finite when nothing was
        // decoded. For example, 240 pictures in 1.2 s print as 200 a second and 5.0 ms each.
        double bareSeconds = bare.Elapsed.TotalSeconds;
        output.WriteLine($"baseline, OpenCV's bare capture loop (decode only, as fast as it can): {decoded} pictures in {bareSeconds:0.00} s = {decoded / bareSeconds:0} pictures a second ({1000 * bareSeconds / Math.Max(1, decoded):0.0} ms each); the file's rate needs {info.FramesPerSecond:0.##}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        // With an even count this is the upper of the two middle values, not their mean: four
        // values give index 2, the third smallest. No values give NaN.
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        // Nearest rank, without interpolation: for 240 values and p = 99, the ceiling of 237.6 is
        // 238, so index 237 is taken. The list must not be empty, as Clamp throws when its upper
        // bound is -1.
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0");

    /// <summary>
    /// The sign is always printed: 200 → 210 gives "+5.0 %" and 200 → 190 gives "-5.0 %". A zero
    /// start has no meaningful percentage, hence "n/a".
    /// </summary>
    private static string Change(long before, long after) => before == 0 ? "n/a" : $"{100.0 * (after - before) / before:+0.0;-0.0} %";
}
