/*
 * Checks the look-ups by name and by component type against one fixed forest of active and
 * inactive objects. BuildForest makes a fresh current scene and returns its objects keyed by path,
 * because the name "x" occurs three times and only the path tells which one a search returned. The
 * expected results depend on the order in which the forest is built, since searches go through
 * roots and children in turn.
 */
namespace Quell.Engine.Tests.Scene;

public sealed class FindTests
{
    /// <summary>
    /// Roots: "a" (children "x" inactive, "y" with child "x"), "b" inactive (child "z"), "x".
    /// </summary>
    private static Dictionary<string, SceneObject> BuildForest()
    {
        _ = Stage.New();
        var made = new Dictionary<string, SceneObject>();
        // Makes an object, hangs it under its parent if there is one, and files it under its path;
        // a null parent leaves it a root.
        SceneObject Make(string key, string name, SceneObject? parent)
        {
            var o = new SceneObject(name);
            if (parent is not null) o.Transform.SetParent(parent.Transform);
            made[key] = o;
            return o;
        }
        var a = Make("a", "a", null);
        Make("a/x", "x", a).SetActive(false);
        var y = Make("a/y", "y", a);
        Make("a/y/x", "x", y);
        var b = Make("b", "b", null);
        Make("b/z", "z", b);
        // Only "b" itself is switched off; "z" below it becomes unreachable for SceneObject.Find
        // through its parent alone.
        b.SetActive(false);
        Make("x", "x", null);
        return made;
    }

    [Theory]
    [InlineData("x", "a/y/x")]   // depth first through the first root; the inactive "a/x" is skipped
    [InlineData("y", "a/y")]
    [InlineData("z", null)]      // below an inactive root
    [InlineData("b", null)]      // inactive itself
    [InlineData("X", null)]      // names compare exactly
    [InlineData("", null)]
    public void Find_returns_the_first_active_object_with_exactly_that_name(string name, string? expected)
    {
        var forest = BuildForest();
        var found = SceneObject.Find(name);
        Assert.Same(expected is null ? null : forest[expected], found);
    }

    [Fact]
    public void Finding_a_child_looks_only_at_direct_children_and_includes_inactive_ones()
    {
        var forest = BuildForest();
        var a = forest["a"].Transform;
        Assert.Same(forest["a/x"].Transform, a.Find("x"));
        Assert.Null(a.Find("z"));
        Assert.Same(forest["b/z"].Transform, forest["b"].Transform.Find("z"));
        // The destroyed child is gone from its parent at once. The other "x", under "a/y", is a
        // grandchild and so is not found in its place.
        EngineObject.DestroyImmediate(forest["a/x"]);
        Assert.Null(a.Find("x"));
    }

    private interface ITagged
    {
    }

    private sealed class Tagged : Component, ITagged
    {
    }

    private sealed class Other : Component
    {
    }

    [Fact]
    public void Component_look_ups_go_depth_first_root_first_with_or_without_inactive_ones_and_find_interfaces()
    {
        var forest = BuildForest();
        var inactive = forest["a/x"].AddComponent<Tagged>();
        var deep = forest["a/y/x"].AddComponent<Tagged>();
        var top = forest["a"].AddComponent<Other>();
        var a = forest["a"];

        // "a/x" comes first in depth-first order but is inactive, so the plain search passes on to
        // "a/y/x"; with inactive ones included, "a/x" wins.
        Assert.Same(deep, a.GetComponentInChildren<Tagged>());
        Assert.Same(inactive, a.GetComponentInChildren<Tagged>(includeInactive: true));
        Assert.Equal([deep], a.GetComponentsInChildren<ITagged>());
        Assert.Equal([inactive, deep], a.GetComponentsInChildren<ITagged>(includeInactive: true));
        // The upward search starts at the object itself: Other is found two levels up on "a",
        // while ITagged is found on "a/y/x" without climbing.
        Assert.Same(top, forest["a/y/x"].GetComponentInParent<Other>());
        Assert.Same(deep, forest["a/y/x"].GetComponentInParent<ITagged>());
        Assert.Null(forest["a/y"].GetComponent<Tagged>());
        Assert.Equal([deep], Quell.Engine.Scene.Current.FindAll<Tagged>());
    }
}
