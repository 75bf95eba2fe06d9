using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using Quell.Backend.Raylib.Benchmarking;
using Quell.Backend.Raylib.Window;
using Quell.Content;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Templates;
using Quell.Imaging;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using Scene = Quell.Engine.Scene;
using Camera = Quell.Engine.Camera;

namespace Quell.Benchmarks.FirstSight;

/// <summary>
/// A model's first sight in the window: the frame in which a bundle is opened, its model loaded and cloned and
/// then drawn, against frames with the same camera move and nothing placed. Every figure comes from a process
/// of its own (a process is cold only once): "cold" places the model with nothing decoded or uploaded before,
/// "warm" after the bundle was prefetched and the renderer had idle frames. The plain approaches beside it, in
/// processes of their own too: raylib's own model loader and first draw, and SharpGLTF + picture decode + a
/// hand-written upload and draw. Every bundle with a glTF model under samples/ is measured, and the realistic
/// benchmark models on the pages of the realistic book. Warm, each process then places the same model once more
/// after taking the first away ("again"), which shows how much of the placing frame was the model's own code
/// running for the first time. The processes run the benchmark's ReadyToRun copy
/// (published first, as scripts/run.sh publishes the viewer), since a reader's viewer runs compiled ahead of time.
/// Options: --repeat N (processes per figure, default 3), --jit (run them from this build instead), --first-runs (no
/// figures: list what the runtime does for the first time in each model's warm placing frame, see <see cref="FirstRuns"/>).
/// </summary>
public static class FirstSightBenchmark
{
    private const int IdleFrames = 90;
    private const int MoveFrames = 15;

    public static int Run(string[] args)
    {
        int one = Array.IndexOf(args, "--one");
        if (one >= 0) return RunOne(args[one + 1], args[Array.IndexOf(args, "--mode") + 1], args.Contains("--first-runs"));
        int repeat = Array.IndexOf(args, "--repeat");
        int repeats = repeat >= 0 && repeat + 1 < args.Length && int.TryParse(args[repeat + 1], out int r) ? Math.Max(1, r) : 3;

        var bundles = ModelBundles().ToList();
        string program = typeof(FirstSightBenchmark).Assembly.Location, compiled = "just in time";
        if (!args.Contains("--jit") && Quell.Benchmarks.Startup.ReadyToRunCopy.RepositoryRoot() is { } root && Quell.Benchmarks.Startup.ReadyToRunCopy.Publish(root, "bench/Quell.Benchmarks"))
        {
            program = Path.Combine(Quell.Benchmarks.Startup.ReadyToRunCopy.FolderOf(root, "bench/Quell.Benchmarks"), Path.GetFileName(program));
            compiled = "ReadyToRun";
        }
        using var display = new VirtualScreen(1920, 1080);
        if (args.Contains("--first-runs"))
        {
            Console.WriteLine($"what the runtime did for the first time on the main thread in the warm placing frame ({compiled})");
            foreach (var bundle in bundles)
            {
                var lines = ChildOutput(program, bundle, "warm", "--first-runs").Where(l => l.StartsWith("FIRST ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
                Console.WriteLine($"{Path.GetFileNameWithoutExtension(bundle)}: {lines.Count(l => l.StartsWith("bound"))} methods bound, {lines.Count(l => l.StartsWith("compiled"))} compiled, {lines.Count(l => l.StartsWith("loaded"))} types loaded");
                foreach (var line in lines) Console.WriteLine("    " + line);
            }
            return 0;
        }
        Console.WriteLine($"frame ms at 1280×720 (uncapped), median of {repeats} processes per figure ({compiled}); each process places one model once");
        Console.WriteLine("  baselines: raylib LoadModel + DrawModel in the frame; SharpGLTF parse + OpenCV decode + upload by hand + draw in the frame");
        Console.WriteLine("  'move' = the same frame with the camera move and nothing placed (each path's own); ratio = placing frame / move frame (goal ≤ 1.2);");
        Console.WriteLine("  'drawn' = the frames after it, the model drawn again (what drawing it costs at all); the last column = placing / drawn");
        Console.WriteLine("  'drawn/move' = the drawn frame against the move frame: the least the placing ratio can come to; 'again' (warm) = the same model");
        Console.WriteLine("  placed once more in the process after the first was taken away, so its own code has run once (the difference is that first run)");
        Console.WriteLine("  under ours: the placing frame's parts (ms): opening, first asset, instance, the benchmark's own fitting, the collections (of any generation) in it, then each frame step in the placing, drawn and move frames");
        Console.WriteLine($"{"model",-22} {"mode",-7} {"placing",8} {"move",7} {"ratio",7} {"drawn",7} {"ratio",7} {"drawn/move",10} {"again",7}");
        bool met = true;
        int drawnOver = 0, measured = 0;
        foreach (var bundle in bundles)
        {
            foreach (var mode in new[] { "cold", "warm", "raylib", "byhand" })
            {
                var results = Enumerable.Range(0, repeats).Select(_ => Child(program, bundle, mode)).Where(x => x is not null).Select(x => x!.Value).ToList();
                if (results.Count == 0)
                {
                    Console.WriteLine($"{Path.GetFileNameWithoutExtension(bundle),-22} {mode,-7} failed");
                    continue;
                }
                double placing = Median(results.Select(x => x.Placing)), move = Median(results.Select(x => x.Move)), next = Median(results.Select(x => x.Next));
                double ratio = Median(results.Select(x => x.Placing / x.Move));
                if (mode is "cold" or "warm") met &= ratio <= 1.2;
                double drawnRatio = Median(results.Select(x => x.Placing / x.Next));
                double drawnOverMove = Median(results.Select(x => x.Next / x.Move));
                if (mode == "warm")
                {
                    measured++;
                    if (drawnOverMove > 1.2) drawnOver++;
                }
                string again = results.Any(x => !double.IsNaN(x.Again)) ? $"{Median(results.Where(x => !double.IsNaN(x.Again)).Select(x => x.Again)),7:0.00}" : "";
                Console.WriteLine($"{Path.GetFileNameWithoutExtension(bundle),-22} {mode,-7} {placing,8:0.00} {move,7:0.00} {ratio,6:0.00}× {next,7:0.00} {drawnRatio,6:0.00}× {drawnOverMove,9:0.00}× {again}");
                // Where the placing frame of the median process went, each frame step against the move frame's.
                var middle = results.OrderBy(x => x.Placing).ElementAt(results.Count / 2);
                if (middle.Parts.Length > 0) Console.WriteLine($"    {middle.Parts}");
            }
        }
        Console.WriteLine(met ? "goal met: every placing frame within 1.2× its move frame" : "goal missed: some placing frames over 1.2× their move frame");
        Console.WriteLine($"  bound: for {drawnOver} of {measured} models the drawn frame alone costs more than 1.2× the move frame");
        return 0;
    }

    /// <summary>The sample and showcase bundles that hold a glTF model, then the realistic benchmark models.</summary>
    private static IEnumerable<string> ModelBundles()
    {
        var samples = FindSamples();
        if (samples is not null)
            foreach (var file in Directory.EnumerateFiles(samples, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                if (HoldsModel(file)) yield return file;
        // The realistic models as the realistic book's pages carry them (placed to fit the page).
        if (Quell.Benchmarks.RealisticContent.Book() is { } book)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(book, "bundles"), "*.bundle").Order(StringComparer.Ordinal))
                if (HoldsModel(file)) yield return file;
    }

    private static bool HoldsModel(string bundle)
    {
        try
        {
            using var zip = ZipFile.OpenRead(bundle);
            return zip.Entries.Any(e => e.FullName.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || e.FullName.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase));
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static string? FindSamples()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "samples", "sample_book", "sample_book.json"))) return Path.Combine(dir.FullName, "samples");
        return null;
    }

    private readonly record struct Figures(double Placing, double Move, double Next, string Parts = "", double Again = double.NaN);

    private static Figures? Child(string program, string bundle, string mode)
    {
        var output = ChildOutput(program, bundle, mode);
        var line = output.FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (line is null) return null;
        var parts = line.Split(' ');
        string breakdown = output.FirstOrDefault(l => l.StartsWith("PARTS ", StringComparison.Ordinal))?["PARTS ".Length..].Trim() ?? "";
        return new Figures(double.Parse(parts[1]), double.Parse(parts[2]), double.Parse(parts[3]), breakdown, parts.Length > 4 ? double.Parse(parts[4]) : double.NaN);
    }

    /// <summary>The lines a child process printed; a child that printed no result is named on standard error.</summary>
    private static string[] ChildOutput(string program, string bundle, string mode, params string[] more)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { program, "firstsight", "--one", bundle, "--mode", mode }.Concat(more)) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd().Split('\n');
        process.WaitForExit();
        if (!output.Any(l => l.StartsWith("RESULT ", StringComparison.Ordinal)))
            Console.Error.WriteLine($"firstsight {mode} {bundle}: no result (exit {process.ExitCode}) {error.Result.Split('\n').FirstOrDefault()}");
        return output;
    }

    /// <summary>One first sight in this process; prints "RESULT placing move next" in ms (and with <paramref name="firstRuns"/> a "FIRST" line for each first run in the placing frame).</summary>
    private static int RunOne(string bundle, string mode, bool firstRuns)
    {
        EngineLog.SetConsole(false);
        ContentModule.Register();
        ImagingModule.Register();
        // The content's own components are read as the viewer reads them (and start in the placing frame as there).
        Vantor.Quell.ViewerModule.RegisterClasses();
        using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell first sight", Width = 1280, Height = 720, Uncapped = true, Resizable = false });
        var scene = new Scene { Clock = { FixedStep = 1 / 60.0 } };
        InteractionModule.Register(scene);
        BuiltinShaders.EnsureRegistered();
        // The viewer has logged its start-up before any page is found.
        EngineLog.Info($"first sight of {Path.GetFileName(bundle)} ({mode})");
        // The viewer has the vision library loaded from its first frame on (camera picture, tracking).
        ImageCodecs.Current.EncodePng(1, 1, [0, 0, 0, 255]);
        var camera = AddCameraAndLight();
        AddInterface();
        // The viewer's scene objects that the state manager, which content behaviours ask for the mode, looks up.
        _ = new SceneObject("FocusBox");
        _ = new SceneObject("ARCamera");
        // The viewer draws a rehearsal model in its first frames (see FirstDrawRehearsal); so does this scene.
        if (mode is "cold" or "warm") scene.AddSystem(new FirstDrawRehearsal());
        // And it rehearses the placing of each model it prefetched (see PlacementRehearsal).
        var rehearsal = new PlacementRehearsal();
        if (mode is "cold" or "warm") scene.AddSystem(rehearsal);
        var result = mode switch
        {
            "cold" or "warm" => Ours(host, scene, bundle, mode == "warm", rehearsal, firstRuns),
            "raylib" => Plain(host, scene, camera, drawing => drawing.LoadWithRaylib(ExtractModel(bundle))),
            "byhand" => Plain(host, scene, camera, drawing => ByHand(drawing, bundle)),
            _ => throw new ArgumentException($"unknown mode {mode}"),
        };
        Console.WriteLine(FormattableString.Invariant($"RESULT {result.Placing:0.000} {result.Move:0.000} {result.Next:0.000}") + (double.IsNaN(result.Again) ? "" : FormattableString.Invariant($" {result.Again:0.000}")));
        return 0;
    }

    private static Figures Ours(RaylibWindowHost host, Scene scene, string bundlePath, bool warm, PlacementRehearsal rehearsal, bool firstRuns)
    {
        host.Attach(scene);
        var phases = new FramePhaseClock(scene);
        // Listening is set up before the idle frames, so that its own start is not listed.
        using var runs = firstRuns ? new FirstRuns() : null;
        var prefetchClock = Stopwatch.StartNew();
        var prefetch = warm ? ContentBundle.PrefetchAsync(bundlePath).ContinueWith(t => { prefetchClock.Stop(); return t.Result; }, TaskScheduler.Default) : Task.FromResult(true);
        for (int i = 0; i < IdleFrames || !prefetch.IsCompleted; i++) scene.Step();
        if (!prefetch.Result) throw new InvalidOperationException($"{bundlePath} did not prefetch");
        // Idle frames until the uploads and the rehearsal of the prefetched model are done, as a reader's
        // viewer has them while the camera looks for a page.
        for (int i = 0; i < 600 && (GpuPreload.Count > 0 || PlacementRehearsal.WaitingCount > 0 || rehearsal.Busy); i++) scene.Step();
        for (int i = 0; i < IdleFrames; i++) scene.Step();
        // The fitting below is the benchmark's own stand-in for the viewer's placing on a page; its code runs
        // once here first, so the placing frame does not count compiling it.
        var stand = new SceneObject("(fitting's warm-up)");
        stand.AddComponent<MeshFilter>().SharedMesh = new Engine.Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        stand.AddComponent<MeshRenderer>();
        Fit(stand);
        EngineObject.DestroyImmediate(stand.GetComponent<MeshFilter>()!.SharedMesh!);
        EngineObject.DestroyImmediate(stand);
        var moveSteps = new List<double[]>();
        double move = Median(Enumerable.Range(0, MoveFrames).Select(_ =>
        {
            double ms = Time(scene.Step);
            moveSteps.Add(phases.Last());
            return ms;
        }));
        // What the viewer's loader does in the frame a page is found (AssetBundleLoader): open the bundle, make
        // its first asset, instantiate it and put it in place; the bundle is closed a little later.
        double open = 0, load = 0, clone = 0, fit = 0;
        int collections = 0;
        ContentBundle? bundle = null;
        SceneObject? made = null;
        double Place() => Time(() =>
        {
            int before = GC.CollectionCount(0);
            var clock = Stopwatch.StartNew();
            bundle = ContentBundle.LoadFromFile(bundlePath) ?? throw new InvalidOperationException($"{bundlePath} did not open");
            open = clock.Elapsed.TotalMilliseconds;
            var template = bundle.LoadAsset(bundle.GetAllAssetNames()[0]) as TemplateAsset ?? throw new InvalidOperationException($"{bundlePath} holds no template first");
            load = clock.Elapsed.TotalMilliseconds - open;
            made = template.Instantiate();
            EngineObject.DestroyImmediate(template);
            clone = clock.Elapsed.TotalMilliseconds - open - load;
            Fit(made);
            fit = clock.Elapsed.TotalMilliseconds - open - load - clone;
            scene.Step();
            collections = GC.CollectionCount(0) - before;
        });
        runs?.Start();
        double placing = Place();
        foreach (var line in runs?.Stop() ?? []) Console.WriteLine("FIRST " + line);
        var placingSteps = phases.Last();
        var drawnSteps = new List<double[]>();
        double next = Median(Enumerable.Range(0, MoveFrames).Select(_ =>
        {
            double ms = Time(scene.Step);
            drawnSteps.Add(phases.Last());
            return ms;
        }));
        bundle!.Unload(false);
        double[] MedianSteps(List<double[]> frames) => Enumerable.Range(0, FramePhaseClock.Steps.Length).Select(i => Median(frames.Select(m => m[i]))).ToArray();
        var moveMedian = MedianSteps(moveSteps);
        var drawnMedian = MedianSteps(drawnSteps);
        string parts = FormattableString.Invariant($"open {open:0.0} load {load:0.0} clone {clone:0.0} fit {fit:0.0} collections {collections}{(warm ? $" (prefetch {prefetchClock.Elapsed.TotalMilliseconds:0} ms on a worker)" : "")} | frame steps placing/drawn/move: ")
            + string.Join(" ", FramePhaseClock.Steps.Select((name, i) => FormattableString.Invariant($"{name} {placingSteps[i]:0.0}/{drawnMedian[i]:0.0}/{moveMedian[i]:0.0}")));
        // The same model placed once more in this process, after the first was taken away (a page lost and found
        // again): what the placing frame costs once the model's own code has run; the difference is its first run.
        EngineObject.DestroyImmediate(made!);
        for (int i = 0; i < IdleFrames; i++) scene.Step();
        double again = Place();
        var againSteps = phases.Last();
        bundle!.Unload(false);
        Console.WriteLine("PARTS " + parts + FormattableString.Invariant($" | again: open {open:0.0} load {load:0.0} clone {clone:0.0} steps {string.Join("/", againSteps.Select(x => x.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}"));
        return new Figures(placing, move, next, Again: again);
    }

    private static Figures Plain(RaylibWindowHost host, Scene scene, Camera camera, Action<PlainModelDrawing> load)
    {
        using var drawing = new PlainModelDrawing(host.Window);
        var model = Matrix4x4.Identity;
        void Frame()
        {
            camera.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 0.3f);
            drawing.DrawFrame(camera, model);
        }
        for (int i = 0; i < 2 * IdleFrames; i++) Frame();
        double move = Median(Enumerable.Range(0, MoveFrames).Select(_ => Time(Frame)));
        double placing = Time(() =>
        {
            load(drawing);
            Frame();
        });
        double next = Median(Enumerable.Range(0, MoveFrames).Select(_ => Time(Frame)));
        return new Figures(placing, move, next);
    }

    /// <summary>The plain hand-written path: SharpGLTF reads the file, OpenCV decodes each base colour picture, and each primitive is uploaded.</summary>
    private static void ByHand(PlainModelDrawing drawing, string bundle)
    {
        var root = ModelRoot.ParseGLB(File.ReadAllBytes(ExtractModel(bundle)));
        var pictures = new Dictionary<int, DecodedImage?>();
        foreach (var mesh in root.LogicalMeshes)
        {
            foreach (var primitive in mesh.Primitives)
            {
                var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
                var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray() ?? [];
                var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray() ?? [];
                var indices = primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
                var engineMesh = new Engine.Mesh { Vertices = positions, Normals = normals, UV = uv, Triangles = indices };
                DecodedImage? picture = null;
                var image = primitive.Material?.FindChannel("BaseColor")?.Texture?.PrimaryImage;
                if (image is not null && !pictures.TryGetValue(image.LogicalIndex, out picture))
                    pictures[image.LogicalIndex] = picture = ImageCodecs.Current.Decode(image.Content.Content.Span, 8192);
                drawing.Upload(engineMesh, picture?.Rgba, picture?.Width ?? 0, picture?.Height ?? 0);
            }
        }
    }

    /// <summary>The bundle's glTF model written out as a file (for the loaders that read files).</summary>
    private static string ExtractModel(string bundle)
    {
        var folder = Directory.CreateTempSubdirectory("quell-firstsight-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        using var zip = ZipFile.OpenRead(bundle);
        var entry = zip.Entries.First(e => e.FullName.EndsWith(".glb", StringComparison.OrdinalIgnoreCase));
        var path = Path.Combine(folder, "model.glb");
        entry.ExtractToFile(path);
        return path;
    }

    private static Camera AddCameraAndLight()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        cameraObject.Transform.Position = new Vector3(0, 0.6f, -2.2f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(118 / 255f, 118 / 255f, 118 / 255f);
        cameraObject.AddComponent<Orbit>();
        var light = new SceneObject("Light");
        light.Transform.EulerAngles = new Vector3(45, 30, 0);
        light.AddComponent<Light>().Type = LightType.Directional;
        return camera;
    }

    /// <summary>A label on a screen canvas, as the viewer always shows some interface.</summary>
    private static void AddInterface()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var label = new SceneObject("Label").AddComponent<RectTransform>();
        label.SetParent(root.Transform, worldPositionStays: false);
        label.SizeDelta = new Vector2(400, 60);
        var text = label.SceneObject.AddComponent<Text>();
        text.Content = "Quell first sight";
        text.FontSize = 24;
    }

    /// <summary>Scales and centres the clone to about one unit at the origin.</summary>
    private static void Fit(SceneObject clone)
    {
        var renderers = clone.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0) return;
        var bounds = renderers[0].WorldBounds;
        foreach (var renderer in renderers.Skip(1)) bounds = bounds.Encapsulate(renderer.WorldBounds);
        float size = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        if (size <= 0) return;
        clone.Transform.LocalScale *= 1f / size;
        clone.Transform.Position -= bounds.Center / size;
    }

    private sealed class Orbit : Component
    {
        protected override void OnUpdate() => Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 0.3f);
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
