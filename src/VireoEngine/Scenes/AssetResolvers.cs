namespace VireoEngine;

/// <summary>Finds an asset of a type by name or package path (such as "Assets/AssetsPackage/..."); null when it does not hold it.</summary>
public delegate EngineObject? AssetResolver(string nameOrPath, Type assetType);

/// <summary>
/// Resolves the asset references of scene and template files: the built-in resources first, then the open
/// bundles by full asset path, then every added resolver in the order they were added.
/// </summary>
public static class AssetResolvers
{
    private static readonly object s_gate = new();
    private static AssetResolver[] s_resolvers = [];

    /// <summary>Adds a resolver, asked after those added before it.</summary>
    public static void Add(AssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (s_gate)
            s_resolvers = [.. s_resolvers, resolver];
    }

    /// <summary>Removes a resolver.</summary>
    public static void Remove(AssetResolver resolver)
    {
        lock (s_gate)
            s_resolvers = s_resolvers.Where(r => r != resolver).ToArray();
    }

    /// <summary>The asset a scene names, from the first resolver that has it, or null.</summary>
    public static EngineObject? Resolve(string nameOrPath, Type assetType)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        ArgumentNullException.ThrowIfNull(assetType);
        if (SafePath.IsAcceptableName(nameOrPath))
        {
            EngineObject? builtIn = Resources.Load(nameOrPath, assetType);
            if (EngineObject.IsAlive(builtIn))
                return builtIn;
        }
        EngineObject? packed = AssetBundle.FindInOpenBundles(nameOrPath, assetType);
        if (EngineObject.IsAlive(packed))
            return packed;
        foreach (AssetResolver resolver in s_resolvers)
        {
            try
            {
                EngineObject? found = resolver(nameOrPath, assetType);
                if (EngineObject.IsAlive(found) && assetType.IsInstanceOfType(found))
                    return found;
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        return null;
    }
}
