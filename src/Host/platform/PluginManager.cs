/*
 * Links the scripts to the Java SDK: calls go out through facades created on first use, and
 * answers come back as messages that the SDK sends by method name to this game object. Most
 * facades are given the object's name when created, so they must be reached through their
 * properties and not their fields. A message handler reads its JSON with Parse or ParseExact, then
 * calls the script's delegate or event inside Guard, so an error in a script does not break the
 * flow. Alert texts are loaded per language on first need and read by the ad flow through
 * GetLocalization.
 */
using System.Globalization;
using System.Text.Json;
using VireoEngine;
using VireoEngine.Java;

/// <summary>
/// The root of the platform services on "[PluginManager]": owns one facade per Java SDK module, receives the
/// SDK's by-name messages and turns them into the scripts' delegates and events, holds its alert texts and
/// runs the ad and reward flow.
/// </summary>
public partial class PluginManager : AppWideBehaviour<PluginManager>, IAppWideObject
{
    public const string ObjectName = "[PluginManager]";

    public static string AppObjectName => ObjectName;

    /// <summary>
    /// Keys into the localization text, not texts to show; GetLocalization turns them into the
    /// alert's wording.
    /// </summary>
    public const string AdUnlockNoNetwork = "Ad_Unlock_NoNetwork";
    public const string AdLoadProblem = "Ads_loading_problem";

    /// <summary>
    /// The message records hold public fields, which System.Text.Json skips by default; without
    /// IncludeFields each record would keep its default values.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public bool supportLocalization;
    public TextAsset? english;
    public TextAsset? chinese;
    public bool autoShowBanner = true;
    /// <summary>
    /// Lowest scene build index at which the banner may appear; ModuleManager applies the same
    /// limit to its interstitials.
    /// </summary>
    public int showBannerSceneIdx = 1;

    /// <summary>
    /// Holds the texts of one language at a time. Being empty is the sign for GetLocalization to
    /// load them.
    /// </summary>
    private readonly Dictionary<string, string> _localization = new(StringComparer.Ordinal);
    private string _currentLang = "";

    /// <summary>
    /// Null until the matching property is first read; going round the property would skip the
    /// creation and the naming.
    /// </summary>
    private InternalSDKManagerScript? m_internalSDk;
    private AdsManagerScript? m_adsPlugin;
    private AnalyticsSDKScript? m_analyticsPlugin;
    private MoreGameManagerScript? m_moreGamePage;
    private NewsBlastScript? m_newsBlast;
    private RateToolScript? m_rateTool;
    private ShareControllerScript? m_sharePlugin;
    private RuntimePermissionScript? m_permissiom;

    private bool m_newsblastIsShow;
    private bool m_isShowRate;

    /// <summary>
    /// One-shot callbacks: the matching message calls the delegate and then clears it, so a later
    /// message finds nothing to call.
    /// </summary>
    private Action<string>? _OnNetworkSuccess;
    private Action<string>? _OnUserSuccess;

    // Delegates for the scripts: one target each, assigned rather than added.
    public Action<int>? OnBlowing;
    public Action? OnBlowSuccessfully;
    public Action<string>? OnBlowFailed;
    public Action<string>? OnRestoreUserSuccess;
    public Action<string>? OnRestoreUserFail;
    public Action<string>? OnPickImageFromAlbum;
    public Action<Texture2D?>? OnPickTextureFromAlbum;
    public Action<bool, string>? OnPermissionAction;
    public Action<bool>? OnUpgradeAction;
    public Action<string, int, bool>? OnAdsRewardAction;
    public Action<bool>? OnInterstitialRewardAction;

    /// <summary>
    /// Targets of the events below. They change only through Subscribe and Unsubscribe, and null
    /// means no listener, hence the null-conditional calls in the handlers.
    /// </summary>
    private Action<AdTypeManager.AdType>? _onAdsShow;
    private Action<AdTypeManager.AdType, string>? _onAdsShowWithAdId;
    private Action<AdTypeManager.AdType>? _onAdsWillRemove;
    private Action<AdTypeManager.AdType>? _onAdsRemove;
    private Action<string, int, bool>? _onAdsReward;
    private Action<AdTypeManager.AdType>? _onAdsShowTimeout;
    private Action? _onShareDidSuccessed;
    private Action? _onShareDidFailed;
    private Action? _onImageSaveSuccessed;
    private Action? _onImageSaveFailed;

    public event Action<AdTypeManager.AdType>? OnAdsShowHandler
    {
        add => Subscribe(ref _onAdsShow, value);
        remove => Unsubscribe(ref _onAdsShow, value);
    }

    public event Action<AdTypeManager.AdType, string>? OnAdsShowWithAdIdHandler
    {
        add => Subscribe(ref _onAdsShowWithAdId, value);
        remove => Unsubscribe(ref _onAdsShowWithAdId, value);
    }

    public event Action<AdTypeManager.AdType>? OnAdsWillRemoveHandler
    {
        add => Subscribe(ref _onAdsWillRemove, value);
        remove => Unsubscribe(ref _onAdsWillRemove, value);
    }

    public event Action<AdTypeManager.AdType>? OnAdsRemoveHandler
    {
        add => Subscribe(ref _onAdsRemove, value);
        remove => Unsubscribe(ref _onAdsRemove, value);
    }

    public event Action<string, int, bool>? OnAdsRewardHandler
    {
        add => Subscribe(ref _onAdsReward, value);
        remove => Unsubscribe(ref _onAdsReward, value);
    }

    public event Action<AdTypeManager.AdType>? OnAdsShowTimeoutHandler
    {
        add => Subscribe(ref _onAdsShowTimeout, value);
        remove => Unsubscribe(ref _onAdsShowTimeout, value);
    }

    public event Action? OnShareDidSuccessed
    {
        add => Subscribe(ref _onShareDidSuccessed, value);
        remove => Unsubscribe(ref _onShareDidSuccessed, value);
    }

    public event Action? OnShareDidFailed
    {
        add => Subscribe(ref _onShareDidFailed, value);
        remove => Unsubscribe(ref _onShareDidFailed, value);
    }

    public event Action? OnImageSaveSuccessed
    {
        add => Subscribe(ref _onImageSaveSuccessed, value);
        remove => Unsubscribe(ref _onImageSaveSuccessed, value);
    }

    public event Action? OnImageSaveFailed
    {
        add => Subscribe(ref _onImageSaveFailed, value);
        remove => Unsubscribe(ref _onImageSaveFailed, value);
    }

    /// <summary>
    /// Registers the object's name straight after creation, because the SDK addresses its messages
    /// to that name. It is taken from the live game object, so the two agree at that moment.
    /// </summary>
    public InternalSDKManagerScript internalSDk
    {
        get
        {
            if (m_internalSDk == null)
            {
                m_internalSDk = new InternalSDKManagerScript();
                m_internalSDk.setGameObjectNameForInternal(gameObject.name);
            }
            return m_internalSDk;
        }
    }

    public AdsManagerScript adsPlugin
    {
        get
        {
            if (m_adsPlugin == null)
            {
                m_adsPlugin = new AdsManagerScript();
                m_adsPlugin.SetGameObjectName(gameObject.name);
            }
            return m_adsPlugin;
        }
    }

    /// <summary>
    /// This facade and moreGame are given no object name, unlike the others.
    /// </summary>
    public AnalyticsSDKScript analyticsPlugin => m_analyticsPlugin ??= new AnalyticsSDKScript();

    public MoreGameManagerScript moreGame => m_moreGamePage ??= new MoreGameManagerScript();

    public NewsBlastScript newsBlast
    {
        get
        {
            if (m_newsBlast == null)
            {
                m_newsBlast = new NewsBlastScript();
                m_newsBlast.SetGameObjectNameForNB(gameObject.name);
            }
            return m_newsBlast;
        }
    }

    public RateToolScript rateTool
    {
        get
        {
            if (m_rateTool == null)
            {
                m_rateTool = new RateToolScript();
                m_rateTool.SetGameObjectNameForRT(gameObject.name);
            }
            return m_rateTool;
        }
    }

    public ShareControllerScript sharePlugin
    {
        get
        {
            if (m_sharePlugin == null)
            {
                m_sharePlugin = new ShareControllerScript();
                m_sharePlugin.SetGameObjectNameForShare(gameObject.name);
            }
            return m_sharePlugin;
        }
    }

    public RuntimePermissionScript permissiom
    {
        get
        {
            if (m_permissiom == null)
            {
                m_permissiom = new RuntimePermissionScript();
                m_permissiom.setGameObjectName(gameObject.name);
            }
            return m_permissiom;
        }
    }

    /// <summary>
    /// Follows the NBView messages: set when the view shows, cleared when it does not show, is
    /// cancelled or is confirmed.
    /// </summary>
    public bool newsblastIsShow => m_newsblastIsShow;

    public bool isShowRate => m_isShowRate;

    /// <summary>
    /// Any link counts here, mobile data included, while isWifi accepts the local network alone.
    /// </summary>
    public static bool netAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool isWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    protected override void Woke()
    {
        if (autoShowBanner)
            StartRoutine(CheckIfBannerCanShow());
        // The property is read for its side effect: the facade is created and named at wake
        // instead of at first use.
        if (Application.isMobilePlatform)
            _ = internalSDk;
        // Fixes number and date formatting to English on this thread and, through the defaults, on
        // threads that set no culture of their own. The language of the alert texts is chosen
        // apart from this, in SetLanguage.
        var en = CultureInfo.GetCultureInfo("en");
        CultureInfo.DefaultThreadCurrentCulture = en;
        CultureInfo.DefaultThreadCurrentUICulture = en;
        CultureInfo.CurrentCulture = en;
        CultureInfo.CurrentUICulture = en;
    }


    /// <summary>
    /// Selects the language for the SDK and for the alert texts together. The three Chinese names
    /// give "zh"; everything else, null and empty included, gives "en".
    /// </summary>
    public void SetLanguage(string lang)
    {
        // An empty name never counts as already loaded, so it goes on to load English.
        if (!string.IsNullOrEmpty(lang) && lang == _currentLang)
            return;
        _currentLang = lang ?? "";
        // Emptied first so that a key missing from the new language gives an empty text and not
        // one left from the old language.
        _localization.Clear();
        if (lang is "ChineseSimplified" or "ChineseTraditional" or "Chinese")
        {
            internalSDk.setLanguage("zh");
            LoadLocalization(chinese, "pluginmanager_zh");
        }
        else
        {
            internalSDk.setLanguage("en");
            LoadLocalization(english, "pluginmanager_en");
        }
    }

    /// <summary>
    /// The callback is stored before the SDK is told that the app is ready, so that
    /// OnNetworkIsReady finds it however soon the answer comes.
    /// </summary>
    public void AddNetworkCheckCallBack(Action<string> onNetworkIsReady)
    {
        _OnNetworkSuccess = onNetworkIsReady;
        NotifyVireoIsReady();
    }

    /// <summary>
    /// Only stores the callback; unlike AddNetworkCheckCallBack it does not notify the SDK.
    /// </summary>
    public void AddUserDataCallBack(Action<string> onUserIsReady)
    {
        _OnUserSuccess = onUserIsReady;
    }

    public void StartToCheckMicrophone() => Instance.internalSDk.startToCheckMicrophone();

    public void StopCheckingMicrophone() => Instance.internalSDk.stopCheckingMicrophone();

    public void RateUs() => Instance.internalSDk.rateUs();

    public bool HasRated() => rateTool.HasRated();

    public void RequestPermission() => permissiom.requestRuntimePermissions(100, PERMISSION.kWriteExternalStorage);

    public void QuitGame() => AndroidHelper.quitGame();

    public void RemoveAllAds()
    {
        foreach (int type in new[] { 2720, 2723, 2722, 2725, 2724 })
            adsPlugin.RemoveAd(type);
    }

    public bool CanShowAdOnResume() => true;

    private void NotifyVireoIsReady()
    {
        // Creates the ads facade and registers its object name before the SDK learns that the app
        // is ready.
        _ = adsPlugin;
        try
        {
            using var sdk = new JavaClass("com.common.android.utils.QvSDK");
            using JavaObject? instance = sdk.GetStatic<JavaObject>("instance");
            // A missing instance raises a null reference here, which the catch logs like any other
            // Java failure; the caller is not told.
            instance!.Call("vireoIsReady");
        }
        catch (Exception ex)
        {
            Logger.LogError("Something is wrong while atempt to notify vireo is ready " + ex.Message);
        }
    }

    /// <summary>
    /// Loads the texts on first use, in the device language if supportLocalization is set and in
    /// English otherwise. An unknown key gives an empty string. If no text asset was found, later
    /// calls do not search again, because SetLanguage returns early for the language it already
    /// has.
    /// </summary>
    internal string GetLocalization(string key)
    {
        if (_localization.Count == 0)
            SetLanguage(supportLocalization ? Application.systemLanguage.ToString() : "English");
        return _localization.TryGetValue(key, out string? text) ? text : "";
    }

    private void LoadLocalization(TextAsset? ta, string fileName)
    {
        // An asset assigned to the field wins over the one in Resources. With neither, the texts
        // stay empty and no error is raised.
        ta ??= Resources.Load<TextAsset>(fileName);
        if (ta == null)
            return;
        foreach (string line in ta!.text.Split('\n'))
        {
            // Skips empty lines, and also the lone "\r" that a blank line of a CRLF file leaves
            // after the split.
            if (line.Length <= 1)
                continue;
            // The first "=" divides key from text: "Key=a=b" followed by "\r" has it at index 3
            // and gives "Key" and "a=b". Lines without one are skipped.
            int eq = line.IndexOf('=');
            if (eq < 0)
                continue;
            // The whole rest of the line is the value (a text may itself hold "="); a CRLF file leaves no "\r" behind.
            string value = line[(eq + 1)..];
            if (value.EndsWith('\r'))
                value = value[..^1];
            // A key that occurs twice keeps its last text.
            _localization[line[..eq]] = value;
        }
    }

    [JavaMessageHandler]
    public void MicrophoneStatusInfo(string info)
    {
        Logger.Log("PluginManager>>MicrophoneStatusInfo: " + info);
        MicrophoneStatus status = Parse<MicrophoneStatus>(info, nameof(MicrophoneStatusInfo));
        Logger.Log("PluginManager>>info.volume: " + status.volume);
        // An unreadable payload ends here too, since its empty record has no state.
        if (string.IsNullOrEmpty(status.state))
            return;
        Logger.Log("PluginManager>>info.state: " + status.state);
        if (status.state == "OK")
        {
            Guard(nameof(OnBlowing), () => OnBlowing?.Invoke(status.volume));
        }
        else if (status.state == "BLOWED")
        {
            Guard(nameof(OnBlowSuccessfully), () => OnBlowSuccessfully?.Invoke());
        }
        else
        {
            // Every state other than "OK" and "BLOWED" counts as a failure. The microphone check
            // is stopped before the script hears of it.
            Logger.Log("PluginManager>>info.error: " + status.error);
            StopCheckingMicrophone();
            Guard(nameof(OnBlowFailed), () => OnBlowFailed?.Invoke(status.error!));
        }
    }

    [JavaMessageHandler]
    public void OnNetworkIsReady(string info)
    {
        Action<string>? callback = _OnNetworkSuccess;
        if (callback is null)
            return;
        Guard(nameof(OnNetworkIsReady), () => callback(info));
        // Reached even if the callback throws, because Guard swallows the error; a failing
        // callback is not kept for another try.
        _OnNetworkSuccess = null;
    }

    [JavaMessageHandler]
    public void OnUserDataIsReady(string info)
    {
        Action<string>? callback = _OnUserSuccess;
        if (callback is null)
            return;
        Guard(nameof(OnUserDataIsReady), () => callback(info));
        _OnUserSuccess = null;
    }

    [JavaMessageHandler]
    public void OnRestoreUserDataSuccessfully(string info) => Guard(nameof(OnRestoreUserSuccess), () => OnRestoreUserSuccess?.Invoke(info));

    [JavaMessageHandler]
    public void OnRestoreUserDataFailed(string info) => Guard(nameof(OnRestoreUserFail), () => OnRestoreUserFail?.Invoke(info));

    [JavaMessageHandler]
    public void OnShareSuccessed(string info) => Guard(nameof(OnShareDidSuccessed), () => _onShareDidSuccessed?.Invoke());

    [JavaMessageHandler]
    public void OnShareFailed(string info) => Guard(nameof(OnShareDidFailed), () => _onShareDidFailed?.Invoke());

    [JavaMessageHandler]
    public void OnSaveImageSuccessed(string info) => Guard(nameof(OnImageSaveSuccessed), () => _onImageSaveSuccessed?.Invoke());

    [JavaMessageHandler]
    public void OnSaveImageFailed(string info) => Guard(nameof(OnImageSaveFailed), () => _onImageSaveFailed?.Invoke());

    /// <summary>
    /// Passes the picked path to one delegate and the decoded image to the other. An image that
    /// cannot be read or decoded still reaches the texture delegate, as null, so a waiting script
    /// gets its answer.
    /// </summary>
    [JavaMessageHandler]
    public void OnPickImageFinished(string info)
    {
        string path = "";
        // Doubled slashes are reduced, so "/a//b.png" becomes "/a/b.png". The null check is needed
        // because an explicit null in the JSON replaces the field's empty default.
        if (!string.IsNullOrEmpty(info))
            path = (Parse<PickImageFinished>(info, nameof(OnPickImageFinished)).path ?? "").Replace("//", "/");
        // A cancelled pick (no payload, or no path in it) names no image: only the texture delegate hears of it, with nothing.
        if (path.Length > 0)
            Guard(nameof(OnPickImageFromAlbum), () => OnPickImageFromAlbum?.Invoke(path));
        Action<Texture2D?>? onTexture = OnPickTextureFromAlbum;
        // Without a texture delegate the file is not read at all.
        if (onTexture is null)
            return;
        Texture2D? texture = null;
        if (path.Length > 0)
        {
            try
            {
                var loaded = new Texture2D(2, 2, TextureFormat.ARGB32, false);
                // A false result means the bytes were not a readable image, and texture stays
                // null.
                if (loaded.LoadImage(File.ReadAllBytes(path)))
                    texture = loaded;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Logger.LogError("PluginManager>>" + nameof(OnPickTextureFromAlbum) + " 处理有异常:" + ex.Message);
            }
        }
        // A callback that throws is logged once and not called a second time with nothing.
        Guard(nameof(OnPickTextureFromAlbum), () => onTexture(texture));
    }

    [JavaMessageHandler]
    public void onPermissionGranted(string requestCode) => Guard(nameof(OnPermissionAction), () => OnPermissionAction?.Invoke(true, requestCode));

    [JavaMessageHandler]
    public void onPermissionDenied(string requestCode) => Guard(nameof(OnPermissionAction), () => OnPermissionAction?.Invoke(false, requestCode));

    /// <summary>
    /// Only the exact text "true" gives true; "True" or an empty payload gives false.
    /// </summary>
    [JavaMessageHandler]
    public void OnNeedUpgradeVersion(string info) => Guard(nameof(OnUpgradeAction), () => OnUpgradeAction?.Invoke(info == "true"));

    [JavaMessageHandler]
    public void NBViewDidShow() => m_newsblastIsShow = true;

    [JavaMessageHandler]
    public void NBViewDidNotShow() => m_newsblastIsShow = false;

    [JavaMessageHandler]
    public void NBViewDidClickCancel() => m_newsblastIsShow = false;

    [JavaMessageHandler]
    public void viewDidClickOK() => m_newsblastIsShow = false;

    [JavaMessageHandler]
    public void willShowStoreProductViewController() => m_isShowRate = true;

    [JavaMessageHandler]
    public void dismissedStoreProductViewController() => m_isShowRate = false;

    /// <summary>Reads a message record; an empty or malformed payload is logged and read as the empty record.</summary>
    private static T Parse<T>(string? payload, string message) where T : class, new() => ParseExact<T>(payload, message) ?? new T();

    /// <summary>Reads a message record; an empty, malformed or mistyped payload is logged and gives null.</summary>
    private static T? ParseExact<T>(string? payload, string message) where T : class
    {
        if (!string.IsNullOrEmpty(payload))
        {
            try
            {
                // The JSON text "null" deserializes to null without an exception, so it falls
                // through to the log below and counts as a bad payload.
                if (JsonSerializer.Deserialize<T>(payload, s_json) is { } record)
                    return record;
            }
            catch (JsonException ex)
            {
                Logger.LogError("PluginManager>>" + message + " bad payload: " + payload + " " + ex.Message);
                return null;
            }
        }
        Logger.LogError("PluginManager>>" + message + " bad payload: " + payload);
        return null;
    }

    /// <summary>Runs a callback or listener call of the scripts; an error is logged under the handler's name and the flow goes on.</summary>
    private static bool Guard(string name, Action call, string wording = " 处理有异常:")
    {
        try
        {
            // A multicast delegate runs here as one call, so a listener that throws keeps the
            // listeners after it from being called.
            call();
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("PluginManager>>" + name + wording + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Adds a listener without a lock: it builds the combined delegate from the value last seen and
    /// stores it only if the field still holds that value. A null value leaves the list as it was.
    /// </summary>
    private static void Subscribe<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            T? next = (T?)Delegate.Combine(seen, value);
            T? was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen))
                return;
            // Another thread changed the field in between, so the loop starts again from its newer
            // value; storing the old result would lose that thread's change.
            seen = was;
        }
    }

    /// <summary>
    /// The same loop as Subscribe, with Remove. Taking out the last listener leaves null, and a
    /// listener that was never added changes nothing.
    /// </summary>
    private static void Unsubscribe<T>(ref T? field, T? value) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            T? next = (T?)Delegate.Remove(seen, value);
            T? was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen))
                return;
            seen = was;
        }
    }

    /// <summary>
    /// Field names in these records must match the JSON keys exactly, case included, or the value
    /// is not read.
    /// </summary>
    public class AdClass
    {
        /// <summary>
        /// Stays at -1 when the payload is unreadable or names no type.
        /// </summary>
        public int ad_type = -1;
        public string? error_msg;
        public string? ad_id;
    }

    public class RewardClass
    {
        public string? item_name;
        public int amount;
        /// <summary>
        /// A number used as a flag: OnRewarded treats anything above zero as skipped.
        /// </summary>
        public int isskipped;
    }

    public class MicrophoneStatus
    {
        /// <summary>
        /// Stays at -100 when the message carries no volume, which keeps it apart from a reported
        /// 0.
        /// </summary>
        public int volume = -100;
        public string? error;
        public string? state;
    }

    public class PickImageFinished
    {
        public string path = "";
    }
}
