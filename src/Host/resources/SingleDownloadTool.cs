using System.Collections;
using System.Security.Cryptography;
using VireoEngine;

namespace AssetBundles;

/// <summary>
/// The hot update's download queue: at most <see cref="maxLoadingCount"/> files in flight, at most one
/// new start per frame; a group reports progress per finished file, success once, failure once.
/// </summary>
public sealed class SingleDownloadTool : MonoSingleton<SingleDownloadTool>
{
    public const int MAX_LOADING_COUNT = 10;

    /// <summary>Clamped to 1..10 when the tool wakes.</summary>
    public int maxLoadingCount = MAX_LOADING_COUNT;

    private readonly List<AssetStruct> m_allAsset = new();
    private readonly List<DItem> m_curItems = new();

    /// <summary>One requested file. The caller owns it; the queue keeps references only.</summary>
    public sealed class AssetStruct
    {
        private readonly string m_webUrl;
        private readonly string m_localFile;

        public Action<AssetStruct>? onComplete;
        public Action? onError;

        public AssetStruct(string webUrl, string localFile)
            : this(webUrl, localFile, null, -1)
        {
        }

        /// <param name="expectedHash">MD5 of the file in hex as the server lists it; null checks nothing.</param>
        /// <param name="expectedKB">Size in KB (rounded up) as the server lists it; negative checks nothing.</param>
        public AssetStruct(string webUrl, string localFile, string? expectedHash, int expectedKB)
        {
            m_webUrl = webUrl;
            m_localFile = localFile;
            ExpectedHash = expectedHash;
            ExpectedKB = expectedKB;
        }

        public string WebUrl
        {
            get { return m_webUrl; }
        }

        public string LocalFile
        {
            get { return m_localFile; }
        }

        public string? ExpectedHash { get; }

        public int ExpectedKB { get; }

        /// <summary>Null when the body matches the server's hash and size; otherwise why it does not.</summary>
        /// <param name="bodyMd5">The body's MD5 in hex when it was already taken as it arrived; null hashes it here.</param>
        public string? CheckBody(byte[] body, string? bodyMd5 = null)
        {
            if (ExpectedKB >= 0)
            {
                long kb = (body.LongLength + 1023) / 1024;
                if (kb != ExpectedKB)
                    return "size " + kb + " KB, listed " + ExpectedKB + " KB";
            }
            if (ExpectedHash is not null)
            {
                string md5 = bodyMd5 ?? Convert.ToHexStringLower(MD5.HashData(body));
                if (!string.Equals(md5, ExpectedHash, StringComparison.OrdinalIgnoreCase))
                    return "md5 " + md5 + ", listed " + ExpectedHash;
            }
            return null;
        }
    }

    public override void Init()
    {
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, MAX_LOADING_COUNT);
        gameObject.name = "[DownloadManager]";
    }

    public int PendingCount
    {
        get { return m_allAsset.Count; }
    }

    public int RunningCount
    {
        get { return m_curItems.Count; }
    }

    public static bool IsInited()
    {
        return Instance != null;
    }

    public void LoadGrouppp(AssetStruct[] group, Action<AssetStruct[]>? loaded, Action<AssetStruct[]>? fail, Action<AssetStruct[], float>? onProgress)
    {
        int remaining = group.Length;
        bool failed = false;
        foreach (AssetStruct asset in group)
        {
            asset.onComplete = _ =>
            {
                remaining--;
                if (failed)
                    return;
                onProgress?.Invoke(group, 1f - (float)remaining / group.Length);
                if (remaining == 0)
                    loaded?.Invoke(group);
            };
            asset.onError = () =>
            {
                remaining--;
                Action<AssetStruct[]>? report = fail;
                fail = null;
                failed = true;
                report?.Invoke(group);
            };
            AddAsset(asset);
        }
    }

    public void AddAsset(AssetStruct asset)
    {
        m_allAsset.Add(asset);
    }

    public void StopLoadAsset(AssetStruct asset)
    {
        for (int i = 0; i < m_curItems.Count; i++)
        {
            DItem item = m_curItems[i];
            if (item != null && ReferenceEquals(item.asset, asset))
            {
                item.StopDownload();
                DestroyImmediate(item.gameObject);
                m_curItems.RemoveAt(i);
                break;
            }
        }
        m_allAsset.RemoveAll(a => ReferenceEquals(a, asset));
    }

    public void RemoveAll()
    {
        StopAllRoutines();
        m_allAsset.Clear();
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            GameObject child = transform.GetChild(i).gameObject;
            // Stopped now, not at the end of the frame, so no callback of an emptied queue can still run.
            child.GetComponent<DItem>()?.StopDownload();
            Destroy(child);
        }
        m_curItems.Clear();
    }

    public DItem CreateItem()
    {
        var go = new GameObject("Item");
        go.transform.SetParent(transform, false);
        return go.AddComponent<DItem>();
    }

    protected override void Update()
    {
        for (int i = m_curItems.Count - 1; i >= 0; i--)
        {
            DItem item = m_curItems[i];
            if (item == null)
            {
                m_curItems.RemoveAt(i);
                continue;
            }
            if (item.isComplete)
            {
                DestroyImmediate(item.gameObject);
                m_curItems.RemoveAt(i);
            }
        }
        if (m_curItems.Count < maxLoadingCount && m_allAsset.Count > 0)
        {
            AssetStruct asset = m_allAsset[0];
            m_allAsset.RemoveAt(0);
            DItem item = CreateItem();
            m_curItems.Add(item);
            item.StartDownload(asset);
        }
    }
}

/// <summary>One running download of the queue, on a child object "Item".</summary>
public sealed class DItem : Behaviour
{
    private SingleDownloadTool.AssetStruct? _asset;
    private SimpleDownload? _downloader;
    private bool _isComplete;

    public SingleDownloadTool.AssetStruct? asset
    {
        get { return _asset; }
    }

    /// <summary>Set when the item is done with its slot: the file arrived, or it could not be checked or written.</summary>
    public bool isComplete
    {
        get { return _isComplete; }
    }

    public void StartDownload(SingleDownloadTool.AssetStruct asset)
    {
        _asset = asset;
        _isComplete = false;
        Logger.Log("DownloadSingleFiles>> start load:" + asset.LocalFile);
        StartRoutine(AsycDownload());
    }

    public void StopDownload()
    {
        StopAllRoutines();
        _downloader?.Dispose();
        _downloader = null;
        _asset = null;
    }

    protected override void OnDestroy()
    {
        StopDownload();
    }

    private IEnumerator AsycDownload()
    {
        SingleDownloadTool.AssetStruct asset = _asset!;
        _downloader = new SimpleDownload(asset.WebUrl);
        yield return _downloader;
        if (_downloader.isError)
        {
            Logger.LogError("DownloadSingleFiles>> error:" + asset.LocalFile + " " + _downloader.Error);
            asset.onError?.Invoke();
            yield break;
        }
        byte[]? body = _downloader.Data;
        string? bad = body is not { Length: > 0 } ? "no body" : asset.CheckBody(body, _downloader.Md5);
        if (bad is null && !WriteWhole(asset.LocalFile, body!))
            bad = "cannot write the file";
        if (bad is not null)
        {
            // A file that cannot count frees its slot at once: the queue stays usable for what follows.
            _isComplete = true;
            Logger.LogError("DownloadSingleFiles>> error:" + asset.LocalFile + " " + bad);
            asset.onError?.Invoke();
            yield break;
        }
        asset.onComplete?.Invoke(asset);
        Logger.Log("DownloadSingleFiles>> success:" + asset.LocalFile);
        _isComplete = true;
    }

    /// <summary>Writes "file.part" and renames it, so the target never holds a partial body.</summary>
    private static bool WriteWhole(string localFile, byte[] body)
    {
        string part = localFile + Versions.PartSuffix;
        try
        {
            GameUtility.CheckFileAndCreateDirWhenNeeded(localFile);
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", localFile, ex.Message);
            return false;
        }
        if (!GameUtility.SafeWriteAllBytes(part, body))
            return false;
        if (GameUtility.SafeRenameFile(part, localFile))
            return true;
        GameUtility.SafeDeleteFile(part);
        return false;
    }
}
