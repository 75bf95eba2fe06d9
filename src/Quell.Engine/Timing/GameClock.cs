using System.Diagnostics;

namespace Quell.Engine;

/// <summary>
/// Game time. In real-time mode a frame's delta is the wall time since the previous frame began; in
/// fixed-step mode (tests, scripted runs) every frame lasts exactly <see cref="FixedStep"/> seconds.
/// </summary>
public sealed class GameClock
{
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double lastFrameStart = double.NaN;

    /// <summary>Seconds per frame in fixed-step mode; null for real time.</summary>
    public double? FixedStep { get; set; }

    /// <summary>The longest delta real time may report, so a stall does not fling animations.</summary>
    public double MaxDelta { get; set; } = 0.25;

    /// <summary>Multiplies game time; 0 freezes it.</summary>
    public double TimeScale { get; set; } = 1.0;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of game time since the scene began, at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of wall time since the clock was made.</summary>
    public double RealTime => wall.Elapsed.TotalSeconds;

    internal void BeginFrame()
    {
        double now = wall.Elapsed.TotalSeconds;
        double delta;
        if (FixedStep is { } step) delta = step;
        else if (double.IsNaN(lastFrameStart)) delta = 1.0 / 60.0;
        else delta = Math.Min(now - lastFrameStart, MaxDelta);
        lastFrameStart = now;
        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * TimeScale);
    }

    internal void EndFrame() => Time += DeltaTime;
}
