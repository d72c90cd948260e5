namespace VireoEngine;

/// <summary>
/// An opened bundle: assets are looked up by their full asset path or by their file name with or
/// without its extension, without regard to case, and decoded on first load. The whole file stays
/// in memory until the bundle is unloaded.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // Open bundles, oldest first: the asset references of scene and template files resolve from them.
    private static readonly List<AssetBundle> s_open = new();

    private readonly BundleIndex _index;
    private readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, LoadedAsset> _loaded = new();
    private BundleArchive? _archive;

    private AssetBundle(BundleArchive archive, string fallbackName)
    {
        _archive = archive;
        _index = archive.Index;
        name = _index.Name.Length > 0 ? _index.Name : fallbackName;
        for (int i = 0; i < _index.Assets.Count; i++)
        {
            // The first asset of a name wins a short-name lookup; index order is the builder's sorted order.
            string path = _index.Assets[i].Path;
            _byName.TryAdd(path, i);
            string fileName = System.IO.Path.GetFileName(path);
            _byName.TryAdd(fileName, i);
            _byName.TryAdd(System.IO.Path.GetFileNameWithoutExtension(fileName), i);
        }
        lock (s_open)
            s_open.Add(this);
    }

    /// <summary>
    /// The asset of that full asset path (such as "Assets/AssetsPackage/UI/frame.png") as a <paramref name="type"/>
    /// from the first open bundle that holds it, or null. Short names are not looked up: two bundles may share one.
    /// </summary>
    public static EngineObject? FindInOpenBundles(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        AssetBundle[] open;
        lock (s_open)
            open = s_open.ToArray();
        foreach (AssetBundle b in open)
        {
            if (b._archive is null || !b._byName.TryGetValue(assetPath, out int index)
                || !string.Equals(b._index.Assets[index].Path, assetPath, StringComparison.OrdinalIgnoreCase))
                continue;
            if (b.LoadAsset(assetPath, type) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The bundles this one names as direct dependencies in its index.</summary>
    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    /// <summary>Opens a bundle file on a worker; the bundle is handed over on the main thread in the next frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Task<OpenResult> work = Task.Run(() => OpenFile(path));
        var request = new AssetBundleCreateRequest(work);
        World.Current.Post(request.Complete);
        return request;
    }

    /// <summary>Opens a bundle file now; null (with one error line) when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Finish(OpenFile(path));
    }

    /// <summary>Opens a bundle from its bytes (a download); null (with one error line) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Finish(OpenBytes(data, "bundle from memory", "memory"));
    }

    /// <summary>The asset paths of every asset, in index order.</summary>
    public string[] GetAllAssetNames() => _index.Assets.Select(a => a.Path).ToArray();

    /// <summary>True when the bundle holds an asset of that name.</summary>
    public bool Contains(string name) => name is not null && _byName.ContainsKey(name);

    /// <summary>The named asset, or null.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The named asset as a T, or null.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset when it is of <paramref name="type"/>, else its first sub-asset of that type; null when there is none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!TryFind(name, out int index))
            return null;
        EngineObject? main = LoadMain(index);
        if (main is null)
            return null;
        if (type.IsInstanceOfType(main))
            return main;
        foreach (EngineObject sub in LoadSubs(index, main))
        {
            if (type.IsInstanceOfType(sub))
                return sub;
        }
        return null;
    }

    /// <summary>Loads the asset on a later frame (the next one), on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    /// <summary>Loads the named asset of the given type over frames.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest(this, name, type);
        World.Current.Post(request.Complete);
        return request;
    }

    /// <summary>The asset followed by its sub-assets; empty when the name is not in the bundle.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name) => LoadAssetWithSubAssets(name, typeof(EngineObject));

    /// <summary>The asset and its sub-assets that are of <paramref name="type"/>.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!TryFind(name, out int index))
            return [];
        EngineObject? main = LoadMain(index);
        if (main is null)
            return [];
        var result = new List<EngineObject>();
        if (type.IsInstanceOfType(main))
            result.Add(main);
        foreach (EngineObject sub in LoadSubs(index, main))
        {
            if (type.IsInstanceOfType(sub))
                result.Add(sub);
        }
        return result.ToArray();
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive is null)
            return;
        _archive.Dispose();
        _archive = null;
        lock (s_open)
            s_open.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (LoadedAsset loaded in _loaded.Values)
            {
                foreach (EngineObject sub in loaded.SubAssets ?? [])
                    DestroyLoaded(sub);
                DestroyLoaded(loaded.Main);
            }
        }
        _loaded.Clear();
        IsDestroyed = true;
    }

    internal override void DestroyCore() => Unload(false);

    private static void DestroyLoaded(EngineObject obj)
    {
        if (IsAlive(obj))
            obj.DestroyCore();
    }

    private bool TryFind(string name, out int index)
    {
        index = -1;
        if (_archive is null)
        {
            EngineLog.Error("AssetBundle " + this.name + " is unloaded; cannot load " + name);
            return false;
        }
        return _byName.TryGetValue(name, out index);
    }

    private EngineObject? LoadMain(int index)
    {
        if (_loaded.TryGetValue(index, out LoadedAsset? loaded) && IsAlive(loaded.Main))
            return loaded.Main;
        BundleIndexAsset asset = _index.Assets[index];
        if (!BundleAssetTypes.TryGet(asset.Type, out BundleAssetTypes.Registration? decoder))
        {
            EngineLog.Error("AssetBundle " + name + ": no decoder for the type \"" + asset.Type + "\" of " + asset.Path);
            return null;
        }
        EngineObject? main;
        try
        {
            ReadOnlyMemory<byte> bytes = _archive!.ReadEntry(asset.Entry);
            main = decoder.Decode(System.IO.Path.GetFileNameWithoutExtension(asset.Path), bytes, asset.SubAssets);
        }
        catch (Exception ex)
        {
            EngineLog.Error("AssetBundle " + name + ": cannot load " + asset.Path + ": " + ex.Message);
            return null;
        }
        if (main is null)
        {
            EngineLog.Error("AssetBundle " + name + ": " + asset.Path + " does not decode as " + asset.Type);
            return null;
        }
        _loaded[index] = new LoadedAsset(main);
        return main;
    }

    private IReadOnlyList<EngineObject> LoadSubs(int index, EngineObject main)
    {
        LoadedAsset loaded = _loaded[index];
        if (loaded.SubAssets is not null)
            return loaded.SubAssets;
        BundleIndexAsset asset = _index.Assets[index];
        EngineObject[] subs = [];
        if (asset.SubAssets is { Items.Count: > 0 } list
            && BundleAssetTypes.TryGet(asset.Type, out BundleAssetTypes.Registration? decoder)
            && decoder.DecodeSubAssets is not null)
        {
            try
            {
                subs = decoder.DecodeSubAssets(main, list).Where(IsAlive).ToArray();
            }
            catch (Exception ex)
            {
                EngineLog.Error("AssetBundle " + name + ": cannot make the sub-assets of " + asset.Path + ": " + ex.Message);
            }
        }
        loaded.SubAssets = subs;
        return subs;
    }

    internal static OpenResult OpenFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string reason = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message;
            return new OpenResult(null, "AssetBundle: cannot open " + path + ": " + reason, path);
        }
        return OpenBytes(data, path, System.IO.Path.GetFileName(path));
    }

    private static OpenResult OpenBytes(byte[] data, string source, string fallbackName)
    {
        try
        {
            return new OpenResult(BundleArchive.Open(data), null, fallbackName);
        }
        catch (InvalidDataException ex)
        {
            return new OpenResult(null, "AssetBundle: cannot open " + source + ": " + ex.Message, fallbackName);
        }
    }

    internal static AssetBundle? Finish(OpenResult result)
    {
        if (result.Archive is null)
        {
            EngineLog.Error(result.Error);
            return null;
        }
        return new AssetBundle(result.Archive, result.FallbackName);
    }

    internal sealed record OpenResult(BundleArchive? Archive, string? Error, string FallbackName);

    private sealed class LoadedAsset(EngineObject main)
    {
        public EngineObject Main { get; } = main;
        public EngineObject[]? SubAssets { get; set; }
    }
}

/// <summary>The pending open of a bundle file. The bundle (or null after one error line) is handed over on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<AssetBundle.OpenResult> _work;
    private AssetBundle? _bundle;
    private bool _done;

    internal AssetBundleCreateRequest(Task<AssetBundle.OpenResult> work) => _work = work;

    /// <inheritdoc/>
    public override bool IsDone => _done;

    /// <inheritdoc/>
    public override float progress => _done ? 1f : 0f;

    /// <summary>The opened bundle; null when the open failed. Reading it before the request is done finishes the open now.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            Complete();
            return _bundle;
        }
    }

    internal void Complete()
    {
        if (_done)
            return;
        try
        {
            // The worker catches the failures of a bad file itself; waiting here only joins a short file read.
            _bundle = AssetBundle.Finish(_work.GetAwaiter().GetResult());
        }
        catch (Exception ex)
        {
            EngineLog.Error("AssetBundle: the open failed: " + ex.Message);
        }
        finally
        {
            _done = true;
        }
    }
}

/// <summary>The pending load of one asset from an opened bundle; done on the next frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;
    private EngineObject? _asset;
    private bool _done;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
    }

    /// <inheritdoc/>
    public override bool IsDone => _done;

    /// <inheritdoc/>
    public override float progress => _done ? 1f : 0f;

    /// <summary>The loaded asset or null. Reading it before the request is done loads it now.</summary>
    public EngineObject? asset
    {
        get
        {
            Complete();
            return _asset;
        }
    }

    internal void Complete()
    {
        if (_done)
            return;
        _done = true;
        _asset = IsAlive(_bundle) ? _bundle.LoadAsset(_name, _type) : null;
    }

    private static bool IsAlive(EngineObject obj) => EngineObject.IsAlive(obj);
}
