namespace Quell.Engine;

/// <summary>Something a routine can wait for: it resumes in the first frame in which <see cref="IsDone"/> is true.</summary>
public interface ILoadOperation
{
    bool IsDone { get; }
}

/// <summary>Resume after the frame has been drawn (snapshot capture reads what was drawn then).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>The wait values a routine yields. Yielding null waits one frame.</summary>
public static class Wait
{
    public static object? NextFrame => null;

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Waits until <paramref name="condition"/> holds, checked once per frame.</summary>
    public static ILoadOperation Until(Func<bool> condition) => new Condition(condition);

    private sealed class Condition(Func<bool> condition) : ILoadOperation
    {
        public bool IsDone => condition();
    }
}
