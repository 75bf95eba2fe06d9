using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Tests.Shared;
using Vantor.Quell;

namespace Quell.Focus.Tests.Support;

/// <summary>
/// The one window of this test run, on its own virtual screen and thread, and a way to run the viewer on the
/// sample book in it: <see cref="Run"/> starts a fresh viewer run (lockstep, desk keys on, a gallery of its
/// own) and hands the test a <see cref="Reader"/> that acts on it through real input.
/// </summary>
public sealed class FocusWindow : IDisposable
{
    public const int Width = 960;
    public const int Height = 540;
    public const string Title = "Quell focus window tests";

    private readonly VirtualScreen screen;
    private readonly WindowThread thread = new();

    public FocusWindow()
    {
        screen = new VirtualScreen(Width, Height);
        EngineLog.SetConsole(false);
        Quell.Imaging.ImagingModule.Register();
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "quell-focus-tests-" + Environment.ProcessId);
        Host = thread.Invoke(() => RaylibWindowHost.Open(new WindowOptions { Title = Title, Width = Width, Height = Height, Uncapped = true, Resizable = false }));
        WindowId = Quell.Tests.Shared.Xdo.FindWindow(Title);
    }

    public RaylibWindowHost Host { get; }

    public string WindowId { get; }

    /// <summary>Runs <paramref name="story"/> on the window's thread with a new viewer run on the sample book.</summary>
    public void Run(Action<Reader> story)
    {
        thread.Invoke(() =>
        {
            StateManager.ResetForTests();
            var gallery = Directory.CreateTempSubdirectory("quell-focus-gallery-");
            Assert.True(BookLocation.TryResolve(new HostOptions(), out var book, out var error), error);
            var run = ViewerRun.Start(new HostOptions { Width = Width, Height = Height, Lockstep = true, GalleryFolder = gallery.FullName, Tracker = TrackerKind.GroundTruth }, book!);
            try
            {
                Host.Renderer.CameraPicture = new TrackingPicture(run.Session);
                Host.Attach(run.Scene);
                story(new Reader(this, run, gallery.FullName));
            }
            finally
            {
                Host.Detach(run.Scene);
                run.Dispose();
                StateManager.ResetForTests();
                gallery.Delete(recursive: true);
            }
        });
    }

    public void Dispose()
    {
        thread.Invoke(() => Host.Dispose());
        thread.Dispose();
        screen.Dispose();
        try { Directory.Delete(Application.PersistentDataPath, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class FocusWindowCollection : ICollectionFixture<FocusWindow>
{
    public const string Name = "focus window";
}

/// <summary>What a reader does in the window (through xdotool) and what the test looks at meanwhile; window thread only.</summary>
public sealed class Reader(FocusWindow window, ViewerRun run, string galleryFolder)
{
    public ViewerRun Run => run;

    public Quell.Engine.Scene Scene => run.Scene;

    public string GalleryFolder => galleryFolder;

    public StateManager State => StateManager.getInstance();

    /// <summary>Sends real input and keeps the frames going until it has all arrived, and a few frames more.</summary>
    public void Do(string[] xdotool, int framesAfter = 4)
    {
        using var process = Quell.Tests.Shared.Xdo.Start(xdotool);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!process.HasExited)
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("xdotool did not finish: " + string.Join(' ', xdotool));
            Scene.Step();
        }
        Assert.True(process.ExitCode == 0, "xdotool failed: " + process.StandardError.ReadToEnd());
        Scene.Run(framesAfter);
    }

    public void StepUntil(Func<bool> done, string what, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Scene.Step();
        Assert.True(done(), "gave up waiting for " + what);
    }

    /// <summary>
    /// Runs frames until the viewer's background work on the book's bundles is done (the prefetch on its worker,
    /// then the uploads and placement rehearsals it offers, which compile the programs the content needs), and
    /// then frames enough for bundle files, which close half a second of game time after a load, to have closed.
    /// On a busy machine the prefetch can still be decoding after the first cycle of a soak.
    /// </summary>
    public void SettleBackgroundWork()
    {
        if (Scene.GetSystem<BundleWarmer>()?.Work is { } prefetch && !prefetch.Wait(TimeSpan.FromSeconds(120)))
            throw new Xunit.Sdk.XunitException("the book's bundles were still being prefetched after two minutes");
        // That work waits for frames with time to spare, which a loaded machine may not give for many
        // frames: here every frame counts as spare, so it is all done before the measurement.
        var renderer = window.Host.Renderer;
        double below = renderer.SpareWorkBelow, until = renderer.SpareWorkUntil;
        renderer.SpareWorkBelow = renderer.SpareWorkUntil = double.MaxValue;
        try
        {
            var rehearsal = Scene.GetSystem<Quell.Content.PlacementRehearsal>();
            for (int i = 0; i < 600 && (GpuPreload.Count > 0 || Quell.Content.PlacementRehearsal.WaitingCount > 0 || rehearsal?.Busy == true); i++) Scene.Step();
            Scene.Run(40);
        }
        finally
        {
            renderer.SpareWorkBelow = below;
            renderer.SpareWorkUntil = until;
        }
    }

    /// <summary>
    /// Presses, waits until a frame has seen the press, then releases and waits until a frame has seen that:
    /// on a loaded machine a press and release between two polls of the window would go unseen.
    /// </summary>
    private void PressAndRelease(string[] down, Func<bool> held, string[] up)
    {
        Do(down, framesAfter: 0);
        StepUntil(held, "the press to reach the window", maxFrames: 600);
        Scene.Run(2);
        Do(up, framesAfter: 0);
        StepUntil(() => !held(), "the release to reach the window", maxFrames: 600);
        Scene.Run(4);
    }

    public void Key(string key)
    {
        var engineKey = key switch
        {
            "Left" => Quell.Engine.Key.Left,
            "Right" => Quell.Engine.Key.Right,
            _ when key.Length == 1 && char.IsAsciiDigit(key[0]) && key[0] != '0' => Quell.Engine.Key.Digit1 + (key[0] - '1'),
            _ => throw new ArgumentException($"no engine key for \"{key}\"", nameof(key)),
        };
        PressAndRelease(["windowfocus", window.WindowId, "sleep", "0.05", "keydown", key], () => Scene.Input.GetKey(engineKey), ["keyup", key]);
    }

    public void ClickAt(Vector2 windowPixel)
        => PressAndRelease(XdoChains.PressAt(window.WindowId, windowPixel.X, windowPixel.Y), () => Scene.Input.GetMouseButton(0), ["mouseup", "1"]);

    public void Click(string buttonName) => ClickAt(CentreOf(Button(buttonName)));

    /// <summary>The window pixel (top-left origin) at the centre of a button.</summary>
    public Vector2 CentreOf(Button button)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Assert.True(button.GetComponent<Graphic>()!.GetScreenCorners(corners), "button has no screen rectangle");
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, FocusWindow.Height - centre.Y);
    }

    /// <summary>The window pixel (top-left origin) where the AR camera sees a world point.</summary>
    public Vector2 WhereSeen(Vector3 world)
    {
        var p = Quell.Engine.Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, FocusWindow.Height - p.Y);
    }

    public Button Button(string name) => (SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not shown")).GetComponent<Button>()!;

    public bool Shown(string name) => SceneObject.Find(name) is not null;

    public SceneObject? PlacedOn(string page)
    {
        var target = SceneObject.Find(page)?.Transform;
        return target is not null && target.ChildCount > 0 ? target.GetChild(0).SceneObject : null;
    }

    public SceneObject? InFocusBox()
    {
        var box = SceneObject.Find("FocusBox")!.Transform;
        return box.ChildCount > 0 ? box.GetChild(0).SceneObject : null;
    }

    public TBDragOrbit Orbit => SceneObject.Find("FocusCamera")!.GetComponent<TBDragOrbit>()!;

    /// <summary>The window's picture of the next frame (cameras and interface), RGBA, top row first.</summary>
    public byte[] Capture()
    {
        var texture = window.Host.StepAndCapture(Scene);
        var pixels = texture.Pixels.ToArray();
        EngineObject.DestroyImmediate(texture);
        return pixels;
    }

    /// <summary>The camera picture behind the last frame, as RGBA of its own size.</summary>
    public (byte[] Rgba, int Width, int Height) CameraPicture()
    {
        Assert.True(run.Session.TryGetLatestPicture(out int w, out int h, out var rgb, out _), "no camera picture yet");
        var rgba = new byte[w * h * 4];
        var source = rgb.Span;
        for (int i = 0, j = 0; i < w * h; i++, j += 3)
        {
            rgba[i * 4] = source[j];
            rgba[i * 4 + 1] = source[j + 1];
            rgba[i * 4 + 2] = source[j + 2];
            rgba[i * 4 + 3] = 255;
        }
        return (rgba, w, h);
    }
}
