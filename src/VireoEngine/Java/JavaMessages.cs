using System.Collections.Concurrent;
using System.Reflection;

namespace VireoEngine.Java;

/// <summary>
/// Marks a public instance method of a component as a receiver of Java messages of the same name. It takes
/// the message's one string, or no parameter to ignore it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class JavaMessageHandlerAttribute : Attribute
{
}

/// <summary>
/// By-name messages from the Java side to a named scene object, each with one string. Sent from any thread,
/// they are delivered in order on the main thread at the start of the next frame.
/// </summary>
public static class JavaMessages
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> s_handlers = new();

    /// <summary>Queues a message for the handlers named <paramref name="methodName"/> on the active object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string methodName, string? payload)
    {
        if (!World.HasCurrent)
        {
            EngineLog.Warning("Java message \"" + methodName + "\" to \"" + objectName + "\" dropped: no running world");
            return;
        }
        World world = World.Current;
        world.Post(() => Deliver(objectName ?? "", methodName ?? "", payload ?? ""));
    }

    private static void Deliver(string objectName, string methodName, string payload)
    {
        GameObject? target = objectName.Length == 0 ? null : GameObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning("Java message \"" + methodName + "\": no object named \"" + objectName + "\"");
            return;
        }
        bool handled = false;
        foreach (Component c in target.Components.ToArray())
        {
            if (c.IsDestroyed || HandlerOf(c.GetType(), methodName) is not { } handler)
                continue;
            handled = true;
            try
            {
                handler.Invoke(c, handler.GetParameters().Length == 0 ? null : new object[] { payload });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Exception inner = ex.InnerException;
                EngineLog.Write(LogType.Exception,
                    "Java message \"" + methodName + "\" to \"" + objectName + "\" failed with payload \"" + payload + "\": "
                    + inner.GetType().FullName + ": " + inner.Message,
                    inner.StackTrace ?? "");
            }
        }
        if (!handled)
            EngineLog.Warning("Java message \"" + methodName + "\": \"" + objectName + "\" has no handler of that name");
    }

    private static MethodInfo? HandlerOf(Type type, string name) =>
        s_handlers.GetOrAdd(type, FindHandlers).TryGetValue(name, out MethodInfo? handler) ? handler : null;

    private static Dictionary<string, MethodInfo> FindHandlers(Type type)
    {
        var handlers = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.IsGenericMethodDefinition || !m.IsDefined(typeof(JavaMessageHandlerAttribute), inherit: true))
                continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)))
                handlers.TryAdd(m.Name, m);
        }
        return handlers;
    }
}
