using System.Diagnostics;
using Raylib_cs;

namespace Quell.Backend.Raylib.Window;

/// <summary>
/// The process's one window and its GL context. raylib allows a single window per process, and every GL
/// call must come from the thread that opened it (<see cref="OwnerThread"/>). Frames are bracketed by
/// <see cref="BeginFrame"/> (idempotent) and <see cref="Present"/>, which swaps buffers, polls the input
/// devices for the next frame and waits for the frame pacing.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? open;
    private bool frameBegun;
    private bool disposed;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
        OwnerThread = Environment.CurrentManagedThreadId;
    }

    public WindowOptions Options { get; }

    public int OwnerThread { get; }

    /// <summary>The open window, if any.</summary>
    public static RaylibWindow? Current => open;

    /// <summary>Size of the drawable area in pixels.</summary>
    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    public bool FrameBegun => frameBegun;

    public bool IsFullscreen => RL.IsWindowFullscreen();

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    public int PacedRate { get; private set; }

    /// <summary>Opens the window; throws when one is already open or no display can be reached.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        if (open is not null) throw new InvalidOperationException("a window is already open in this process (raylib has one per process)");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display: set DISPLAY (for example run under xvfb-run) or use the headless mode");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no GL 3.3 context on this display)");
        // Escape belongs to the scene (it closes panels); the window closes from its frame.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(160, 120);
        var window = new RaylibWindow(options);
        window.SetUncapped(options.Uncapped);
        if (options.Fullscreen) RL.ToggleFullscreen();
        open = window;
        return window;
    }

    /// <summary>Switches between pacing at the display's rate and drawing as fast as possible.</summary>
    public void SetUncapped(bool uncapped)
    {
        if (uncapped)
        {
            RL.ClearWindowState(ConfigFlags.VSyncHint);
            RL.SetTargetFPS(0);
            PacedRate = 0;
            return;
        }
        int rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        PacedRate = rate > 0 ? rate : Options.FallbackRate;
        RL.SetTargetFPS(PacedRate);
    }

    public void ToggleFullscreen() => RL.ToggleFullscreen();

    public void SetTitle(string title) => RL.SetWindowTitle(title);

    public void SetSize(int width, int height) => RL.SetWindowSize(width, height);

    public void BeginFrame()
    {
        if (frameBegun) return;
        RL.BeginDrawing();
        frameBegun = true;
    }

    public void Present()
    {
        BeginFrame();
        RL.EndDrawing();
        frameBegun = false;
        FrameStarted = Stopwatch.GetTimestamp();
        FirstFrameAfterStart ??= DateTime.Now - Process.GetCurrentProcess().StartTime;
    }

    /// <summary>How long after the process started the first frame was presented (null before it).</summary>
    public static TimeSpan? FirstFrameAfterStart { get; private set; }

    /// <summary>When the current frame's work began: the end of the last present (after its pacing wait).</summary>
    public long FrameStarted { get; private set; } = Stopwatch.GetTimestamp();

    /// <summary>Milliseconds of work in the current frame so far.</summary>
    public double FrameElapsedMilliseconds => Stopwatch.GetElapsedTime(FrameStarted).TotalMilliseconds;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (frameBegun) RL.EndDrawing();
        RL.CloseWindow();
        if (open == this) open = null;
    }
}
