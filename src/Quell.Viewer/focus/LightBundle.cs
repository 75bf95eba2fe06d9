using Quell.Content;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Vantor.Quell;

/// <summary>
/// Opens a light bundle of the book folder, makes one instance of its first asset (a light's object template)
/// and releases the file at once, keeping the instance. A file that is missing, outside the book folder, not a
/// bundle, or whose first asset is no object template gives no light and one log line.
/// </summary>
internal static class LightBundle
{
    /// <summary>The instance of the first asset of the bundle at <paramref name="path"/>, or null; <paramref name="firstAsset"/> tells which asset was first.</summary>
    public static SceneObject? Load(string path, string who, Action<string>? firstAsset = null)
    {
        var bundle = BookFilePath.IsInsideBook(path) ? ContentBundle.LoadFromFile(path) : null;
        if (bundle is null)
        {
            EngineLog.Info(Constant.TAG + " " + who + " no light bundle at " + path);
            return null;
        }
        try
        {
            var names = bundle.GetAllAssetNames();
            if (names.Length == 0)
            {
                EngineLog.Info(Constant.TAG + " " + who + " light bundle " + path + " holds no asset");
                return null;
            }
            firstAsset?.Invoke(names[0]);
            if (bundle.LoadAsset(names[0]) is not TemplateAsset template)
            {
                EngineLog.Info(Constant.TAG + " " + who + " the first asset of " + path + " is not an object template");
                return null;
            }
            try
            {
                return template.Instantiate();
            }
            catch (TemplateException error)
            {
                EngineLog.Error(Constant.TAG + " " + who + " cannot make " + names[0] + " of " + path + ": " + error.Message);
                return null;
            }
            finally
            {
                // The template was made for this one load; the instance does not need it.
                EngineObject.DestroyImmediate(template);
            }
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
