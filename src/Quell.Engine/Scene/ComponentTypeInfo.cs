using System.Collections.Concurrent;
using System.Reflection;

namespace Quell.Engine;

/// <summary>Which per-frame steps a component type overrides, looked up once per type.</summary>
internal static class ComponentTypeInfo
{
    // A class as the value, not a value tuple: the dictionary's code over reference types is compiled ahead of time
    // with the runtime's own, while over a tuple it was compiled just in time when the table first grew, about a
    // millisecond in whichever frame added the type that filled it.
    private static readonly ConcurrentDictionary<Type, StepSet> Cache = new();

    public static (bool update, bool late) Steps(Type type)
    {
        var steps = Cache.GetOrAdd(type, static t => new StepSet(Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate")));
        return (steps.Update, steps.Late);
    }

    private static bool Overrides(Type type, string method)
    {
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return found is not null && found.DeclaringType != typeof(Component);
    }

    private sealed record StepSet(bool Update, bool Late);
}
