using System.Reflection;

namespace Quell.Engine.Templates;

/// <summary>
/// The allow-list of component classes that content may name. Template files refer to components by these
/// names only; a name that is not registered is an error, and no type is ever looked up from a content string.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private static Dictionary<Type, string> byType = new();

    private sealed record Entry(Type Type, Func<Component> Create);

    /// <summary>Registers a concrete component type under <paramref name="name"/> (default: the class name). Registering the same pair again does nothing.</summary>
    public static void Register(Type componentType, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract || componentType.ContainsGenericParameters)
            throw new ArgumentException($"{componentType.FullName} is not a concrete component type", nameof(componentType));
        if (componentType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{componentType.FullName} has no public parameterless constructor", nameof(componentType));
        name ??= componentType.Name;
        if (name.Length == 0) throw new ArgumentException("a component name cannot be empty", nameof(name));
        lock (Gate)
        {
            if (byName.TryGetValue(name, out var existing))
            {
                if (existing.Type == componentType) return;
                throw new InvalidOperationException($"the component name \"{name}\" is already registered for {existing.Type.FullName}; {componentType.FullName} needs another name");
            }
            // Copy-on-write: readers take the dictionaries without locking.
            var names = new Dictionary<string, Entry>(byName, StringComparer.Ordinal) { [name] = new Entry(componentType, MakeFactory(componentType)) };
            var types = new Dictionary<Type, string>(byType);
            types.TryAdd(componentType, name);
            byName = names;
            byType = types;
        }
    }

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/> under its class name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetExportedTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            Register(type);
        }
    }

    public static bool TryGetType(string name, out Type type)
    {
        if (byName.TryGetValue(name, out var entry))
        {
            type = entry.Type;
            return true;
        }
        type = typeof(Component);
        return false;
    }

    public static bool IsRegistered(Type type) => byType.ContainsKey(type);

    /// <summary>The name a registered type is written under; throws for a type that is not registered.</summary>
    public static string NameOf(Type type)
        => byType.TryGetValue(type, out var name) ? name : throw new InvalidOperationException($"{type.FullName} is not a registered component class");

    /// <summary>Names and types registered so far, in no particular order.</summary>
    public static IReadOnlyDictionary<string, Type> Registered => byName.ToDictionary(p => p.Key, p => p.Value.Type, StringComparer.Ordinal);

    /// <summary>A fast constructor for a registered type; looked up once per type by the template reader.</summary>
    internal static Func<Component> FactoryOf(string name) => byName[name].Create;

    /// <summary>
    /// Readies the machine code of every component class (and rect transform class) <paramref name="document"/>
    /// names, without running any of it (see <see cref="ComponentCode"/>), so that the frame whose instance first
    /// wakes them neither compiles nor binds them. Static constructors do not run (they are the class's own code
    /// and run where it first needs them). Each class is done once per process; safe on any thread.
    /// </summary>
    /// <returns>The number of methods readied by this call.</returns>
    public static int PrepareCode(TemplateDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        int count = 0;
        foreach (var node in document.Nodes)
        {
            if (node.Rect) count += ComponentCode.Prepare(node.TransformType);
            foreach (var component in node.Components)
                count += ComponentCode.Prepare(component.Type);
        }
        return count;
    }

    // The runtime's activator (see FieldAccess), not a compiled expression: the expression compiler alone maps megabytes of code.
    private static Func<Component> MakeFactory(Type type) => () => (Component)FieldAccess.Construct(type);
}
