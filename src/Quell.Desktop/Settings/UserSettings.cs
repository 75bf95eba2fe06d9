using System.Text.Json;
using System.Text.Json.Serialization;
using Quell.Engine;

namespace Quell.Desktop.Settings;

/// <summary>
/// What the host remembers between runs, in settings.json of the user's configuration folder: the library
/// folder (null: the bundled sample library), the last book opened and the window size. A missing or broken
/// file gives the defaults (a broken one is logged); saving writes a temporary file and renames it.
/// </summary>
public sealed record UserSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public string? Library { get; init; }

    public string? LastBook { get; init; }

    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public static string DefaultPath => Path.Combine(UserFolders.Config, FileName);

    public static UserSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            if (!File.Exists(path)) return new UserSettings();
            var loaded = JsonSerializer.Deserialize<UserSettings>(File.ReadAllText(path), Json) ?? new UserSettings();
            // A window size out of reason is forgotten rather than obeyed.
            if (loaded.WindowWidth is not (>= 320 and <= 16384) || loaded.WindowHeight is not (>= 240 and <= 16384))
                loaded = loaded with { WindowWidth = null, WindowHeight = null };
            return loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Error($"host: the settings file {path} cannot be read ({e.Message}); using the defaults");
            return new UserSettings();
        }
    }

    /// <summary>Saves the settings; false (logged) when the folder cannot be written.</summary>
    public bool Save(string? path = null)
    {
        path ??= DefaultPath;
        string temporary = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temporary, JsonSerializer.Serialize(this, Json));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"host: the settings cannot be saved to {path} ({e.Message})");
            try
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            catch (IOException)
            {
                // A temporary file that cannot be removed is left; its name says what it is.
            }
            return false;
        }
    }
}
