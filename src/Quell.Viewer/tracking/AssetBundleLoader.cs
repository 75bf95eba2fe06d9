using System.Collections;
using Quell.Content;
using Quell.Engine;
using Quell.Engine.Templates;
using Quell.Tracking.Runtime;

namespace Vantor.Quell;

/// <summary>
/// The content bundle loader of "FocusBox": opens a model entry's bundle from the book folder, makes an
/// instance of its first asset and places it on the page's target. Every load opens its bundle anew and
/// closes it again half a second later, keeping what was made from it.
/// </summary>
public class AssetBundleLoader : Component
{
    /// <summary>How long a bundle stays open after a load, in seconds of game time.</summary>
    public const float UnloadDelay = 0.5f;

    private string TAG = Constant.TAG;

    /// <summary>Places the model of <paramref name="entity"/> on the target of <paramref name="tb"/>; nothing is placed when it cannot be loaded.</summary>
    public void Load(ImageTarget tb, ModelEntity entity)
    {
        var model = LoadAssetBundle(entity.ab);
        if (!model.IsAlive())
        {
            if (Constant.DEBUG) EngineLog.Info(TAG + " AssetBundleLoader Load not found model " + tb.TargetName + entity.ab);
            return;
        }
        model.Transform.SetParent(tb.Transform, worldPositionStays: true);
        tb.Transform.LocalScale = new System.Numerics.Vector3(1024, 1024, 1024);
        model.Transform.LocalScale = System.Numerics.Vector3.One;
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        model.Name = model.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        model.SetActive(true);
        model.AddComponent<MetaInfoBehaviour>().entity = entity;
    }

    /// <summary>Does nothing.</summary>
    public void Destroy(ImageTarget tb)
    {
    }

    private SceneObject? LoadAssetBundle(string? abName)
    {
        string path = StateManager.getInstance().BookPath + "/" + abName;
        if (Constant.DEBUG) EngineLog.Info(TAG + " AssetBundleLoader loadAssetBundle @ assetBundle path is " + path);
        // A name that leads out of the book folder is refused and counts as a missing file.
        var bundle = BookFilePath.IsInsideBook(path) ? ContentBundle.LoadFromFile(path) : null;
        if (Constant.DEBUG)
        {
            if (bundle is null) EngineLog.Info(TAG + " AssetBundleLoader loadAssetBundle @ AssetBundle is null");
            else EngineLog.Info(TAG + " AssetBundleLoader loadAssetBundle @ AssetBundle is " + bundle.Name);
        }
        if (bundle is null) return null;
        SceneObject? model = null;
        var names = bundle.GetAllAssetNames();
        if (names.Length > 0) model = Instantiate(bundle, names[0]);
        if (Constant.DEBUG)
        {
            if (model is null) EngineLog.Info(TAG + " AssetBundleLoader loadAssetBundle @ assetBundle modelObject  is null ");
            else EngineLog.Info(TAG + " AssetBundleLoader loadAssetBundle @ assetBundle modelObject name  is " + model.Name);
        }
        StartRoutine(WaitForUnload(bundle));
        return model;
    }

    /// <summary>An instance of the asset <paramref name="name"/> when it is an object template, otherwise null.</summary>
    private static SceneObject? Instantiate(ContentBundle bundle, string name)
    {
        var asset = bundle.LoadAsset(name);
        if (asset is not TemplateAsset template) return null;
        try
        {
            return template.Instantiate();
        }
        catch (TemplateException error)
        {
            EngineLog.Error(Constant.TAG + " AssetBundleLoader cannot make " + name + " of " + bundle.Path + ": " + error.Message);
            return null;
        }
        finally
        {
            // The template was made for this one load; the instance does not need it, and it would stay counted as live.
            DestroyImmediate(template);
        }
    }

    private IEnumerator WaitForUnload(ContentBundle bundle)
    {
        try
        {
            yield return new WaitForSeconds(UnloadDelay);
        }
        finally
        {
            // Also when the routine is cut short (the loader's object went away): the file is released either way.
            bundle.Unload(false);
        }
    }
}
