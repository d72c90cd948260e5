/*
 * Holds the remote configuration and decides how a fresh download takes the cache's place.
 * CheckIfNotInitData reads the cached file once and passes its whole text to the Init methods,
 * which each pick out their own section through ConfigJson. CheckConfigChanged works on files
 * only: it compares the ad apps of the old and new text, then swaps the files, leaving the
 * sections in memory as they were. The ad settings can also arrive alone, from a local file, when
 * GetRemoteDataConfigData finds none loaded.
 */
using System.Text;

/// <summary>
/// The remote configuration in memory: loaded once per run from the cached file, section by section, and the
/// judge of whether a downloaded file changed this device kind's ad-app list before it replaces the cache.
/// </summary>
public sealed class ConfigurationsR2
{
    private MoreGameConfig? _moregameConfig;
    private VitialTabletConfig? _vitialTabletConfig;
    private VitialPhoneConfig? _vitialPhoneConfig;
    public List<ScrollingBannerApp>? scrollingData;
    private Remote_DataConfig? _remote_Config;
    /// <summary>
    /// Starts true and is only ever set to false, by CompareAdApps, so one detected difference
    /// lasts for the life of this object.
    /// </summary>
    private bool _oldDataAndNewDataSame = true;
    /// <summary>
    /// Doubles as the loaded flag: empty means that no cached file has been loaded yet.
    /// </summary>
    private string _remotePath = "";

    public sealed class MoreGameAppConfig
    {
        public string app_type = "";
        public string store_id = "";
        public string pt = "";
        public string bundle_app_install_num = "";
        public string icon_name = "";
        public string deeplink = "";
        public string icon = "";
    }

    public sealed class MoreGameConfig
    {
        public List<MoreGameAppConfig>? apps;
    }

    public sealed class MoreGames
    {
        public MoreGameConfig? more_games;
    }

    public sealed class VitialAppDataConfig
    {
        public string video_click_url = "";
        public string image_click_url = "";
        public string store_id = "";
        public string format = "";
        public string icon_download_url = "";
        public string gif_download_url = "";
        public int rank;
        public string gif_click_url = "";
        public int frequency;
        public string image_download_url = "";
        public string type = "";
        public string deeplink = "";
        public string video_download_url = "";
        /// <summary>
        /// Text here but a whole number in ScrollingBannerApp. ConfigJson does not turn a JSON
        /// number into text, so a numeric pre_order leaves this field "".
        /// </summary>
        public string pre_order = "";
        public string app_name = "";
    }

    public sealed class VitialAppConfig
    {
        public List<VitialAppDataConfig>? apps;
    }

    public sealed class VitialPhoneConfig
    {
        public VitialAppConfig? vitial_phone;
    }

    public sealed class VitialTabletConfig
    {
        public VitialAppConfig? vitial_tablet;
    }

    public sealed class ScrollingBannerApp
    {
        public string video_click_url = "";
        public string image_click_url = "";
        public string store_id = "";
        public string format = "";
        public string icon_download_url = "";
        public string gif_download_url = "";
        public string gif_click_url = "";
        public string image_download_url = "";
        public string type = "";
        public string deeplink = "";
        public string video_download_url = "";
        public string app_name = "";
        public int rank;
        /// <summary>
        /// Stays 3 when the file gives no usable frequency, whereas VitialAppDataConfig falls back
        /// to 0.
        /// </summary>
        public int frequency = 3;
        public int pre_order;

        public override string ToString()
        {
            var text = new StringBuilder();
            text.Append("video_click_url:").Append(video_click_url).Append('\n');
            text.Append("image_click_url:").Append(image_click_url).Append('\n');
            text.Append("store_id:").Append(store_id).Append('\n');
            text.Append("format:").Append(format).Append('\n');
            text.Append("icon_download_url:").Append(icon_download_url).Append('\n');
            text.Append("gif_download_url:").Append(gif_download_url).Append('\n');
            text.Append("gif_click_url:").Append(gif_click_url).Append('\n');
            text.Append("app_name:").Append(app_name).Append('\n');
            text.Append("type:").Append(type).Append('\n');
            text.Append("deeplink:").Append(deeplink);
            return text.ToString();
        }
    }

    public sealed class ScrollingBanner
    {
        public List<ScrollingBannerApp>? apps;
    }

    public sealed class ScrollingRoot
    {
        public ScrollingBanner? scrolling_banner;
    }

    /// <summary>The ad settings; a text field stays null when the file does not give it.</summary>
    public sealed class Remote_DataConfig
    {
        public string? ADMOB_APP_ID;
        public string? APP_IDS;
        public string? PHONE_BANNER_IDS;
        public string? PHONE_REWARDED_IDS;
        public string? PHONE_INTERSTITIAL_CROSS_IDS;
        public string? PAD_REWARDED_IDS;
        public string? PAD_INTERSTITIAL_CROSS_IDS;
        public string? PAD_BANNER_IDS;
        public int BANNER_TIMER;
        public int INTERSTITIAL_REWARDED_TIMER;
    }

    public sealed class Remote_Config
    {
        public Remote_DataConfig? remote_config;
    }

    public MoreGameConfig? MoregameConfig => _moregameConfig;

    public bool oldDataAndNewDataIsSame => _oldDataAndNewDataSame;

    /// <summary>
    /// InitVitialConfig fills only the field for the device kind. Once a phone record exists it
    /// decides the answer, even if its section is null.
    /// </summary>
    public VitialAppConfig? vitialAppConfig =>
        _vitialPhoneConfig != null ? _vitialPhoneConfig.vitial_phone : _vitialTabletConfig?.vitial_tablet;

    public void CheckIfNotInitData(string remotePath)
    {
        // A second call after a successful load does nothing, so a cache file replaced later is
        // not picked up by this object.
        if (GetConfigHasInit() || string.IsNullOrEmpty(remotePath) || !File.Exists(remotePath))
            return;
        string? text = GameUtility.SafeReadAllText(remotePath);
        if (text is null)
            return;
        // A cache that is no JSON object is not a loaded configuration: the re-check must still download one.
        if (ConfigJson.ParseObject(text) is null)
        {
            Logger.LogError("VireoSDK--------> cached config is not valid JSON, not loaded: " + remotePath);
            return;
        }
        InitMoreGameConfig(text);
        InitVitialConfig(text);
        InitRemoteDataConfig(text);
        if (VireoSDKUtil.IsCn())
            FirebaseServer.FetchDataJson(text);
        InitScrollingBanner(text);
        // Set last, so the early returns above leave GetConfigHasInit false and a later call can
        // try again.
        _remotePath = remotePath;
    }

    public bool GetConfigHasInit() => _remotePath.Length > 0;

    public void InitMoreGameConfig(string text)
    {
        // A text without the section sets the field to null, dropping what was loaded before.
        _moregameConfig = ConfigJson.Read<MoreGames>(text)?.more_games;
    }

    public void InitVitialConfig(string text)
    {
        // The field names vitial_tablet and vitial_phone are also the JSON keys, so the device
        // kind decides which section is read.
        if (VireoSDKUtil.IsPad())
            _vitialTabletConfig = ConfigJson.Read<VitialTabletConfig>(text);
        else
            _vitialPhoneConfig = ConfigJson.Read<VitialPhoneConfig>(text);
    }

    public void InitScrollingBanner(string text)
    {
        List<ScrollingBannerApp>? apps = ConfigJson.Read<ScrollingRoot>(text)?.scrolling_banner?.apps;
        // Without a banner list the earlier scrollingData is kept, unlike the more-games section,
        // which is overwritten.
        if (apps is null)
            return;
        // OrderBy is stable: apps of equal rank keep their order in the file.
        scrollingData = apps.Where(a => !VireoSDKUtil.GetAppHasInstalled(a.store_id)).OrderBy(a => a.rank).ToList();
        Logger.Log("scrollingBannerData Length{0}  dataDetails[0] {1} ", scrollingData.Count, scrollingData.Count > 0 ? scrollingData[0].ToString() : "");
    }

    public void InitRemoteDataConfig(string text)
    {
        // The first settings found win: if a local file has already supplied them, the cached
        // configuration does not replace them. A text without the section leaves null, so a later
        // text may still fill it.
        if (_remote_Config != null)
            return;
        _remote_Config = ConfigJson.Read<Remote_Config>(text)?.remote_config;
    }

    /// <summary>
    /// PHONE_BANNER_IDS serves as the mark of usable settings; it is null unless the file gives it
    /// as text.
    /// </summary>
    public bool RemoteDataConfigHasInit() => _remote_Config?.PHONE_BANNER_IDS != null;

    public bool InitRemoteDataConfigDataWithLocalFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return false;
        // An unreadable file becomes "", which ConfigJson reads as no object. The true returned
        // below therefore tells that the file exists, not that settings were found.
        InitRemoteDataConfig(GameUtility.SafeReadAllText(path) ?? "");
        return true;
    }

    public Remote_DataConfig? GetRemoteDataConfigData()
    {
        if (!RemoteDataConfigHasInit())
            InitRemoteDataConfigDataWithLocalFile(XPluginManager.Instance.GetRemoteConfigPath());
        // A record lacking PHONE_BANNER_IDS is withheld as null, even if other fields were read.
        return _remote_Config?.PHONE_BANNER_IDS != null ? _remote_Config : null;
    }

    /// <summary>
    /// Takes a finished download and makes it the cache. The steps must keep their order: check the
    /// new text, compare while the old file still exists, then delete the old file and rename the
    /// new one to its path.
    /// </summary>
    public void CheckConfigChanged(string? oldConfigPath, string? newConfigPath)
    {
        if (string.IsNullOrEmpty(newConfigPath) || !File.Exists(newConfigPath))
            return;
        string? newText = GameUtility.SafeReadAllText(newConfigPath);
        // A download that is not a JSON object (a cut transfer, an error page) must not replace a good cache.
        if (ConfigJson.ParseObject(newText) is null)
        {
            Logger.LogError("VireoSDK--------> config is not valid JSON, the cached copy is kept: " + newConfigPath);
            GameUtility.SafeDeleteFile(newConfigPath);
            return;
        }
        // With no cached file there is nothing to compare, so the flag stays true on a first
        // download. A cached file that cannot be read counts as an empty list, so any new app then
        // differs.
        if (!string.IsNullOrEmpty(oldConfigPath) && File.Exists(oldConfigPath))
            CompareAdApps(GameUtility.SafeReadAllText(oldConfigPath) ?? "", newText!);
        // Without a cache path there is no place to move to, and the new file stays where it is.
        if (string.IsNullOrEmpty(oldConfigPath))
            return;
        GameUtility.SafeDeleteFile(oldConfigPath);
        GameUtility.SafeRenameFile(newConfigPath, oldConfigPath);
    }

    /// <summary>
    /// Covers all the fields of VitialAppDataConfig by value; a field added there must be added
    /// here, or changes to it go unnoticed.
    /// </summary>
    public bool CompareVitialAppData(VitialAppDataConfig a, VitialAppDataConfig b) =>
        a.video_click_url == b.video_click_url
        && a.image_click_url == b.image_click_url
        && a.store_id == b.store_id
        && a.format == b.format
        && a.icon_download_url == b.icon_download_url
        && a.gif_download_url == b.gif_download_url
        && a.rank == b.rank
        && a.gif_click_url == b.gif_click_url
        && a.frequency == b.frequency
        && a.image_download_url == b.image_download_url
        && a.type == b.type
        && a.deeplink == b.deeplink
        && a.video_download_url == b.video_download_url
        && a.pre_order == b.pre_order
        && a.app_name == b.app_name;

    /// <summary>
    /// Looks for new apps that have no equal among the old ones; order does not matter. With old
    /// apps A and B, a new list of B and A leaves the flag alone, while A and C clears it at C.
    /// Apps found only in the old list are not looked at.
    /// </summary>
    private void CompareAdApps(string oldText, string newText)
    {
        List<VitialAppDataConfig> oldApps = DeviceAdApps(oldText);
        foreach (VitialAppDataConfig app in DeviceAdApps(newText))
        {
            if (oldApps.Count == 0 || !oldApps.Any(o => CompareVitialAppData(o, app)))
            {
                Logger.Log("VireoSDK--------> config比对不一样");
                _oldDataAndNewDataSame = false;
                return;
            }
        }
    }

    private static List<VitialAppDataConfig> DeviceAdApps(string text)
    {
        VitialAppConfig? section = VireoSDKUtil.IsPad()
            ? ConfigJson.Read<VitialTabletConfig>(text)?.vitial_tablet
            : ConfigJson.Read<VitialPhoneConfig>(text)?.vitial_phone;
        // A missing section or list becomes an empty list, so callers need no null check.
        return section?.apps ?? [];
    }
}
