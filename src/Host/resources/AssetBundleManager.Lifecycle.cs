/*
 * Brings the bundle manager up and down and keeps its caches in between. Initialize reads the
 * manifest and then the path map, and sets the initialized flag once both bundles have opened;
 * Cleanup clears that flag, waits for running work and empties the caches. Assets are cached by
 * path, and bundles, reference counts and the resident set by bundle name. Unloading closes a
 * bundle, drops its entry and then lowers the counts of its dependencies, closing those that reach
 * zero. Script hooks are asked first in each method and can replace its body.
 */
using System.Collections;
using System.Diagnostics;
using VireoEngine;
using VireoEngine.Lua;

namespace AssetBundles;

/// <summary>Initialisation and cleanup, the asset caches, the resident set and unloading.</summary>
public sealed partial class AssetBundleManager
{

    /// <summary>
    /// Compared by exact case at the end of a path: "ui/main.lua.bytes" survives
    /// ClearAssetsCacheExcludeLua, "ui/main.bytes" does not.
    /// </summary>
    private const string LuaScriptSuffix = ".lua.bytes";

    /// <summary>Loads the manifest and the asset path map; a routine spread over frames.</summary>
    public IEnumerator Initialize()
    {
        // In an iterator nothing runs at the call itself: even this hook check waits until the
        // routine is first advanced.
        if (s_hook_Initialize.TryRun(this, out IEnumerator hookResult)) { yield return hookResult; yield break; }
        manifest = new Manifest();
        assetsPathMapping = new AssetsPathMapping();
        // Both requests are filed before either is awaited, so the map need not wait for the
        // manifest to finish. Either may come back null.
        AssetBundleRequester? manifestRequest = RequestAssetBundleAsync(ManifestBundleName);
        AssetBundleRequester? mapRequest = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);

        AssetBundle? manifestBundle = null;
        if (manifestRequest is not null)
        {
            yield return manifestRequest;
            // The bundle is taken out of the request here because the request is disposed before
            // the bundle is used for the last time.
            manifestBundle = manifestRequest.assetbundle;
        }
        manifest.LoadFromAssetbundle(manifestBundle);
        manifestRequest?.Dispose();
        if (manifestBundle == null)
        {
            // The map request was filed too: it is still ours to close and hand back to its pool.
            if (mapRequest is not null)
            {
                yield return mapRequest;
                CloseRequestedBundle(mapRequest, true);
            }
            yield break;
        }
        // Passing false closes the bundle but keeps the objects loaded from it, which the manifest
        // still needs.
        manifestBundle.Unload(false);

        if (mapRequest is null)
            yield break;
        yield return mapRequest;
        AssetBundle? mapBundle = mapRequest.assetbundle;
        // No bundle means nothing to unload, so only the request is handed back, and the
        // initialized flag is not set.
        if (mapBundle == null)
        {
            mapRequest.Dispose();
            yield break;
        }
        TextAsset? mapText = mapBundle.LoadAsset<TextAsset>(assetsPathMapping.AssetName);
        // The text must be parsed before the bundle is closed below, since closing with true also
        // unloads the text asset.
        if (mapText != null)
            assetsPathMapping.Initialize(mapText.text);
        CloseRequestedBundle(mapRequest, true);

        // Reached only when the manifest and map bundles have both opened; the earlier exits skip
        // it.
        initialized = true;
        WriteDependencyReport();
    }

    /// <summary>
    /// The bundle is read and unloaded before the request is disposed; a request that ended without
    /// a bundle is only disposed.
    /// </summary>
    private static void CloseRequestedBundle(AssetBundleRequester request, bool unloadAllLoadedObjects)
    {
        if (s_hook_CloseRequestedBundle.TryRun(null, request, unloadAllLoadedObjects)) return;
        AssetBundle? bundle = request.assetbundle;
        if (bundle != null)
            bundle.Unload(unloadAllLoadedObjects);
        request.Dispose();
    }

    /// <summary>
    /// Writes log lines only and changes no state. For each bundle it names up to two others that
    /// depend on it, enough to show that the bundle is shared.
    /// </summary>
    private void WriteDependencyReport()
    {
        if (s_hook_WriteDependencyReport.TryRun(this)) return;
        var watch = Stopwatch.StartNew();
        string[] names = manifest.GetAllAssetBundleNames();
        // Each bundle's dependencies are gathered once: asked again for every pair, they made the report grow with the square of the bundles.
        var dependencies = new string[names.Length][];
        // A blank name gets an empty array, so that names and dependencies keep matching indexes.
        for (int i = 0; i < names.Length; i++)
            dependencies[i] = string.IsNullOrEmpty(names[i]) ? [] : manifest.GetAllDependencies(names[i]);
        foreach (string name in names)
        {
            if (string.IsNullOrEmpty(name))
                continue;
            int count = 0;
            for (int j = 0; j < names.Length; j++)
            {
                string other = names[j];
                if (string.IsNullOrEmpty(other) || other == name)
                    continue;
                // If b and c both depend on a, the pass for a logs b with count 1 and c with count
                // 2, then stops.
                if (Array.IndexOf(dependencies[j], name) < 0)
                    continue;
                count++;
                Logger.Log("AssetBundle引用检查 {0}   被 {1} 引用了 {2} 次 ", name, other, count);
                if (count >= 2)
                    break;
            }
        }
        Logger.Log("AssetBundleResident Initialize use {0}ms", watch.ElapsedMilliseconds);
    }

    /// <summary>Waits until nothing is running, then closes every bundle; a routine spread over frames.</summary>
    public IEnumerator Cleanup()
    {
        if (s_hook_Cleanup.TryRun(this, out IEnumerator hookResult)) { yield return hookResult; yield break; }
        // Cleared before the wait, so the manager already counts as not initialized while the
        // running work drains.
        initialized = false;
        while (IsProsessRunning)
            yield return null;
        // The caches are emptied only after the wait, as running work may still add to them.
        assetsCaching.Clear();
        foreach (AssetBundle? assetbundle in assetbundlesCaching.Values)
        {
            if (assetbundle == null)
                continue;
            EngineLog.Info("AssetBundleManager  Cleanup()   BundleName :" + assetbundle.name);
            // Passing true also unloads the objects loaded from the bundle, so they must no longer
            // be in use.
            assetbundle.Unload(true);
        }
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
        // Their reference counts went with the cache: an open filed after this would belong to no one.
        deferredCachedOpens.Clear();
    }

    /// <summary>
    /// Tells whether the path has an entry, even one holding null. A failed load that was cached
    /// therefore counts as loaded.
    /// </summary>
    public bool IsAssetLoaded(string assetPath)
    {
        if (s_hook_IsAssetLoaded.TryRun(this, assetPath, out bool hookResult)) return hookResult;
        return assetPath is not null && assetsCaching.ContainsKey(assetPath);
    }

    /// <summary>
    /// Null means either no entry or an entry holding null; IsAssetLoaded tells the two apart.
    /// </summary>
    public object? GetAssetCache(string assetPath)
    {
        if (s_hook_GetAssetCache.TryRun(this, assetPath, out object? hookResult)) return hookResult;
        if (assetPath is null || !assetsCaching.TryGetValue(assetPath, out object? obj))
            return null;
        return obj;
    }

    public void AddAssetCache(string assetPath, object? obj)
    {
        if (s_hook_AddAssetCache.TryRun(this, assetPath, obj)) return;
        assetsCaching[assetPath] = obj;
    }

    /// <summary>
    /// Loads the assets that the path map lists for the bundle and files each under its path. The
    /// bundle must have a cache entry already; a null or empty postfix selects all paths.
    /// </summary>
    public void AddAssetbundleAssetsCache(string assetbundleName, Type? assetType, bool isAtlas, string? postfix)
    {
        if (s_hook_AddAssetbundleAssetsCache.TryRun(this, assetbundleName, assetType, isAtlas, postfix)) return;
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        AssetBundle? assetbundle = GetAssetBundleCache(assetbundleName);
        Type type = assetType ?? typeof(EngineObject);
        foreach (string assetPath in assetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            // An asset cached earlier is kept, so repeated calls load only what is missing.
            if (IsAssetLoaded(assetPath))
                continue;
            if (!string.IsNullOrEmpty(postfix) && !assetPath.EndsWith(postfix, StringComparison.Ordinal))
                continue;
            if (isAtlas)
            {
                // An atlas is asked for by file name alone: "ui/atlas/icons.png" gives
                // "icons.png". Without a slash LastIndexOf returns -1, and the slice starts at 0
                // and keeps the whole path.
                string fileName = assetPath[(assetPath.LastIndexOf('/') + 1)..];
                AddAssetCache(assetPath, assetbundle == null ? null : assetbundle.LoadAssetWithSubAssets(fileName));
                continue;
            }
            string fullPath = AssetBundleUtility.PackagePathToAssetsPath(assetPath);
            EngineObject? asset = assetbundle == null ? null : assetbundle.LoadAsset(fullPath, type);
            if (asset == null)
                EngineLog.Error("AddAssetbundleAssetsCache Error AssetPath " + fullPath + " \n LoadUse AssetType " + type.Name);
            // Null is stored too, so a failed path is not tried again until its entry is removed.
            AddAssetCache(assetPath, asset);
        }
    }

    public void AddAssetbundleAtlasCache(string assetbundleName, string? postfix)
    {
        if (s_hook_AddAssetbundleAtlasCache.TryRun(this, assetbundleName, postfix)) return;
        // The type is null because the atlas branch does not use it.
        AddAssetbundleAssetsCache(assetbundleName, null, true, postfix);
    }

    public void ClearAssetsCache()
    {
        if (s_hook_ClearAssetsCache.TryRun(this)) return;
        assetsCaching.Clear();
    }

    public void ClearAssetsCacheExcludeLua()
    {
        if (s_hook_ClearAssetsCacheExcludeLua.TryRun(this)) return;
        // The paths are gathered first so that the cache is not changed while its keys are being
        // enumerated.
        tmpStringList.Clear();
        foreach (string assetPath in assetsCaching.Keys)
        {
            if (!assetPath.EndsWith(LuaScriptSuffix, StringComparison.Ordinal))
                tmpStringList.Add(assetPath);
        }
        foreach (string assetPath in tmpStringList)
            assetsCaching.Remove(assetPath);
        tmpStringList.Clear();
    }

    /// <summary>
    /// Only records the name; the bundle need not be loaded, and one that is stays as it is.
    /// </summary>
    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (s_hook_SetAssetBundleResident.TryRun(this, assetbundleName, resident)) return;
        Logger.Log("SetAssetBundleResident : " + assetbundleName + ", " + resident);
        if (resident)
            assetbundleResident.Add(assetbundleName);
        else
            assetbundleResident.Remove(assetbundleName);
    }

    public bool IsAssetBundleResident(string assetbundleName)
    {
        if (s_hook_IsAssetBundleResident.TryRun(this, assetbundleName, out bool hookResult)) return hookResult;
        return assetbundleName is not null && assetbundleResident.Contains(assetbundleName);
    }

    /// <summary>
    /// Returns false only when a resident bundle is held back; a bundle that was not cached still
    /// gives true. The bundle's own reference count is not consulted, so the caller decides that it
    /// may go.
    /// </summary>
    public bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (s_hook_UnloadAssetBundle.TryRun(this, assetbundleName, unloadResident, unloadAllLoadedObjects, unloadDependencies, out bool hookResult)) return hookResult;
        if (!unloadResident && IsAssetBundleResident(assetbundleName))
            return false;
        AssetBundle? assetbundle = GetAssetBundleCache(assetbundleName);
        if (assetbundle != null)
            assetbundle.Unload(unloadAllLoadedObjects);
        RemoveAssetBundleCache(assetbundleName);
        // Without a manifest the dependencies are unknown, and their counts stay unchanged.
        if (!unloadDependencies || manifest.assetbundleManifest == null)
            return true;
        foreach (string dependance in manifest.GetAllDependencies(assetbundleName))
        {
            if (string.IsNullOrEmpty(dependance) || dependance == assetbundleName)
                continue;
            // A dependency with count 2 drops to 1 and stays open; with count 1 it drops to 0 and
            // is unloaded. The false stops the nested call from lowering the counts of further
            // dependencies a second time.
            if (DecreaseReferenceCount(dependance) <= 0)
                UnloadAssetBundle(dependance, unloadResident, unloadAllLoadedObjects, false);
        }
        return true;
    }

    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (s_hook_UnloadUnusedAssetBundle.TryRun(this, assetbundleName, unloadAllLoadedObjects, unloadDependencies, out bool hookResult)) return hookResult;
        // The true lets a resident bundle be unloaded as well.
        return UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);
    }

    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (s_hook_UnloadAllUnusedResidentAssetBundles.TryRun(this, unloadAllLoadedObjects, unloadDependencies, out int hookResult)) return hookResult;
        tmpStringList.Clear();
        // A copy of the names is needed because each unload removes entries from the cache. The
        // code called in the loop must not use tmpStringList.
        tmpStringList.AddRange(assetbundlesCaching.Keys);
        int unloaded = 0;
        foreach (string assetbundleName in tmpStringList)
        {
            // Counts the copied names that are not resident: with five cached and two resident the
            // result is 3. A bundle already closed as a dependency still counts when its own turn
            // comes.
            if (UnloadAssetBundle(assetbundleName, false, unloadAllLoadedObjects, unloadDependencies))
                unloaded++;
        }
        tmpStringList.Clear();
        return unloaded;
    }

    public void PrintAllBundleCache()
    {
        if (s_hook_PrintAllBundleCache.TryRun(this)) return;
        foreach (string assetbundleName in assetbundlesCaching.Keys)
            EngineLog.Info("UnloadAllUnusedResidentAssetBundle_ssss 目前存在的没有卸载的Bundle有" + assetbundleName);
    }

    /// <summary>
    /// An entry is kept only while its count is positive. The caller gets the new count and does
    /// the unloading itself when it is zero or less.
    /// </summary>
    internal int DecreaseReferenceCount(string assetbundleName)
    {
        if (s_hook_DecreaseReferenceCount.TryRun(this, assetbundleName, out int hookResult)) return hookResult;
        int count = GetReferenceCount(assetbundleName) - 1;
        if (count <= 0)
            assetbundleRefCount.Remove(assetbundleName);
        else
            assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    /// <summary>
    /// Only forgets the entry; the bundle must be unloaded before this, while the cache can still
    /// supply it.
    /// </summary>
    internal void RemoveAssetBundleCache(string assetbundleName)
    {
        if (s_hook_RemoveAssetBundleCache.TryRun(this, assetbundleName)) return;
        assetbundlesCaching.Remove(assetbundleName);
    }
}
