using System.Reflection;

namespace VireoEngine.Java;

internal enum JavaKind
{
    Void,
    Boolean,
    Byte,
    Char,
    Short,
    Int,
    Long,
    Float,
    Double,
    Reference,
}

/// <summary>A Java type as seen in signatures: a primitive, void, or a reference backed by a .NET type.</summary>
internal readonly record struct JavaType(JavaKind Kind, Type ClrType, string Descriptor)
{
    public static readonly JavaType Void = new(JavaKind.Void, typeof(void), "V");
    public static readonly JavaType Object = new(JavaKind.Reference, typeof(object), "Ljava/lang/Object;");
    public static readonly JavaType String = new(JavaKind.Reference, typeof(string), "Ljava/lang/String;");

    private static readonly Dictionary<Type, JavaType> s_primitives = new()
    {
        [typeof(bool)] = new(JavaKind.Boolean, typeof(bool), "Z"),
        [typeof(sbyte)] = new(JavaKind.Byte, typeof(sbyte), "B"),
        [typeof(char)] = new(JavaKind.Char, typeof(char), "C"),
        [typeof(short)] = new(JavaKind.Short, typeof(short), "S"),
        [typeof(int)] = new(JavaKind.Int, typeof(int), "I"),
        [typeof(long)] = new(JavaKind.Long, typeof(long), "J"),
        [typeof(float)] = new(JavaKind.Float, typeof(float), "F"),
        [typeof(double)] = new(JavaKind.Double, typeof(double), "D"),
    };

    public bool IsPrimitive => Kind is not (JavaKind.Void or JavaKind.Reference);

    /// <summary>The Java view of a .NET parameter, result or field type; false for types Java cannot carry.</summary>
    public static bool TryFromClr(Type type, out JavaType javaType)
    {
        if (type == typeof(void))
        {
            javaType = Void;
            return true;
        }
        if (s_primitives.TryGetValue(type, out javaType))
            return true;
        if (type.IsValueType || type.IsByRef || type.IsPointer || type.IsGenericParameter || type == typeof(JavaObject) || type == typeof(JavaClass))
        {
            javaType = default;
            return false;
        }
        if (type.IsArray)
        {
            // Only arrays of references (string arrays for file lists) cross; their element decides the descriptor.
            if (type.GetArrayRank() != 1 || !TryFromClr(type.GetElementType()!, out JavaType element) || element.Kind != JavaKind.Reference)
            {
                javaType = default;
                return false;
            }
            javaType = new JavaType(JavaKind.Reference, type, "[" + element.Descriptor);
            return true;
        }
        javaType = new JavaType(JavaKind.Reference, type, "L" + ClassNameOf(type).Replace('.', '/') + ";");
        return true;
    }

    /// <summary>The type a caller asks for with a generic result: JavaObject means any reference.</summary>
    public static JavaType Requested(Type type)
    {
        if (type == typeof(JavaObject))
            return Object;
        if (type == typeof(string))
            return String;
        if (s_primitives.TryGetValue(type, out JavaType t))
            return t;
        throw JavaException.IllegalArgument("a Java result cannot be read as " + type.FullName);
    }

    /// <summary>Whether a value declared as <paramref name="declared"/> can be read back as this requested type.</summary>
    public bool CanReadFrom(JavaType declared)
    {
        if (Kind != JavaKind.Reference)
            return declared.Kind == Kind;
        if (declared.Kind != JavaKind.Reference)
            return false;
        return ClrType == typeof(object) || declared.ClrType == ClrType;
    }

    /// <summary>The dotted Java class name of a .NET type.</summary>
    public static string ClassNameOf(Type type)
    {
        if (type == typeof(string))
            return "java.lang.String";
        if (type == typeof(object))
            return "java.lang.Object";
        if (type.GetCustomAttribute<JavaClassAttribute>() is { } named)
            return named.Name;
        return (type.FullName ?? type.Name).Replace('+', '$');
    }

    public static string Signature(IEnumerable<JavaType> parameters, JavaType result) =>
        "(" + string.Concat(parameters.Select(p => p.Descriptor)) + ")" + result.Descriptor;
}

/// <summary>One argument of a call, checked and unwrapped from its .NET form.</summary>
internal readonly record struct JavaArgument(JavaType Type, object? Value)
{
    public static JavaArgument[] From(object?[]? args)
    {
        // A bare null array stands for one null argument, as a call with a single null reference.
        args ??= new object?[] { null };
        var result = new JavaArgument[args.Length];
        for (int i = 0; i < args.Length; i++)
            result[i] = From(args[i], i);
        return result;
    }

    private static JavaArgument From(object? arg, int index)
    {
        switch (arg)
        {
            case null:
                return new JavaArgument(JavaType.Object, null);
            case string s:
                return new JavaArgument(JavaType.String, s);
            case string[] list:
                JavaType.TryFromClr(typeof(string[]), out JavaType strings);
                return new JavaArgument(strings, list);
            case JavaObject o:
                object target = o.CheckedTarget;
                JavaType.TryFromClr(target.GetType(), out JavaType t);
                return new JavaArgument(t.Kind == JavaKind.Reference ? t with { Descriptor = "L" + JavaRuntime.ClassNameOf(target).Replace('.', '/') + ";" } : JavaType.Object, target);
        }
        if (JavaType.TryFromClr(arg.GetType(), out JavaType primitive) && primitive.IsPrimitive)
            return new JavaArgument(primitive, arg);
        throw JavaException.IllegalArgument("argument " + index + " of type " + arg.GetType().FullName + " cannot be passed to Java");
    }

    /// <summary>Whether this argument fits a parameter of the given type, with no widening or boxing.</summary>
    public bool Fits(JavaType parameter)
    {
        if (parameter.IsPrimitive)
            return Type.Kind == parameter.Kind;
        if (parameter.Kind != JavaKind.Reference || Type.Kind != JavaKind.Reference)
            return false;
        return Value is null || parameter.ClrType.IsInstanceOfType(Value);
    }
}
