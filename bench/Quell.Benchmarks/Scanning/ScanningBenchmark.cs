using System.Diagnostics;
using System.Numerics;
using Quell.Content;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Imaging;
using Quell.Tracking;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Runtime;
using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;
using Vantor.Quell;

namespace Quell.Benchmarks;

/// <summary>
/// The scanning path on the sample book, headless and in lockstep (one virtual camera frame per scene frame,
/// ground-truth tracking): for each model page, the frames and milliseconds from the page's first TRACKED
/// status to its model standing ready to draw (on the page, active, renderers enabled, at the render phase),
/// and the time of the frame in which the model is placed. Beside them, the plain approach: the same bundle
/// opened, its model cloned and the bundle closed with the content API alone, and the frame in which the
/// camera makes the same move onto a page without content (same picture work, nothing to place).
/// The scene warms the book's bundles in the background from set-up on, as the desktop host does, and the first
/// page is found at the frame the host's camera arrives, with frames paced at 60 Hz until then. The fully cold
/// figures beside them (no warm-up, same pacing) come from a second process, since a process is cold only once.
/// </summary>
public static class ScanningBenchmark
{
    private const double FrameMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        int repeat = Array.IndexOf(args, "--repeat");
        int rounds = repeat >= 0 && repeat + 1 < args.Length && int.TryParse(args[repeat + 1], out int r) ? Math.Max(2, r) : 8;
        bool warmUp = !args.Contains("--no-warm-up");
        var library = FindSampleBook();
        if (library is null)
        {
            Console.Error.WriteLine("scanning: the sample book (samples/sample_book) was not found above the working folder");
            return 1;
        }
        // The fully cold run goes first, so that the two processes do not share the machine.
        var fullyCold = warmUp ? FullyColdLines(rounds) : [];
        EngineLog.SetConsole(false);
        using var bench = new ScanningScene(library, warmUp);
        Console.WriteLine($"sample book {library}; {rounds} rounds per model, the first cold (nothing loaded before); one frame at 60 Hz = {FrameMs:0.0} ms");
        Console.WriteLine(warmUp
            ? $"bundles warmed in the background from set-up on; first page found at frame {ViewerRun.ArrivalFrame} ({ViewerRun.ArrivalFrame * FrameMs:0} ms at 60 Hz); 'fully cold' = no warm-up, another process"
            : $"no warm-up; first page found at frame {ViewerRun.ArrivalFrame} ({ViewerRun.ArrivalFrame * FrameMs:0} ms at 60 Hz)");
        Console.WriteLine("model      round      | TRACKED → ready: frames      ms | placing frame ms | same move, no content ms | plain open+clone+close ms");
        string? empty = bench.PageWithoutContent;
        foreach (var (page, model) in bench.ModelPages)
        {
            var results = new List<Result>();
            for (int round = 0; round < rounds; round++) results.Add(bench.Measure(page, expectModel: true));
            var plain = Enumerable.Range(0, rounds).Select(_ => bench.PlainLoad(model)).ToList();
            var moves = empty is null ? [] : Enumerable.Range(0, rounds).Select(_ => bench.Measure(empty, expectModel: false).PlacingFrameMs).ToList();
            foreach (var line in fullyCold.Where(l => l.StartsWith($"{model.Name,-10} cold ", StringComparison.Ordinal)))
                Console.WriteLine($"{model.Name,-10} {"fully cold",-10}{line[21..]}");
            Print(model.Name, "cold", results[0], moves.FirstOrDefault(), plain[0]);
            var warm = results.Skip(1).ToList();
            Print(model.Name, "warm", new Result(Median(warm.Select(w => w.Frames)), Median(warm.Select(w => w.Milliseconds)), Median(warm.Select(w => w.PlacingFrameMs))),
                Median(moves.Skip(1)), Median(plain.Skip(1)));
        }
        if (bench.WarmUpMs is { } warmed) Console.WriteLine($"the warm-up decoded the book's bundles {warmed:0} ms after set-up");
        return 0;
    }

    /// <summary>The table lines of the same benchmark without warm-up, run in a process of its own; empty when it fails.</summary>
    private static IReadOnlyList<string> FullyColdLines(int rounds)
    {
        var self = Environment.ProcessPath;
        if (self is null) return [];
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ScanningBenchmark).Assembly.Location);
        foreach (var argument in new[] { "scanning", "--no-warm-up", "--repeat", rounds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        using var child = Process.Start(start);
        if (child is null) return [];
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        child.WaitForExit();
        return child.ExitCode == 0 ? lines : [];
    }

    private readonly record struct Result(double Frames, double Milliseconds, double PlacingFrameMs);

    private static void Print(string model, string round, Result result, double move, double plain)
        => Console.WriteLine($"{model,-10} {round,-10} | {result.Frames,21:0} {result.Milliseconds,7:0.00} | {result.PlacingFrameMs,16:0.00} | {move,24:0.00} | {plain,25:0.00}");

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string? FindSampleBook()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var book = Path.Combine(dir.FullName, "samples", "sample_book");
                if (File.Exists(Path.Combine(book, "sample_book.json"))) return book;
            }
        return null;
    }

    /// <summary>The stand-in for the host activity: the two fields the device bridge reads, and requests that go nowhere.</summary>
    public sealed class BenchHost(string path, string name)
    {
        public string bookPath = path;
        public string bookName = name;

        public void PlayVideo(string path) { }
        public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType) { }
        public void gotoMainActivity(string argument) { }
        public void SaveImageToGallery(byte[] imageData) { }
    }

    /// <summary>The viewer's scene on the sample book with the pages on a virtual desk and a probe at the render phase.</summary>
    private sealed class ScanningScene : IDisposable, IFrameSystem
    {
        private readonly Scene scene;
        private readonly TrackingSession session;
        private readonly VirtualCameraSource camera;
        private readonly SceneAssets assets;
        private readonly Dictionary<string, Vector3> centres = new(StringComparer.Ordinal);
        private readonly string folder;
        private readonly Vector3 bareDesk;
        private readonly BundleWarmer? warmer;
        private readonly long setUpTicks;
        private long warmedTicks;
        private string? watched;
        private long trackedFrame = -1, readyFrame = -1;
        private long trackedTicks, readyTicks;

        public ScanningScene(string book, bool warmUp)
        {
            folder = book;
            ImagingModule.Register();
            scene = new Scene();
            scene.Clock.FixedStep = 1.0 / 30;
            ViewerModule.Register();
            HostBridge.RegisterActivity(new BenchHost(book, Path.GetFileName(book)));
            camera = new VirtualCameraSource(new VirtualCameraOptions { Width = 640, Height = 360 });
            if (!DatasetXml.TryRead(Path.Combine(book, "sample_book.xml"), out var dataset, out var error)) throw new InvalidOperationException(error);
            float x = 0;
            foreach (var target in dataset!.Targets)
            {
                var centre = new Vector3(x + target.WidthMm / 2, 0, 0);
                camera.AddPage(VirtualPage.FromFile(target.Name, dataset.ImagePath(target), target.WidthMm, new DeskPose(centre, Quaternion.Identity)));
                centres[target.Name] = centre;
                x += target.WidthMm + 60;
            }
            bareDesk = new Vector3(x + 2000, 0, 0);
            Look(bareDesk);
            session = TrackingSession.Start(scene, camera, new GroundTruthTracker(), new TrackingSessionOptions { Threaded = false });
            scene.AddSystem(this);
            assets = ViewerSceneFile.Load(out _);
            if (warmUp)
            {
                warmer = new BundleWarmer();
                scene.AddSystem(warmer);
            }
            // Paced like the host's frames until its camera would arrive at the first page.
            setUpTicks = Stopwatch.GetTimestamp();
            for (long frame = 0; frame < ViewerRun.ArrivalFrame - 3; frame++)
            {
                long start = Stopwatch.GetTimestamp();
                scene.Step();
                if (frame == 0) warmer?.Work?.ContinueWith(_ => Volatile.Write(ref warmedTicks, Stopwatch.GetTimestamp()), TaskScheduler.Default);
                var rest = TimeSpan.FromMilliseconds(FrameMs) - Stopwatch.GetElapsedTime(start);
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
            ModelPages = dataset.Targets.Select(t => t.Name)
                .Select(name => (name, entity: StateManager.getInstance().GetModel(name)))
                .Where(p => p.entity?.mediaType == "model")
                .Select(p => (p.name, (Name: ModelName(p.entity!.ab!), Bundle: Path.Combine(book, p.entity.ab!))))
                .ToList();
        }

        public IReadOnlyList<(string Page, (string Name, string Bundle) Model)> ModelPages { get; }

        /// <summary>Milliseconds from set-up to the warm-up's end, or null without warm-up or while it still runs.</summary>
        public double? WarmUpMs => Volatile.Read(ref warmedTicks) is var done and > 0 ? Stopwatch.GetElapsedTime(setUpTicks, done).TotalMilliseconds : null;

        /// <summary>A page of the book that the catalogue does not name (its target is switched off).</summary>
        public string? PageWithoutContent => centres.Keys.FirstOrDefault(p => StateManager.getInstance().GetModel(p) is null);

        private static string ModelName(string ab) => Path.GetFileNameWithoutExtension(ab);

        public FramePhase Phase => FramePhase.Render;

        private void Look(Vector3 point) => camera.Pose = CameraPath.LookingAt(point + new Vector3(0, 320, -144), point);

        /// <summary>
        /// Away, then over the page: with a model, until it is ready to draw; without, the one frame of the move.
        /// The probe's status handler goes first, before the viewer's, so the time starts when TRACKED is raised.
        /// </summary>
        public Result Measure(string page, bool expectModel)
        {
            Look(bareDesk);
            scene.Run(3);
            var target = session.GetTargets().First(t => t.TargetName == page);
            var viewer = target.GetComponent<VantorTrackableEventHandler>();
            watched = page;
            trackedFrame = readyFrame = -1;
            void OnStatus(TargetStatusChange change)
            {
                if (change.Current == TrackingStatus.Tracked && trackedFrame < 0)
                {
                    trackedFrame = scene.FrameCount;
                    trackedTicks = Stopwatch.GetTimestamp();
                }
            }
            if (viewer is not null) target.UnregisterStatusHandler(viewer.OnTrackableStateChanged);
            target.RegisterStatusHandler(OnStatus);
            if (viewer is not null) target.RegisterStatusHandler(viewer.OnTrackableStateChanged);
            Look(centres[page]);
            double moveMs = 0;
            for (int i = 0; i < (expectModel ? 120 : 1) && readyFrame < 0; i++)
            {
                long start = Stopwatch.GetTimestamp();
                scene.Step();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i == 0) moveMs = ms;
                if (expectModel && trackedFrame == scene.FrameCount - 1) moveMs = ms;
            }
            target.UnregisterStatusHandler(OnStatus);
            watched = null;
            if (expectModel && readyFrame < 0) throw new InvalidOperationException($"the model of {page} never became ready");
            Look(bareDesk);
            scene.Run(20);
            return expectModel
                ? new Result(readyFrame - trackedFrame, Stopwatch.GetElapsedTime(trackedTicks, readyTicks).TotalMilliseconds, moveMs)
                : new Result(0, 0, moveMs);
        }

        /// <summary>The plain approach: open the bundle, clone its first asset onto a holder, close the bundle.</summary>
        public double PlainLoad((string Name, string Bundle) model)
        {
            var holder = new SceneObject("plain holder");
            long start = Stopwatch.GetTimestamp();
            var bundle = ContentBundle.LoadFromFile(model.Bundle) ?? throw new InvalidOperationException("no bundle " + model.Bundle);
            var template = (Quell.Engine.Templates.TemplateAsset)bundle.LoadAsset(bundle.GetAllAssetNames()[0])!;
            var instance = template.Instantiate();
            instance.Transform.SetParent(holder.Transform, worldPositionStays: false);
            bundle.Unload(false);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            EngineObject.DestroyImmediate(holder);
            return ms;
        }

        /// <summary>The median time of a frame with a model page in view and nothing new to place.</summary>
        public double OrdinaryFrameMs(int frames)
        {
            var times = new List<double>();
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                scene.Step();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return Median(times);
        }

        /// <summary>The probe: the first render phase in which the watched page carries an active model with enabled renderers.</summary>
        public void Run(Scene running)
        {
            if (watched is null || readyFrame >= 0 || trackedFrame < 0) return;
            var holder = running.Find(watched);
            if (holder is null || holder.Transform.ChildCount == 0) return;
            var model = holder.Transform.GetChild(0).SceneObject;
            if (!model.ActiveInHierarchy) return;
            var renderers = model.GetComponentsInChildren<Renderer>();
            if (renderers.Count == 0 || !renderers.All(r => r.Enabled)) return;
            readyFrame = running.FrameCount;
            readyTicks = Stopwatch.GetTimestamp();
        }

        public void Dispose()
        {
            warmer?.Dispose();
            session.Dispose();
            scene.Clear();
            assets.Dispose();
            HostBridge.RegisterActivity(null);
        }
    }
}
