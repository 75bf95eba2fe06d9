namespace Quell.Engine;

public sealed partial class SceneObject
{
    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. On an active object its created and enabled steps run
    /// before this returns; on an inactive one they wait for the object's first activation.
    /// Adding a transform type replaces the object's transform.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (Destroyed) throw new InvalidOperationException($"{this} is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        if (component is Transform transform)
        {
            if (Transform.GetType() == type) return Transform;
            ReplaceTransform(transform);
            return transform;
        }
        component.Attach(this);
        components.Add(component);
        Transform.NoteHierarchyChange();
        if (activeInHierarchy) component.HierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.Destroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
            if (type.IsInstanceOfType(component) && !component.Destroyed) return component;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? found) where T : class
        => (found = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var component in components)
            if (component is T match && !component.Destroyed) result.Add(match);
        return result;
    }

    /// <summary>This object's component or the first one below it, depth first, root first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every matching component of this object and its descendants, depth first, root first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].Destroyed) result.Add(match);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>This object's component or that of its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = Transform; node is not null; node = node.Parent)
        {
            var found = node.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Calls the public or private method <paramref name="methodName"/> on every component that has it.</summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        bool delivered = false;
        foreach (var component in components.ToArray())
            delivered |= MessageDispatch.Invoke(component, methodName, argument);
        return delivered;
    }
}
