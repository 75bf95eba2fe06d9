using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Finds the objects a topic model names. A name is looked for among the active objects of the component's
/// own model first (its root and everything under it, depth first) and only then in the whole scene, so a
/// model's "Canvas" is its own even when the viewer's interface has an object of that name too.
/// </summary>
internal static class ContentLookup
{
    public static SceneObject? Named(Component owner, string name)
    {
        var own = FindActive(owner.Transform.Root, name);
        return own ?? owner.Scene.Find(name);
    }

    /// <summary>The direct child <paramref name="child"/> of <paramref name="parent"/>, inactive ones included.</summary>
    public static SceneObject? Child(SceneObject? parent, string child) => parent.IsAlive() ? parent.Transform.Find(child)?.SceneObject : null;

    private static SceneObject? FindActive(Transform at, string name)
    {
        if (!at.SceneObject.ActiveInHierarchy) return null;
        if (at.SceneObject.Name == name) return at.SceneObject;
        foreach (var child in at.Children)
            if (FindActive(child, name) is { } found) return found;
        return null;
    }
}
