using System.Collections.Concurrent;
using System.Reflection;

namespace VireoEngine;

/// <summary>
/// Finds the types named in scene and template files (components, asset types) by full or short name:
/// first in the engine and the assemblies that registered themselves, then in every loaded assembly.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_gate = new();
    private static readonly ConcurrentDictionary<(string Name, Type Base), Type> s_found = new();
    private static Assembly[] s_registered = [typeof(TypeRegistry).Assembly];

    /// <summary>Puts an assembly ahead of the other loaded assemblies when names are looked up.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_gate)
        {
            if (Array.IndexOf(s_registered, assembly) >= 0)
                return;
            s_registered = [.. s_registered, assembly];
            s_found.Clear();
        }
    }

    /// <summary>A concrete component type of that full or short name, or null.</summary>
    public static Type? FindComponent(string name) => Find(name, typeof(Component));

    /// <summary>A concrete type derived from <paramref name="baseType"/> of that full or short name, or null.</summary>
    public static Type? Find(string name, Type baseType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(baseType);
        if (name.Length == 0)
            return null;
        if (s_found.TryGetValue((name, baseType), out Type? cached))
            return cached;
        // Misses are not remembered: an assembly loaded later may still bring the type.
        Type? type = Search(name, baseType);
        if (type is not null)
            s_found[(name, baseType)] = type;
        return type;
    }

    private static Type? Search(string name, Type baseType)
    {
        Assembly[] registered = s_registered;
        Assembly[] others = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => Array.IndexOf(registered, a) < 0 && !a.IsDynamic && CanHold(a, baseType)).ToArray();
        foreach (Assembly[] group in new[] { registered, others })
        {
            foreach (Assembly a in group)
            {
                Type? t = a.GetType(name, throwOnError: false);
                if (Fits(t, baseType))
                    return t;
            }
        }
        if (name.Contains('.'))
            return null;
        foreach (Assembly[] group in new[] { registered, others })
        {
            foreach (Assembly a in group)
            {
                foreach (Type t in TypesOf(a))
                {
                    if (t.Name == name && Fits(t, baseType))
                        return t;
                }
            }
        }
        return null;
    }

    // Only an assembly that references the base type's assembly can derive from it.
    private static bool CanHold(Assembly a, Type baseType)
    {
        Assembly home = baseType.Assembly;
        if (a == home)
            return true;
        string? homeName = home.GetName().Name;
        try
        {
            return a.GetReferencedAssemblies().Any(r => r.Name == homeName);
        }
        catch (PlatformNotSupportedException)
        {
            // Compiled ahead of time an assembly keeps no list of references: it is searched.
            return true;
        }
    }

    private static bool Fits(Type? t, Type baseType) =>
        t is not null && !t.IsAbstract && !t.IsGenericTypeDefinition && baseType.IsAssignableFrom(t);

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
