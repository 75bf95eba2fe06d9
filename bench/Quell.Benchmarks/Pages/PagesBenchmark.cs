using System.Diagnostics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Tracking;
using Vantor.Quell;

namespace Quell.Benchmarks.Pages;

/// <summary>
/// Frame time on every page of the sample and showcase books and of the realistic book (see RealisticContent), scanning in a 1280×720 window (a virtual screen
/// when there is no display), the camera picture and tracking as in a reader's run: for each page, the desk
/// camera looks at it, the frames until its content stands are left out, then the next frames are measured.
/// The plain case beside it: the same window with the camera over the bare desk (camera picture and tracking,
/// nothing found, nothing drawn but the interface). Options: --frames N (measured frames per page, default 120),
/// --truth (the virtual camera's exact poses instead of the vision tracker, so that every page with content is
/// found in time and the figure is the drawing's alone).
/// </summary>
public static class PagesBenchmark
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int frames = args.SkipWhile(a => a != "--frames").Skip(1).Select(int.Parse).FirstOrDefault(120);
        bool truth = args.Contains("--truth");
        EngineLog.SetConsole(false);
        Quell.Imaging.ImagingModule.Register();
        var root = RepositoryRoot();
        using var display = new VirtualScreen(Width, Height);
        using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell pages benchmark", Width = Width, Height = Height, Uncapped = true, Resizable = false });
        Console.WriteLine($"window {Width}×{Height} uncapped, software GL; {frames} frames per page after its content stands; {(truth ? "the virtual camera's exact poses" : "the vision tracker")}; goal p99 ≤ 16.7 ms");
        Console.WriteLine("  baseline: the same viewer with the camera over the bare desk (picture and tracking, nothing found)");
        Console.WriteLine($"{"book",-15} {"page",-16} {"content",-8} {"mean ms",8} {"p99 ms",8}   status changes, content copies under the page (measured frames)");
        bool met = true;
        var books = new List<(string Folder, string Name)> { (Path.Combine(root, "samples", "sample_book"), "sample_book"), (Path.Combine(root, "samples", "showcase_book"), "showcase_book") };
        if (Quell.Benchmarks.RealisticContent.Book() is { } realistic) books.Add((realistic, Quell.Benchmarks.RealisticContent.BookName));
        foreach (var (folder, book) in books)
        {
            if (!Directory.Exists(folder)) continue;
            var gallery = Directory.CreateTempSubdirectory("quell-bench-gallery-");
            using (var run = ViewerRun.Start(new HostOptions { Width = Width, Height = Height, Lockstep = false, ScriptPath = "(benchmark)", GalleryFolder = gallery.FullName, Tracker = truth ? TrackerKind.GroundTruth : null }, new BookLocation(folder, book)))
            {
                host.Renderer.CameraPicture = new TrackingPicture(run.Session);
                host.Attach(run.Scene);
                var scene = run.Scene;
                scene.Run(30);
                run.Desk!.LookAway();
                scene.Run(30);
                var bare = Measure(scene, frames);
                Console.WriteLine($"{book,-15} {"(bare desk)",-16} {"-",-8} {bare.Mean,8:0.00} {bare.P99,8:0.00}");
                foreach (var page in run.Desk.Layout.Order)
                {
                    run.Desk.LookAt(page, InputScript.DefaultHeightMm);
                    var target = scene.Find(page);
                    var session = run.Session;
                    bool Standing() => target is not null && target.Transform.ChildCount > 0
                        && session.GetTargets().FirstOrDefault(t => t.TargetName == page)?.Status == TrackingStatus.Tracked;
                    // Up to 600 frames for the page to be found and its content to stand (tracked for 60 frames in a
                    // row: the camera has just moved here, and a page seen from the last place settles first); a
                    // page that shows nothing after 90 frames is taken as one without content.
                    for (int waited = 0, standing = 0; waited < 600 && standing < 60; waited++)
                    {
                        scene.Step();
                        target ??= scene.Find(page);
                        standing = Standing() ? standing + 1 : 0;
                        if (waited >= 90 && (target is null || target.Transform.ChildCount == 0)) break;
                    }
                    bool content = target is not null && target.Transform.ChildCount > 0;
                    var stats = Measure(scene, frames, book, () => session.GetTargets().FirstOrDefault(t => t.TargetName == page)?.Status.ToString() ?? "none");
                    met &= stats.P99 <= 16.7;
                    int copies = target?.Transform.ChildCount ?? 0;
                    Console.WriteLine($"{book,-15} {page,-16} {(content ? "placed" : "nothing"),-8} {stats.Mean,8:0.00} {stats.P99,8:0.00}   {stats.StatusChanges,3} {copies,3}{(stats.P99 > 16.7 ? "  (p99 over 16.7 ms)" : "")}");
                }
                host.Detach(scene);
                host.Renderer.CameraPicture = null;
            }
            // As when the reader quits a book: the next book files its catalogue afresh, in scanning mode.
            if (StateManager.Existing is { } state)
            {
                state.Clear();
                if (state.getMode() != ARStatus.ar_scan) state.gotoARMode();
            }
            gallery.Delete(recursive: true);
        }
        Console.WriteLine(met ? "goal met on every page" : "goal missed on some pages");
        Console.WriteLine();
        Console.WriteLine($"{"over every page of a book",-32} {"frames",7} {"p99 ms",8} {"caller ms",10} {"raster ms",10}   (processor time a frame: the frame's thread; all GL rasterizer threads together)");
        foreach (var (book, times) in perBook)
        {
            var sorted = times.Frames.Order().ToArray();
            double p99 = sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];
            Console.WriteLine($"{book,-32} {sorted.Length,7} {p99,8:0.00} {times.Cpu.CallerMs / sorted.Length,10:0.00} {times.Cpu.RasterizerMs / sorted.Length,10:0.00}");
        }
        return 0;
    }

    private readonly record struct Stats(double Mean, double P99, int StatusChanges = 0);

    // Frame times and processor time of the pages (bare desk left out) of each book, by book name.
    private static readonly Dictionary<string, (List<double> Frames, Render.ThreadCpu Cpu)> perBook = new();

    private static Stats Measure(Scene scene, int frames, string? book = null, Func<string>? status = null)
    {
        var times = new double[frames];
        var cpu = Render.ThreadCpu.Now();
        string? last = status?.Invoke();
        int changes = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (status?.Invoke() is { } now && now != last)
            {
                if (Environment.GetEnvironmentVariable("QDEBUG") == "1") Console.WriteLine($"    frame {i}: {last} -> {now}");
                changes++;
                last = now;
            }
        }
        var used = Render.ThreadCpu.Now() - cpu;
        if (book is not null)
        {
            if (!perBook.TryGetValue(book, out var entry)) perBook[book] = entry = (new List<double>(), default);
            entry.Frames.AddRange(times);
            perBook[book] = (entry.Frames, entry.Cpu + used);
        }
        var sorted = times.Order().ToArray();
        return new Stats(times.Average(), sorted[Math.Clamp((int)Math.Ceiling(frames * 0.99) - 1, 0, frames - 1)], changes);
    }

    private static string RepositoryRoot()
    {
        var at = new DirectoryInfo(AppContext.BaseDirectory);
        while (at is not null && !File.Exists(Path.Combine(at.FullName, "Quell.slnx"))) at = at.Parent;
        return at?.FullName ?? Directory.GetCurrentDirectory();
    }
}
