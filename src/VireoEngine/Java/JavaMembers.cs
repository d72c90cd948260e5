/*
 * Builds by reflection the tables through which a .NET object is seen as a Java one.
 * JavaMembers.Of makes a type's table on first request and caches it by type, keeping the members
 * whose types JavaType can map. JavaObject.GetMethodID then picks a method by name and exact
 * signature text, and CallRaw checks the arguments with Accepts before running it. Nothing here
 * changes a table once built, so callers share it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace VireoEngine.Java;

/// <summary>A public instance method of an implementation, seen as a Java method.</summary>
internal sealed class JavaMethodInfo
{
    public JavaMethodInfo(MethodInfo method, JavaType[] parameters, JavaType result)
    {
        Method = method;
        Parameters = parameters;
        Result = result;
        // Computed once because lookups compare it as text: put(object, object) returning object
        // gives "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".
        Signature = JavaType.Signature(parameters, result);
    }

    public MethodInfo Method { get; }
    public JavaType[] Parameters { get; }
    public JavaType Result { get; }
    public string Signature { get; }

    public bool Accepts(JavaArgument[] args)
    {
        // The count must match exactly; optional .NET parameters are not filled in.
        if (args.Length != Parameters.Length)
            return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].Fits(Parameters[i]))
                return false;
        }
        return true;
    }
}

/// <summary>A public instance field or readable property of an implementation, seen as a Java field.</summary>
internal sealed record JavaFieldInfo(JavaType Type, Func<object, object?> Read);

/// <summary>The Java view of a .NET type: its methods by name and its fields, built once per type.</summary>
internal sealed class JavaMembers
{
    private static readonly ConcurrentDictionary<Type, JavaMembers> s_cache = new();
    private static readonly JavaMembers s_none = new(new Dictionary<string, JavaMethodInfo[]>(), new Dictionary<string, JavaFieldInfo>());

    private JavaMembers(Dictionary<string, JavaMethodInfo[]> methods, Dictionary<string, JavaFieldInfo> fields)
    {
        Methods = methods;
        Fields = fields;
    }

    public IReadOnlyDictionary<string, JavaMethodInfo[]> Methods { get; }
    public IReadOnlyDictionary<string, JavaFieldInfo> Fields { get; }

    /// <summary>
    /// Threads that race on a new type may each run Build, but GetOrAdd stores one result and hands
    /// it to them all.
    /// </summary>
    public static JavaMembers Of(Type type) => s_cache.GetOrAdd(type, Build);

    private static JavaMembers Build(Type type)
    {
        // Strings and boxed values carry no callable members of their own here.
        if (type == typeof(string) || type.IsValueType)
            return s_none;
        var methods = new Dictionary<string, List<JavaMethodInfo>>(StringComparer.Ordinal);
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Property accessors are special names and are skipped, as properties are listed as
            // fields below. Methods inherited from object go too, but an override such as ToString
            // is declared by its own type and stays.
            if (m.IsSpecialName || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object))
                continue;
            if (!JavaType.TryFromClr(m.ReturnType, out JavaType result))
                continue;
            ParameterInfo[] ps = m.GetParameters();
            var parameters = new JavaType[ps.Length];
            bool usable = true;
            // One out parameter or unmappable type drops the whole method, so a lookup finds no
            // such overload.
            for (int i = 0; i < ps.Length && usable; i++)
                usable = !ps[i].IsOut && JavaType.TryFromClr(ps[i].ParameterType, out parameters[i]) && parameters[i].Kind != JavaKind.Void;
            if (!usable)
                continue;
            if (!methods.TryGetValue(m.Name, out List<JavaMethodInfo>? list))
                methods[m.Name] = list = new List<JavaMethodInfo>();
            list.Add(new JavaMethodInfo(m, parameters, result));
        }
        var fields = new Dictionary<string, JavaFieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (JavaType.TryFromClr(f.FieldType, out JavaType t))
                fields[f.Name] = new JavaFieldInfo(t, f.GetValue);
        }
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers are left out because a field read passes no index. TryAdd lets a public
            // field win over a property of the same name.
            if (p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && JavaType.TryFromClr(p.PropertyType, out JavaType t))
                fields.TryAdd(p.Name, new JavaFieldInfo(t, p.GetValue));
        }
        return new JavaMembers(methods.ToDictionary(e => e.Key, e => e.Value.ToArray(), StringComparer.Ordinal), fields);
    }
}
