using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quell.Engine.Templates;

/// <summary>
/// Setters and constructors, looked up once per field or type, so that instantiating a large template costs a
/// cached call per field instead of a member search. The runtime's own invokers serve (they generate their fast
/// path after the first calls); compiling expression trees instead would map the expression compiler, a few
/// megabytes of code, into every process for what amounts to a field store.
/// </summary>
internal static class FieldAccess
{
    private static readonly ConcurrentDictionary<FieldInfo, Action<object, object?>> Setters = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Constructors = new();
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> ListMakers = new();
    private static readonly ConcurrentDictionary<Type, Func<Array, IList>> ListCopiers = new();
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> FieldMaps = new();

    public static Action<object, object?> SetterOf(FieldInfo field) => Setters.GetOrAdd(field, MakeSetter);

    /// <summary>The saved fields of a type by name; a field declared again in a derived class hides the base one.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> FieldsOf(Type type) => FieldMaps.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in SavedFields.Of(t)) map[field.Name] = field;
        return map;
    });

    /// <summary>The parameterless constructor; an exception it throws reaches the caller as it is, not wrapped.</summary>
    public static Func<object> ConstructorOf(Type type) => Constructors.GetOrAdd(type, static t =>
    {
        var constructor = ConstructorInvoker.Create(t.GetConstructor(Type.EmptyTypes)
            ?? throw new ArgumentException($"{t.FullName} has no public parameterless constructor", nameof(type)));
        return () => constructor.Invoke();
    });

    public static Func<int, IList> ListMakerOf(Type listType) => ListMakers.GetOrAdd(listType, static t =>
    {
        var constructor = ConstructorInvoker.Create(t.GetConstructor([typeof(int)])!);
        return capacity => (IList)constructor.Invoke(capacity);
    });

    /// <summary>A list of the given type filled from an array of its element type.</summary>
    public static Func<Array, IList> ListCopierOf(Type listType) => ListCopiers.GetOrAdd(listType, static t =>
    {
        var enumerable = typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()[0]);
        var constructor = ConstructorInvoker.Create(t.GetConstructor([enumerable])!);
        return source => (IList)constructor.Invoke(source);
    });

    // Fields of structs live in a box the caller holds; reflection writes into the box itself, as it does for classes.
    private static Action<object, object?> MakeSetter(FieldInfo field) => field.SetValue;
}
