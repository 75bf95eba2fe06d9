using Quell.Engine;
using Quell.Backend.Raylib.Input;
using Quell.Backend.Raylib.Interface;
using Quell.Backend.Raylib.Overlays;
using Quell.Backend.Raylib.Rendering;

namespace Quell.Backend.Raylib.Window;

/// <summary>
/// Runs a scene in the window: opens it, attaches the input system (input phase), the renderer (render
/// phase) and the presenter with the window's overlays (end of frame) to the scene, and steps frames until
/// the window closes, the application quits or a frame budget runs out. One host per process.
/// </summary>
public sealed class RaylibWindowHost : IDisposable
{
    private readonly WindowPresenter presenter;
    private readonly InterfaceRenderer interfaceRenderer;
    private InterfaceKit? kit;
    private Scene? attached;
    private bool disposed;

    private RaylibWindowHost(RaylibWindow window)
    {
        Window = window;
        Renderer = new RaylibRenderer(window);
        Input = new RaylibInputSystem();
        Helpers = new WindowHelpers(new LogConsole());
        presenter = new WindowPresenter(window, Helpers, Kit, Renderer);
        interfaceRenderer = new InterfaceRenderer(Kit, Renderer.Resources);
        Renderer.InterfacePass = interfaceRenderer.DrawOverlays;
        Renderer.WorldInterfacePass = interfaceRenderer.DrawWorldCanvases;
        Renderer.MakeCurrent();
    }

    public RaylibWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInputSystem Input { get; }

    public WindowHelpers Helpers { get; }

    /// <summary>Opens the window. With <paramref name="showHelpOnFirstStart"/> the help overlay shows if it never has.</summary>
    public static RaylibWindowHost Open(WindowOptions options, bool showHelpOnFirstStart = false)
    {
        RaylibModule.Register();
        var host = new RaylibWindowHost(RaylibWindow.Open(options));
        if (showHelpOnFirstStart) host.Helpers.ShowHelpOnFirstStart();
        return host;
    }

    private InterfaceKit Kit() => kit ??= new InterfaceKit(Renderer.Resources, Renderer.Dynamic, () => Renderer.WhiteTexture, FontLocator.FindInterfaceFonts());

    /// <summary>Adds the window's systems to <paramref name="scene"/> (and takes them from the scene attached before).</summary>
    public void Attach(Scene scene)
    {
        if (attached == scene) return;
        if (attached is not null) Detach(attached);
        // The poll runs first, so that the input phase's other systems read this frame's keys ("went down" included).
        scene.AddSystemFirst(Input);
        scene.AddSystem(Renderer);
        scene.AddSystem(presenter);
        // Cameras and canvases read the screen size before the first frame's input phase.
        scene.Input.ScreenSize = new System.Numerics.Vector2(Window.Width, Window.Height);
        attached = scene;
        Renderer.MakeCurrent();
    }

    public void Detach(Scene scene)
    {
        scene.RemoveSystem(Input);
        scene.RemoveSystem(Renderer);
        scene.RemoveSystem(presenter);
        if (attached == scene) attached = null;
    }

    /// <summary>
    /// Steps <paramref name="scene"/> until the window is closed, <see cref="Application.Quit"/> is called or
    /// <paramref name="maxFrames"/> frames have run. Returns the number of frames run.
    /// </summary>
    public long Run(Scene scene, long? maxFrames = null)
    {
        Attach(scene);
        long frames = 0;
        while (!Window.CloseRequested && !Application.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            scene.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Runs one frame and returns the window's picture of it (cameras and interface; the window's overlays if asked).</summary>
    public Engine.Texture2D StepAndCapture(Scene scene, bool withWindowOverlays = false)
    {
        Attach(scene);
        var capture = Renderer.CaptureNextFrame(withWindowOverlays);
        scene.Step();
        return capture.Texture ?? throw new InvalidOperationException("the frame did not render (is the renderer attached?)");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (attached is not null) Detach(attached);
        kit?.Dispose();
        Renderer.Dispose();
        Helpers.Dispose();
        Window.Dispose();
    }
}
