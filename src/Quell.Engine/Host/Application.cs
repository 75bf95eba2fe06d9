namespace Quell.Engine;

/// <summary>Process-wide application facts: where data may be kept, and pause and resume notices.</summary>
public static class Application
{
    private static string? dataPath;

    /// <summary>A folder for the application's own data (the XDG data folder on the desktop unless set).</summary>
    public static string PersistentDataPath
    {
        get => dataPath ??= DefaultDataPath();
        set => dataPath = value;
    }

    /// <summary>Raised with true when the application pauses and false when it resumes.</summary>
    public static event Action<bool>? PauseChanged;

    public static bool IsPaused { get; private set; }

    /// <summary>Set when something asked the application to end; the host's loop stops.</summary>
    public static bool QuitRequested { get; private set; }

    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public static void Quit() => QuitRequested = true;

    public static void ResetForTests()
    {
        QuitRequested = false;
        IsPaused = false;
        PauseChanged = null;
    }

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "quell");
    }
}
