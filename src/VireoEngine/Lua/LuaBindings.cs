/*
 * Turns the names a script uses into .NET types and bound members. Index lazily builds three
 * tables (types by full name, namespace prefixes, extension methods) from the registered
 * assemblies plus a few framework ones, and FindType and IsNamespace read them. Resolve looks a
 * member up in s_members and, on a miss, has ResolveStatic or ResolveInstance search by
 * reflection, filter through LuaExposure and wrap the result in a BoundMember. A failed search is
 * cached as BoundMember.None. Registering a new assembly drops the tables and the member cache,
 * since either may hold answers that the new types would change.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VireoEngine.Lua;

/// <summary>
/// The classes scripts reach under <c>CS</c>: the registered assemblies' public types and the exposed
/// framework types. Accessors are compiled once per member and shared by every environment; classes
/// bound up front get them at registration, all others on first use.
/// </summary>
public static class LuaBindings
{
    /// <summary>
    /// Guards the assembly set and the three lazily built tables. The member cache is a concurrent
    /// dictionary and is read without it.
    /// </summary>
    private static readonly object s_lock = new();
    /// <summary>
    /// This library's own assembly counts as registered from the start, so its extension methods
    /// are indexed without a call to RegisterAssembly.
    /// </summary>
    private static readonly HashSet<Assembly> s_assemblies = [typeof(LuaEnv).Assembly];
    /// <summary>
    /// The three tables are built together in Index and not altered once stored there. Registration
    /// swaps them for null rather than editing them, which is why callers may go on reading a table
    /// after the lock is released.
    /// </summary>
    private static Dictionary<string, Type>? s_types;
    private static HashSet<string>? s_namespaces;
    private static Dictionary<string, List<MethodInfo>>? s_extensions;
    /// <summary>
    /// The Static flag is part of the key because the same name can mean different things on the
    /// class and on an object of it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool Static), BoundMember> s_members = new();

    /// <summary>Makes the public types of <paramref name="assembly"/> reachable from scripts, with its extension methods.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            // A repeated registration returns here and so keeps the built tables and compiled
            // members.
            if (!s_assemblies.Add(assembly))
                return;
            s_types = null;
            s_namespaces = null;
            s_extensions = null;
            // Cached members must go too: a name stored as None, or resolved without the new
            // assembly's extension methods, could now resolve differently.
            s_members.Clear();
        }
    }

    /// <summary>Compiles the accessors of every script-visible member of these classes now rather than on first use.</summary>
    public static void BindUpFront(params Type[] types)
    {
        foreach (Type t in types)
        {
            RegisterAssembly(t.Assembly);
            const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
            // Overloads share a name, so Distinct avoids resolving it repeatedly. Whether a name
            // belongs to the class or to its objects isn't tested here; both sides are resolved,
            // and the side without it yields BoundMember.None.
            foreach (string name in t.GetMembers(all).Select(m => m.Name).Distinct())
            {
                Resolve(t, name, isStatic: true).Prepare();
                Resolve(t, name, isStatic: false).Prepare();
            }
        }
    }

    /// <summary>True when <see cref="RegisterAssembly"/> has made the assembly's public types reachable from scripts.</summary>
    public static bool IsRegistered(Assembly assembly)
    {
        lock (s_lock)
            return s_assemblies.Contains(assembly);
    }

    /// <summary>The exposed type with this full name (nested types joined by "."), or null.</summary>
    public static Type? FindType(string fullName)
    {
        // The match is ordinal and so case-sensitive. A nested type that reflection calls
        // N.Outer+Inner is found as "N.Outer.Inner".
        Index(out var types, out _, out _);
        return types.TryGetValue(fullName, out Type? t) ? t : null;
    }

    /// <summary>
    /// True for a proper prefix of an exposed type's name, such as "A" and "A.B" for A.B.C, unless
    /// that prefix names an exposed type itself.
    /// </summary>
    internal static bool IsNamespace(string name)
    {
        Index(out _, out var namespaces, out _);
        return namespaces.Contains(name);
    }

    /// <summary>
    /// Hands out all three tables, building them first if a registration has cleared them. An
    /// exception during the build leaves the fields null, so the next call starts over.
    /// </summary>
    private static void Index(out Dictionary<string, Type> types, out HashSet<string> namespaces, out Dictionary<string, List<MethodInfo>> extensions)
    {
        lock (s_lock)
        {
            if (s_types is null || s_namespaces is null || s_extensions is null)
            {
                var t = new Dictionary<string, Type>(StringComparer.Ordinal);
                var ns = new HashSet<string>(StringComparer.Ordinal);
                var ext = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
                // A copy, so the framework assemblies are scanned for types without entering
                // s_assemblies: IsRegistered doesn't report them on this account and their
                // extension methods stay out. The set also merges entries that turn out to be the
                // same assembly.
                var sources = new HashSet<Assembly>(s_assemblies)
                {
                    typeof(object).Assembly, typeof(Stack<>).Assembly, typeof(System.Numerics.Vector3).Assembly,
                    typeof(System.Collections.Specialized.StringCollection).Assembly,
                };
                foreach (Assembly a in sources)
                {
                    Type[] exported;
                    try
                    {
                        exported = a.GetExportedTypes();
                    }
                    catch (NotSupportedException)
                    {
                        // Assemblies emitted at run time can refuse to list their exported types;
                        // they are skipped so that the remaining ones still get indexed.
                        continue;
                    }
                    bool registered = s_assemblies.Contains(a);
                    foreach (Type type in exported)
                    {
                        if (type.IsGenericTypeDefinition || !LuaExposure.IsExposed(type))
                            continue;
                        string name = (type.FullName ?? type.Name).Replace('+', '.');
                        // When two assemblies hold a type of the same full name, the one scanned
                        // first stays.
                        t.TryAdd(name, type);
                        // Walks the dots from right to left: "A.B.C" adds "A.B", then "A". The
                        // test dot > 0 also keeps dot - 1 a valid start index.
                        for (int dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.', dot - 1))
                            ns.Add(name[..dot]);
                        // A C# static class is both abstract and sealed in metadata, and carries
                        // ExtensionAttribute when it contains extension methods.
                        if (registered && type.IsAbstract && type.IsSealed && type.IsDefined(typeof(ExtensionAttribute), false))
                        {
                            foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
                            {
                                // Open generic extension methods are left out, as nothing here
                                // supplies their type arguments.
                                if (!m.IsDefined(typeof(ExtensionAttribute), false) || m.IsGenericMethodDefinition)
                                    continue;
                                // Grouped by method name alone; ResolveInstance checks the
                                // receiver type later.
                                if (!ext.TryGetValue(m.Name, out var list))
                                    ext[m.Name] = list = [];
                                list.Add(m);
                            }
                        }
                    }
                }
                // a namespace that is also a type name resolves as the type
                ns.ExceptWith(t.Keys);
                s_types = t;
                s_namespaces = ns;
                s_extensions = ext;
            }
            types = s_types;
            namespaces = s_namespaces;
            extensions = s_extensions;
        }
    }

    /// <summary>
    /// Concurrent first uses may run the search more than once, but GetOrAdd stores one result and
    /// returns it to all of them.
    /// </summary>
    internal static BoundMember Resolve(Type type, string name, bool isStatic) =>
        s_members.GetOrAdd((type, name, isStatic), key => key.Static ? ResolveStatic(key.Type, key.Name) : ResolveInstance(key.Type, key.Name));

    /// <summary>
    /// Searches in order of precedence: the binding type's own members, then extension methods,
    /// then interfaces. An extension method therefore can't replace a real member of the same name.
    /// Own members come from the binding type, while the other two steps test the runtime type.
    /// </summary>
    private static BoundMember ResolveInstance(Type runtimeType, string name)
    {
        Type binding = LuaExposure.BindingType(runtimeType);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        BoundMember? found = FindInstanceMember(binding, name, flags);
        if (found is not null)
            return found;

        Index(out _, out _, out var extensions);
        if (extensions.TryGetValue(name, out var candidates))
        {
            // The first parameter of an extension method is its receiver, so a method written for
            // a base class or interface is usable for this type as well.
            MethodBase[] usable = candidates.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(runtimeType)).ToArray<MethodBase>();
            if (usable.Length > 0)
                return BoundMember.ForMethods(binding, name, usable, argBase: 1, instanceSelf: false);
        }

        // explicitly implemented members of exposed interfaces, e.g. an iterator's MoveNext and Current
        foreach (Type itf in runtimeType.GetInterfaces())
        {
            // The first exposed interface that has the name wins, in the order reflection lists
            // them.
            if (!LuaExposure.IsExposed(itf))
                continue;
            found = FindInstanceMember(itf, name, flags);
            if (found is not null)
                return found;
        }
        return BoundMember.None;
    }

    /// <summary>
    /// Precedence is property, field, event, then methods. Null rather than None tells the caller
    /// to keep searching elsewhere.
    /// </summary>
    private static BoundMember? FindInstanceMember(Type binding, string name, BindingFlags flags)
    {
        // Properties with index parameters are passed over because a plain name access has no
        // index to give them.
        PropertyInfo? property = MostDerived(binding.GetProperties(flags).Where(p => p.Name == name && p.GetIndexParameters().Length == 0 && LuaExposure.IsMemberExposed(binding, p)));
        if (property is not null)
            return BoundMember.ForProperty(binding, property);
        FieldInfo? field = MostDerived(binding.GetFields(flags).Where(f => f.Name == name && LuaExposure.IsMemberExposed(binding, f)));
        if (field is not null)
            return BoundMember.ForField(binding, field);
        EventInfo? ev = MostDerived(binding.GetEvents(flags).Where(e => e.Name == name && LuaExposure.IsMemberExposed(binding, e)));
        if (ev is not null)
            return BoundMember.ForEvent(binding, ev, isStatic: false);
        MethodBase[] methods = Overloads(binding.GetMethods(flags).Where(m => m.Name == name && LuaExposure.IsMemberExposed(binding, m)));
        // Arguments start at stack slot 2 because slot 1 holds the receiver. Extension and static
        // methods use 1, where an extension method's receiver is simply its first argument.
        if (methods.Length > 0)
            return BoundMember.ForMethods(binding, name, methods, argBase: 2, instanceSelf: true);
        return null;
    }

    private static BoundMember ResolveStatic(Type type, string name)
    {
        if (!LuaExposure.IsExposed(type))
            return BoundMember.None;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        if (type.IsEnum)
        {
            // The lookup asks for static fields, which leaves out the instance field that stores
            // an enum's number. The constant keeps its enum type here.
            FieldInfo? value = type.GetField(name, BindingFlags.Public | BindingFlags.Static);
            return value is null ? BoundMember.None : BoundMember.ForConstant(value.GetValue(null));
        }
        FieldInfo? field = MostDerived(type.GetFields(flags).Where(f => f.Name == name && LuaExposure.IsMemberExposed(type, f)));
        // A const field can't change, so its value is taken once; any other static field is bound
        // as a field to be read at access time.
        if (field is not null)
            return field.IsLiteral ? BoundMember.ForConstant(field.GetRawConstantValue()) : BoundMember.ForField(type, field);
        PropertyInfo? property = MostDerived(type.GetProperties(flags).Where(p => p.Name == name && p.GetIndexParameters().Length == 0 && LuaExposure.IsMemberExposed(type, p)));
        if (property is not null)
            return BoundMember.ForProperty(type, property);
        EventInfo? ev = MostDerived(type.GetEvents(flags).Where(e => e.Name == name && LuaExposure.IsMemberExposed(type, e)));
        if (ev is not null)
            return BoundMember.ForEvent(type, ev, isStatic: true);
        MethodBase[] methods = Overloads(type.GetMethods(flags).Where(m => m.Name == name && LuaExposure.IsMemberExposed(type, m)));
        if (methods.Length > 0)
            return BoundMember.ForMethods(type, name, methods, argBase: 1, instanceSelf: false);
        // Nested types come last, so a static member of the same name hides them.
        Type? nested = type.GetNestedType(name, BindingFlags.Public);
        if (nested is not null && LuaExposure.IsExposed(nested) && !nested.IsGenericTypeDefinition)
            return BoundMember.ForNestedType(nested);
        return BoundMember.None;
    }

    internal static BoundMember Constructors(Type type) =>
        s_members.GetOrAdd((type, ".ctor", true), key =>
        {
            // Abstract classes, which include static ones, can't be instantiated, and a delegate
            // needs a target method rather than ordinary arguments.
            if (!LuaExposure.IsExposed(key.Type) || key.Type.IsAbstract || typeof(Delegate).IsAssignableFrom(key.Type))
                return BoundMember.None;
            MethodBase[] ctors = key.Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => LuaExposure.IsMemberExposed(key.Type, c)).ToArray<MethodBase>();
            // A struct may declare no public constructor and still be created with its default
            // value, so it is bound with an empty list.
            if (ctors.Length == 0 && !key.Type.IsValueType)
                return BoundMember.None;
            return BoundMember.ForConstructors(key.Type, ctors);
        });

    /// <summary>A call of a delegate object from a script: its <c>Invoke</c> bound like an instance method.</summary>
    internal static BoundMember DelegateCall(Type delegateType) =>
        s_members.GetOrAdd((delegateType, "()", false), key =>
            BoundMember.ForMethods(key.Type, "Invoke", [key.Type.GetMethod("Invoke")!], argBase: 2, instanceSelf: true));

    /// <summary>
    /// Picks the member whose declaring type lies deepest, so a property redeclared with "new" in
    /// Derived beats the one from Base in either order. Members of unrelated types leave the first
    /// one in place, and an empty sequence gives null.
    /// </summary>
    private static T? MostDerived<T>(IEnumerable<T> members) where T : MemberInfo
    {
        T? best = null;
        foreach (T m in members)
        {
            if (best is null || (m.DeclaringType is { } d && best.DeclaringType is { } b && d != b && d.IsSubclassOf(b)))
                best = m;
        }
        return best;
    }

    /// <summary>Overloads with distinct signatures, keeping the most derived of methods hidden by <c>new</c>.</summary>
    private static MethodBase[] Overloads(IEnumerable<MethodInfo> methods)
    {
        var bySignature = new Dictionary<string, MethodInfo>();
        foreach (MethodInfo m in methods)
        {
            // Parameter types alone form the key, for example "System.Int32,System.String". A
            // method in a derived class replaces a base method with the same key, while the return
            // type plays no part.
            string key = string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name));
            if (!bySignature.TryGetValue(key, out MethodInfo? other) ||
                (m.DeclaringType is { } d && other.DeclaringType is { } o && d != o && d.IsSubclassOf(o)))
                bySignature[key] = m;
        }
        return bySignature.Values.ToArray<MethodBase>();
    }
}
