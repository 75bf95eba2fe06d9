using System.Collections.Concurrent;
using System.Reflection;

namespace Quell.Engine;

/// <summary>
/// The saved fields of a component or data type: its public instance fields and those marked
/// <see cref="SceneFieldAttribute"/>, minus those marked <see cref="NonSerializedAttribute"/>, from the most
/// derived type up to (not including) the engine's base classes. Delegates are never saved.
/// </summary>
public static class SavedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var result = new List<FieldInfo>();
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                if (field.Name.Contains('<')) continue; // compiler-made backing fields
                if (field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute))) result.Add(field);
            }
        }
        return result.ToArray();
    }
}
