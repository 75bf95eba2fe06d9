using Quell.Engine;
using Quell.Engine.Templates;

namespace Vantor.Quell;

/// <summary>
/// The viewer's scene: the file "ViewerScene.json" (the template format, a list of root objects) and its
/// pictures, in the folder "Scenes" beside the program. Loading makes every object first and then wakes them
/// together, so the components' created steps find each other by name.
/// </summary>
public static class ViewerSceneFile
{
    public const string FileName = "ViewerScene.json";
    public const string FolderName = "Scenes";

    /// <summary>The scene folder that ships beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    private static readonly object ParsedGate = new();
    private static (string Path, DateTime Written, long Length, TemplateDocument Document)? parsed;

    /// <summary>
    /// Reads and parses the scene file ahead of <see cref="Load"/> (from any thread, once the component classes
    /// are registered), so that loading only makes the objects. A file that cannot be read or parsed is left for
    /// <see cref="Load"/> to report.
    /// </summary>
    public static void Prepare(string? folder = null)
    {
        try
        {
            Parsed(Path.Combine(folder ?? DefaultFolder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
        }
    }

    /// <summary>The parsed scene file; parsed again when the file changed since.</summary>
    private static TemplateDocument Parsed(string path)
    {
        var file = new FileInfo(path);
        lock (ParsedGate)
        {
            if (parsed is { } known && known.Path == path && file.Exists && known.Written == file.LastWriteTimeUtc && known.Length == file.Length) return known.Document;
            var document = TemplateReader.Parse(File.ReadAllText(path), FileName);
            parsed = (path, file.LastWriteTimeUtc, file.Length, document);
            return document;
        }
    }

    /// <summary>Loads the scene into the current scene; the returned assets own the scene's pictures (dispose them when the scene ends).</summary>
    public static SceneAssets Load(out IReadOnlyList<SceneObject> roots, string? folder = null)
    {
        ViewerModule.Register();
        folder ??= DefaultFolder;
        var assets = new SceneAssets(folder);
        try
        {
            roots = TemplateReader.InstantiateAll(Parsed(Path.Combine(folder, FileName)), assets);
            return assets;
        }
        catch
        {
            assets.Dispose();
            throw;
        }
    }
}
