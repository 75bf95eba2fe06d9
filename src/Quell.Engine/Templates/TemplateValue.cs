/*
 * Turns the checked field values of a parsed template into live ones, as a tree of nodes whose
 * Create runs during instantiation. TemplateReader.Make first stores the new objects and
 * components in the TemplateInstantiation and only then applies the fields, because reference
 * nodes look up their targets there by index. Each FieldAssignment calls Create on its value, and
 * arrays, lists and nested objects call it on their parts in turn. These containers are made anew
 * per call, so that one instance can't change the data of another.
 */
using System.Collections;

namespace Quell.Engine.Templates;

/// <summary>A checked field value of a template, ready to be made for each instance.</summary>
internal abstract class TemplateValue
{
    /// <summary>True for values that are the same for every instance (numbers, strings, vectors, enums, null).</summary>
    public virtual bool IsConstant => false;

    public abstract object? Create(TemplateInstantiation context);
}

/// <summary>An immutable value shared by every instance: a boxed number, vector, colour, enum, a string or null.</summary>
internal sealed class ConstantValue(object? value) : TemplateValue
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override bool IsConstant => true;

    public override object? Create(TemplateInstantiation context) => Value;
}

internal sealed class ArrayValue : TemplateValue
{
    private readonly Type elementType;
    private readonly TemplateValue[] items;
    /// <summary>
    /// Null when some item depends on the instance. An empty item list counts as constant and gets
    /// a zero-length prototype.
    /// </summary>
    private readonly Array? prototype;

    public ArrayValue(Type elementType, TemplateValue[] items)
    {
        this.elementType = elementType;
        this.items = items;
        // The cast below needs each constant item to be a ConstantValue; another class returning
        // true from IsConstant would make it throw.
        if (items.All(i => i.IsConstant))
        {
            prototype = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) prototype.SetValue(((ConstantValue)items[i]).Value, i);
        }
    }

    /// <summary>
    /// The shared array itself, not a copy, so callers may only read it.
    /// </summary>
    public Array Prototype => prototype ?? throw new InvalidOperationException("not a constant array");

    public override object? Create(TemplateInstantiation context)
    {
        // A shallow clone is enough because constant items are immutable. An array of arrays never
        // gets here: ArrayValue is not itself constant, so the inner arrays are made anew below.
        if (prototype is not null) return prototype.Clone();
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Create(context), i);
        return array;
    }
}

internal sealed class ListValue(Type listType, Type elementType, TemplateValue[] items) : TemplateValue
{
    private readonly ArrayValue? constant = items.All(i => i.IsConstant) ? new ArrayValue(elementType, items) : null;
    private readonly Func<int, IList> make = FieldAccess.ListMakerOf(listType);
    private readonly Func<Array, IList> copy = FieldAccess.ListCopierOf(listType);

    public override object? Create(TemplateInstantiation context)
    {
        if (constant is not null) return copy(constant.Prototype);
        var list = make(items.Length);
        foreach (var item in items) list.Add(item.Create(context));
        return list;
    }
}

/// <summary>A nested plain class or struct marked [Serializable], written as a JSON object of its saved fields.</summary>
internal sealed class NestedValue(Type type, FieldAssignment[] fields) : TemplateValue
{
    private readonly Func<object>? construct = type.IsValueType ? null : FieldAccess.ConstructorOf(type);

    public override object? Create(TemplateInstantiation context)
    {
        // A struct lives in a box here, and the setters must write into that box for their changes
        // to last.
        var instance = construct is null ? Activator.CreateInstance(type)! : construct();
        foreach (var field in fields) field.Apply(instance, context);
        return instance;
    }
}

internal sealed class ObjectReference(int node) : TemplateValue
{
    /// <summary>
    /// Looked up only now, so a field of node 0 can refer to node 5, which is made later in the
    /// file.
    /// </summary>
    public override object? Create(TemplateInstantiation context) => context.Objects[node];
}

internal sealed class TransformReference(int node) : TemplateValue
{
    public override object? Create(TemplateInstantiation context) => context.Objects[node].Transform;
}

/// <summary>
/// The index counts through the whole document (componentNode.Index), not within one object.
/// </summary>
internal sealed class ComponentReference(int component) : TemplateValue
{
    public override object? Create(TemplateInstantiation context) => context.Components[component];
}

internal sealed class AssetReference(string name, Type expected, TemplateLocation location) : TemplateValue
{
    public string Name => name;

    public Type Expected => expected;

    public override object? Create(TemplateInstantiation context)
    {
        // Null means either no resolver or no match; the message below tells the two apart.
        var asset = context.Assets?.Resolve(name, expected);
        if (asset is null)
            throw location.Error(context.File, context.Assets is null
                ? $"the asset \"{name}\" is named but no asset source was given"
                : $"no asset \"{name}\" of type {expected.Name}");
        // Checked here so that a wrong type is reported with its location instead of failing
        // inside a setter.
        if (!expected.IsInstanceOfType(asset))
            throw location.Error(context.File, $"the asset \"{name}\" is a {asset.GetType().Name}, not a {expected.Name}");
        return asset;
    }
}

/// <summary>One saved field and the value it gets.</summary>
internal readonly struct FieldAssignment(Action<object, object?> setter, TemplateValue value)
{
    public void Apply(object target, TemplateInstantiation context) => setter(target, value.Create(context));
}

/// <summary>Where in a template a value sits, for error messages.</summary>
internal readonly record struct TemplateLocation(string ObjectPath, string ComponentName, string FieldName)
{
    /// <summary>
    /// Builds nested names step by step: Item(2) on "points" gives "points[2]", and Field("x") on
    /// that gives "points[2].x".
    /// </summary>
    public TemplateLocation Field(string field) => this with { FieldName = FieldName.Length == 0 ? field : $"{FieldName}.{field}" };

    public TemplateLocation Item(int index) => this with { FieldName = $"{FieldName}[{index}]" };

    public TemplateException Error(string file, string problem, Exception? inner = null)
        => new(file, ObjectPath, ComponentName, FieldName, problem, inner);
}
