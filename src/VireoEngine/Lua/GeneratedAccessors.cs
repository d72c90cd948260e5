using System.Collections.Concurrent;
using System.Reflection;

namespace VireoEngine.Lua;

/// <summary>Lists the classes whose script accessors are generated at build time, so none of them is compiled from an expression tree.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class GenerateScriptBindingsAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}

/// <summary>
/// Accessors generated at build time, registered by the generated code when its assembly loads, per
/// class the member is reached through. A member is still found by reflection; only its accessor comes
/// from here instead of being compiled.
/// </summary>
internal static class GeneratedAccessors
{
    private static readonly ConcurrentDictionary<(Type Binding, string Name), (Type Declaring, LuaCallback? Get, LuaCallback? Set)> s_values = new();
    private static readonly ConcurrentDictionary<(Type? Self, RuntimeMethodHandle Method), LuaCallback> s_methods = new();

    public static void Value(Type binding, Type declaring, string name, LuaCallback? get, LuaCallback? set) => s_values[(binding, name)] = (declaring, get, set);

    public static void Method(Type? self, MethodInfo? method, LuaCallback invoke)
    {
        if (method is not null)
            s_methods[(method.IsStatic ? null : self, method.MethodHandle)] = invoke;
    }

    /// <summary>The generated accessors of the property or field that reflection found through <paramref name="binding"/>.</summary>
    public static (LuaCallback? Get, LuaCallback? Set) ForValue(Type binding, MemberInfo member) =>
        s_values.TryGetValue((binding, member.Name), out var found) && found.Declaring == member.DeclaringType ? (found.Get, found.Set) : default;

    /// <summary>The generated invoker of a method called with the stack layout the generator assumes: arguments from 1 when static, receiver at 1 and arguments from 2 otherwise.</summary>
    public static LuaCallback? ForMethod(MethodInfo method, int argBase, Type? selfType)
    {
        if (method.IsStatic ? argBase != 1 : argBase != 2 || selfType is null)
            return null;
        return s_methods.TryGetValue((method.IsStatic ? null : selfType, method.MethodHandle), out LuaCallback? found) ? found : null;
    }
}

/// <summary>
/// What generated accessors in other assemblies call: registration, and the binding layer's readers and
/// pushers, so a generated accessor converts values exactly as a compiled one does.
/// </summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public static class GeneratedScriptAccess
{
    public static void Value(Type binding, Type declaring, string name, LuaCallback? get, LuaCallback? set) => GeneratedAccessors.Value(binding, declaring, name, get, set);

    public static void Method(Type? self, MethodInfo? method, LuaCallback invoke) => GeneratedAccessors.Method(self, method, invoke);

    public static double ArgDouble(IntPtr l, int idx) => LuaEnv.ArgDouble(l, idx);

    public static long ArgLong(IntPtr l, int idx) => LuaEnv.ArgLong(l, idx);

    public static int ArgInt(IntPtr l, int idx) => LuaEnv.ArgInt(l, idx);

    public static bool ArgBool(IntPtr l, int idx) => LuaEnv.ArgBool(l, idx);

    public static string? ArgString(IntPtr l, int idx) => LuaEnv.ArgString(l, idx);

    public static object? ToClr(LuaEnv env, IntPtr l, int idx, Type type) => env.ToClr(l, idx, type);

    public static T SelfAs<T>(LuaEnv env, IntPtr l, int idx) where T : class => env.SelfAs<T>(l, idx);

    public static void PushLong(IntPtr l, long v) => LuaEnv.PushLong(l, v);

    public static void PushDouble(IntPtr l, double v) => LuaEnv.PushDouble(l, v);

    public static void PushBool(IntPtr l, bool v) => LuaEnv.PushBool(l, v);

    public static void PushString(IntPtr l, string? s) => LuaEnv.PushNullableString(l, s);

    public static void PushAny(LuaEnv env, IntPtr l, object? value) => env.PushAny(l, value);
}
