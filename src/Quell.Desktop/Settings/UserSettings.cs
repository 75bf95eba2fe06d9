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

    public string? Library { get; init; }

    public string? LastBook { get; init; }

    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public static string DefaultPath => Path.Combine(UserFolders.Config, FileName);

    public static UserSettings Load(string? path = null)
    {
        var settings = Load(path, out var problem);
        if (problem is not null) EngineLog.Error(problem);
        return settings;
    }

    /// <summary>The settings, or the defaults with <paramref name="problem"/> saying why the file could not be read (not logged: for a caller that reads them before the log is open).</summary>
    public static UserSettings Load(string? path, out string? problem)
    {
        path ??= DefaultPath;
        problem = null;
        try
        {
            if (!File.Exists(path)) return new UserSettings();
            var loaded = Read(File.ReadAllBytes(path));
            // A window size out of reason is forgotten rather than obeyed.
            if (loaded.WindowWidth is not (>= 320 and <= 16384) || loaded.WindowHeight is not (>= 240 and <= 16384))
                loaded = loaded with { WindowWidth = null, WindowHeight = null };
            return loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"host: the settings file {path} cannot be read ({e.Message}); using the defaults";
            return new UserSettings();
        }
    }

    // Read through the JSON document, not the serializer: the serializer's first use costs tens of milliseconds
    // of start-up, before the window can open.
    private static UserSettings Read(byte[] utf8)
    {
        using var document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the settings file does not hold an object");
        return new UserSettings
        {
            Library = Text(root, nameof(Library)),
            LastBook = Text(root, nameof(LastBook)),
            WindowWidth = Number(root, nameof(WindowWidth)),
            WindowHeight = Number(root, nameof(WindowHeight)),
        };
    }

    private static string? Text(JsonElement root, string name) => root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null
        ? value.ValueKind == JsonValueKind.String ? value.GetString() : throw new JsonException($"\"{name}\" is not a text")
        : null;

    private static int? Number(JsonElement root, string name) => root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null
        ? value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : throw new JsonException($"\"{name}\" is not a whole number")
        : null;

    /// <summary>Saves the settings; false (logged) when the folder cannot be written.</summary>
    public bool Save(string? path = null)
    {
        path ??= DefaultPath;
        byte[] text = JsonSerializer.SerializeToUtf8Bytes(this, UserSettingsJson.Default.UserSettings);
        if (Host.WholeFile.TryWrite(path, text, out var problem)) return true;
        EngineLog.Error($"host: the settings cannot be saved to {path} ({problem})");
        return false;
    }
}

/// <summary>The settings file's reader and writer, generated at build time (no reflection at start-up).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(UserSettings))]
internal sealed partial class UserSettingsJson : JsonSerializerContext
{
}
