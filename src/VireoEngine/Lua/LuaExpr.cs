using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VireoEngine.Lua;

/// <summary>Expression pieces that read a typed value from the Lua stack or push one, used when accessors are compiled.</summary>
internal static class LuaExpr
{
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly MethodInfo s_argDouble = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ArgDouble), Static)!;
    private static readonly MethodInfo s_argLong = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ArgLong), Static)!;
    private static readonly MethodInfo s_argInt = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ArgInt), Static)!;
    private static readonly MethodInfo s_argBool = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ArgBool), Static)!;
    private static readonly MethodInfo s_argString = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ArgString), Static)!;
    private static readonly MethodInfo s_toClr = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ToClr), Instance, [typeof(IntPtr), typeof(int), typeof(Type)])!;
    private static readonly MethodInfo s_pushLong = typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushLong), Static)!;
    private static readonly MethodInfo s_pushDouble = typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushDouble), Static)!;
    private static readonly MethodInfo s_pushBool = typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushBool), Static)!;
    private static readonly MethodInfo s_pushString = typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushNullableString), Static)!;
    private static readonly MethodInfo s_pushAny = typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushAny), Instance)!;
    private static readonly MethodInfo s_self = typeof(LuaEnv).GetMethod(nameof(LuaEnv.Self), Instance)!;
    private static readonly MethodInfo s_selfAs = typeof(LuaEnv).GetMethod(nameof(LuaEnv.SelfAs), Instance)!;

    private static readonly ConcurrentQueue<(Type Owner, string Member)> s_compiled = new();
    private static readonly ConcurrentDictionary<Type, bool> s_reflected = new();

    /// <summary>
    /// True when accessors of members reached through <paramref name="owner"/> are compiled: only where code can be
    /// generated at run time, as an expression tree is otherwise interpreted, far slower than a reflection invoker.
    /// </summary>
    public static bool Compiles(Type owner) => RuntimeFeature.IsDynamicCodeSupported && !s_reflected.ContainsKey(owner);

    /// <summary>Binds the members of <paramref name="owner"/> as a runtime without code generation does, from now on.</summary>
    internal static void ReflectOnly(Type owner) => s_reflected[owner] = true;

    /// <summary>The members whose accessors were compiled from expression trees, by the class they were reached through.</summary>
    internal static IReadOnlyCollection<(Type Owner, string Member)> Compiled => s_compiled.ToArray();

    /// <summary>Compiles an accessor of <paramref name="member"/> reached through <paramref name="owner"/>, and notes it.</summary>
    public static T Compile<T>(Expression<T> lambda, Type owner, string member) where T : Delegate
    {
        s_compiled.Enqueue((owner, member));
        return lambda.Compile();
    }

    /// <summary>Reads stack slot <paramref name="idx"/> as <paramref name="type"/>.</summary>
    public static Expression Read(Expression env, Expression l, Expression idx, Type type)
    {
        if (type == typeof(double)) return Expression.Call(s_argDouble, l, idx);
        if (type == typeof(float)) return Expression.Convert(Expression.Call(s_argDouble, l, idx), type);
        if (type == typeof(int)) return Expression.Call(s_argInt, l, idx);
        if (type == typeof(long)) return Expression.Call(s_argLong, l, idx);
        if (type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte) ||
            type == typeof(uint) || type == typeof(ulong) || type == typeof(char))
            return Expression.Convert(Expression.Call(s_argLong, l, idx), type);
        if (type == typeof(bool)) return Expression.Call(s_argBool, l, idx);
        if (type == typeof(string)) return Expression.Call(s_argString, l, idx);
        return Expression.Convert(Expression.Call(env, s_toClr, l, idx, Expression.Constant(type, typeof(Type))), type);
    }

    /// <summary>Pushes <paramref name="value"/> with the cheapest pusher for its static type.</summary>
    public static Expression Push(Expression env, Expression l, Expression value)
    {
        Type t = value.Type;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) ||
            t == typeof(sbyte) || t == typeof(uint) || t == typeof(char))
            return Expression.Call(s_pushLong, l, Expression.Convert(value, typeof(long)));
        if (t == typeof(ulong)) return Expression.Call(s_pushLong, l, Expression.Convert(value, typeof(long)));
        if (t == typeof(double)) return Expression.Call(s_pushDouble, l, value);
        if (t == typeof(float)) return Expression.Call(s_pushDouble, l, Expression.Convert(value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(s_pushBool, l, value);
        if (t == typeof(string)) return Expression.Call(s_pushString, l, value);
        if (t.IsEnum) return Expression.Call(s_pushLong, l, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        return Expression.Call(env, s_pushAny, l, Expression.Convert(value, typeof(object)));
    }

    /// <summary>The receiver at stack slot <paramref name="idx"/>, checked and cast to <paramref name="type"/>.</summary>
    public static Expression Self(Expression env, Expression l, int idx, Type type)
    {
        if (!type.IsValueType)
            return Expression.Call(env, s_selfAs.MakeGenericMethod(type), l, Expression.Constant(idx));
        Expression obj = Expression.Call(env, s_self, l, Expression.Constant(idx), Expression.Constant(type, typeof(Type)));
        return type.IsValueType ? Expression.Unbox(obj, type) : Expression.Convert(obj, type);
    }
}
