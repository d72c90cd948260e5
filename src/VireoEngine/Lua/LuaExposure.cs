using System.Reflection;

namespace VireoEngine.Lua;

/// <summary>
/// What scripts see of .NET: the one place that decides it. Public types of the registered assemblies
/// (the engine layer and the host) are reachable; of the framework only value types, strings,
/// <see cref="System.Type"/> (a safe subset of it) and collections. Files, processes, threads,
/// reflection, interop and emit stay out: objects of those types reach scripts only as opaque values.
/// </summary>
public static class LuaExposure
{
    private static readonly string[] s_blockedNamespaces =
    [
        "System.IO", "System.Diagnostics", "System.Reflection", "System.Runtime", "System.Threading",
        "System.Net", "System.Security", "System.Resources", "System.Configuration", "System.Buffers", "Microsoft",
        "Internal", "KeraLua",
    ];

    private static readonly string[] s_collectionNamespaces =
    [
        "System.Collections", "System.Collections.Generic", "System.Collections.ObjectModel", "System.Collections.Specialized",
    ];

    private static readonly string[] s_valueTypeNamespaces = ["System", "System.Numerics", "System.Collections.Generic"];

    private static readonly HashSet<string> s_typeMembers =
    [
        "Name", "FullName", "Namespace", "AssemblyQualifiedName", "IsEnum", "IsValueType", "IsArray", "IsClass",
        "IsInterface", "IsAbstract", "IsGenericType", "IsPrimitive", "BaseType", "GetElementType", "GetGenericArguments",
        "IsAssignableFrom", "IsInstanceOfType", "IsSubclassOf", "MakeArrayType", "MakeGenericType", "GetType",
        "Equals", "GetHashCode", "ToString", "GetEnumNames", "GetEnumUnderlyingType",
    ];

    /// <summary>Whether scripts may use the members of <paramref name="type"/>.</summary>
    public static bool IsExposed(Type type)
    {
        if (type.IsArray)
            return true;
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsGenericParameter)
            return false;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            return IsExposed(type.GetGenericTypeDefinition());
        if (type.IsNested)
            return (type.IsNestedPublic) && IsExposed(type.DeclaringType!);
        if (LuaBindings.IsRegistered(type.Assembly))
            return type.IsPublic && !IsBlocked(type.Namespace);
        if (!type.IsPublic)
            return false;
        string ns = type.Namespace ?? string.Empty;
        if (IsBlocked(ns))
            return false;
        if (type == typeof(string) || type == typeof(Type) || type == typeof(object))
            return true;
        if (Array.IndexOf(s_collectionNamespaces, ns) >= 0)
            return true;
        return type.IsValueType && Array.IndexOf(s_valueTypeNamespaces, ns) >= 0;
    }

    /// <summary>Whether a member reached through <paramref name="bindingType"/> is visible to scripts.</summary>
    public static bool IsMemberExposed(Type bindingType, MemberInfo member)
    {
        if (bindingType == typeof(Type))
            return s_typeMembers.Contains(member.Name);
        if (member is MethodInfo { IsGenericMethodDefinition: true })
            return false;
        if (member is MethodBase mb && mb.GetParameters().Any(p => p.ParameterType.IsPointer || p.ParameterType.IsByRefLike ||
                (p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike)))
            return false;
        if (member is MethodInfo mi && (mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer || mi.ReturnType.IsByRef))
            return false;
        if (member is PropertyInfo pi && (pi.PropertyType.IsByRefLike || pi.PropertyType.IsPointer || pi.PropertyType.IsByRef))
            return false;
        if (member is FieldInfo fi && (fi.FieldType.IsPointer || fi.FieldType.IsByRefLike))
            return false;
        return !member.IsDefined(typeof(ObsoleteAttribute), inherit: false);
    }

    /// <summary>The type whose members an object of <paramref name="runtimeType"/> shows: itself or its nearest exposed base.</summary>
    public static Type BindingType(Type runtimeType)
    {
        for (Type? t = runtimeType; t is not null; t = t.BaseType)
            if (IsExposed(t))
                return t;
        return typeof(object);
    }

    private static bool IsBlocked(string? ns)
    {
        if (string.IsNullOrEmpty(ns))
            return false;
        foreach (string b in s_blockedNamespaces)
            if (ns == b || (ns.StartsWith(b, StringComparison.Ordinal) && ns.Length > b.Length && ns[b.Length] == '.'))
                return true;
        return false;
    }
}
