using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace VireoEngine.Lua;

/// <summary>
/// Finds the methods of a <see cref="ScriptHookedAttribute"/> class that do not call their hook slot,
/// by reading each declared method's IL (and an iterator's or async method's state machine). Tests call
/// it for every hooked class, so a method added later without its check fails the build's tests.
/// </summary>
public static class LuaHookCoverage
{
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The ordinary methods declared by <paramref name="type"/> (no constructors, accessors or compiler-made methods) that lack the check.</summary>
    public static IReadOnlyList<MethodInfo> MethodsWithoutCheck(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var missing = new List<MethodInfo>();
        foreach (MethodInfo m in type.GetMethods(declared))
        {
            if (m.IsSpecialName || m.IsAbstract || m.IsDefined(typeof(CompilerGeneratedAttribute), false) || m.Name.Contains('<'))
                continue;
            if (m.GetMethodBody() is null)
                continue;
            if (CallsSlot(m))
                continue;
            if (m.GetCustomAttribute<StateMachineAttribute>() is { } sm &&
                sm.StateMachineType.GetMethod("MoveNext", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } moveNext &&
                CallsSlot(moveNext))
                continue;
            missing.Add(m);
        }
        return missing;
    }

    /// <summary>The classes of <paramref name="assembly"/> marked <see cref="ScriptHookedAttribute"/>.</summary>
    public static IReadOnlyList<Type> HookedTypes(Assembly assembly) =>
        assembly.GetTypes().Where(t => t.IsDefined(typeof(ScriptHookedAttribute), false)).ToArray();

    private static bool CallsSlot(MethodInfo method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
            return false;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            if (!s_opCodes.TryGetValue(value, out OpCode op))
                return false;
            i += op.Size;
            if ((op == OpCodes.Call || op == OpCodes.Callvirt) && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    if (method.Module.ResolveMethod(token, typeArgs, methodArgs)?.DeclaringType == typeof(HookSlot))
                        return true;
                }
                catch (ArgumentException)
                {
                }
            }
            i += OperandSize(op, il, i);
        }
        return false;
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
