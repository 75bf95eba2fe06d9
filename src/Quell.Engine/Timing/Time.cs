namespace Quell.Engine;

/// <summary>The current scene's clock, for behaviour code.</summary>
public static class Time
{
    public static float DeltaTime => Scene.Current.Clock.DeltaTime;

    public static float UnscaledDeltaTime => Scene.Current.Clock.UnscaledDeltaTime;

    /// <summary>Seconds of game time since the scene began.</summary>
    public static float Elapsed => (float)Scene.Current.Clock.Time;

    public static long FrameCount => Scene.Current.FrameCount;
}
