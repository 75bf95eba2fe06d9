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

    /// <summary>Loads the scene into the current scene; the returned assets own the scene's pictures (dispose them when the scene ends).</summary>
    public static SceneAssets Load(out IReadOnlyList<SceneObject> roots, string? folder = null)
    {
        ViewerModule.Register();
        folder ??= DefaultFolder;
        var assets = new SceneAssets(folder);
        try
        {
            var path = Path.Combine(folder, FileName);
            roots = TemplateReader.LoadAll(File.ReadAllText(path), FileName, assets);
            return assets;
        }
        catch
        {
            assets.Dispose();
            throw;
        }
    }
}
