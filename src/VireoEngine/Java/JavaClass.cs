namespace VireoEngine.Java;

/// <summary>A reference to a Java class found by its dotted name: its static fields and static methods.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaRuntime.ClassEntry _entry;
    private bool _released;

    /// <exception cref="JavaException">Off a device, or when no class of that name exists.</exception>
    public JavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        _entry = JavaRuntime.FindClass(className);
        JavaRuntime.AddReference();
    }

    /// <summary>The dotted class name.</summary>
    public string Name => _entry.Name;

    /// <summary>True once the class reference has been released.</summary>
    public bool IsDisposed => _released;

    /// <summary>Reads a static field; T is string, a primitive, or <see cref="JavaObject"/> for an object field (a new reference).</summary>
    public T? GetStatic<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        ThrowIfReleased();
        JavaType wanted = JavaType.Requested(typeof(T));
        JavaRuntime.EnsureAvailable();
        if (JavaRuntime.TryGetStaticField(_entry, field, out object? value))
        {
            JavaType declared = JavaType.Object;
            if (value is not null && JavaType.TryFromClr(value.GetType(), out JavaType own))
                declared = own;
            if (wanted.CanReadFrom(declared))
                return JavaRuntime.Convert<T>(value);
            throw JavaException.NoSuchField(Name, field, wanted.Descriptor, isStatic: true);
        }
        if (_entry.Implementation is null)
            throw JavaException.NoSuchField(Name, field, wanted.Descriptor, isStatic: true);
        return JavaRuntime.Convert<T>(JavaRuntime.ReadField(_entry.Implementation, Name, field, wanted));
    }

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string method, params object?[]? args) => CallCore(method, args, JavaType.Void);

    /// <summary>Calls a static method; T is string, a primitive, or <see cref="JavaObject"/> (a new reference).</summary>
    public T? CallStatic<T>(string method, params object?[]? args) =>
        JavaRuntime.Convert<T>(CallCore(method, args, JavaType.Requested(typeof(T))));

    /// <summary>Releases the class reference.</summary>
    public void Dispose()
    {
        if (_released)
            return;
        _released = true;
        JavaRuntime.RemoveReference();
    }

    /// <summary>The class's name.</summary>
    public override string ToString() => "JavaClass(" + Name + ")";

    private object? CallCore(string method, object?[]? args, JavaType result)
    {
        ArgumentNullException.ThrowIfNull(method);
        ThrowIfReleased();
        if (_entry.Implementation is null)
        {
            JavaRuntime.EnsureAvailable();
            throw JavaException.NoSuchMethod(Name, method, JavaType.Signature(JavaArgument.From(args).Select(a => a.Type), result), isStatic: true);
        }
        return JavaRuntime.Invoke(_entry.Implementation, Name, method, args, result, isStatic: true);
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(_released, this);
}
