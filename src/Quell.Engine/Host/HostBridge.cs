using System.Reflection;

namespace Quell.Engine;

/// <summary>
/// The bridge to the application that hosts the viewer. The host registers one object (its activity);
/// the viewer reaches it only by member name: reading an instance string field and calling an instance
/// method with string or byte-array arguments. The host in turn can send a message to a named method of a
/// named scene object.
/// </summary>
public static class HostBridge
{
    private static object? activity;

    public static void RegisterActivity(object? host) => activity = host;

    /// <summary>A handle to the host's player class, through which the current activity is reached.</summary>
    public static HostClass PlayerClass() => new(() => activity);

    /// <summary>Delivers a message from the host to the method <paramref name="methodName"/> of the active scene object <paramref name="objectName"/>.</summary>
    public static bool SendMessage(string objectName, string methodName, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Error($"host message {methodName} for \"{objectName}\": no such active object");
            return false;
        }
        bool delivered = target.SendMessage(methodName, argument);
        if (!delivered) EngineLog.Error($"host message {methodName} for \"{objectName}\": no component has that method");
        return delivered;
    }
}

/// <summary>A handle to the host's player class.</summary>
public sealed class HostClass(Func<object?> activity)
{
    /// <summary>The object in the static field <paramref name="fieldName"/> ("currentActivity"), or null.</summary>
    public HostObject? GetStatic(string fieldName)
    {
        var host = activity();
        return fieldName == "currentActivity" && host is not null ? new HostObject(host) : null;
    }
}

/// <summary>A handle to one host object; every access is by member name.</summary>
public sealed class HostObject(object target)
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Reads the instance string field <paramref name="fieldName"/>; a missing field is reported and reads as null.</summary>
    public string? Get(string fieldName)
    {
        var type = target.GetType();
        var field = type.GetField(fieldName, Members);
        if (field is not null && field.FieldType == typeof(string)) return (string?)field.GetValue(target);
        var property = type.GetProperty(fieldName, Members);
        if (property is not null && property.PropertyType == typeof(string)) return (string?)property.GetValue(target);
        EngineLog.Error($"host has no string field \"{fieldName}\"");
        return null;
    }

    /// <summary>Calls the instance method <paramref name="methodName"/> whose parameters are exactly strings or byte arrays matching the arguments.</summary>
    public void Call(string methodName, params object?[] args)
    {
        foreach (var method in target.GetType().GetMethods(Members))
        {
            if (method.Name != methodName) continue;
            var parameters = method.GetParameters();
            if (parameters.Length != args.Length) continue;
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++)
            {
                var type = parameters[i].ParameterType;
                fits = (type == typeof(string) || type == typeof(byte[])) && (args[i] is null || type.IsInstanceOfType(args[i]));
            }
            if (!fits) continue;
            method.Invoke(target, args);
            return;
        }
        EngineLog.Error($"host has no method \"{methodName}\" taking {args.Length} string or byte-array argument(s)");
    }
}
