using Quell.Content;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Tools.Validation;

/// <summary>
/// Opens a bundle the way the viewer does for a page's model or a light: the file must open, list at least one
/// asset, and its first asset must load as an object template from which an instance can be made.
/// </summary>
public static class BundleCheck
{
    /// <summary>The component on a model's root that carries its focus settings (camera, placement, lights).</summary>
    public const string FocusSettingsComponent = "InitModelController";

    /// <summary>What the first asset of a bundle gave.</summary>
    public readonly record struct Result(string? Problem, string FirstAsset, bool HasFocusSettings, Bounds? Bounds = null)
    {
        public bool Serves => Problem is null;
    }

    public static Result FirstTemplate(string path)
    {
        if (!ContentBundle.TryLoadFromFile(path, BundleLimits.Default, out var bundle, out var reason))
            return new Result($"no bundle: {reason}", "", false);
        try
        {
            var names = bundle!.GetAllAssetNames();
            if (names.Length == 0) return new Result("the bundle lists no assets (the viewer uses its first)", "", false);
            string first = names[0];
            if (!bundle.TryLoadAsset(first, out var asset, out reason))
                return new Result($"its first asset \"{first}\" does not load: {reason}", first, false);
            if (asset is not TemplateAsset template)
                return new Result($"its first asset \"{first}\" is a {asset!.GetType().Name}, not an object template", first, false);
            // The viewer skips classes and fields it does not know; for the author they are errors.
            if (template.Document.Skipped.Count > 0)
                return new Result($"its first asset \"{first}\" names what this viewer does not know: {string.Join("; ", template.Document.Skipped)}", first, false);
            return Instantiate(template, first);
        }
        finally
        {
            bundle!.Unload(true);
        }
    }

    /// <summary>Makes an instance below a switched-off holder, so that no component of the content starts running.</summary>
    private static Result Instantiate(TemplateAsset template, string first)
    {
        var holder = new SceneObject("bundle check");
        holder.SetActive(false);
        try
        {
            var instance = template.Instantiate(holder.Transform);
            bool focus = instance.Components.Any(c => c.GetType().Name == FocusSettingsComponent);
            return new Result(null, first, focus, ModelBounds.Of(instance));
        }
        catch (TemplateException error)
        {
            return new Result($"no instance can be made of its first asset \"{first}\": {error.Message}", first, false);
        }
        finally
        {
            EngineObject.DestroyImmediate(holder);
        }
    }
}
