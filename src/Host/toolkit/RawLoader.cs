/*
 * Turns picture files into textures or sprites and keeps each result in a cache that owns it.
 * LoadTexture and LoadSprite both go to Load, which answers from the cache at once or starts
 * LoadRoutine. The routine waits for a free slot, then checks the path, reads, decodes, caches and
 * calls back without yielding again, so that work falls in one frame. Init must run before scene
 * loads can clear the cache, because it subscribes to the world's event. RemoveAsset and RemoveAll
 * destroy the engine objects, so callers must not go on using assets they were handed.
 */
using System.Collections;
using System.Numerics;
using VireoEngine;

/// <summary>
/// Loads PNG or JPG files below the persistent folder into textures or sprites, cached by their relative
/// path; a limited number of loads run at once, and a scene load frees the cache.
/// </summary>
public sealed class RawLoader : MonoSingleton<RawLoader>
{
    public const int MaxLoadingLimit = 20;

    public bool disposeAssetsOnSceneLoad = true;
    public int maxLoadingCount = 5;
    public bool debug = true;

    /// <summary>
    /// Keyed by the relative path alone, compared ordinally, so "a.png" and "A.png" are separate
    /// entries and one path holds either a texture or a sprite, not both.
    /// </summary>
    private readonly Dictionary<string, EngineObject> m_CacheAsset = new(StringComparer.Ordinal);
    private readonly List<string> m_LoadingAssets = new();
    private int m_currentLoading;
    private World? sceneSource;

    internal IReadOnlyDictionary<string, EngineObject> CachedAssets => m_CacheAsset;

    internal IReadOnlyList<string> LoadingAssets => m_LoadingAssets;

    internal int CurrentLoading => m_currentLoading;

    public override void Init()
    {
        sceneSource = World.Current;
        sceneSource.SceneLoaded += OnSceneLoaded;
        // Clamped to 1 at least, since a limit of 0 would keep every routine in its wait loop for
        // good. The clamp runs only here, so a value set later is used as it is.
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, MaxLoadingLimit);
    }

    public void LoadTexture(string assetUrl, bool readable, Action<EngineObject>? onLoaded, Action? onLoadFailed) =>
        Load(assetUrl, readable, false, onLoaded, onLoadFailed);

    public void LoadSprite(string assetUrl, bool readable, Action<EngineObject>? onLoaded, Action? onLoadFailed) =>
        Load(assetUrl, readable, true, onLoaded, onLoadFailed);

    public void RemoveAsset(string url)
    {
        if (url is not null && m_CacheAsset.Remove(url, out EngineObject? image))
            Free(url, image);
    }

    public void RemoveAll()
    {
        // Routines still waiting for a slot are not stopped; they see the count of 0 and go on to
        // load into the emptied cache.
        m_currentLoading = 0;
        foreach ((string url, EngineObject image) in m_CacheAsset.ToArray())
            Free(url, image);
        m_CacheAsset.Clear();
        m_LoadingAssets.Clear();
    }

    /// <summary>The file below the persistent folder; null for a path that would leave it (absolute, "..", a drive).</summary>
    public static string? FullUrl(string suffixUrl) => SafePath.Join(Application.persistentDataPath, suffixUrl);

    private void Load(string assetUrl, bool readable, bool asSprite, Action<EngineObject>? onLoaded, Action? onLoadFailed)
    {
        // A hit ignores the readable argument: the asset keeps the setting of its first load. A
        // hit of the other kind is not converted but reported as a failure.
        if (assetUrl is not null && m_CacheAsset.TryGetValue(assetUrl, out EngineObject? cached))
        {
            if (cached is Sprite && !asSprite)
            {
                EngineLog.Error("LoadImageAsync url:" + assetUrl + "   这是一个精灵   已经被加载为 texture类型");
                onLoadFailed?.Invoke();
            }
            else if (cached is not Sprite && asSprite)
            {
                EngineLog.Error("LoadImageAsync url:" + assetUrl + "   这是一个Texture2D   已经被加载为 精灵类型");
                onLoadFailed?.Invoke();
            }
            else
            {
                onLoaded?.Invoke(cached);
            }
            return;
        }
        // A null path skips the cache lookup, which would throw on a null key, and enters the
        // routine as an empty string.
        StartRoutine(LoadRoutine(assetUrl ?? "", readable, asSprite, onLoaded, onLoadFailed));
    }

    private IEnumerator LoadRoutine(string assetUrl, bool readable, bool asSprite, Action<EngineObject>? onLoaded, Action? onLoadFailed)
    {
        while (m_currentLoading >= maxLoadingCount)
            yield return null;
        // A path already under way fails at once instead of waiting for the running load. This
        // exit stands before the try, so the finally block does not remove the other load's entry.
        if (m_LoadingAssets.Contains(assetUrl))
        {
            onLoadFailed?.Invoke();
            yield break;
        }
        m_LoadingAssets.Add(assetUrl);
        bool counted = false;
        // A callback that throws must not leave the path marked as under way or a slot taken.
        try
        {
            EngineLog.Info("RawLoader>>>>> Load Start :" + assetUrl);
            string? path = FullUrl(assetUrl);
            if (path is null)
            {
                EngineLog.Error("RawLoader>>>>> Load Fail  path outside the persistent folder :" + assetUrl);
                onLoadFailed?.Invoke();
                yield break;
            }
            if (!File.Exists(path))
            {
                onLoadFailed?.Invoke();
                EngineLog.Info("RawLoader>>>>> Load Fail  file not exist :" + assetUrl);
                yield break;
            }
            byte[]? bytes = ReadBytes(path);
            if (bytes is null || bytes.Length == 0)
            {
                EngineLog.Error("LoadImageAsync data nil :" + path + "  ");
                onLoadFailed?.Invoke();
                yield break;
            }
            // The slot is taken only after the bytes are read; counted tells the finally block
            // whether there is one to give back, as the earlier exits took none.
            m_currentLoading++;
            counted = true;
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
            if (!texture.LoadImage(bytes, !readable))
            {
                DestroyImmediate(texture);
                EngineLog.Error("RawLoader>>>>> Load Fail  not a picture :" + assetUrl);
                onLoadFailed?.Invoke();
                yield break;
            }
            texture.name = LastSegment(assetUrl);
            EngineObject result;
            if (asSprite)
            {
                texture.wrapMode = TextureWrapMode.Clamp;
                Sprite sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
                sprite.name = texture.name;
                result = sprite;
            }
            else
            {
                texture.wrapMode = TextureWrapMode.Repeat;
                result = texture;
            }
            // Cached before the callback runs, so a callback that asks for the same path again
            // gets a hit, and one that throws does not lose the asset.
            m_CacheAsset[assetUrl] = result;
            onLoaded?.Invoke(result);
            EngineLog.Info("RawLoader>>>>> Load Success :" + assetUrl);
        }
        finally
        {
            // RemoveAll during a callback has already reset the count and the list.
            if (counted && m_currentLoading > 0)
                m_currentLoading--;
            m_LoadingAssets.Remove(assetUrl);
        }
    }

    private static byte[]? ReadBytes(string path)
    {
        path = path.Replace("file://", "").Replace("file:///", "");
        try
        {
            // A read error ends up as null, which LoadRoutine handles like an empty file: it logs
            // and calls onLoadFailed.
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static string LastSegment(string url)
    {
        // Both separators count and the extension stays: "ui/icons\a.png" gives "a.png".
        int slash = url.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? url : url[(slash + 1)..];
    }

    private static void Free(string url, EngineObject image)
    {
        // A sprite made here has a texture that the cache does not list separately, so it must be
        // destroyed along with the sprite or it would stay in memory.
        if (image is Sprite sprite && sprite.texture is { } texture)
            DestroyImmediate(texture);
        DestroyImmediate(image);
        EngineLog.Info("RawLoader>>>>> Dispose Asset:" + url);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (disposeAssetsOnSceneLoad)
            RemoveAll();
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the world stored in Init, since World.Current may be another one by
        // now.
        if (sceneSource is not null)
            sceneSource.SceneLoaded -= OnSceneLoaded;
        sceneSource = null;
    }
}
