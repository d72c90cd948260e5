/*
 * Fetches the remote configuration and passes its contents on to the ad and cross-promotion data.
 * Init must run first, since it sets the folder that both configuration paths are built from;
 * InitSDK then creates the data objects and starts the download. The download ends in
 * remoteDownloadSuccess or remoteDownloadFail, and both lead to InitRemoteConfig, which works from
 * the cached path and fills the other objects. The first failure takes a detour of 1.5 seconds
 * through check3TimesR2 before that, and later failures go straight there and schedule a recheck.
 */
using System.Collections;
using System.Globalization;
using VireoEngine;

/// <summary>
/// Starts the platform services' own data at launch: the ad event hub, the cross-promotion data and the
/// remote configuration, which it downloads for this app version, caches and loads once.
/// </summary>
public sealed class XPluginManager : MonoSingleton<XPluginManager>
{
    public const string VIREO_SDK_DIR = "VireoSDK";
    /// <summary>
    /// Seconds between a failed download and the check whether to start another.
    /// </summary>
    public const float RecheckDownload = 10;

    /// <summary>The https root of the remote-configuration server; the player installs it from its settings (see <see cref="DeploymentSettings"/>).</summary>
    public static string remoteConfigHost => DeploymentSettings.RemoteConfigHost;

    private string _SDK_DIR = "";
    private ConfigurationsR2? m_Configuratuin;
    private bool _AutoLoadMoreGame = true;
    private MoreGameDataLoad? _moreGameData;
    private AdsManager? _adsManager;
    /// <summary>
    /// Session second at which the latest download was started, as text; the result events send it
    /// as start_time.
    /// </summary>
    private string startTime = "";
    /// <summary>
    /// Set by the first failure and not reset, so the delayed reports of check3TimesR2 run once per
    /// instance.
    /// </summary>
    private bool download_3_Times;

    public string SDK_DIR => _SDK_DIR;

    public ConfigurationsR2? Configuration => m_Configuratuin;

    public MoreGameDataLoad? moregameData => _moreGameData;

    public AdsManager? adsManager => _adsManager;

    public bool autoLoadMoreGame
    {
        get { return _AutoLoadMoreGame; }
        set { _AutoLoadMoreGame = value; }
    }

    public bool netAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public bool isWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public override void Init()
    {
        _SDK_DIR = Path.Combine(Application.persistentDataPath, VIREO_SDK_DIR);
        gameObject.name = "[XPluginManager]";
        // Threads without a culture of their own format numbers the English way, so 1.5 does not
        // become "1,5" on a device set to another language.
        var en = new CultureInfo("en");
        CultureInfo.DefaultThreadCurrentCulture = en;
        CultureInfo.DefaultThreadCurrentUICulture = en;
    }

    public void InitSDK()
    {
        // All three objects have to exist before the download starts, because its callbacks lead
        // to InitRemoteConfig, which fills them.
        _adsManager = new AdsManager();
        _moreGameData = new MoreGameDataLoad();
        m_Configuratuin = new ConfigurationsR2();
        DwonloadRemoteConfig();
    }

    public string GetRemoteConfigPath() => SDK_DIR + "/" + Application.identifier + ".remoteconfig.json";

    /// <summary>
    /// Downloads go to a separate file, so a failed or partial one cannot overwrite the cached
    /// configuration.
    /// </summary>
    public string GetRemoteConfigPathNew() => SDK_DIR + "/" + Application.identifier + ".remoteconfig_new.json";

    /// <summary>The configuration's address for this app: the server root, the bundle identifier and the app version.</summary>
    public static string RemoteConfigUrl() =>
        remoteConfigHost.TrimEnd('/') + "/" + Application.identifier + "/" + Application.version + ".json";

    public void DwonloadRemoteConfig()
    {
        var data = new SDKDownloader.DownloadData
        {
            url = RemoteConfigUrl(),
            dType = SDKDownloader.DownloadType.File,
            saveFileUrl = GetRemoteConfigPathNew(),
            successCall = remoteDownloadSuccess,
            failCall = remoteDownloadFail,
        };
        Logger.Log("-----download url =" + data.url);
        SDKDownloader.Instance.DownloadFile(data);
        startTime = SessionInterval();
    }

    /// <summary>Whole seconds since the launch's start mark ("home_loading_start_time"), as text.</summary>
    public static string SessionInterval()
    {
        long start = SaveFiles.LoadLong("home_loading_start_time", 0);
        float seconds = (float)(Time.UnixMilliseconds - start) / 1000f;
        // Floored before formatting because "f0" alone would round: 12,900 ms gives 12.9 and then
        // "12", not "13".
        return MathF.Floor(seconds).ToString("f0", CultureInfo.InvariantCulture);
    }

    public void remoteDownloadSuccess(byte[]? data, SDKDownloader.DownloadData downloadData)
    {
        SendRemoteEvent("rc_complete", startTime, SessionInterval());
        InitRemoteConfig(true);
    }

    public void remoteDownloadFail(string url)
    {
        SendRemoteEvent("rc_timeout", startTime, SessionInterval());
        // The first failure only starts check3TimesR2, which calls back here after 1.5 seconds.
        // The flag is set by then, so the second pass loads the cached configuration and schedules
        // the recheck.
        if (!download_3_Times)
        {
            download_3_Times = true;
            StartRoutine(check3TimesR2(url));
            return;
        }
        InitRemoteConfig(false);
        Invoke(WaitForReCheckInitDownloadConfig, RecheckDownload);
    }

    public void WaitForReCheckInitDownloadConfig()
    {
        // Downloads again only while the configuration is still uninitialised; once the cached
        // file has served, the chain of rechecks ends.
        if (Configuration != null && !Configuration.GetConfigHasInit())
            DwonloadRemoteConfig();
    }

    public void InitRemoteConfig(bool downloadSuccess)
    {
        if (m_Configuratuin is null)
            return;
        float free = VireoSDKUtil.FreeDiskSpaceGB();
        // Stops when less than 50 thousandths of a GB is free: 0.04 gives 40 and returns, 0.5
        // gives 500 and goes on. After this return neither the ads nor the cross-promotion data is
        // filled.
        if (free < 1 && free * 1000 < 50)
            return;
        // Only a successful download has a new file to compare, and the comparison comes before
        // the load from the cached path.
        if (downloadSuccess)
            m_Configuratuin.CheckConfigChanged(GetRemoteConfigPath(), GetRemoteConfigPathNew());
        m_Configuratuin.CheckIfNotInitData(GetRemoteConfigPath());
        if (m_Configuratuin.vitialAppConfig is { } adApps)
            _adsManager?.InitVitialAdData(adApps, false);
        // To hold the cross-promotion data back, autoLoadMoreGame must be false before the
        // download's result arrives.
        if (autoLoadMoreGame)
            _moreGameData?.InitMoreGameData(m_Configuratuin.MoregameConfig);
    }

    public static string GetGPIOS_Str() => Application.platform == RuntimePlatform.Android ? "GP" : "IOS";

    public static string GetPhoneTablet_Str() => VireoSDKUtil.IsPad() ? "Tablet" : "Phone";

    public void QuitGame()
    {
        Application.Quit();
    }

    private IEnumerator check3TimesR2(string url)
    {
        // Copied so that both delayed events keep the start time of the attempt that failed, even
        // if another download sets the field meanwhile.
        string start = startTime;
        yield return new WaitSeconds(0.5f);
        SendRemoteEvent("rc_timeout", start, SessionInterval());
        yield return new WaitSeconds(0.5f);
        SendRemoteEvent("rc_timeout", start, SessionInterval());
        yield return new WaitSeconds(0.5f);
        remoteDownloadFail(url);
    }

    private static void SendRemoteEvent(string name, string start, string end)
    {
        FirebaseServer.SendEventMap(name, new Dictionary<string, string> { ["start_time"] = start, ["end_time"] = end });
    }
}
