/*
 * Works on the same table as Messenger, but with types known only at run time. CreateDelegate
 * turns a script function into the delegate type registered for an event, and the result is then
 * handed to AddListener. The Broadcast overloads pack their arguments for Invoke, which converts
 * them with CastType to the listener's parameter types and calls it dynamically. The delegates
 * made here are also listed by environment, so that ReleaseEnvironment can take them out when it
 * closes.
 */
using System.Globalization;
using System.Reflection;
using VireoEngine.Lua;

/// <summary>The script side of <see cref="Messenger"/>: typed delegates from script functions, broadcast with converted arguments.</summary>
public static class OrviMessenger
{
    /// <summary>
    /// The delegate type for each event that scripts may listen to. An entry must exist before
    /// CreateDelegate is called for that name, otherwise it logs an error and returns null.
    /// </summary>
    public static Dictionary<string, Type> MessageNameTypeMap = new();

    // Delegates made from script functions, by environment, so they leave the table when it closes.
    private static readonly List<(Delegate Handler, LuaEnv Env)> s_scriptDelegates = new();

    public static Delegate? CreateDelegate(string eventType, LuaFunction func)
    {
        if (MessageNameTypeMap.TryGetValue(eventType, out Type? type))
        {
            // To remove the listener later, pass this same delegate to RemoveListener.
            Delegate d = func.Cast(type);
            s_scriptDelegates.Add((d, func.Env));
            return d;
        }
        Logger.LogError("You should register eventType : {0} first!", eventType);
        return null;
    }

    public static void AddListener(string eventType, Delegate handler) => Messenger.Add(eventType, handler);

    public static void RemoveListener(string eventType, Delegate handler) => Messenger.Remove(eventType, handler);

    /// <summary>
    /// The text is built by a lambda so that the formatting cost falls only on failed broadcasts.
    /// </summary>
    public static void Broadcast(string eventType, object? arg1) =>
        Invoke(eventType, [arg1], () => string.Format(CultureInfo.InvariantCulture, "arg1 = {0}, typeof(arg1) = {1}", arg1, arg1?.GetType()));

    public static void Broadcast(string eventType, object? arg1, object? arg2) =>
        Invoke(eventType, [arg1, arg2], () => string.Format(CultureInfo.InvariantCulture, "arg1 = {0}, typeof(arg1) = {1}, arg2 = {2}, typeof(arg2) = {3}",
            arg1, arg1?.GetType(), arg2, arg2?.GetType()));

    public static void Broadcast(string eventType, object? arg1, object? arg2, object? arg3) =>
        Invoke(eventType, [arg1, arg2, arg3], () => string.Format(CultureInfo.InvariantCulture, "arg1 = {0}, typeof(arg1) = {1}, arg2 = {2}, typeof(arg2) = {3}, arg3 = {4}, typeof(arg3) = {5}",
            arg1, arg1?.GetType(), arg2, arg2?.GetType(), arg3, arg3?.GetType()));

    private static void Invoke(string eventType, object?[] passed, Func<string> detail)
    {
        if (!Messenger.eventTable.TryGetValue(eventType, out Delegate? d))
            return;
        try
        {
            // Conversion works on a copy, so the array given by the caller keeps its values.
            object?[] args = (object?[])passed.Clone();
            // Reads the parameter types off the delegate: Callback<int, string> gives int and
            // string. With fewer types than arguments nothing is converted, and DynamicInvoke then
            // rejects the count.
            Type[] typeArgs = d?.GetType().GetGenericArguments() ?? [];
            if (typeArgs.Length >= args.Length)
            {
                // CastType gives null when it fails, and the original argument is then kept for
                // DynamicInvoke to accept or refuse.
                for (int i = 0; i < args.Length; i++)
                    args[i] = CastType(typeArgs[i], args[i]) ?? args[i];
            }
            if (d is null)
                throw new NullReferenceException("no listener for " + eventType);
            d.DynamicInvoke(args);
        }
        catch (Exception e)
        {
            // DynamicInvoke wraps a listener's own exception, so the inner one is unwrapped to log
            // the real message.
            Exception shown = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Logger.LogError("{0}:{1}", shown.Message, detail());
            // The caller gets the signature exception for any failure in this block, including one
            // thrown inside a listener; the log holds the actual cause.
            throw Messenger.CreateBroadcastSignatureException(eventType);
        }
    }

    /// <summary>
    /// Gives the converted value, or null after logging. A null result can also be a null input
    /// passed through.
    /// </summary>
    public static object? CastType(Type type, object? valueObj)
    {
        try
        {
            // TimeSpan and Guid have type code Object, so without these checks a wrong value would
            // pass through the branch below unnoticed.
            if (type == typeof(TimeSpan))
                return valueObj is TimeSpan ? valueObj : throw new InvalidCastException("not a TimeSpan");
            if (type == typeof(Guid))
                return valueObj is Guid ? valueObj : throw new InvalidCastException("not a Guid");
            // Classes and other types without a basic type code are handed on unchanged.
            if (Type.GetTypeCode(type) == TypeCode.Object)
                return valueObj;
            // Lets a script number fit a narrower parameter: the double 3.0 becomes the int 3.
            // Halves round to the even neighbour, so 2.5 becomes 2, and a value out of range
            // throws and is logged.
            return Convert.ChangeType(valueObj, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Logger.LogError("{0} : {1}", e.Message, string.Format(CultureInfo.InvariantCulture, "Unknow cast type : {0}, valueObj type : {1}", type, valueObj?.GetType()));
            return null;
        }
    }

    /// <summary>Removes every listener made from a function of <paramref name="env"/>, which is about to close.</summary>
    internal static void ReleaseEnvironment(LuaEnv env)
    {
        foreach ((Delegate handler, LuaEnv owner) in s_scriptDelegates.ToArray())
        {
            if (!ReferenceEquals(owner, env))
                continue;
            // Searches all events, because the list does not record where a handler was added. The
            // keys are copied since OnListenerRemoved can drop entries during the loop.
            foreach (string key in Messenger.eventTable.Keys.ToArray())
            {
                Delegate? d = Messenger.eventTable[key];
                // Delegate.Remove takes off one occurrence at a time, so the loop repeats until a
                // handler that was added twice is gone. Other listeners of the event stay.
                while (d is not null && d.GetInvocationList().Contains(handler))
                    d = Delegate.Remove(d, handler);
                Messenger.eventTable[key] = d;
                Messenger.OnListenerRemoved(key);
            }
        }
        // Done after the sweep, so the list no longer keeps the closed environment or its
        // delegates reachable.
        s_scriptDelegates.RemoveAll(e => ReferenceEquals(e.Env, env));
    }
}
