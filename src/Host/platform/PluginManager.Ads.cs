/*
 * Shows rewarded and interstitial ads on request and decides from the SDK's messages when a
 * request has earned its reward. A request passes a one-second gate and a network check, then asks
 * adsPlugin for the ad; acceptance only sets _requestingRewardAdStatus, and the reward comes
 * later. A rewarded video is paid by OnRewarded within the _rewardOpenUntil window, while an
 * interstitial asked for as a reward, or standing in for a failed video, is paid when
 * OnAdsCollapsed reports its close. An interstitial refused at first is retried by the coroutine
 * held in m_TestShowInterstitial. The same handlers keep the shown flags and the audio pause in
 * step with the ads.
 */
using System.Collections;
using VireoEngine;
using VireoEngine.Java;

/// <summary>The ad and reward flow of the platform-services root: requests, the reward state, audio pause and the banner.</summary>
public partial class PluginManager
{
    private const int Banner = (int)AdTypeManager.AdType.AdTypeBannerAds;
    private const int Interstitial = (int)AdTypeManager.AdType.AdTypeInterstitialAds;
    private const int CrossPromo = (int)AdTypeManager.AdType.AdTypeCrossPromoAds;
    private const int Rewarded = (int)AdTypeManager.AdType.AdTypeRewardedAds;

    /// <summary>
    /// Tells OnAdsCollapsed what the close of an interstitial is worth: RequestInterstitialReward
    /// answers the bool callback, RequestRewardAdStatusCrossing pays the video's reward callback,
    /// and the other states pay nothing.
    /// </summary>
    public enum RequestRewardAdStatus
    {
        RequestRewardAdStatusNone = 0,
        RequestRewardAdStatusRewarding = 1,
        RequestRewardAdStatusCrossing = 2,
        RequestRewardAdStatusFailed = 3,
        RequestInterstitialReward = 4,
    }

    /// <summary>
    /// Keyed by ad type; a type with no entry counts as not shown. OnAdsExpanded sets a flag,
    /// OnAdsCollapsed and the handled errors in OnAdsFailed clear it.
    /// </summary>
    private readonly Dictionary<int, bool> m_adsShowedKV = new();
    /// <summary>
    /// Non-null while a retry is waiting for an interstitial; OnAdsExpanded relies on this to tell
    /// whether a request is still unanswered.
    /// </summary>
    private Routine? m_TestShowInterstitial;
    private RequestRewardAdStatus _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
    /// <summary>
    /// One gate for both kinds of request, so a rewarded request also holds back an interstitial
    /// one for the next second, and the reverse.
    /// </summary>
    private bool _isCanRequestingReward = true;

    // Until when (unscaled engine seconds) an "OnRewarded" pays the show asked for: open while the video runs,
    // a short grace after its close (the SDK may send the reward after the close), shut once paid or failed.
    private double _rewardOpenUntil = double.NegativeInfinity;

    /// <summary>How long after a rewarded video's close its "OnRewarded" still pays, in unscaled seconds.</summary>
    internal const float LateRewardGraceSeconds = 2f;

    /// <summary>The reward state, for the host's own checks.</summary>
    internal RequestRewardAdStatus RewardStatus => _requestingRewardAdStatus;

    public bool ShowRewardAdOrShowCrossIfRewardNotReady(Action<string, int, bool>? callBack) =>
        RequestReward(null, callBack, withInfo: false);

    public bool ShowRewardAd(Dictionary<string, string>? dic, Action<string, int, bool>? callBack) =>
        RequestReward(dic, callBack, withInfo: true);

    /// <summary>
    /// The callback gets true from OnAdsCollapsed once the interstitial closes, and false when
    /// there is no network, the retries run out, another full-screen ad opens during the retry, or
    /// showing fails. A call made while the gate is closed is dropped: its callback is neither
    /// stored nor called.
    /// </summary>
    public void ShowInterstitialRewardAd(Action<bool>? callBack)
    {
        if (!_isCanRequestingReward)
            return;
        // Closed before the network check, so repeated taps while offline raise at most one alert
        // a second.
        CloseRequestGate();
        if (!netAvailable)
        {
            ShowAlert(AdUnlockNoNetwork);
            if (callBack is not null)
                Guard(nameof(ShowInterstitialRewardAd), () => callBack(false));
            return;
        }
        if (callBack is not null)
            OnInterstitialRewardAction = callBack;
        // Stays None while the retry waits, so the close of some other interstitial in that time
        // is not taken for the one asked for.
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        if (adsPlugin.ShowAd(Interstitial))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
            return;
        }
        // A newer request replaces the running retry. The stopped coroutine cannot remove its own
        // loading view, so it is removed here before the new one opens another.
        if (m_TestShowInterstitial is not null)
        {
            StopRoutine(m_TestShowInterstitial);
            internalSDk.removeLoadingView();
        }
        m_TestShowInterstitial = StartRoutine(TestShowInterstitialRewardAd());
    }

    public bool CheckScreenAdIsShowed()
    {
        foreach (KeyValuePair<int, bool> kv in m_adsShowedKV)
        {
            if (kv.Key != Banner && kv.Value)
                return true;
        }
        return false;
    }

    public bool CheckAdIsShowed(int type) => m_adsShowedKV.TryGetValue(type, out bool shown) && shown;

    /// <summary>
    /// True means that the SDK accepted the show, not that a reward was earned. False comes
    /// silently when the gate is closed, and with an alert when there is no network or the ad is
    /// refused.
    /// </summary>
    private bool RequestReward(Dictionary<string, string>? dic, Action<string, int, bool>? callBack, bool withInfo)
    {
        if (!_isCanRequestingReward)
            return false;
        CloseRequestGate();
        if (!netAvailable)
        {
            ShowAlert(AdUnlockNoNetwork);
            return false;
        }
        if (callBack is not null)
            OnAdsRewardAction = callBack;
        bool accepted = withInfo ? adsPlugin.ShowAdWithInfo(Rewarded, dic ?? new Dictionary<string, string>()) : adsPlugin.ShowAd(Rewarded);
        if (accepted)
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusRewarding;
            // Left open without limit while the video runs, since its length is unknown here;
            // OnAdsCollapsed cuts it down to the grace period.
            _rewardOpenUntil = double.PositiveInfinity;
            Logger.Log("PluginManager>>RequestRewardAdStatusRewarding:" + _requestingRewardAdStatus);
            return true;
        }
        ShowAlert(AdLoadProblem);
        return false;
    }

    private void CloseRequestGate()
    {
        _isCanRequestingReward = false;
        Invoke(RequestRewardBlock, 1f);
    }

    /// <summary>
    /// Reopens the gate, one second after CloseRequestGate shut it.
    /// </summary>
    private void RequestRewardBlock() => _isCanRequestingReward = true;

    private void ShowAlert(string key) => internalSDk.popAlertDialog(GetLocalization(key));

    /// <summary>
    /// Tries again once a second and gives up at the fifth refusal: count goes from 1 to 5, so the
    /// player sees the loading view for about five seconds before the alert and the false answer.
    /// </summary>
    private IEnumerator TestShowInterstitialRewardAd()
    {
        internalSDk.showLoadingView();
        int count = 0;
        while (true)
        {
            // Waits before the first try because the caller has just been refused.
            yield return new WaitSeconds(1f);
            if (adsPlugin.ShowAd(Interstitial))
            {
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
                internalSDk.removeLoadingView();
                // Cleared on success so that OnAdsExpanded, when this ad opens, does not take the
                // retry for unfinished and answer the request with false.
                m_TestShowInterstitial = null;
                yield break;
            }
            count++;
            if (count >= 5)
                break;
        }
        internalSDk.removeLoadingView();
        ShowAlert(AdLoadProblem);
        Action<bool>? callback = OnInterstitialRewardAction;
        if (callback is not null)
            Guard(nameof(TestShowInterstitialRewardAd), () => callback(false));
        m_TestShowInterstitial = null;
    }

    /// <summary>
    /// Polls every half second until the active scene's build index reaches showBannerSceneIdx,
    /// then asks for the banner once and ends.
    /// </summary>
    private IEnumerator CheckIfBannerCanShow()
    {
        while (World.Current.ActiveScene.buildIndex < showBannerSceneIdx)
            yield return new WaitSeconds(0.5f);
        adsPlugin.ShowAd(Banner);
    }

    private void MarkShown(int type, bool shown) => m_adsShowedKV[type] = shown;

    private static bool IsFullScreen(int type) => type is Interstitial or CrossPromo or Rewarded;

    [JavaMessageHandler]
    public void OnAdsLoaded(string info)
    {
        Logger.Log("PluginManager>>OnAdsLoaded: " + info);
    }

    [JavaMessageHandler]
    public void OnAdsClicked(string info)
    {
    }

    [JavaMessageHandler]
    public void OnAdsExpanded(string info)
    {
        AdClass ad = Parse<AdClass>(info, nameof(OnAdsExpanded));
        int type = ad.ad_type;
        string adId = ad.ad_id ?? "";
        if (IsFullScreen(type))
        {
            if (m_TestShowInterstitial is not null)
            {
                StopRoutine(m_TestShowInterstitial);
                m_TestShowInterstitial = null;
                // The stopped retry can no longer close the loading view it opened.
                internalSDk.removeLoadingView();
                // The ad on screen is not the one the retry asked for: the request is answered rather than left waiting.
                if (OnInterstitialRewardAction is { } callback)
                    Guard(nameof(TestShowInterstitialRewardAd), () => callback(false));
            }
            // Must run before MarkShown: with the flag already set, the check would fail and the
            // audio would never be paused. A repeated message for an ad already shown does not
            // pause it again.
            if (!CheckAdIsShowed(type))
                AudioListener.pause = true;
        }
        MarkShown(type, true);
        var adType = (AdTypeManager.AdType)type;
        // Both delegates share one guard, so an error in the first keeps the second from being
        // called.
        Guard(nameof(OnAdsShowHandler), () =>
        {
            _onAdsShow?.Invoke(adType);
            _onAdsShowWithAdId?.Invoke(adType, adId);
        });
    }

    [JavaMessageHandler]
    public void OnRewarded(string info)
    {
        Logger.Log("PluginManager>>OnRewards:" + info);
        // A payload that does not read as a reward record pays nothing and leaves the request waiting for a good one.
        if (ParseExact<RewardClass>(info, nameof(OnRewarded)) is not { } reward)
            return;
        RequestRewardAdStatus from = _requestingRewardAdStatus;
        // An interstitial flow in progress belongs to another ad; the video's reward does not end it.
        if (from is not (RequestRewardAdStatus.RequestRewardAdStatusCrossing or RequestRewardAdStatus.RequestInterstitialReward))
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        string item = reward.item_name!;
        int amount = reward.amount;
        bool skipped = reward.isskipped > 0;
        // Only the show that was asked for is paid, once: a replayed or unasked reward reaches the event alone.
        bool asked = Time.realtimeSinceStartupAsDouble <= _rewardOpenUntil;
        // Shut before the callbacks run, so one show pays once. For a video closed at second 100
        // the window ends at 102: a reward at 101 is paid, and a second one at 101.5 finds the
        // window shut.
        _rewardOpenUntil = double.NegativeInfinity;
        // An unasked reward leaves OnAdsRewardAction in place for the request it belongs to.
        Action<string, int, bool>? callback = asked ? TakeRewardCallback() : null;
        Guard(nameof(OnAdsRewardHandler), () =>
        {
            callback?.Invoke(item, amount, skipped);
            _onAdsReward?.Invoke(item, amount, skipped);
        }, " 处理中有异常:");
    }

    [JavaMessageHandler]
    public void OnAdsWillCollapse(string info)
    {
        Logger.Log("PluginManager>>OnAdsWillCollapse: " + info);
        var adType = (AdTypeManager.AdType)Parse<AdClass>(info, nameof(OnAdsWillCollapse)).ad_type;
        Guard(nameof(OnAdsWillRemoveHandler), () => _onAdsWillRemove?.Invoke(adType));
    }

    [JavaMessageHandler]
    public void OnAdsCollapsed(string info)
    {
        Logger.Log("PluginManager>>OnAdsCollapsed: " + info);
        int type = Parse<AdClass>(info, nameof(OnAdsCollapsed)).ad_type;
        MarkShown(type, false);
        if (type is Interstitial or CrossPromo)
        {
            internalSDk.removeLoadingView();
            // The status decides who is paid for this close, so it is read here and reset only
            // afterwards. That reset also keeps a repeated close from paying again, as
            // OnInterstitialRewardAction itself stays assigned.
            RequestRewardAdStatus from = _requestingRewardAdStatus;
            if (from == RequestRewardAdStatus.RequestInterstitialReward)
            {
                Action<bool>? callback = OnInterstitialRewardAction;
                Guard(nameof(OnAdsRewardHandler), () => callback?.Invoke(true), " 处理中有异常:");
            }
            else if (from == RequestRewardAdStatus.RequestRewardAdStatusCrossing)
            {
                Action<string, int, bool>? callback = TakeRewardCallback();
                Guard(nameof(OnAdsRewardHandler), () =>
                {
                    callback?.Invoke("RewardCross", 1, false);
                    _onAdsReward?.Invoke("RewardCross", 1, false);
                }, " 处理中有异常:");
            }
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
            AudioListener.pause = false;
        }
        else if (type == Rewarded)
        {
            AudioListener.pause = false;
            // The failed video's close must not cancel the interstitial that stands in for it, nor an interstitial reward.
            if (_requestingRewardAdStatus is not (RequestRewardAdStatus.RequestRewardAdStatusCrossing or RequestRewardAdStatus.RequestInterstitialReward))
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
            // Min shortens the open window but never reopens or extends it. A close at second 100
            // gives 102, a repeated close at 101 keeps 102, and a window already shut by payment
            // or failure stays at negative infinity.
            _rewardOpenUntil = Math.Min(_rewardOpenUntil, Time.realtimeSinceStartupAsDouble + LateRewardGraceSeconds);
        }
        var adType = (AdTypeManager.AdType)type;
        // OnAdsWillCollapse raises this event as well, so listeners can hear it twice for one ad.
        Guard(nameof(OnAdsWillRemoveHandler), () => _onAdsWillRemove?.Invoke(adType));
        Guard(nameof(OnAdsRemoveHandler), () => _onAdsRemove?.Invoke(adType));
    }

    [JavaMessageHandler]
    public void OnAdsFailed(string info)
    {
        Logger.Log("PluginManager>>OnAdsFailed: " + info + "   curr_status:" + _requestingRewardAdStatus);
        AdClass ad = Parse<AdClass>(info, nameof(OnAdsFailed));
        // Also ends the handling of an unreadable payload, which Parse turns into a record without
        // an error message.
        if (string.IsNullOrEmpty(ad.error_msg))
            return;
        int type = ad.ad_type;
        if (type == Rewarded && ad.error_msg == "VIDEO_PLAYBACK_ERROR")
        {
            Logger.Log("PluginManager>>Ad Timeout: VIDEO_PLAYBACK_ERROR");
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            // The failed video pays through its stand-in interstitial only, never through a later "OnRewarded".
            _rewardOpenUntil = double.NegativeInfinity;
            AudioListener.pause = false;
            MarkShown(Rewarded, false);
            if (adsPlugin.ShowAd(Interstitial))
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusCrossing;
            else
                ShowAlert(AdLoadProblem);
            Guard(nameof(OnAdsShowTimeoutHandler), () => _onAdsShowTimeout?.Invoke(AdTypeManager.AdType.AdTypeRewardedAds));
        }
        else if (type is Interstitial or CrossPromo && ad.error_msg == "INTERSTITIAL_SHOWING_ERROR")
        {
            Logger.Log("PluginManager>>Ad Timeout: INTERSTITIAL_SHOWING_ERROR");
            // Kept because the status is overwritten below, while the alert and the callback both
            // depend on the earlier one. An interstitial that nobody awaited as a reward fails
            // without an alert.
            RequestRewardAdStatus from = _requestingRewardAdStatus;
            if (from is RequestRewardAdStatus.RequestInterstitialReward or RequestRewardAdStatus.RequestRewardAdStatusCrossing)
                ShowAlert(AdLoadProblem);
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            AudioListener.pause = false;
            MarkShown(type, false);
            // An interstitial asked for as a reward that cannot show still answers its request.
            if (from == RequestRewardAdStatus.RequestInterstitialReward && OnInterstitialRewardAction is { } callback)
                Guard(nameof(ShowInterstitialRewardAd), () => callback(false));
            var adType = (AdTypeManager.AdType)type;
            Guard(nameof(OnAdsShowTimeoutHandler), () => _onAdsShowTimeout?.Invoke(adType));
        }
    }

    /// <summary>
    /// Clears the delegate as it hands it out, so a callback serves one reward; null when none is
    /// assigned.
    /// </summary>
    private Action<string, int, bool>? TakeRewardCallback()
    {
        Action<string, int, bool>? callback = OnAdsRewardAction;
        OnAdsRewardAction = null;
        return callback;
    }
}
