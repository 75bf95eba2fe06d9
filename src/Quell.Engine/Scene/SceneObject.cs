namespace Quell.Engine;

/// <summary>
/// A node of the scene: a name, an activation flag, a layer and a tag, one <see cref="Transform"/>
/// and an ordered list of components.
/// </summary>
/// <remarks>
/// Activation: an object is active in the hierarchy when it and all its ancestors are active and it is not
/// under construction. Becoming active runs the created step (first time only) and the enabled step of each
/// enabled component, parent before children; becoming inactive runs the disabled steps and stops the
/// components' routines.
/// </remarks>
public sealed partial class SceneObject : EngineObject
{
    public const string DefaultName = "New Game Object";

    internal readonly List<Component> components = new(2);
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool underConstruction;
    private int layer;

    /// <summary>Makes a new root object of the current scene, active, with a plain transform.</summary>
    public SceneObject(string name = DefaultName) : this(name, Scene.Current, rect: false, underConstruction: false) { }

    internal SceneObject(string name, Scene scene, bool rect, bool underConstruction)
        : this(name, scene, rect ? CreateRectTransform() : new Transform(), underConstruction) { }

    internal SceneObject(string name, Scene scene, Transform transform, bool underConstruction)
    {
        Name = name;
        Scene = scene;
        this.underConstruction = underConstruction;
        Transform = transform;
        Transform.Attach(this);
        components.Add(Transform);
        scene.AddRoot(this);
        activeInHierarchy = !underConstruction;
    }

    /// <summary>Makes a child inside a tree under construction: placed under <paramref name="parent"/> at once, never listed among the roots.</summary>
    internal SceneObject(string name, Transform parent, Transform transform)
    {
        Name = name;
        Scene = parent.SceneObject.Scene;
        Transform = transform;
        Transform.Attach(this);
        components.Add(Transform);
        parent.AdoptNewChild(transform);
    }

    /// <summary>
    /// Makes a root object whose subtree stays dormant (inactive, invisible to look-ups, no life-cycle steps)
    /// until <see cref="FinishConstruction"/>: loaders build a whole tree first and wake it in one pass, so a
    /// component's created step can already find its siblings.
    /// </summary>
    public static SceneObject Construct(string name = DefaultName, bool rectTransform = false)
        => new(name, Scene.Current, rectTransform, underConstruction: true);

    /// <summary>Ends the construction begun by <see cref="Construct"/> and runs the created and enabled steps.</summary>
    public void FinishConstruction() => FinishConstruction([this]);

    /// <summary>
    /// Wakes several trees built under construction as one: every object that is to be active becomes active
    /// (and visible to find-by-name) first, and only then do the created and enabled steps run, depth first,
    /// tree after tree. So a created step finds every object of the trees, whatever their order.
    /// </summary>
    public static void FinishConstruction(IReadOnlyList<SceneObject> roots)
    {
        var woken = new List<SceneObject>();
        foreach (var root in roots)
        {
            if (!root.underConstruction || root.Destroyed) continue;
            root.underConstruction = false;
            root.MarkActiveForWake(woken);
        }
        RunWakeSteps(woken);
    }

    private static void RunWakeSteps(List<SceneObject> woken)
    {
        foreach (var node in woken)
        {
            foreach (var component in node.components.ToArray())
            {
                // An earlier step may have switched this object off or destroyed it.
                if (!node.ActiveInHierarchy) break;
                component.HierarchyActivated();
            }
        }
    }

    private void MarkActiveForWake(List<SceneObject> woken)
    {
        if (activeInHierarchy || !activeSelf || !ParentAllowsActive || Destroyed) return;
        activeInHierarchy = true;
        woken.Add(this);
        foreach (var child in Transform.children)
            child.SceneObject.MarkActiveForWake(woken);
    }

    /// <summary>Hook for the interface layer: the transform type used by objects made with a rect transform.</summary>
    public static Func<Transform>? RectTransformFactory { get; set; }

    private static Transform CreateRectTransform()
        => RectTransformFactory?.Invoke() ?? throw new InvalidOperationException("no rect transform type is registered");

    public Scene Scene { get; }

    public Transform Transform { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !Destroyed;

    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
    }

    public string Tag { get; set; } = "Untagged";

    public void SetActive(bool value)
    {
        if (Destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Clears the construction flag of a child built inside a tree under construction; its root wakes it.</summary>
    internal void ReleaseConstruction() => underConstruction = false;

    internal void SetActiveSelfQuietly(bool value) => activeSelf = value;

    /// <summary>Attaches a component to an object that is not active yet; its steps run on activation.</summary>
    internal void AttachDormant(Component component)
    {
        component.Attach(this);
        components.Add(component);
        Transform.NoteHierarchyChange();
    }

    internal bool ParentAllowsActive
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? !underConstruction : parent.SceneObject.activeInHierarchy && !underConstruction;
        }
    }

    /// <summary>Recomputes activation for this subtree after a change of flag, parent or construction state.</summary>
    internal void RefreshActivation()
    {
        bool now = activeSelf && ParentAllowsActive && !Destroyed;
        if (now == activeInHierarchy)
        {
            // Our state did not change, but children under construction may have been released.
            return;
        }
        if (now)
        {
            // The whole subtree becomes active first, then the steps run, so an enabled step finds the
            // subtree's objects by name, as it does when a tree is loaded.
            var woken = new List<SceneObject>();
            MarkActiveForWake(woken);
            RunWakeSteps(woken);
            return;
        }
        activeInHierarchy = false;
        foreach (var component in components.ToArray())
            component.HierarchyDeactivated();
        foreach (var child in Transform.children.ToArray())
            child.SceneObject.RefreshActivation();
    }

    /// <summary>Replaces the plain transform with another transform type (the interface's rect transform), keeping pose and children.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyPoseAndHierarchyFrom(old);
        int index = components.IndexOf(old);
        components[index] = replacement;
        Transform = replacement;
        old.Destroyed = true;
    }

    internal override void DestroyNow()
    {
        if (Destroyed) return;
        bool wasActive = activeInHierarchy;
        // Disabled steps first, over the whole subtree, then the destroyed steps, then detach.
        if (wasActive) DeactivateForDestroy();
        RunDestroyedSteps();
        Transform.DetachFromParentForDestroy();
        MarkDestroyed();
    }

    private void DeactivateForDestroy()
    {
        activeInHierarchy = false;
        foreach (var component in components.ToArray())
            component.HierarchyDeactivated();
        foreach (var child in Transform.children.ToArray())
            if (child.SceneObject.activeInHierarchy) child.SceneObject.DeactivateForDestroy();
    }

    private void RunDestroyedSteps()
    {
        foreach (var component in components.ToArray())
            component.RunDestroyedStep();
        foreach (var child in Transform.children.ToArray())
            child.SceneObject.RunDestroyedSteps();
    }

    private void MarkDestroyed()
    {
        Destroyed = true;
        activeInHierarchy = false;
        foreach (var component in components)
            component.Destroyed = true;
        foreach (var child in Transform.children)
            child.SceneObject.MarkDestroyed();
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        Transform.NoteHierarchyChange();
    }

    /// <summary>Finds the first active object with exactly this name, searching every root of the current scene depth first.</summary>
    public static SceneObject? Find(string name) => Scene.Current.Find(name);

    /// <summary>Copies <paramref name="original"/> with its whole subtree; see <see cref="Cloner"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays);

    public override string ToString() => $"SceneObject \"{Name}\"";
}
