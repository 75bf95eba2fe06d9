using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Benchmarks.Focus;

/// <summary>
/// Focus-mode figures on the sample book in a window (a virtual screen when there is no display), lockstep:
/// <list type="bullet">
/// <item>the frame in which a click takes each sample model into focus, cold (first time) and warm, against
/// an ordinary scanning frame with the same model on its page;</item>
/// <item>a frame of orbiting and zooming in focus mode (drag and wheel every frame) against a still focus frame;</item>
/// <item>the snapshot run at window size and at 1080×1920 (capture at the end of a frame, encoding in the next)
/// against its floor measured in the same run: one re-render into a reused target, read-back into a reused
/// buffer, encode.</item>
/// </list>
/// Options: --cycles N (warm focus entries per model, default 10), --frames N (orbit frames, default 120), --shots N (default 20).
/// </summary>
public static class FocusBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Pointer actions applied after the window's poll, for the next frame.</summary>
    private sealed class Pointer : IFrameSystem
    {
        public Action<InputState>? Next;

        public FramePhase Phase => FramePhase.Input;

        public void Run(Scene scene)
        {
            Next?.Invoke(scene.Input);
            Next = null;
        }
    }

    public static int Run(string[] args)
    {
        int cycles = Option(args, "--cycles", 10);
        int frames = Option(args, "--frames", 120);
        int shots = Option(args, "--shots", 20);
        EngineLog.SetConsole(false);
        Quell.Imaging.ImagingModule.Register();
        using var display = new VirtualScreen(1920, 1080);
        using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell focus benchmark", Width = Width, Height = Height, Uncapped = true, Resizable = false });
        if (!BookLocation.TryResolve(new HostOptions(), out var book, out var error))
        {
            Console.Error.WriteLine("focus benchmark: " + error);
            return 1;
        }
        var gallery = Directory.CreateTempSubdirectory("quell-focus-bench-");
        using var run = ViewerRun.Start(new HostOptions { Width = Width, Height = Height, Lockstep = true, ScriptPath = "(benchmark)", GalleryFolder = gallery.FullName }, book!);
        host.Renderer.CameraPicture = new TrackingPicture(run.Session);
        host.Attach(run.Scene);
        var pointer = new Pointer();
        run.Scene.AddSystem(pointer);
        var scene = run.Scene;
        var desk = run.Desk!;
        scene.Run(20);
        Console.WriteLine($"sample book {book!.Name}, window {Width}×{Height}, lockstep, software GL; the machine may be shared, so figures are noisy");

        double Frame(Action<InputState>? input = null)
        {
            pointer.Next = input;
            var clock = Stopwatch.StartNew();
            scene.Step();
            return clock.Elapsed.TotalMilliseconds;
        }

        SceneObject? Placed(string page)
        {
            var target = SceneObject.Find(page)?.Transform;
            return target is not null && target.ChildCount > 0 ? target.GetChild(0).SceneObject : null;
        }

        Vector2 ScreenOf(SceneObject model)
        {
            var p = Camera.Main!.WorldToScreenPoint(model.Transform.TransformPoint(new Vector3(0, 0.07f, 0)));
            return new Vector2(p.X, p.Y);
        }

        void Release() => Frame(s => s.SetMouseButton(0, false));

        void Back()
        {
            var back = SceneObject.Find("BackBtn")!.GetComponent<Quell.Engine.Interface.Graphic>()!;
            Span<Vector3> corners = stackalloc Vector3[4];
            back.GetScreenCorners(corners);
            var at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            Frame(s => { s.MousePosition = at; s.SetMouseButton(0, true); });
            Frame(s => { s.MousePosition = at; s.SetMouseButton(0, false); });
        }

        void Seen(string page)
        {
            desk.LookAway();
            scene.Run(2);
            desk.LookAt(page, InputScript.DefaultHeightMm);
            for (int i = 0; i < 120 && Placed(page) is null; i++) scene.Step();
            scene.Run(20);
        }

        Console.WriteLine();
        Console.WriteLine($"{"focus entry (the frame of the click)",-46} {"cold ms",8} {"warm mean",10} {"warm max",9} {"scan frame",11}");
        foreach (var (page, name) in new[] { ("page-02", "windmill"), ("page-03", "globe") })
        {
            Seen(page);
            var ordinary = Enumerable.Range(0, 30).Select(_ => Frame()).ToList();
            double cold = 0;
            var warm = new List<double>();
            for (int i = 0; i <= cycles; i++)
            {
                var model = Placed(page) ?? throw new InvalidOperationException($"no model on {page}");
                var at = ScreenOf(model);
                double entry = Frame(s => { s.MousePosition = at; s.SetMouseButton(0, true); });
                if (StateManager.getInstance().getMode() != ARStatus.focus) throw new InvalidOperationException($"the click did not take the {name} into focus");
                // The next frame is the first that draws the model in the focus box: it belongs to the entry too.
                entry = Math.Max(entry, Frame(s => s.SetMouseButton(0, false)));
                if (i == 0) cold = entry;
                else warm.Add(entry);
                scene.Run(5);
                Back();
                Seen(page);
            }
            Console.WriteLine($"{name,-46} {cold,8:0.00} {warm.Average(),10:0.00} {warm.Max(),9:0.00} {ordinary.Average(),11:0.00}");
        }
        Console.WriteLine("baseline: an ordinary scanning frame with the same model on its page; goal: the entry frame within 16.7 ms");

        // Orbit and zoom: the windmill in focus, a drag step and a wheel step every frame.
        Seen("page-02");
        var windmill = Placed("page-02")!;
        var where = ScreenOf(windmill);
        Frame(s => { s.MousePosition = where; s.SetMouseButton(0, true); });
        Release();
        scene.Run(30);
        var still = Enumerable.Range(0, frames).Select(_ => Frame()).ToList();
        var start = new Vector2(500, 300);
        Frame(s => { s.MousePosition = start; s.SetMouseButton(0, true); });
        var moving = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            var at = start + new Vector2(i % 60 < 30 ? 4 * (i % 30) : 4 * (30 - i % 30), 0);
            float wheel = i % 20 < 10 ? 0.5f : -0.5f;
            moving.Add(Frame(s => { s.MousePosition = at; s.SetMouseButton(0, true); s.Scroll = wheel; }));
        }
        Release();
        Console.WriteLine();
        Console.WriteLine($"{"focus frame",-46} {"mean ms",8} {"p99 ms",8}");
        Console.WriteLine($"{"orbiting and zooming (drag and wheel each frame)",-46} {moving.Average(),8:0.00} {P99(moving),8:0.00}");
        Console.WriteLine($"{"baseline: a still focus frame",-46} {still.Average(),8:0.00} {P99(still),8:0.00}");

        // Snapshots: the routine as the snapshot button runs it, stepped by hand, against the floor.
        Console.WriteLine();
        Console.WriteLine($"{"snapshot (capture + encode)",-46} {"ours ms",8} {"floor ms",9} {"ratio",6} {"first ms",9}");
        foreach (var (w, h) in new[] { (Width, Height), (1080, 1920) })
        {
            var (ours, first) = Shots(scene, w, h, shots);
            var floor = Floor(host, scene, w, h, shots);
            Console.WriteLine($"{$"{w}×{h}",-46} {ours,8:0.00} {floor,9:0.00} {ours / floor,5:0.00}× {first,9:0.00}");
        }
        Console.WriteLine("floor: one re-render of every camera and the interface into a reused target, read-back into a reused buffer, JPEG encode; goal ≤ 1.2× the floor");
        Console.WriteLine("first: the first shot at that size, with a new render target and pixel buffer (later shots reuse the renderer's)");

        host.Detach(scene);
        gallery.Delete(recursive: true);
        return 0;
    }

    /// <summary>Mean time of a snapshot run's capture step and encode step at <paramref name="w"/>×<paramref name="h"/>; the first shot apart.</summary>
    private static (double Mean, double First) Shots(Scene scene, int w, int h, int shots)
    {
        var times = new List<double>();
        var screen = scene.Input.ScreenSize;
        for (int i = 0; i <= shots; i++)
        {
            scene.Step();
            scene.Input.ScreenSize = new Vector2(w, h);
            IEnumerator routine = new Vantor.Quell.Screenshot(_ => { }).Run();
            routine.MoveNext(); // waits for the end of the frame
            var clock = Stopwatch.StartNew();
            routine.MoveNext(); // capture
            routine.MoveNext(); // encode and hand over
            times.Add(clock.Elapsed.TotalMilliseconds);
            scene.Input.ScreenSize = screen;
        }
        return (times.Skip(1).Average(), times[0]);
    }

    private static double Floor(RaylibWindowHost host, Scene scene, int w, int h, int shots)
    {
        var target = new RenderTexture(w, h, 24);
        var picture = new Texture2D(w, h);
        var times = new List<double>();
        for (int i = 0; i <= shots; i++)
        {
            scene.Step();
            var clock = Stopwatch.StartNew();
            RenderBackend.Current!.RenderCameras(target);
            RenderBackend.Current.RenderInterface(target);
            target.ReadPixels(picture);
            _ = picture.EncodeToJpg(Vantor.Quell.Screenshot.JpegQuality);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        EngineObject.DestroyImmediate(target);
        EngineObject.DestroyImmediate(picture);
        return times.Skip(1).Average();
    }

    private static double P99(List<double> times)
    {
        var sorted = times.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * 0.99) - 1, 0, sorted.Count - 1)];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) && value > 0 ? value : fallback;
    }
}
