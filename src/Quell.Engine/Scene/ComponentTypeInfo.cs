using System.Collections.Concurrent;
using System.Reflection;

namespace Quell.Engine;

/// <summary>Which per-frame steps a component type overrides, looked up once per type.</summary>
internal static class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Cache = new();

    public static (bool update, bool late) Steps(Type type) => Cache.GetOrAdd(type, static t => (
        Overrides(t, "OnUpdate"),
        Overrides(t, "OnLateUpdate")));

    private static bool Overrides(Type type, string method)
    {
        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return found is not null && found.DeclaringType != typeof(Component);
    }
}
