using System.Diagnostics;
using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Engine.Interface;
using Vantor.Quell;

namespace Quell.Benchmarks.Showcase;

/// <summary>
/// Focus mode with each model of the showcase book in a 1280×720 window (a virtual screen when there is no
/// display), the model's behaviour kept running by clicks and drags in the pointer path:
/// <list type="bullet">
/// <item>frame time (mean, p99; goal p99 ≤ 16.7 ms) against the plain case of the same model in focus with
/// its behaviours switched off (a still model);</item>
/// <item>the focus entry: the longest frame from the click on the model until it has been in the focus box for
/// three frames, against a scanning frame of the same page.</item>
/// </list>
/// The camera picture comes as in a reader's window run (not in lockstep), so a frame is the main thread's work.
/// Options: --frames N (measured frames per model, default 240).
/// </summary>
public static class ShowcaseBenchmark
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int frames = args.SkipWhile(a => a != "--frames").Skip(1).Select(int.Parse).FirstOrDefault(240);
        EngineLog.SetConsole(false);
        Quell.Imaging.ImagingModule.Register();
        var folder = Path.Combine(RepositoryRoot(), "samples", "showcase_book");
        using var display = new VirtualScreen(Width, Height);
        using var host = RaylibWindowHost.Open(new WindowOptions { Title = "Quell showcase benchmark", Width = Width, Height = Height, Uncapped = true, Resizable = false });
        var gallery = Directory.CreateTempSubdirectory("quell-bench-gallery-");
        using var run = ViewerRun.Start(new HostOptions { Width = Width, Height = Height, Lockstep = false, ScriptPath = "(benchmark)", GalleryFolder = gallery.FullName }, new BookLocation(folder, "showcase_book"));
        host.Renderer.CameraPicture = new TrackingPicture(run.Session);
        host.Attach(run.Scene);
        var pointer = new Pointer();
        run.Scene.AddSystem(pointer);
        var scene = run.Scene;
        scene.Run(20);
        Console.WriteLine($"showcase book, window {Width}×{Height} uncapped, software GL; {frames} frames per model in focus");
        Console.WriteLine("plain: the same model in focus with its behaviours switched off; entry: against a scanning frame of the page");
        Console.WriteLine($"{"model",-10} {"running mean",13} {"p99",8} {"plain mean",11} {"p99",8}   {"entry frame",11} {"scanning",9}");
        foreach (var (page, behaviour) in Behaviours)
        {
            run.Desk!.LookAt(page, InputScript.DefaultHeightMm);
            var target = SceneObject.Find(page)!;
            for (int i = 0; i < 600 && target.Transform.ChildCount == 0; i++) scene.Step();
            if (target.Transform.ChildCount == 0) throw new InvalidOperationException($"no model was placed on {page}");
            scene.Run(20);
            var model = target.Transform.GetChild(0).SceneObject;
            var scanning = Measure(scene, 30, null);

            var camera = Camera.Main!;
            var seen = camera.WorldToScreenPoint(model.Transform.Position + model.Transform.Up * 0.07f * model.Transform.LossyScale.Y);
            var entry = new List<double>();
            pointer.Press(new Vector2(seen.X, seen.Y));
            int inFocus = 0;
            for (int i = 0; i < 120 && inFocus < 3; i++)
            {
                entry.Add(Time(scene));
                if (StateManager.getInstance().getMode() == ARStatus.focus && model.Transform.Parent?.Name == "FocusBox") inFocus++;
            }
            if (inFocus < 3) throw new InvalidOperationException($"{model.Name} did not enter focus");
            scene.Run(30);

            var running = Measure(scene, frames, frame => behaviour(model, pointer, frame));
            var switches = model.GetComponentsInChildren<Component>(includeInactive: true)
                .Where(c => c is IVantorBehaviour or AutoRotate or EllipseOrbit or LookForwardCamera or SetDisabledState or Quell.Engine.Animation.Animator or Quell.Engine.Animation.LegacyAnimation)
                .ToList();
            foreach (var component in switches) component.Enabled = false;
            scene.Run(10);
            var plain = Measure(scene, frames, null);
            foreach (var component in switches) component.Enabled = true;

            Console.WriteLine($"{model.Name,-10} {running.Mean,10:0.00} ms {running.P99,5:0.00} ms {plain.Mean,8:0.00} ms {plain.P99,5:0.00} ms   {entry.Max(),8:0.00} ms {scanning.Mean,6:0.00} ms{(running.P99 > 16.7 ? "  (p99 over 16.7 ms)" : "")}");
            // Let go of a drag first: Back needs a press of its own.
            pointer.Hold(Vector2.Zero, held: false);
            scene.Step();
            pointer.Click(CentreOf(SceneObject.Find("BackBtn")!.GetComponent<Button>()!));
            for (int i = 0; i < 10; i++) scene.Step();
            if (StateManager.getInstance().getMode() != ARStatus.ar_scan) throw new InvalidOperationException($"Back did not end focus on {model.Name}");
        }
        gallery.Delete(recursive: true);
        return 0;
    }

    /// <summary>What keeps each page's behaviour running, by frame of the measured run.</summary>
    private static readonly (string Page, Action<SceneObject, Pointer, int> Drive)[] Behaviours =
    [
        ("page-01", (model, pointer, frame) => { if (frame % 30 == 0) pointer.Click(CentreOf(ButtonOf(model, frame % 60 == 0 ? "SwitchBtn" : "TextBtn"))); }),
        ("page-02", (model, pointer, frame) => { if (frame % 90 == 0) pointer.Click(CentreOf(ButtonOf(model, "WaveBtn"))); }),
        ("page-03", (model, pointer, frame) =>
        {
            string[] choices = ["StarBtn", "RodBtn", "RoundBtn", "Track"];
            if (frame % 20 == 0) pointer.Click(CentreOf(ButtonOf(model, choices[frame / 20 % choices.Length])));
        }),
        ("page-04", (model, pointer, frame) =>
        {
            var bar = model.GetComponentInChildren<Slider>()!;
            var corners = new Vector3[4];
            bar.GetComponent<Graphic>()!.GetScreenCorners(corners);
            float phase = frame % 120 / 60f, along = phase <= 1 ? phase : 2 - phase;
            pointer.Hold(new Vector2(corners[0].X + (corners[2].X - corners[0].X) * along, (corners[0].Y + corners[1].Y) / 2), held: frame % 120 != 119);
        }),
        ("page-05", (model, pointer, frame) => { if (frame % 60 == 0) pointer.Click(CentreOf(ButtonOf(model, "OrbitBtn"))); }),
        ("page-06", (model, pointer, frame) =>
        {
            // The battery's button is hidden while its layers move; it is pressed again once it is back.
            var button = ButtonOf(model, "Button");
            if (frame % 45 == 0 && button.SceneObject.ActiveInHierarchy) pointer.Click(CentreOf(button));
        }),
    ];

    private static Button ButtonOf(SceneObject model, string name) => model.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    private static Vector2 CentreOf(Button button)
    {
        var corners = new Vector3[4];
        button.GetComponent<Graphic>()!.GetScreenCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private readonly record struct Stats(double Mean, double P99);

    private static Stats Measure(Scene scene, int frames, Action<int>? drive)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            drive?.Invoke(i);
            times[i] = Time(scene);
        }
        var sorted = times.Order().ToArray();
        return new Stats(times.Average(), sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]);
    }

    private static double Time(Scene scene)
    {
        long start = Stopwatch.GetTimestamp();
        scene.Step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The mouse, set after the window's own poll in the input phase: a click is a press in one frame and a release in the next.</summary>
    private sealed class Pointer : IFrameSystem
    {
        private Vector2 position;
        private bool held, releaseNext;

        public FramePhase Phase => FramePhase.Input;

        public void Press(Vector2 at) => (position, held, releaseNext) = (at, true, true);

        public void Click(Vector2 at) => Press(at);

        public void Hold(Vector2 at, bool held) => (position, this.held, releaseNext) = (at, held, false);

        public void Run(Scene scene)
        {
            scene.Input.MousePosition = position;
            scene.Input.SetMouseButton(0, held);
            if (releaseNext && held) held = false;
            else if (releaseNext) releaseNext = false;
        }
    }

    private static string RepositoryRoot()
    {
        var at = new DirectoryInfo(AppContext.BaseDirectory);
        while (at is not null && !File.Exists(Path.Combine(at.FullName, "Quell.slnx"))) at = at.Parent;
        return at?.FullName ?? Directory.GetCurrentDirectory();
    }
}
