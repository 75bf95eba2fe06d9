using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Quell.Engine.Templates;

/// <summary>
/// Setters and constructors, looked up once per field or type, so that instantiating a large template costs a
/// cached call per field instead of a member search. Objects are made by the runtime's activator, which calls
/// the constructor's compiled code directly: the reflection invokers instead emit and compile a stub of their
/// own on a constructor's second call, about 0.1-0.3 ms for each class, which for content placed once before
/// (a rehearsal) landed in the frame that places it. Lists are made by typed code for their element type.
/// Compiling expression trees would map the expression compiler, a few megabytes of code, into every process.
/// </summary>
internal static class FieldAccess
{
    private static readonly ConcurrentDictionary<FieldInfo, Action<object, object?>> Setters = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Constructors = new();
    private static readonly ConcurrentDictionary<Type, ListFactory> ListFactories = new();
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
        if (t.IsAbstract || t.ContainsGenericParameters || t.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{t.FullName} has no public parameterless constructor", nameof(type));
        return () => Construct(t);
    });

    /// <summary>A new <paramref name="type"/> from its public parameterless constructor, whose exception is rethrown unwrapped.</summary>
    internal static object Construct(Type type)
    {
        try
        {
            return Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException error) when (error.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(error.InnerException).Throw();
            throw;
        }
    }

    /// <summary>An empty list of <paramref name="listType"/> (a List&lt;T&gt;) with room for the given count.</summary>
    public static Func<int, IList> ListMakerOf(Type listType) => FactoryOf(listType).Make;

    /// <summary>A list of the given type filled from an array of its element type.</summary>
    public static Func<Array, IList> ListCopierOf(Type listType) => FactoryOf(listType).Copy;

    private static ListFactory FactoryOf(Type listType) => ListFactories.GetOrAdd(listType, static t =>
        (ListFactory)Activator.CreateInstance(typeof(ListFactory<>).MakeGenericType(t.GetGenericArguments()[0]))!);

    // Fields of structs live in a box the caller holds; reflection writes into the box itself, as it does for classes.
    private static Action<object, object?> MakeSetter(FieldInfo field) => field.SetValue;

    private abstract class ListFactory
    {
        public abstract IList Make(int capacity);

        public abstract IList Copy(Array items);
    }

    private sealed class ListFactory<T> : ListFactory
    {
        public override IList Make(int capacity) => new List<T>(capacity);

        public override IList Copy(Array items) => new List<T>((T[])items);
    }
}
