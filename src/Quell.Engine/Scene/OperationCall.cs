using System.Collections.Concurrent;
using System.Reflection;

namespace Quell.Engine;

/// <summary>
/// A call that content saves with a control: the operation named <see cref="Method"/> of the component
/// <see cref="Target"/>. The operation must be public, take no arguments and carry
/// <see cref="ContentOperationAttribute"/>; any other name is reported once and never called.
/// </summary>
[Serializable]
public sealed class OperationCall
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Operations = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> Reported = new();

    public Component? Target;
    public string Method = "";

    /// <summary>The operation <paramref name="name"/> of <paramref name="type"/> that content may call, or null.</summary>
    public static MethodInfo? Find(Type type, string name) => Operations.GetOrAdd((type, name), static key =>
    {
        var method = key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method is not null && method.IsDefined(typeof(ContentOperationAttribute), inherit: true) ? method : null;
    });

    /// <summary>Calls the operation; a missing or destroyed target does nothing.</summary>
    public void Invoke()
    {
        if (!Target.IsAlive()) return;
        var type = Target.GetType();
        var method = Find(type, Method);
        if (method is null)
        {
            if (Reported.TryAdd((type, Method), true))
                EngineLog.Error($"{Target}: \"{Method}\" is not an operation content can call (a public operation without arguments marked for content)");
            return;
        }
        try
        {
            method.Invoke(Target, null);
        }
        catch (TargetInvocationException error)
        {
            EngineLog.Error($"{Target}: {Method} failed: {error.InnerException}");
        }
    }
}
