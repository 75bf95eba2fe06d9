using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Quell.Engine.Templates;

/// <summary>
/// Readies the machine code of component classes ahead of their first run, without running any of it: each
/// method, constructor and accessor a class and its bases outside this engine declare, those of the classes the
/// compiler made for their lambdas and routines, and the methods their code calls (read from its IL: the engine's
/// look-ups, getters and generic methods at the type arguments the content uses). Readying binds ahead-of-time code to the process or compiles a method that has none, and
/// loads the types in its signature; it never runs a method or a static constructor. Component classes named as
/// type arguments (the content adding or finding components) have their frame steps looked up here too. Safe on
/// any thread.
/// </summary>
internal static class ComponentCode
{
    /// <summary>
    /// How many calls deep from a component's own methods the callees are readied. One: two left only a few
    /// first runs fewer in the placing frame (first-sight benchmark, --first-runs) for a walk through much more of
    /// the engine.
    /// </summary>
    private const int CalleeDepth = 1;

    private static readonly ConcurrentDictionary<Type, bool> Classes = new();
    /// <summary>Methods readied so far, with how many calls deep their callees were readied.</summary>
    private static readonly ConcurrentDictionary<(RuntimeMethodHandle, RuntimeTypeHandle), int> Methods = new();
    private static readonly Lazy<OpCode[]> OneByte = new(() => OpCodeTable(false)), TwoByte = new(() => OpCodeTable(true));

    /// <summary>Readies <paramref name="type"/> and its bases outside the engine, once per process; the number of methods readied.</summary>
    public static int Prepare(Type type)
    {
        int count = 0;
        try
        {
            for (var t = type; t is not null && t.Assembly != typeof(Component).Assembly; t = t.BaseType)
                if (Classes.TryAdd(t, true)) count += PrepareDeclared(t);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // A class whose members cannot be listed (one naming what this build lacks) is bound where it runs.
        }
        return count;
    }

    private static int PrepareDeclared(Type type)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        int count = 0;
        if (type.ContainsGenericParameters) return 0;
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            count += PrepareMethod(method, CalleeDepth);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            count += PrepareDeclared(nested);
        return count;
    }

    /// <summary>Readies one method (never a static constructor) and, <paramref name="depth"/> calls deep, what it calls.</summary>
    private static int PrepareMethod(MethodBase method, int depth)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method is ConstructorInfo { IsStatic: true }) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 || method.DeclaringType is not { } owner) return 0;
        // A method met first as a callee and then as a component's own is walked again for its callees.
        var key = (method.MethodHandle, owner.TypeHandle);
        int walked = Methods.TryGetValue(key, out int deep) ? deep : -1;
        if (walked >= depth) return 0;
        Methods[key] = depth;
        int count = 0;
        if (walked < 0)
        {
            if (!Ready(method, owner)) return 0;
            count++;
        }
        if (depth > 0)
            foreach (var callee in Callees(method))
                count += PrepareMethod(callee, depth - 1);
        return count;
    }

    /// <summary>Binds or compiles <paramref name="method"/>; false when the runtime cannot ready it ahead (it is then bound where it first runs).</summary>
    private static bool Ready(MethodBase method, Type owner)
    {
        try
        {
            var instantiation = owner.IsGenericType || method.IsGenericMethod
                ? owner.GetGenericArguments().Concat(method.IsGenericMethod ? method.GetGenericArguments() : []).Select(t => t.TypeHandle).ToArray()
                : null;
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            // The return type is loaded where the method first returns it (a list of the content's component type).
            if (method is MethodInfo { ReturnType: { ContainsGenericParameters: false } returned }) _ = returned.TypeHandle;
            // A component class the code adds or looks for by type argument has its frame steps looked up here,
            // not by the first AddComponent in a frame.
            if (method.IsGenericMethod)
                foreach (var argument in method.GetGenericArguments())
                    if (typeof(Component).IsAssignableFrom(argument) && !argument.IsAbstract) ComponentTypeInfo.Steps(argument);
            return true;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The methods and constructors <paramref name="method"/>'s IL calls, creates or takes the address of.</summary>
    // Walked by hand over the runtime's own opcode table: only the method tokens are wanted, and the runtime has
    // no reader of a loaded method's IL that would give them.
    private static List<MethodBase> Callees(MethodBase method)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return found;
        }
        if (il is null) return found;
        var typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            OpCode code;
            if (il[at] == 0xFE)
            {
                if (at + 1 >= il.Length) break;
                code = TwoByte.Value[il[at + 1]];
                at += 2;
            }
            else code = OneByte.Value[il[at++]];
            int size = OperandSize(code.OperandType, il, at);
            if (size < 0 || at + size > il.Length) break;
            if (code.OperandType == OperandType.InlineMethod)
            {
                try
                {
                    if (method.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArguments, methodArguments) is { } callee) found.Add(callee);
                }
                catch (Exception error) when (error is not OutOfMemoryException)
                {
                    // A token that does not resolve here (a member this build lacks) stays for the call to find.
                }
            }
            at += size;
        }
        return found;
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };

    private static OpCode[] OpCodeTable(bool twoByte)
    {
        var table = new OpCode[256];
        Array.Fill(table, OpCodes.Nop);
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode code) continue;
            ushort value = (ushort)code.Value;
            if (twoByte == (code.Size == 2)) table[value & 0xFF] = code;
        }
        return table;
    }
}
