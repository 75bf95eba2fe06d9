using System.Collections.Concurrent;
using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Tests.Shared;
using Quell.Engine.Interface;
using Vantor.Quell;

namespace Quell.Showcase.Tests.Support;

[CollectionDefinition(Name)]
public sealed class ShowcaseWindowCollection : ICollectionFixture<ShowcaseWindow>
{
    public const string Name = "showcase window";
}

/// <summary>
/// One real window on the showcase book for the whole test run, on a virtual screen when there is no display.
/// The window's graphics context belongs to the thread that opened it, so every test step runs on that
/// thread: <see cref="Run"/> hands it a reader that steps frames, sends real clicks and drags through the X
/// server, and reads the scene and the window's pixels.
/// </summary>
public sealed class ShowcaseWindow : IDisposable
{
    public const int Width = 1280, Height = 720;
    private const string Title = "Quell showcase window tests";

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private Reader? reader;
    private Exception? startFailure;

    public ShowcaseWindow()
    {
        var started = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            VirtualScreen? screen = null;
            RaylibWindowHost? host = null;
            ViewerRun? run = null;
            DirectoryInfo? gallery = null;
            try
            {
                screen = new VirtualScreen(Width, Height);
                EngineLog.SetConsole(false);
                host = RaylibWindowHost.Open(new WindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false, Uncapped = true });
                gallery = Directory.CreateTempSubdirectory("quell-showcase-gallery-");
                var book = new BookLocation(Path.Combine(RepositoryRoot(), "samples", "showcase_book"), "showcase_book");
                run = ViewerRun.Start(new HostOptions { Width = Width, Height = Height, Lockstep = true, ScriptPath = "(test)", GalleryFolder = gallery.FullName }, book);
                host.Renderer.CameraPicture = new TrackingPicture(run.Session);
                host.Attach(run.Scene);
                run.Scene.Run(10);
                reader = new Reader(host, run, Xdo.FindWindow(Title));
            }
            catch (Exception e)
            {
                startFailure = e;
            }
            started.Set();
            if (startFailure is null)
                foreach (var step in work.GetConsumingEnumerable()) step();
            reader?.Dispose();
            run?.Dispose();
            host?.Dispose();
            gallery?.Delete(recursive: true);
            screen?.Dispose();
        }) { Name = "showcase window" };
        thread.Start();
        started.Wait();
    }

    /// <summary>Runs <paramref name="test"/> on the window's thread and rethrows what it threw.</summary>
    public void Run(Action<Reader> test)
    {
        if (startFailure is not null) throw new InvalidOperationException("the window did not open", startFailure);
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                test(reader!);
            }
            catch (Exception e)
            {
                failure = e;
            }
            done.Set();
        });
        if (!done.Wait(TimeSpan.FromMinutes(3))) throw new TimeoutException("the window test did not finish");
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(30));
    }

    private static string RepositoryRoot()
    {
        var at = new DirectoryInfo(AppContext.BaseDirectory);
        while (at is not null && !File.Exists(Path.Combine(at.FullName, "Quell.slnx"))) at = at.Parent;
        return at?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    /// <summary>What a test does in the window.</summary>
    public sealed class Reader(RaylibWindowHost host, ViewerRun run, string windowId) : IDisposable
    {
        private readonly Xdo xdo = new();

        public Scene Scene => run.Scene;

        public ViewerRun Run => run;

        public StateManager State => StateManager.getInstance();

        public void StepUntil(Func<bool> done, string what, int maxFrames = 600)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (done()) return;
                Scene.Step();
                Thread.Sleep(2);
            }
            if (!done()) throw new Xunit.Sdk.XunitException($"gave up waiting for {what}");
        }

        /// <summary>Steps frames until the X server has delivered every event sent, then a few more.</summary>
        private void Deliver()
        {
            StepUntil(() => xdo.Done, "xdotool to finish");
            Scene.Run(4);
            xdo.Dispose();
        }

        /// <summary>A real click at a screen point (scene convention: pixels, origin bottom-left).</summary>
        public void ClickAt(Vector2 screen)
        {
            MoveTo(screen);
            xdo.Press();
            Deliver();
            xdo.Release();
            Deliver();
        }

        public void Click(Button button) => ClickAt(CentreOf(button.GetComponent<Graphic>()!));

        /// <summary>A real left-button drag in eight steps, each delivered before the next.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            MoveTo(from);
            xdo.Press();
            Deliver();
            for (int i = 1; i <= 8; i++)
            {
                MoveTo(Vector2.Lerp(from, to, i / 8f));
            }
            xdo.Release();
            Deliver();
        }

        private void MoveTo(Vector2 screen)
        {
            xdo.Move(windowId, (int)MathF.Round(screen.X), (int)MathF.Round(Height - screen.Y));
            Deliver();
        }

        public static Vector2 CentreOf(Graphic graphic)
        {
            var corners = new Vector3[4];
            Assert.True(graphic.GetScreenCorners(corners), $"{graphic} is not on screen");
            return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        }

        /// <summary>Where a world point is seen in the window (origin bottom-left).</summary>
        public Vector2 WhereSeen(Vector3 world)
        {
            var point = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(point.X, point.Y);
        }

        /// <summary>The model on a page, once placed.</summary>
        public SceneObject? PlacedOn(string page)
        {
            var target = SceneObject.Find(page);
            return target is not null && target.Transform.ChildCount > 0 ? target.Transform.GetChild(0).SceneObject : null;
        }

        /// <summary>Back to scanning, then the desk camera over the page until its model is placed, then a real click on it.</summary>
        public SceneObject EnterFocus(string page, string modelName)
        {
            if (State.getMode() == ARStatus.focus) Click(SceneObject.Find("BackBtn")!.GetComponent<Button>()!);
            Assert.Equal(ARStatus.ar_scan, State.getMode());
            run.Desk!.LookAt(page, InputScript.DefaultHeightMm);
            StepUntil(() => PlacedOn(page)?.Name == modelName, $"{modelName} on {page}");
            Scene.Run(10);
            var model = PlacedOn(page)!;
            var collider = model.GetComponent<Quell.Engine.Physics.BoxCollider>()!;
            ClickAt(WhereSeen(model.Transform.TransformPoint(collider.Center)));
            StepUntil(() => model.Transform.Parent?.Name == "FocusBox", $"{modelName} in the focus box", maxFrames: 60);
            Assert.Equal(ARStatus.focus, State.getMode());
            Scene.Run(40);
            return model;
        }

        /// <summary>The window's picture of the next frame, RGBA.</summary>
        public byte[] Capture()
        {
            var texture = host.StepAndCapture(Scene);
            var pixels = texture.Pixels.ToArray();
            EngineObject.DestroyImmediate(texture);
            return pixels;
        }

        public void Dispose() => xdo.Dispose();
    }
}
