/*
 * Requests leave through ShowAD and HideBannerAD to the plugin manager's ads plugin, and results
 * come back through the On... methods, which raise the static events. Showing and collapsing also
 * work as a pair on the background music: the first mutes it for non-banner ads, the second turns
 * it back on. The subscriber lists and the current removal handler are static, so they outlive a
 * hub. Building a new hub takes over the plugin manager's removal event and deletes the counter
 * file, so PluginManager.Instance must be usable by then.
 */
using VireoEngine;

/// <summary>
/// The ad event hub for the scripts: seven static ad events, placement-aware ad requests, the banner hide
/// and the per-ad-id close counters (which nothing fills in this build).
/// </summary>
public class AdsManager
{
    public const string ads_id = "ads_id";
    public const string ads_number = "ads_number";
    public const string time_interval = "time_interval";
    public const string ADS_Number_Intersital_KEY = "intersitial_time";
    public const string ADS_Number_Reward_KEY = "reward_time";
    public const string saveFile = "MaxSaveFile.qs3";
    public const string AD_PLACEMENT_KEY = "ad_placement";

    public delegate void AdEvent(AdTypeManager.AdType adType, string msg, string ad_id);

    /// <summary>
    /// The outer key is an ad id: AddAdsNumber counts a close just for ids present here.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, string>> maxID_Request = new();

    /// <summary>
    /// Static lists keep their handlers when a new hub is built, so a subscriber stays referenced
    /// until it unsubscribes.
    /// </summary>
    private static AdEvent? s_adsLoaded;
    private static AdEvent? s_adsLoadFailed;
    private static AdEvent? s_adsShowed;
    private static AdEvent? s_adsShowFailed;
    private static AdEvent? s_adsCollapsed;
    private static AdEvent? s_adsExpanded;
    private static AdEvent? s_adsClicked;

    // The close handler of the hub built last: a later start-up's hub takes its place instead of adding a second one.
    private static Action<AdTypeManager.AdType>? s_removeHandler;

    private readonly Action<AdTypeManager.AdType> _removeHandler;

    public AdsManager()
    {
        _removeHandler = OnQNVAdsRemoveHandler;
        PluginManager root = PluginManager.Instance;
        // The exchange is atomic, so each earlier handler is handed to exactly one constructor for
        // detaching. Left attached, it would raise the shared collapsed event a second time for
        // one removal.
        Action<AdTypeManager.AdType>? earlier = Interlocked.Exchange(ref s_removeHandler, _removeHandler);
        if (earlier is not null)
            root.OnAdsRemoveHandler -= earlier;
        root.OnAdsRemoveHandler -= _removeHandler;
        root.OnAdsRemoveHandler += _removeHandler;
        // The close counters live in this file, so they start again with each new hub.
        SaveFiles.DeleteFile(saveFile);
    }

    public static event AdEvent? AdsLoaded
    {
        add => Subscribe(ref s_adsLoaded, value);
        remove => Unsubscribe(ref s_adsLoaded, value);
    }

    public static event AdEvent? AdsLoadFailed
    {
        add => Subscribe(ref s_adsLoadFailed, value);
        remove => Unsubscribe(ref s_adsLoadFailed, value);
    }

    public static event AdEvent? AdsShowed
    {
        add => Subscribe(ref s_adsShowed, value);
        remove => Unsubscribe(ref s_adsShowed, value);
    }

    public static event AdEvent? AdsShowFailed
    {
        add => Subscribe(ref s_adsShowFailed, value);
        remove => Unsubscribe(ref s_adsShowFailed, value);
    }

    public static event AdEvent? AdsCollapsed
    {
        add => Subscribe(ref s_adsCollapsed, value);
        remove => Unsubscribe(ref s_adsCollapsed, value);
    }

    public static event AdEvent? AdsExpanded
    {
        add => Subscribe(ref s_adsExpanded, value);
        remove => Unsubscribe(ref s_adsExpanded, value);
    }

    public static event AdEvent? AdsClicked
    {
        add => Subscribe(ref s_adsClicked, value);
        remove => Unsubscribe(ref s_adsClicked, value);
    }

    /// <summary>
    /// Raises the collapsed event with an empty message and id; the close counter and the music are
    /// handled in OnAdsCollapsed, not on this path.
    /// </summary>
    public void OnQNVAdsRemoveHandler(AdTypeManager.AdType adType) => s_adsCollapsed?.Invoke(adType, "", "");

    /// <summary>
    /// Banners are requested without a map and return before the callback is looked at. Rewarded
    /// ads (2724) keep their type, while the remaining types go out as cross promo, so a request
    /// for 2722 reaches Java as 2723. The callback hears only a refusal (false); success is not
    /// reported through it.
    /// </summary>
    public void ShowAD(AdTypeManager.AdType type, string? reason, Action<bool>? callback, string? subAppId, string? times)
    {
        AdsManagerScript ads = PluginManager.Instance.adsPlugin;
        if (type == AdTypeManager.AdType.AdTypeBannerAds)
        {
            ads.ShowAd((int)AdTypeManager.AdType.AdTypeBannerAds);
            return;
        }
        if (type != AdTypeManager.AdType.AdTypeRewardedAds)
            type = AdTypeManager.AdType.AdTypeCrossPromoAds;
        // "none" on the reason silences all three keys, whatever their own values.
        var map = new Dictionary<string, string>();
        // The comparison is case-sensitive and a null reason counts as placed: with null, "7" and
        // "2" the map holds sub_app_id and times but no ad_placement, while with "none" it stays
        // empty.
        bool placed = reason != "none";
        if (!string.IsNullOrEmpty(reason) && placed)
            map[AD_PLACEMENT_KEY] = reason;
        if (!string.IsNullOrEmpty(subAppId) && placed)
            map["sub_app_id"] = subAppId;
        if (!string.IsNullOrEmpty(times) && placed)
            map["times"] = times;
        // Off a device the answer is false, so the callback then runs before this method returns.
        bool shown = ads.ShowAdWithInfo((int)type, map);
        if (callback is not null && !shown)
            callback(false);
    }

    public void ShowAD(AdTypeManager.AdType adType)
    {
        Logger.LogError("AdsManager>>ShowAD(adType) shows nothing: use ShowAD(type, reason, callback, subAppId, times)");
    }

    public void HideBannerAD() => PluginManager.Instance.adsPlugin.RemoveAd((int)AdTypeManager.AdType.AdTypeBannerAds);

    public void OnAdsLoaded(AdTypeManager.AdType adType, string msg, string ad_id) => s_adsLoaded?.Invoke(adType, msg, ad_id);

    public void OnAdsLoadFailed(AdTypeManager.AdType adType, string msg, string ad_id)
    {
        // Logged before the event is raised, so a failure leaves a trace even with no subscriber.
        Logger.Log("OnAdsFailed  AdType{0}  Msg{1}  ID {2} ", adType.ToString(), msg, ad_id);
        s_adsLoadFailed?.Invoke(adType, msg, ad_id);
    }

    public void OnAdsShowed(AdTypeManager.AdType adType, string msg, string ad_id)
    {
        s_adsShowed?.Invoke(adType, msg, ad_id);
        // Banners share the screen with the game, so its music keeps playing under them.
        if (adType != AdTypeManager.AdType.AdTypeBannerAds)
            AudioProcessor.Instance.BgmAudioSource.mute = true;
    }

    public void OnAdsShowFailed(AdTypeManager.AdType adType, string msg, string ad_id) => s_adsShowFailed?.Invoke(adType, msg, ad_id);

    /// <summary>
    /// Subscribers run first: if one throws, neither the counter nor the unmuting below is reached.
    /// </summary>
    public void OnAdsCollapsed(AdTypeManager.AdType adType, string msg, string ad_id)
    {
        s_adsCollapsed?.Invoke(adType, msg, ad_id);
        // A null id would make the dictionary lookup in AddAdsNumber throw, so ids are checked
        // here.
        if (!string.IsNullOrEmpty(ad_id))
            AddAdsNumber(ad_id);
        AudioProcessor.Instance.BgmAudioSource.mute = false;
    }

    public void OnAdsExpanded(AdTypeManager.AdType adType, string msg, string ad_id) => s_adsExpanded?.Invoke(adType, msg, ad_id);

    public void OnAdsClicked(AdTypeManager.AdType adType, string msg, string ad_id) => s_adsClicked?.Invoke(adType, msg, ad_id);

    public void InitVitialAdData(object? config, bool resetRank)
    {
    }

    public static void AddAdsNumber(string adId)
    {
        if (!maxID_Request.ContainsKey(adId))
            return;
        string key = "ads_number_" + adId;
        // A missing entry reads as 1, so the first counted close stores 2 and the second stores 3.
        long count = SaveFiles.LoadLong(key, 1, saveFile);
        SaveFiles.Save(key, count + 1, saveFile);
    }

    public static void SendRequestEvent()
    {
    }

    public static void SendLoadedEvent()
    {
    }

    public static void SendLoadFailedEvent()
    {
    }

    public static void SendPlacementEvent()
    {
    }

    public static void SendShowEvent()
    {
    }

    private static void SendShowFailEvent()
    {
    }

    private static void SendCloseEvent()
    {
    }

    private static void SendClickEvent()
    {
    }

    private static void ClearEventDic_ExcludeID(Dictionary<string, string> dicValue)
    {
        if (dicValue.Count < 2)
            return;
        Logger.Log("maxID_Request Count" + dicValue.Count);
        int idx = 0;
        foreach (string key in dicValue.Keys.ToArray())
        {
            if (key == ads_id)
                continue;
            Logger.Log("maxID_Request item :" + key + "   Idx" + idx);
            dicValue.Remove(key);
            idx++;
        }
    }

    /// <summary>
    /// Adds a handler without a lock: it builds a combined delegate from the list it saw and stores
    /// it only if the field still holds that list. Handlers added by two threads at once are
    /// therefore both kept.
    /// </summary>
    private static void Subscribe(ref AdEvent? field, AdEvent? value)
    {
        AdEvent? seen = Volatile.Read(ref field);
        while (true)
        {
            AdEvent? was = Interlocked.CompareExchange(ref field, (AdEvent?)Delegate.Combine(seen, value), seen);
            // The same reference means the swap took place; otherwise another thread got in first
            // and the loop retries from the list it left.
            if (ReferenceEquals(was, seen))
                return;
            seen = was;
        }
    }

    /// <summary>
    /// Uses the same retry loop as Subscribe. Delegate.Remove takes out the last matching entry,
    /// leaves the list unchanged when there is none, and gives null once the list is empty, which
    /// is why the events are raised with a null check.
    /// </summary>
    private static void Unsubscribe(ref AdEvent? field, AdEvent? value)
    {
        AdEvent? seen = Volatile.Read(ref field);
        while (true)
        {
            AdEvent? was = Interlocked.CompareExchange(ref field, (AdEvent?)Delegate.Remove(seen, value), seen);
            if (ReferenceEquals(was, seen))
                return;
            seen = was;
        }
    }
}
