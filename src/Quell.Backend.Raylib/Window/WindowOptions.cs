namespace Quell.Backend.Raylib.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quell";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool Fullscreen { get; init; }

    /// <summary>Draw as fast as possible (benchmarks); otherwise frames are paced at the display's rate.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Open without showing the window (tests that only read pixels back).</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames per second when the display does not report its rate (virtual screens).</summary>
    public int FallbackRate { get; init; } = 60;
}
