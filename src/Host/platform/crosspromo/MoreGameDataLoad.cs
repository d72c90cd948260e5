using System.Numerics;
using System.Text.RegularExpressions;
using VireoEngine;

/// <summary>One promoted app of the show list and whether its icon file is present.</summary>
public sealed class MoreGameDownloadMark
{
    public bool iconDownloaded;
    public ConfigurationsR2.MoreGameAppConfig oneApp;

    public MoreGameDownloadMark(ConfigurationsR2.MoreGameAppConfig app)
    {
        oneApp = app;
    }
}

/// <summary>
/// The cross-promotion data: the promoted apps of the remote configuration that are not installed, their
/// icons downloaded into the persistent icon folder, the app on show, its store page and the show and click events.
/// </summary>
public sealed partial class MoreGameDataLoad
{
    public const string MOREGAME_DIR = "MoreGame";

    private const string StoreLinkPrefix = "market://details?id=";
    private const string StoreReferrer = "&referrer=utm_source%3Dmoregame%26utm_medium%3Dmoregame%26utm_campaign%3D";

    public readonly string ADS_ID_MOREGAME;

    private readonly string _moreGameFullPath;
    private ConfigurationsR2.MoreGameConfig? _moregameConfig;
    private readonly List<MoreGameDownloadMark> _showApps = new();
    private readonly List<string> _downloadingIcons = new();
    private readonly HashSet<string> _downloadingFiles = new(StringComparer.Ordinal);
    private short _nowShowingIdx = -1;
    private readonly Dictionary<string, Sprite> _iconSpr = new(StringComparer.Ordinal);
    private Sprite? _frameSpr;

    public MoreGameDataLoad()
    {
        _moreGameFullPath = Path.Combine(Application.persistentDataPath, XPluginManager.VIREO_SDK_DIR, MOREGAME_DIR);
        ADS_ID_MOREGAME = Application.productName.ToUpperInvariant() + XPluginManager.GetGPIOS_Str() + "-"
            + XPluginManager.GetPhoneTablet_Str() + "-Moregame-v" + Application.version;
    }

    public string moreGameFullPath => _moreGameFullPath;

    public short nowShowingIdx => _nowShowingIdx;

    internal IReadOnlyList<MoreGameDownloadMark> showApps => _showApps;

    internal IReadOnlyList<string> downloadingIcons => _downloadingIcons;

    /// <summary>A plain file name of letters, digits, ".", "_" and "-", and not a folder name.</summary>
    public static bool IsIconFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && IconNameRule().IsMatch(name);

    public static bool IsIconAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>A Java package name: two or more dot-separated segments of letters, digits and "_", each starting with a letter.</summary>
    public static bool IsStorePackage(string? id) => !string.IsNullOrEmpty(id) && PackageRule().IsMatch(id);

    public void InitMoreGameData(ConfigurationsR2.MoreGameConfig? config)
    {
        if (config is null || _moregameConfig != null)
            return;
        _moregameConfig = config;
        InitAppData();
        CheckIconDownload();
    }

    public bool CanShowMoreGame() => _moregameConfig != null && _showApps.Any(m => m.iconDownloaded);

    public void CheckNowShowingApp()
    {
        // Without any icon there is nothing to move to; the search must not run for ever.
        if (!_showApps.Any(m => m.iconDownloaded))
            return;
        do
        {
            _nowShowingIdx++;
            if (_nowShowingIdx >= _showApps.Count)
                _nowShowingIdx = 0;
        }
        while (!_showApps[_nowShowingIdx].iconDownloaded);
    }

    public Sprite? GetNowShowingIcon()
    {
        if (_nowShowingIdx < 0 || _nowShowingIdx >= _showApps.Count || !_showApps[_nowShowingIdx].iconDownloaded)
            return null;
        return IconSprite(_showApps[_nowShowingIdx].oneApp.icon_name, named: false);
    }

    public Sprite? LoadByIndex(int idx)
    {
        if (idx < 0 || idx >= _showApps.Count)
            return null;
        MoreGameDownloadMark mark = _showApps[idx];
        string iconName = mark.oneApp.icon_name;
        if (!mark.iconDownloaded)
        {
            Logger.LogError("Error   LoadByIndex Not installed {0}  iconName {1} ", idx, iconName);
            return null;
        }
        return IconSprite(iconName, named: true);
    }

    public Sprite? GetMoreGameFrame()
    {
        if (_frameSpr != null)
            return _frameSpr;
        Texture2D? texture = LoadMoreGameIconTextureFromPersistent("/frame.png");
        if (texture is null)
            return null;
        _frameSpr = MakeSprite(texture);
        return _frameSpr;
    }

    public Texture2D? LoadMoreGameIconTextureFromPersistent(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
            return null;
        string? path = SafePath.Join(_moreGameFullPath, relativePath.TrimStart('/', '\\'));
        byte[]? bytes = path is not null && File.Exists(path) ? GameUtility.SafeReadAllBytes(path) : null;
        if (bytes is { Length: > 0 })
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
            // A file that is no picture gives no icon rather than a blank 2 x 2 one.
            if (texture.LoadImage(bytes))
                return texture;
            EngineObject.DestroyImmediate(texture);
        }
        EngineLog.Info("load moregame icon texture fail:" + relativePath);
        return null;
    }

    public int[]? GetIconShowList(int compareMaxCount)
    {
        int[] present = Enumerable.Range(0, _showApps.Count).Where(i => _showApps[i].iconDownloaded).ToArray();
        int[]? result;
        if (_showApps.Count < compareMaxCount)
            result = present.Length == _showApps.Count ? present : null;
        else
            result = present.Length < compareMaxCount ? null : present;
        if (result is not { Length: > 0 })
            return null;
        EngineLog.Info("GetIconShowList: " + string.Join(",", result));
        return result;
    }

    public void moregameToAppStore(int index)
    {
        if (index < 0 || index >= _showApps.Count)
        {
            Logger.LogError("moregameToAppStore: no app at {0}", index);
            return;
        }
        ConfigurationsR2.MoreGameAppConfig app = _showApps[index].oneApp;
        // The store id goes into a link the device opens: only a real package name may.
        if (!IsStorePackage(app.store_id))
        {
            Logger.LogError("moregameToAppStore: not a package name: {0}", app.store_id);
            return;
        }
        string campaign = app.icon_name.Replace("moregame", "mg", StringComparison.Ordinal).Replace(".png", "", StringComparison.Ordinal);
        string link = StoreLinkPrefix + app.store_id + StoreReferrer + campaign;
        Logger.Log("moregameToAppStore:" + link);
        VireoSDKUtil.OpenAppStoreById(link, "", "", 0, false);
        FirebaseServer.SendEventMap("moregame_clicked", new Dictionary<string, string>
        {
            ["icon"] = app.icon_name,
            ["store_id"] = app.store_id,
            ["ads_id"] = ADS_ID_MOREGAME,
        });
    }

    public void moregameCall()
    {
        moregameToAppStore(_nowShowingIdx);
    }

    public string moregameInAppStore(int index) =>
        index >= 0 && index < _showApps.Count ? _showApps[index].oneApp.icon_name : "";

    public void SendShowEvent()
    {
        FirebaseServer.SendEventMap("moregame_show", new Dictionary<string, string> { ["ads_id"] = ADS_ID_MOREGAME });
    }

    private void InitAppData()
    {
        foreach (ConfigurationsR2.MoreGameAppConfig app in _moregameConfig?.apps ?? [])
        {
            if (VireoSDKUtil.GetAppHasInstalled(app.store_id))
                continue;
            // The name becomes a file in the icon folder.
            if (!IsIconFileName(app.icon_name))
            {
                Logger.LogError("moregame icon name refused: {0}", app.icon_name);
                continue;
            }
            _showApps.Add(new MoreGameDownloadMark(app));
        }
    }

    private void CheckIconDownload()
    {
        foreach (MoreGameDownloadMark mark in _showApps)
        {
            string? iconPath = SafePath.Join(_moreGameFullPath, mark.oneApp.icon_name);
            if (iconPath is null)
                continue;
            if (File.Exists(iconPath))
            {
                mark.iconDownloaded = true;
                continue;
            }
            string url = mark.oneApp.icon;
            // One download per icon file: two apps that share a name share its file (and must not share its
            // temporary file), while two names behind one address each get their own file.
            if (_downloadingFiles.Contains(iconPath))
                continue;
            if (!IsIconAddress(url))
            {
                Logger.LogError("moregame icon address refused: {0}", url);
                continue;
            }
            _downloadingIcons.Add(url);
            _downloadingFiles.Add(iconPath);
            CreateAIconDownload(url, iconPath);
        }
    }

    private void CreateAIconDownload(string url, string savePath)
    {
        var request = new SDKDownloader.DownloadData
        {
            url = url,
            dType = SDKDownloader.DownloadType.File,
            saveFileUrl = savePath,
            successCall = iconDownloadSuccess,
        };
        // The failure call gets only the address, which two downloads may share: the request tells which one failed.
        request.failCall = _ => iconDownloadFail(request);
        SDKDownloader.Instance.DownloadFile(request);
    }

    private void iconDownloadSuccess(byte[]? data, SDKDownloader.DownloadData request)
    {
        _downloadingIcons.Remove(request.url);
        _downloadingFiles.Remove(request.saveFileUrl);
        foreach (MoreGameDownloadMark mark in _showApps)
        {
            // The file written is the app's icon only when it is saved under the app's own icon name.
            if (SafePath.Join(_moreGameFullPath, mark.oneApp.icon_name) != request.saveFileUrl)
                continue;
            mark.iconDownloaded = true;
            EngineLog.Info(request.url);
        }
    }

    private void iconDownloadFail(SDKDownloader.DownloadData request)
    {
        _downloadingIcons.Remove(request.url);
        _downloadingFiles.Remove(request.saveFileUrl);
    }

    /// <summary>The cached sprite of an icon file, else one made from the file and cached; none when the file gives no picture.</summary>
    private Sprite? IconSprite(string iconName, bool named)
    {
        if (_iconSpr.TryGetValue(iconName, out Sprite? cached))
            return cached;
        Texture2D? texture = LoadMoreGameIconTextureFromPersistent("/" + iconName);
        if (texture is null)
            return null;
        Sprite sprite = MakeSprite(texture);
        if (named)
            sprite.name = iconName;
        _iconSpr[iconName] = sprite;
        return sprite;
    }

    private static Sprite MakeSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);

    [GeneratedRegex("^[A-Za-z0-9._-]+\\z")]
    private static partial Regex IconNameRule();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+\\z")]
    private static partial Regex PackageRule();
}
