/*
 * Times several ways of drawing one scene in one window and prints them side by side. Run wraps
 * each way in a DrawPath whose actions set up, draw and restore, and goes round the paths in
 * slices, adding wall time and processor time to each. It then times an empty scene as the floor,
 * prints the tables, and runs three separate checks: picture difference, snapshot cost and texture
 * upload. All paths share the host and its renderer switches, so a path that changes a switch has
 * to put it back before the next one runs.
 */
using System.Diagnostics;
using System.Numerics;
using Quell.Backend.Raylib.Benchmarking;
using Quell.Backend.Raylib.Window;
using Quell.Engine;

namespace Quell.Benchmarks.Render;

/// <summary>
/// Renderer figures, under a virtual screen when there is no display:
/// <list type="bullet">
/// <item>frame time (mean, p99) at 1280×720 of ten textured 20k-triangle models, three lights and a full
/// interface through the scene renderer, against raylib drawing the same meshes directly (with raylib's
/// default shader, and with the same lit program);</item>
/// <item>a 1080×1920 snapshot (render every camera into a render texture, read back, JPEG quality 50)
/// against OpenCV encoding the same pixels alone.</item>
/// </list>
/// Options: --frames N (measured frames, default 300), --warmup N (default 60), --keep DIR (save a frame as PNG),
/// --only N (measure only path N of the table, for profiling).
/// </summary>
public static class RenderBenchmark
{
    public static int Run(string[] args)
    {
        int frames = Option(args, "--frames", 300);
        int warmup = Option(args, "--warmup", 60);
        string? keep = OptionText(args, "--keep");
        EngineLog.SetConsole(false);
        Quell.Imaging.ImagingModule.Register();
        // Declared before the window host because the window needs a display to open on; the using
        // declarations dispose in reverse, so the window closes before the screen goes.
        using var display = new VirtualScreen(1920, 1080);
        using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell render benchmark", Width = 1280, Height = 720, Uncapped = true, Resizable = false });
        var (scene, camera, models) = BenchmarkScene.Build();
        scene.Clock.FixedStep = 1 / 60.0;
        host.Attach(scene);
        Console.WriteLine($"scene: {models.Count} models × {models[0].Mesh.TriangleCount:N0} triangles, 3 lights, interface; window {host.Window.Width}×{host.Window.Height}, uncapped");
        var drawn = models[0].Model.GetComponent<MeshFilter>()!.SharedMesh!;
        Console.WriteLine($"  baseline: raylib's DrawMesh of the same meshes in their made order (vertices shaded per triangle with a 24-entry cache: {VertexCacheOrder.AverageCacheMissRatio(models[0].Mesh.Triangles):0.00}); the renderer draws them in the importer's vertex-cache order ({VertexCacheOrder.AverageCacheMissRatio(drawn.Triangles):0.00}); with raylib's default shader, and with the renderer's lit program written for the scene's {BenchmarkScene.Lights} lights, lit per pixel");

        // Every path runs in turns, a slice of frames at a time, so that a change in the machine's load falls on
        // all of them alike.
        using var directDefault = new DirectMeshDrawing(host.Window, lit: false);
        using var directLit = new DirectMeshDrawing(host.Window, lit: true, lightSlots: BenchmarkScene.Lights);
        // Each drawer hands out its own indices for the meshes it is given, so the two lists are
        // kept apart and each is used only with its own drawer.
        var defaultIndices = models.Select(m => directDefault.Add(m.Mesh, m.Texture)).ToList();
        var litIndices = models.Select(m => directLit.Add(m.Mesh, m.Texture)).ToList();
        var items = new List<(int, Matrix4x4)>();
        // Makes the frame action of a raylib path. The scene is not stepped there, so Turn does
        // not run; the action applies the same rotation itself before passing on each model's
        // matrix. The items list is shared and is emptied at the start of each frame.
        Action Direct(DirectMeshDrawing direct, List<int> indices) => () =>
        {
            items.Clear();
            for (int i = 0; i < models.Count; i++)
            {
                models[i].Model.Transform.Rotate(Vector3.UnitY, 0.5f, Space.World);
                items.Add((indices[i], models[i].Model.Transform.LocalToWorld));
            }
            direct.DrawFrame(scene, camera, items);
        };
        // Filled by the Leave actions from the last frame of a slice, so the last round's value is
        // printed; indices / 3 gives triangles.
        long oursTriangles = 0, plainTriangles = 0;
        // The order matters: entries 0 to 2 are read by position as the renderer's variants, those
        // from 3 on are the raylib baselines, and --only counts in this order. Two baselines are
        // also looked up by their exact names further down. The raylib paths detach the scene on
        // entry, and the renderer paths attach it again.
        var paths = new List<DrawPath>
        {
            new("scene renderer (models, lights, interface)", () => scene.Step(), () => { host.Attach(scene); host.Renderer.PlainDrawing = false; }, () => oursTriangles = host.Renderer.LastDrawnIndices / 3),
            new("scene renderer, plain drawing (no culling)", () => scene.Step(), () => { host.Attach(scene); host.Renderer.PlainDrawing = true; }, () => { plainTriangles = host.Renderer.LastDrawnIndices / 3; host.Renderer.PlainDrawing = false; }),
            new("scene renderer, every pixel lit", () => scene.Step(), () => { host.Attach(scene); host.Renderer.LightEveryPixel = true; }, () => host.Renderer.LightEveryPixel = false),
            new("raylib DrawMesh, default shader", Direct(directDefault, defaultIndices), () => host.Detach(scene), () => { }),
            new("raylib DrawMesh, same lit program", Direct(directLit, litIndices), () => host.Detach(scene), () => { }),
        };
        const int rounds = 5;
        // --only N measures path N alone (0 is the renderer), for profiling; the table then shows only it.
        int only = Option(args, "--only", -1);
        // With 300 frames each path gets five slices of 60, interleaved with the other paths'
        // slices.
        for (int round = 0; round < rounds; round++)
            foreach (var path in paths)
            {
                // Option refuses negative numbers, so -1 can only be the fallback and means every
                // path. A number past the end is held to the last path: 9 selects path 4.
                if (only >= 0 && path != paths[Math.Min(only, paths.Count - 1)])
                {
                    // One NaN keeps the list from being empty, since an average over nothing
                    // throws; figures that depend on a skipped path then print as NaN.
                    if (path.Times.Count == 0) path.Times.Add(double.NaN);
                    continue;
                }
                path.Enter();
                // The full warm-up runs only in the first round; later rounds draw 10 untimed
                // frames, so the switch from the previous path is not measured.
                for (int i = 0; i < (round == 0 ? warmup : 10); i++) path.Frame();
                var before = ThreadCpu.Now();
                // The division drops a remainder, so 302 frames also give 60 per slice. Max keeps
                // at least one measured frame per slice when fewer frames than rounds are asked
                // for.
                for (int i = 0; i < Math.Max(1, frames / rounds); i++)
                {
                    var clock = Stopwatch.StartNew();
                    path.Frame();
                    path.Times.Add(clock.Elapsed.TotalMilliseconds);
                }
                // Covers the timed slice without its warm-up, so the sum over the rounds can be
                // divided by Times.Count to give the cost per frame.
                path.Cpu += ThreadCpu.Now() - before;
                path.Leave();
            }
        if (keep is not null)
        {
            host.Attach(scene);
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, "render-benchmark.png"), host.StepAndCapture(scene).EncodeToPng());
        }
        // The scene must be off the host before the empty one is attached, or the floor would
        // include its drawing.
        host.Detach(scene);
        var ours = paths[0].Stats;
        var plain = paths[1].Stats;
        var everyPixel = paths[2].Stats;
        var baselines = paths.Skip(3).Select(p => (p.Name, p.Stats)).ToList();

        // The floor every path pays on this machine: a cleared frame presented to the (virtual) screen.
        var empty = new Scene { Clock = { FixedStep = 1 / 60.0 } };
        host.Attach(empty);
        for (int i = 0; i < warmup; i++) empty.Step();
        var floor = Measure(frames, () => empty.Step());
        host.Detach(empty);
        // Makes the measured scene current again after the empty one has been stepped, before it
        // is attached and captured below.
        scene.MakeCurrent();

        Console.WriteLine();
        Console.WriteLine($"{"frame time at 1280×720",-42} {"mean ms",9} {"p99 ms",9} {"ratio",7}   (ratio = renderer / this path)");
        Print("scene renderer (models, lights, interface)", ours, null);
        Print("scene renderer, plain drawing (no culling)", plain, ours);
        Print("scene renderer, every pixel lit", everyPixel, ours);
        foreach (var (name, stats) in baselines) Print(name, stats, ours);
        Print("empty frame: clear and present only", floor, null);
        // The faster of the two baselines stands for direct drawing when the empty frame's time is
        // taken off both sides.
        var best = baselines.Min(b => b.Stats.Mean);
        Console.WriteLine();
        Console.WriteLine($"{"processor time per frame",-42} {"caller ms",9} {"raster ms",9}   (caller: the thread that shades vertices and sets up triangles; raster: all rasterizer threads together)");
        foreach (var path in paths) Console.WriteLine($"{path.Name,-42} {path.Cpu.CallerMs / path.Times.Count,9:0.00} {path.Cpu.RasterizerMs / path.Times.Count,9:0.00}");
        // The raylib paths are not counted themselves; the count of the plain path, which draws
        // without culling, is printed for them too.
        Console.WriteLine($"triangles sent to the GPU per frame: renderer {oursTriangles:N0}, plain drawing and raylib {plainTriangles:N0}");
        Console.WriteLine($"above the empty frame: renderer {ours.Mean - floor.Mean:0.00} ms, direct drawing {best - floor.Mean:0.00} ms");
        // The scene has three lights: only the baseline that lights them draws the same scene. The default shader
        // lights nothing, so it is what drawing the meshes costs at the least, not the same scene.
        var sameScene = baselines.First(b => b.Name == "raylib DrawMesh, same lit program").Stats;
        var unlit = baselines.First(b => b.Name == "raylib DrawMesh, default shader").Stats;
        // Below 1 the renderer is faster: 4 ms against 8 ms gives 0.50, which meets the goal of
        // 0.8.
        double goalRatio = ours.Mean / sameScene.Mean;
        Console.WriteLine("the same scene, lighting included, is raylib's DrawMesh with the same lit program (3 lights, every pixel lit); raylib's default shader lights nothing and stands beside it as the floor of drawing the meshes at all");
        Console.WriteLine($"goal ≤ 0.8× the same scene: renderer / raylib lit = {goalRatio:0.00} ({(goalRatio <= 0.8 ? "met" : "missed")}); renderer / raylib unlit = {ours.Mean / unlit.Mean:0.00}; within 16.7 ms: {(ours.Mean <= 16.7 ? "within" : "over")}");

        host.Attach(scene);
        ComparePictures(host, scene);
        Snapshot(host, scene);
        host.Detach(scene);
        PictureUpload(host);
        // A missed goal is only printed and does not change the exit status.
        return 0;
    }

    /// <summary>How far the frame drawn with its small triangles lit per vertex is from the frame with every pixel lit.</summary>
    private static void ComparePictures(RaylibWindowHost host, Scene scene)
    {
        var turning = scene.FindAll<BenchmarkScene.Turn>();
        // Each capture steps the scene, so the models would turn between the two pictures and the
        // difference would measure motion instead of lighting.
        foreach (var turn in turning) turn.Enabled = false;
        var cheap = host.StepAndCapture(scene);
        host.Renderer.LightEveryPixel = true;
        var full = host.StepAndCapture(scene);
        host.Renderer.LightEveryPixel = false;
        foreach (var turn in turning) turn.Enabled = true;
        int largest = 0, overTwo = 0;
        for (int i = 0; i < cheap.Pixels.Length; i += 4)
        {
            int d = 0;
            // Takes the largest difference of the three colour channels and leaves out alpha, the
            // fourth byte: (100, 50, 20) against (103, 49, 20) gives 3, which counts as more than
            // 2.
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(cheap.Pixels[i + c] - full.Pixels[i + c]));
            largest = Math.Max(largest, d);
            if (d > 2) overTwo++;
        }
        Console.WriteLine($"picture against every pixel lit: largest difference {largest}/255, {overTwo} of {cheap.Pixels.Length / 4} pixels differ by more than 2/255");
        EngineObject.DestroyImmediate(cheap);
        EngineObject.DestroyImmediate(full);
    }

    /// <summary>A 1280×720 camera picture written into its texture each frame, as 3-byte and as 4-byte pixels.</summary>
    private static unsafe void PictureUpload(RaylibWindowHost host)
    {
        const int width = 1280, height = 720, runs = 30;
        Console.WriteLine();
        Console.WriteLine($"camera picture {width}×{height} into its texture, until the GPU holds it ({runs} runs)");
        // The byte count has to match the pixel format, because the upload reads width · height ·
        // bytes from a raw pointer: 2,764,800 bytes for RGB and 3,686,400 for RGBA.
        foreach (var (name, format, bytes) in new[] { ("RGB, 3 bytes a pixel", Raylib_cs.PixelFormat.UncompressedR8G8B8, 3), ("RGBA, 4 bytes a pixel", Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 4) })
        {
            var pixels = new byte[width * height * bytes];
            new Random(1).NextBytes(pixels);
            uint id;
            // The texture is created once outside the timing, so the loop measures only writing
            // into an existing one. The array is pinned for the length of each call.
            fixed (byte* p = pixels) id = Raylib_cs.Rlgl.LoadTexture(p, width, height, format, 1);
            var times = new List<double>();
            for (int run = 0; run < runs + 3; run++)
            {
                var clock = Stopwatch.StartNew();
                fixed (byte* p = pixels) Raylib_cs.Rlgl.UpdateTexture(id, 0, 0, width, height, format, p);
                // The upload call may return before the data has arrived, so the clock is read
                // only after the GPU has finished. The first three runs are not counted.
                host.Renderer.WaitForGpu();
                if (run >= 3) times.Add(clock.Elapsed.TotalMilliseconds);
            }
            Raylib_cs.Rlgl.UnloadTexture(id);
            Console.WriteLine($"  {name,-24} {times.Average(),8:0.00} ms");
        }
    }

    /// <summary>
    /// Times the steps of a snapshot on one running clock and then encodes the same pixels again on
    /// a second clock, as the yardstick. The scene is stepped before the clock starts, so its
    /// update is not part of the figures.
    /// </summary>
    private static void Snapshot(RaylibWindowHost host, Scene scene)
    {
        const int width = 1080, height = 1920, runs = 20;
        var render = new List<double>();
        var readBack = new List<double>();
        var encode = new List<double>();
        var opencvAlone = new List<double>();
        int bytes = 0;
        for (int run = 0; run < runs + 3; run++)
        {
            scene.Step();
            var clock = Stopwatch.StartNew();
            var target = new RenderTexture(width, height, 24);
            RenderBackend.Current!.RenderCameras(target);
            // Without this wait, unfinished drawing would be charged to the read-back that
            // follows.
            host.Renderer.WaitForGpu();
            double rendered = clock.Elapsed.TotalMilliseconds;
            // Starts at 1×1; the direct encoding below passes the full width and height with its
            // pixels, so it relies on ReadPixels having brought it to the target's size.
            var picture = new Texture2D(1, 1);
            target.ReadPixels(picture);
            EngineObject.DestroyImmediate(target);
            double read = clock.Elapsed.TotalMilliseconds;
            var jpeg = picture.EncodeToJpg(50);
            double encoded = clock.Elapsed.TotalMilliseconds;

            var alone = Stopwatch.StartNew();
            var again = ImageCodecs.Current.EncodeJpeg(width, height, picture.Pixels, 50);
            double opencv = alone.Elapsed.TotalMilliseconds;
            EngineObject.DestroyImmediate(picture);
            bytes = jpeg.Length;
            if (run < 3 || again.Length == 0) continue;
            // The readings are cumulative, so each step is a difference: readings of 12, 20 and 45
            // ms mean 12 to render, 8 to read back and 25 to encode.
            render.Add(rendered);
            readBack.Add(read - rendered);
            encode.Add(encoded - read);
            opencvAlone.Add(opencv);
        }
        Console.WriteLine();
        Console.WriteLine($"snapshot of a {width}×{height} frame ({runs} runs, JPEG quality 50, {bytes / 1024} KiB)");
        Console.WriteLine($"  render every camera into the target   {render.Average(),8:0.00} ms");
        Console.WriteLine($"  read back into a texture              {readBack.Average(),8:0.00} ms");
        Console.WriteLine($"  encode (OpenCV through the codec)     {encode.Average(),8:0.00} ms");
        double total = render.Average() + readBack.Average() + encode.Average();
        Console.WriteLine($"  total snapshot                        {total,8:0.00} ms");
        Console.WriteLine($"  OpenCV encoding the same pixels alone {opencvAlone.Average(),8:0.00} ms   (snapshot = {total / opencvAlone.Average():0.00}× the encoding alone)");
    }

    private readonly record struct Stats(double Mean, double P99);

    /// <summary>
    /// One row of the table. Enter and Leave run untimed around each slice, while Frame is the part
    /// being measured; Times and Cpu grow over all the rounds.
    /// </summary>
    private sealed class DrawPath(string name, Action frame, Action enter, Action leave)
    {
        public string Name { get; } = name;
        public Action Frame { get; } = frame;
        public Action Enter { get; } = enter;
        public Action Leave { get; } = leave;
        public List<double> Times { get; } = new();
        public ThreadCpu Cpu { get; set; }
        /// <summary>
        /// Works on a copy, so sorting does not disturb Times, and is computed anew at each read.
        /// </summary>
        public Stats Stats => Summarise(Times.ToArray());
    }

    /// <summary>
    /// Sorts the given array in place and takes the 99th percentile by nearest rank: 300 times give
    /// rank 297, index 296, and a single time gives index 0. The array must not be empty.
    /// </summary>
    private static Stats Summarise(double[] times)
    {
        Array.Sort(times);
        int n = times.Length;
        return new Stats(times.Average(), times[Math.Clamp((int)Math.Ceiling(n * 0.99) - 1, 0, n - 1)]);
    }

    /// <summary>
    /// Times one action without slices or processor time, for the empty-frame floor; the percentile
    /// follows the same rule as in Summarise, so the rows can be compared.
    /// </summary>
    private static Stats Measure(int frames, Action frame)
    {
        var times = new double[frames];
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            frame();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return new Stats(times.Average(), times[Math.Clamp((int)Math.Ceiling(frames * 0.99) - 1, 0, frames - 1)]);
    }

    private static void Print(string name, Stats stats, Stats? reference)
    {
        // The reference is divided by this row, so a value below 1 means the reference is faster;
        // without a reference the column stays blank.
        string ratio = reference is { } r ? $"{r.Mean / stats.Mean:0.00}×" : "";
        Console.WriteLine($"{name,-42} {stats.Mean,9:0.00} {stats.P99,9:0.00} {ratio,7}");
    }

    /// <summary>
    /// Falls back silently when the option is absent, stands last, or is followed by something
    /// other than a whole number of zero or more: "--warmup 0" gives 0, "--warmup -5" gives the
    /// fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) && value >= 0 ? value : fallback;
    }

    private static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
