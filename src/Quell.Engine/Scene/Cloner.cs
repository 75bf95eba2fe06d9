using System.Collections;
using System.Reflection;

namespace Quell.Engine;

/// <summary>
/// Copies an object tree. Every object and component is made first, under construction, then saved fields
/// are copied — references into the copied subtree are remapped to the copies, references to anything else
/// (outside objects, assets) are kept — and only then do the copies wake up and run their life-cycle steps.
/// The copy's root is named after the original followed by "(Clone)".
/// </summary>
public static class Cloner
{
    public const string CloneSuffix = "(Clone)";

    public static SceneObject Clone(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (!original.IsAlive()) throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, map, parentCopy: null);
        root.Name = original.Name + CloneSuffix;
        foreach (var (source, copy) in map)
            if (source is Component sourceComponent && sourceComponent is not Transform)
                CopyFields(sourceComponent, (Component)copy, map);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        root.FinishConstruction();
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map, Transform? parentCopy)
    {
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType())!;
        // The root is made under construction; the children are made straight under their parent's copy
        // (never listed among the scene's roots) and stay dormant until the root wakes.
        var copy = parentCopy is null
            ? new SceneObject(source.Name, source.Scene, transform, underConstruction: true)
            : new SceneObject(source.Name, parentCopy, transform);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        if (!source.ActiveSelf) copy.SetActiveSelfQuietly(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        transform.LocalPosition = source.Transform.LocalPosition;
        transform.LocalRotation = source.Transform.LocalRotation;
        transform.LocalScale = source.Transform.LocalScale;
        CopyFields(source.Transform, transform, map); // a transform subclass's own saved state (rect layout)
        foreach (var component in source.components)
        {
            if (component is Transform || component.Destroyed) continue;
            var componentCopy = (Component)Activator.CreateInstance(component.GetType())!;
            componentCopy.Enabled = component.Enabled;
            copy.AttachDormant(componentCopy);
            map[component] = componentCopy;
        }
        foreach (var child in source.Transform.children)
        {
            if (child.Destroyed) continue;
            CopyTree(child.SceneObject, map, copy.Transform);
        }
        return copy;
    }

    /// <summary>Copies the saved fields of <paramref name="source"/> into <paramref name="target"/> (also used for transforms' own state).</summary>
    internal static void CopyFields(object source, object target, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in SavedFields.Of(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map, 0));
    }

    private static object? CopyValue(object? value, Type declared, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
        }
        var type = value.GetType();
        if (type.IsValueType || depth > 8) return value;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) copy.Add(CopyValue(item, element, map, depth + 1));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute)) && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var field in SavedFields.Of(type))
                field.SetValue(copy, CopyValue(field.GetValue(value), field.FieldType, map, depth + 1));
            return copy;
        }
        return value;
    }
}
