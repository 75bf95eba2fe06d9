using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quell.Engine.Templates;

/// <summary>
/// Compiled setters and constructors, made once per field or type, so that instantiating a large template
/// costs a delegate call per field instead of a reflection call.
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

    public static Func<object> ConstructorOf(Type type) => Constructors.GetOrAdd(type, static t =>
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(t), typeof(object))).Compile());

    public static Func<int, IList> ListMakerOf(Type listType) => ListMakers.GetOrAdd(listType, static t =>
    {
        var capacity = Expression.Parameter(typeof(int));
        var constructor = t.GetConstructor([typeof(int)])!;
        return Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(constructor, capacity), typeof(IList)), capacity).Compile();
    });

    /// <summary>A list of the given type filled from an array of its element type.</summary>
    public static Func<Array, IList> ListCopierOf(Type listType) => ListCopiers.GetOrAdd(listType, static t =>
    {
        var element = t.GetGenericArguments()[0];
        var source = Expression.Parameter(typeof(Array));
        var enumerable = typeof(IEnumerable<>).MakeGenericType(element);
        var constructor = t.GetConstructor([enumerable])!;
        return Expression.Lambda<Func<Array, IList>>(
            Expression.Convert(Expression.New(constructor, Expression.Convert(source, enumerable)), typeof(IList)), source).Compile();
    });

    private static Action<object, object?> MakeSetter(FieldInfo field)
    {
        // Fields of structs live in a box the caller holds; reflection writes into the box itself.
        if (field.DeclaringType!.IsValueType) return field.SetValue;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(target, field.DeclaringType), field),
            Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}
