namespace Quell.Desktop.Settings;

/// <summary>
/// The user's folders where the host keeps its files, following the XDG base-directory rules: an absolute
/// XDG_*_HOME wins, otherwise the usual place under the home folder; each with a "quell" folder in it.
/// </summary>
public static class UserFolders
{
    public const string AppFolder = "quell";

    /// <summary>Logs: XDG_STATE_HOME or ~/.local/state, then "quell".</summary>
    public static string State => Under("XDG_STATE_HOME", ".local", "state");

    /// <summary>Settings: XDG_CONFIG_HOME or ~/.config, then "quell".</summary>
    public static string Config => Under("XDG_CONFIG_HOME", ".config");

    /// <summary>Unpacked widgets: XDG_CACHE_HOME or ~/.cache, then "quell".</summary>
    public static string Cache => Under("XDG_CACHE_HOME", ".cache");

    public static string Home => Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home && Path.IsPathRooted(home)
        ? home
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string Under(string variable, params string[] fallback)
    {
        // A relative value is invalid by the XDG rules and is ignored.
        var value = Environment.GetEnvironmentVariable(variable);
        string root = !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine([Home, .. fallback]);
        return Path.Combine(root, AppFolder);
    }
}
