namespace VireoEngine.Java;

/// <summary>
/// A reference to a Java object: call its methods by name with boxed arguments (string, int, long, boolean,
/// float, double, other Java objects), read its fields, or look a method up by signature and call it raw.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly object _target;
    private bool _released;

    /// <summary>
    /// Constructs a Java object: "java.util.HashMap" with no arguments (or an int capacity), "java.lang.String" from a string,
    /// or an object of a registered class whose implementation is an <see cref="IJavaConstructor"/>.
    /// </summary>
    /// <exception cref="JavaException">Off a device, for an unknown class, or for arguments that fit no constructor.</exception>
    public JavaObject(string className, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(className);
        JavaRuntime.ClassEntry entry = JavaRuntime.FindClass(className);
        _target = Construct(entry, JavaArgument.From(args));
        JavaRuntime.AddReference();
    }

    private JavaObject(object target, bool _)
    {
        _target = target;
        JavaRuntime.AddReference();
    }

    /// <summary>The dotted Java class name of the object.</summary>
    public string ClassName => JavaRuntime.ClassNameOf(CheckedTarget);

    /// <summary>The implementation object behind this reference (a string for a java.lang.String).</summary>
    public object Target => CheckedTarget;

    /// <summary>True once the object reference has been released.</summary>
    public bool IsDisposed => _released;

    internal object CheckedTarget
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            return _target;
        }
    }

    /// <summary>Calls an instance method that returns nothing.</summary>
    public void Call(string method, params object?[]? args) => CallCore(method, args, JavaType.Void);

    /// <summary>Calls an instance method; T is string, a primitive, or <see cref="JavaObject"/> (a new reference).</summary>
    public T? Call<T>(string method, params object?[]? args) =>
        JavaRuntime.Convert<T>(CallCore(method, args, JavaType.Requested(typeof(T))));

    /// <summary>Calls a static method of the object's class through the object.</summary>
    public void CallStatic(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        object target = CheckedTarget;
        JavaRuntime.Invoke(target, JavaRuntime.ClassNameOf(target), method, args, JavaType.Void, isStatic: true);
    }

    /// <summary>Reads an instance field, such as the text field "packageName".</summary>
    public T? Get<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        object target = CheckedTarget;
        return JavaRuntime.Convert<T>(JavaRuntime.ReadField(target, JavaRuntime.ClassNameOf(target), field, JavaType.Requested(typeof(T))));
    }

    /// <summary>Looks a method of the object's class up by name and JNI signature, such as "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".</summary>
    /// <exception cref="JavaException">No method of that name has exactly that signature.</exception>
    public JavaMethod GetMethodID(string name, string signature)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(signature);
        object target = CheckedTarget;
        JavaRuntime.EnsureAvailable();
        string className = JavaRuntime.ClassNameOf(target);
        if (JavaMembers.Of(target.GetType()).Methods.TryGetValue(name, out JavaMethodInfo[]? candidates))
        {
            foreach (JavaMethodInfo m in candidates)
            {
                if (m.Signature == signature)
                    return new JavaMethod(className, target.GetType(), m);
            }
        }
        throw JavaException.NoSuchMethod(className, name, signature, isStatic: false);
    }

    /// <summary>
    /// Calls a method found by <see cref="GetMethodID"/> with a raw argument array of Java objects and boxed primitives.
    /// Answers null for void, a boxed primitive, or a new reference (null for a Java null).
    /// </summary>
    public object? CallRaw(JavaMethod method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        object target = CheckedTarget;
        JavaRuntime.EnsureAvailable();
        if (!method.Owner.IsInstanceOfType(target))
            throw JavaException.IllegalArgument("method " + method.Name + method.Signature + " of " + method.ClassName + " called on an object of " + JavaRuntime.ClassNameOf(target));
        JavaArgument[] jargs = JavaArgument.From(args ?? Array.Empty<object?>());
        if (!method.Info.Accepts(jargs))
            throw JavaException.IllegalArgument("arguments " + JavaType.Signature(jargs.Select(a => a.Type), method.Info.Result) + " do not fit " + method.Name + method.Signature);
        object? result = JavaRuntime.Run(target, method.ClassName, method.Info, jargs, isStatic: false);
        if (result is null || method.Info.Result.IsPrimitive)
            return result;
        return Wrap(result);
    }

    /// <summary>Whether both references are to the same Java object.</summary>
    public bool IsSameObject(JavaObject? other) => other is not null && ReferenceEquals(CheckedTarget, other.CheckedTarget);

    /// <summary>Releases the reference; the object may not be used afterwards.</summary>
    public void Dispose()
    {
        if (_released)
            return;
        _released = true;
        JavaRuntime.RemoveReference();
    }

    /// <summary>The object's class name, or that it was released.</summary>
    public override string ToString() => _released ? "JavaObject(released)" : "JavaObject(" + ClassName + ")";

    internal static JavaObject Wrap(object target) => new(target, true);

    private object? CallCore(string method, object?[]? args, JavaType result)
    {
        ArgumentNullException.ThrowIfNull(method);
        object target = CheckedTarget;
        return JavaRuntime.Invoke(target, JavaRuntime.ClassNameOf(target), method, args, result, isStatic: false);
    }

    private static object Construct(JavaRuntime.ClassEntry entry, JavaArgument[] args)
    {
        string className = entry.Name;
        if (entry.Implementation is IJavaConstructor constructor)
        {
            object? made;
            try
            {
                made = constructor.Construct(args.Select(a => a.Value).ToArray());
            }
            catch (Exception ex) when (ex is not JavaException)
            {
                throw new JavaException("java.lang.RuntimeException", ex.GetType().Name + " in new " + className + ": " + ex.Message, ex);
            }
            return made ?? throw JavaException.NoSuchMethod(className, "<init>", JavaType.Signature(args.Select(a => a.Type), JavaType.Void), isStatic: false);
        }
        switch (className)
        {
            case JavaRuntime.HashMapClassName when args.Length == 0 || (args.Length == 1 && args[0].Type.Kind == JavaKind.Int):
                return new JavaHashMap();
            case JavaRuntime.StringClassName when args.Length == 0:
                return "";
            case JavaRuntime.StringClassName when args.Length == 1 && args[0].Fits(JavaType.String):
                return args[0].Value as string ?? throw new JavaException("java.lang.NullPointerException", "new String(null)");
        }
        throw JavaException.NoSuchMethod(className, "<init>", JavaType.Signature(args.Select(a => a.Type), JavaType.Void), isStatic: false);
    }
}
