using System.Collections.Concurrent;
using System.Reflection;

namespace VireoEngine.Lua;

/// <summary>Lists the classes whose script accessors are generated at build time, so none of them is compiled from an expression tree.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class GenerateScriptBindingsAttribute(params Type[] types) : Attribute
{
    /// <summary>The classes whose accessors the generator writes.</summary>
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
    private static readonly ConcurrentDictionary<(Type Binding, string Name), (Type Declaring, Action<object?, Delegate> Add, Action<object?, Delegate> Remove)> s_events = new();

    public static void Value(Type binding, Type declaring, string name, LuaCallback? get, LuaCallback? set) => s_values[(binding, name)] = (declaring, get, set);

    public static void Method(Type? self, MethodBase? method, LuaCallback invoke)
    {
        if (method is not null)
            s_methods[(method.IsStatic || method.IsConstructor ? null : self, method.MethodHandle)] = invoke;
    }

    public static void Event(Type binding, Type declaring, string name, Action<object?, Delegate> add, Action<object?, Delegate> remove) =>
        s_events[(binding, name)] = (declaring, add, remove);

    /// <summary>The generated adder and remover of the event that reflection found through <paramref name="binding"/>.</summary>
    public static (Action<object?, Delegate> Add, Action<object?, Delegate> Remove)? ForEvent(Type binding, EventInfo ev) =>
        s_events.TryGetValue((binding, ev.Name), out var found) && found.Declaring == ev.DeclaringType ? (found.Add, found.Remove) : null;

    /// <summary>The generated accessors of the property or field that reflection found through <paramref name="binding"/>.</summary>
    public static (LuaCallback? Get, LuaCallback? Set) ForValue(Type binding, MemberInfo member) =>
        s_values.TryGetValue((binding, member.Name), out var found) && found.Declaring == member.DeclaringType ? (found.Get, found.Set) : default;

    /// <summary>
    /// The generated invoker of a method called with the stack layout the generator assumes: arguments from 1 when
    /// static, class table or receiver at 1 and arguments from 2 for a constructor or an instance method.
    /// </summary>
    public static LuaCallback? ForMethod(MethodBase method, int argBase, Type? selfType)
    {
        if (method.IsConstructor)
            return argBase == 2 && s_methods.TryGetValue((null, method.MethodHandle), out LuaCallback? made) ? made : null;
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
    /// <summary>Registers the generated getter and setter of a property or field reached through <paramref name="binding"/>.</summary>
    public static void Value(Type binding, Type declaring, string name, LuaCallback? get, LuaCallback? set) => GeneratedAccessors.Value(binding, declaring, name, get, set);

    /// <summary>Registers the generated invoker of a method or constructor; a null one is skipped.</summary>
    public static void Method(Type? self, MethodBase? method, LuaCallback invoke) => GeneratedAccessors.Method(self, method, invoke);

    /// <summary>Registers the generated adder and remover of an event reached through <paramref name="binding"/>.</summary>
    public static void Event(Type binding, Type declaring, string name, Action<object?, Delegate> add, Action<object?, Delegate> remove) =>
        GeneratedAccessors.Event(binding, declaring, name, add, remove);

    /// <summary>Registers the generated factory of delegates of <paramref name="delegateType"/> that call a script function.</summary>
    public static void Delegate(Type delegateType, Func<LuaFunction, Delegate> factory) => LuaDelegates.Generated(delegateType, factory);

    /// <summary>Starts a call of <paramref name="function"/>: the handler's stack index, with the environment and its state.</summary>
    public static int BeginCall(LuaFunction function, out LuaEnv env, out IntPtr l)
    {
        env = function.Env;
        int handler = env.BeginCall(function.Reference);
        l = env.L;
        return handler;
    }

    /// <summary>Runs the call begun by <see cref="BeginCall"/> with <paramref name="nargs"/> arguments pushed; a script error throws.</summary>
    public static void EndCall(LuaEnv env, int handler, int nargs, int nresults) => env.EndCall(handler, nargs, nresults);

    /// <summary>Restores the stack after a call begun by <see cref="BeginCall"/>.</summary>
    public static void FinishCall(LuaEnv env, int handler) => env.FinishCall(handler);

    /// <summary>The conversion operator <paramref name="name"/> of <paramref name="declaring"/> from <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
    public static MethodInfo? Conversion(Type declaring, string name, Type to, Type from)
    {
        foreach (MethodInfo m in declaring.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if (m.ReturnType == to && m.GetParameters() is [{ } only] && only.ParameterType == from)
                return m;
        }
        return null;
    }

    /// <summary>The number of values on the Lua stack: how many arguments a call was given.</summary>
    public static int Top(IntPtr l) => LuaNative.lua_gettop(l);

    /// <summary>The arguments from <paramref name="from"/> on as a params array, as a compiled accessor collects them.</summary>
    public static Array CollectParams(LuaEnv env, IntPtr l, int from, Type elementType) => env.CollectParams(l, from, elementType);

    /// <summary>The receiver at <paramref name="idx"/>, checked against <paramref name="expected"/>.</summary>
    public static object Self(LuaEnv env, IntPtr l, int idx, Type expected) => env.Self(l, idx, expected);

    /// <summary>Reads argument <paramref name="idx"/> as a number, as a compiled accessor does.</summary>
    public static double ArgDouble(IntPtr l, int idx) => LuaEnv.ArgDouble(l, idx);

    /// <summary>Reads argument <paramref name="idx"/> as an integer, as a compiled accessor does.</summary>
    public static long ArgLong(IntPtr l, int idx) => LuaEnv.ArgLong(l, idx);

    /// <summary>Reads argument <paramref name="idx"/> as a 32-bit integer, as a compiled accessor does.</summary>
    public static int ArgInt(IntPtr l, int idx) => LuaEnv.ArgInt(l, idx);

    /// <summary>Reads argument <paramref name="idx"/> as a boolean, as a compiled accessor does.</summary>
    public static bool ArgBool(IntPtr l, int idx) => LuaEnv.ArgBool(l, idx);

    /// <summary>Reads argument <paramref name="idx"/> as a string, nil giving null.</summary>
    public static string? ArgString(IntPtr l, int idx) => LuaEnv.ArgString(l, idx);

    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="type"/> with the binding layer's rules.</summary>
    public static object? ToClr(LuaEnv env, IntPtr l, int idx, Type type) => env.ToClr(l, idx, type);

    /// <summary>The .NET object bound at <paramref name="idx"/>, which must be a <typeparamref name="T"/>.</summary>
    public static T SelfAs<T>(LuaEnv env, IntPtr l, int idx) where T : class => env.SelfAs<T>(l, idx);

    /// <summary>Pushes an integer onto the Lua stack.</summary>
    public static void PushLong(IntPtr l, long v) => LuaEnv.PushLong(l, v);

    /// <summary>Pushes a number onto the Lua stack.</summary>
    public static void PushDouble(IntPtr l, double v) => LuaEnv.PushDouble(l, v);

    /// <summary>Pushes a boolean onto the Lua stack.</summary>
    public static void PushBool(IntPtr l, bool v) => LuaEnv.PushBool(l, v);

    /// <summary>Pushes a string onto the Lua stack, null as nil.</summary>
    public static void PushString(IntPtr l, string? s) => LuaEnv.PushNullableString(l, s);

    /// <summary>Pushes any .NET value as the binding layer maps it: primitives by value, objects as bound userdata.</summary>
    public static void PushAny(LuaEnv env, IntPtr l, object? value) => env.PushAny(l, value);
}
