using System.Reflection;
using System.Runtime.CompilerServices;

namespace VireoEngine.Java;

/// <summary>One resolved Java call, as the interop made it.</summary>
public sealed record JavaCall(string ClassName, string MethodName, string Signature, IReadOnlyList<object?> Arguments, bool IsStatic);

/// <summary>
/// The Java classes this process can reach. A device stand-in registers an implementation under each Java
/// class name; off an Android device, or with nothing registered, the interop is absent and every call raises.
/// </summary>
public static class JavaRuntime
{
    /// <summary>The engine's Java player class; its static field "currentActivity" holds the app's activity.</summary>
    public const string PlayerClassName = "com.vireo.player.VireoPlayerActivity";

    internal const string HashMapClassName = "java.util.HashMap";
    internal const string StringClassName = "java.lang.String";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, ClassEntry> s_classes = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<object, string> s_implementationNames = new();
    private static int s_liveReferences;

    /// <summary>Raised on the calling thread for every Java method call once its method is found, before it runs.</summary>
    public static event Action<JavaCall>? CallMade;

    /// <summary>True when the application runs as an Android device and at least one Java class is registered.</summary>
    public static bool IsAvailable
    {
        get
        {
            if (!World.HasCurrent || World.Current.App.Platform != RuntimePlatform.Android)
                return false;
            lock (s_lock)
                return s_classes.Count > 0;
        }
    }

    /// <summary>Java references made and not yet released.</summary>
    public static int LiveReferenceCount => Volatile.Read(ref s_liveReferences);

    /// <summary>
    /// Registers <paramref name="implementation"/> as the Java class <paramref name="className"/>: its public instance methods
    /// and fields are the class's methods and fields (static and instance alike), and its static field "instance" answers it.
    /// </summary>
    public static void Register(string className, object implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(implementation);
        lock (s_lock)
        {
            var entry = new ClassEntry(className, implementation);
            entry.StaticFields["instance"] = implementation;
            s_classes[className] = entry;
            s_implementationNames.AddOrUpdate(implementation, className);
        }
    }

    /// <summary>Sets a static field of a Java class, registering the class (with no methods) when it is new.</summary>
    public static void SetStaticField(string className, string fieldName, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        lock (s_lock)
        {
            if (!s_classes.TryGetValue(className, out ClassEntry? entry))
                s_classes[className] = entry = new ClassEntry(className, null);
            entry.StaticFields[fieldName] = value;
        }
    }

    /// <summary>Makes <paramref name="activity"/> the player class's "currentActivity".</summary>
    public static void RegisterCurrentActivity(object activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        lock (s_lock)
            s_implementationNames.AddOrUpdate(activity, activity.GetType().GetCustomAttribute<JavaClassAttribute>()?.Name ?? "android.app.Activity");
        SetStaticField(PlayerClassName, "currentActivity", activity);
    }

    /// <summary>True when a class of that name is registered.</summary>
    public static bool IsRegistered(string className)
    {
        lock (s_lock)
            return s_classes.ContainsKey(className);
    }

    /// <summary>Removes the class of that name.</summary>
    public static void Unregister(string className)
    {
        lock (s_lock)
            s_classes.Remove(className);
    }

    /// <summary>Forgets every registered class.</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            s_classes.Clear();
            s_implementationNames.Clear();
        }
    }

    internal static void EnsureAvailable()
    {
        if (!IsAvailable)
            throw new JavaException("java.lang.UnsupportedOperationException", "Java interop is available only on an Android device");
    }

    internal static bool TryGetStaticField(ClassEntry entry, string field, out object? value)
    {
        lock (s_lock)
            return entry.StaticFields.TryGetValue(field, out value);
    }

    internal static ClassEntry FindClass(string className)
    {
        EnsureAvailable();
        if (className is HashMapClassName or StringClassName)
            return new ClassEntry(className, null);
        lock (s_lock)
        {
            if (s_classes.TryGetValue(className, out ClassEntry? entry))
                return entry;
        }
        throw new JavaException("java.lang.ClassNotFoundException", className);
    }

    /// <summary>The Java class name of an object: the name it was registered under, else its type's.</summary>
    internal static string ClassNameOf(object target)
    {
        lock (s_lock)
        {
            if (s_implementationNames.TryGetValue(target, out string? name))
                return name;
        }
        return JavaType.ClassNameOf(target.GetType());
    }

    internal static void AddReference() => Interlocked.Increment(ref s_liveReferences);

    internal static void RemoveReference() => Interlocked.Decrement(ref s_liveReferences);

    /// <summary>Finds the method that fits the arguments and the requested result exactly as Java would, and runs it.</summary>
    internal static object? Invoke(object target, string className, string method, object?[]? args, JavaType result, bool isStatic)
    {
        EnsureAvailable();
        JavaArgument[] jargs = JavaArgument.From(args);
        string wanted = JavaType.Signature(jargs.Select(a => a.Type), result);
        JavaMethodInfo? chosen = null;
        if (JavaMembers.Of(target.GetType()).Methods.TryGetValue(method, out JavaMethodInfo[]? candidates))
        {
            chosen = candidates.FirstOrDefault(m => m.Signature == wanted && m.Accepts(jargs))
                ?? candidates.FirstOrDefault(m => m.Accepts(jargs) && result.CanReadFrom(m.Result));
        }
        if (chosen is null)
            throw JavaException.NoSuchMethod(className, method, wanted, isStatic);
        return Run(target, className, chosen, jargs, isStatic);
    }

    internal static object? Run(object target, string className, JavaMethodInfo method, JavaArgument[] args, bool isStatic)
    {
        object?[] values = args.Select(a => a.Value).ToArray();
        RaiseCallMade(new JavaCall(className, method.Method.Name, method.Signature, values, isStatic));
        try
        {
            return method.Method.Invoke(target, values);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is JavaException java)
        {
            throw java;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Exception inner = ex.InnerException;
            throw new JavaException("java.lang.RuntimeException", inner.GetType().Name + " in " + className + "." + method.Method.Name + ": " + inner.Message, inner);
        }
    }

    /// <summary>Reads a field by name when its declared type can be read as the requested one.</summary>
    internal static object? ReadField(object target, string className, string field, JavaType wanted)
    {
        EnsureAvailable();
        if (JavaMembers.Of(target.GetType()).Fields.TryGetValue(field, out JavaFieldInfo? info) && wanted.CanReadFrom(info.Type))
            return info.Read(target);
        throw JavaException.NoSuchField(className, field, wanted.Descriptor, isStatic: false);
    }

    /// <summary>Converts a value Java answered into what the caller asked for: a new reference for objects.</summary>
    internal static T? Convert<T>(object? value)
    {
        if (typeof(T) == typeof(JavaObject))
            return value is null ? default : (T)(object)JavaObject.Wrap(value);
        return value is null ? default : (T)value;
    }

    private static void RaiseCallMade(JavaCall call)
    {
        Action<JavaCall>? handlers = CallMade;
        if (handlers is null)
            return;
        try
        {
            handlers(call);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    internal sealed class ClassEntry
    {
        public ClassEntry(string name, object? implementation)
        {
            Name = name;
            Implementation = implementation;
        }

        public string Name { get; }

        /// <summary>The object whose members are the class's static methods; null for a class with fields only.</summary>
        public object? Implementation { get; }

        public Dictionary<string, object?> StaticFields { get; } = new(StringComparer.Ordinal);
    }
}
