/*
 * Plays the whole life of a full-screen ad against PluginManager: a request, the Java messages
 * that answer it, and the payment, fallback or alert that ends it. The fixture's Ads object
 * decides whether showAd is accepted, Send delivers the answers, and Seconds moves the clock for
 * the request gate, the retries and the late-reward grace. The tests show 2724 as the rewarded
 * video, 2722 as the interstitial and 2720 as the banner. RewardStatus carries the state between
 * messages, so the order in which they are sent is the heart of most tests.
 */
using VireoEngine;
using static Host.Tests.Platform.Root.RootFixture;
using Status = PluginManager.RequestRewardAdStatus;

namespace Host.Tests.Platform.Root;

/// <summary>
/// The shared collection keeps these tests from running side by side; they all read and change the
/// static AudioListener.pause and PluginManager.Instance.
/// </summary>
[Collection(Bridge.JavaRuntimeCollection.Name)]
public sealed class RewardFlowTests : IDisposable
{
    private readonly RootFixture _fx = new();
    /// <summary>
    /// Payments made through the request's callback are kept apart from _events, which records the
    /// public events. The two can differ: a reward message may raise the event without paying.
    /// </summary>
    private readonly List<string> _paid = new();
    private readonly List<string> _events = new();

    public RewardFlowTests()
    {
        PluginManager root = _fx.Root;
        root.OnAdsRewardHandler += (item, amount, skipped) => _events.Add("reward " + item + " " + amount + " " + skipped);
        root.OnAdsShowHandler += t => _events.Add("show " + (int)t);
        root.OnAdsShowWithAdIdHandler += (t, id) => _events.Add("showId " + (int)t + " " + id);
        root.OnAdsWillRemoveHandler += t => _events.Add("willRemove " + (int)t);
        root.OnAdsRemoveHandler += t => _events.Add("remove " + (int)t);
        root.OnAdsShowTimeoutHandler += t => _events.Add("timeout " + (int)t);
        // Reading the property brings up the ads module, whose name registration would otherwise
        // be the first entry in Calls. After the frame and the Clear, each test starts from an
        // empty call list.
        _ = root.adsPlugin;
        _fx.World.Step(Frame);
        _fx.Calls.Clear();
    }

    public void Dispose() => _fx.Dispose();

    private void Pay(string item, int amount, bool skipped) => _paid.Add(item + " " + amount + " " + skipped);

    [Fact]
    public void A_rewarded_video_pays_on_OnRewarded_pauses_audio_while_shown_and_resumes_on_close()
    {
        Assert.True(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        Assert.Equal(["showAd 2724"], _fx.Calls);
        Assert.Equal(Status.RequestRewardAdStatusRewarding, _fx.Root.RewardStatus);

        _fx.Send("OnAdsExpanded", Ad(2724, id: "unit-7"));
        Assert.True(AudioListener.pause);
        Assert.True(_fx.Root.CheckScreenAdIsShowed());

        _fx.Send("OnRewarded", "{\"item_name\":\"coins\",\"amount\":5,\"isskipped\":0}");
        Assert.Equal(["coins 5 False"], _paid);
        Assert.Equal(Status.RequestRewardAdStatusNone, _fx.Root.RewardStatus);
        // The reward arrives while the video is still on screen, so paying must not resume the
        // audio; only the close does.
        Assert.True(AudioListener.pause);

        _fx.Send("OnAdsCollapsed", Ad(2724));
        Assert.False(AudioListener.pause);
        Assert.False(_fx.Root.CheckAdIsShowed(2724));
        // The exact order matters: both show events, then the reward, then willRemove before
        // remove.
        Assert.Equal(["show 2724", "showId 2724 unit-7", "reward coins 5 False", "willRemove 2724", "remove 2724"], _events);
        Assert.Equal(["coins 5 False"], _paid);
    }

    [Fact]
    public void A_request_with_placement_sends_showAdWithInfo_with_the_map()
    {
        Assert.True(_fx.Root.ShowRewardAd(new Dictionary<string, string> { ["ad_placement"] = "hair" }, Pay));
        Assert.Equal(["showAdWithInfo 2724 ad_placement=hair"], _fx.Calls);
    }

    /// <summary>
    /// isskipped is a number: missing or 0 reads as false and anything else as true, so 7 gives
    /// True. Unknown keys such as extra are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"item_name\":\"gem\",\"amount\":1,\"isskipped\":1}", "gem 1 True")]
    [InlineData("{\"item_name\":\"gem\",\"amount\":2,\"isskipped\":0}", "gem 2 False")]
    [InlineData("{\"item_name\":\"gem\",\"amount\":3}", "gem 3 False")]
    [InlineData("{\"item_name\":\"gem\",\"amount\":4,\"isskipped\":7,\"extra\":\"x\"}", "gem 4 True")]
    public void The_reward_record_gives_item_amount_and_skipped(string payload, string paid)
    {
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay);
        _fx.Send("OnRewarded", payload);
        Assert.Equal([paid], _paid);
    }

    [Fact]
    public void A_playback_error_falls_back_to_an_interstitial_whose_close_pays_RewardCross_once()
    {
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay);
        _fx.Send("OnAdsExpanded", Ad(2724));
        _fx.Send("OnAdsFailed", Ad(2724, "VIDEO_PLAYBACK_ERROR"));
        // The failure itself lifts the pause, as no close message has come for the video.
        Assert.False(AudioListener.pause);
        Assert.Equal(Status.RequestRewardAdStatusCrossing, _fx.Root.RewardStatus);
        Assert.Equal(["showAd 2724", "showAd 2722"], _fx.Calls.Where(c => c.StartsWith("showAd", StringComparison.Ordinal)));

        _fx.Send("OnAdsExpanded", Ad(2722));
        Assert.True(AudioListener.pause);
        _fx.Send("OnAdsCollapsed", Ad(2722));
        // A repeated close must not pay again. The first one has already paid the fixed
        // RewardCross 1 and set the status back to none.
        _fx.Send("OnAdsCollapsed", Ad(2722));

        Assert.Equal(["RewardCross 1 False"], _paid);
        Assert.Single(_events, "reward RewardCross 1 False");
        Assert.Contains("timeout 2724", _events);
        Assert.False(AudioListener.pause);
        Assert.Equal(Status.RequestRewardAdStatusNone, _fx.Root.RewardStatus);
        Assert.Empty(_fx.Alerts);
    }

    [Fact]
    public void A_playback_error_without_an_interstitial_shows_the_loading_problem_alert_and_stays_failed()
    {
        // Makes the ads side refuse the interstitial, so the fallback has nowhere to go: the
        // status ends as failed and the player gets one alert.
        _fx.Ads.Accepts[2722] = false;
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay);
        _fx.Send("OnAdsFailed", Ad(2724, "VIDEO_PLAYBACK_ERROR"));

        Assert.Equal(Status.RequestRewardAdStatusFailed, _fx.Root.RewardStatus);
        Assert.Equal(["popAlertDialog The video is not ready yet. Please try again later."], _fx.Alerts);
        Assert.Empty(_paid);
    }

    /// <summary>
    /// The gate measures one second from the last request: 0.9 is still held and 1.05 passes. A
    /// held request returns false and does not reach showAd, hence the count of 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.9f, false)]
    [InlineData(1.05f, true)]
    public void One_request_per_second_passes_the_gate(float later, bool secondPasses)
    {
        Assert.True(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        _fx.Seconds(later);
        Assert.Equal(secondPasses, _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        Assert.Equal(secondPasses ? 2 : 1, _fx.CallsOf("showAd").Count());
    }

    [Fact]
    public void The_gate_also_holds_interstitial_requests_and_reopens_after_a_refused_one()
    {
        _fx.Root.ShowInterstitialRewardAd(null);
        // The interstitial request just before has closed the gate for rewarded videos as well.
        Assert.False(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        _fx.Seconds(1.05f);
        _fx.Ads.Accepts[2724] = false;
        Assert.False(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        _fx.Seconds(0.5f);
        _fx.Ads.Accepts[2724] = true;
        // The ads side would accept now, but the refused request half a second ago closed the gate
        // too. The single alert below comes from that refusal; requests held by the gate fail
        // silently.
        Assert.False(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        Assert.Equal(["showAd 2722", "showAd 2724"], _fx.CallsOf("showAd"));
        Assert.Equal(["popAlertDialog The video is not ready yet. Please try again later."], _fx.Alerts);
    }

    [Fact]
    public void Without_network_a_reward_request_alerts_returns_false_and_still_closes_the_gate()
    {
        _fx.NetworkOff();
        Assert.False(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        Assert.Equal(["popAlertDialog No network connection. Please connect to the Internet and try again."], _fx.Calls);

        // The network is back, yet the next request is still held: the gate closes before the
        // network check can turn a request away. It passes only after another 1.05 seconds.
        _fx.World.App.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.False(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        _fx.Seconds(1.05f);
        Assert.True(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
    }

    [Fact]
    public void Without_network_an_interstitial_reward_answers_false_without_keeping_the_callback()
    {
        var answers = new List<bool>();
        _fx.NetworkOff();
        _fx.Root.ShowInterstitialRewardAd(answers.Add);
        Assert.Equal([false], answers);
        // The answer was given at once, so the callback must not stay stored, where a later
        // interstitial close could call it a second time.
        Assert.Null(_fx.Root.OnInterstitialRewardAction);
        Assert.Empty(_fx.CallsOf("showAd"));
    }

    [Fact]
    public void A_refused_interstitial_reward_retries_five_times_then_alerts_once_and_answers_false_once()
    {
        var answers = new List<bool>();
        _fx.Ads.Accepts[2722] = false;
        _fx.Root.ShowInterstitialRewardAd(answers.Add);
        Assert.Equal(["showAd 2722", "showLoadingView"], _fx.Calls);

        // Retries come about one second apart: the first try at 0 and retries at 1, 2, 3 and 4
        // seconds make five calls by 4.5.
        _fx.Seconds(4.5f);
        Assert.Equal(5, _fx.CallsOf("showAd").Count());
        Assert.Empty(answers);
        Assert.Empty(_fx.CallsOf("closeLoadingView"));

        _fx.Seconds(1f);
        // Three more seconds show that the fifth retry was the last: the count stays at 6, with
        // one answer and one alert.
        _fx.Seconds(3f);
        Assert.Equal(6, _fx.CallsOf("showAd").Count());
        Assert.Equal([false], answers);
        Assert.Equal(["showAd 2722", "closeLoadingView", "popAlertDialog The video is not ready yet. Please try again later."], _fx.Calls.TakeLast(3));
    }

    [Fact]
    public void A_retry_that_is_accepted_closes_the_loading_view_and_the_close_answers_true()
    {
        var answers = new List<bool>();
        // Two queued refusals use up the first try and the retry at one second, so the retry at
        // two seconds is accepted. That closes the loading view, but the answer waits until the ad
        // is closed.
        _fx.Ads.Next.Enqueue(false);
        _fx.Ads.Next.Enqueue(false);
        _fx.Root.ShowInterstitialRewardAd(answers.Add);
        _fx.Seconds(2.05f);
        Assert.Equal(Status.RequestInterstitialReward, _fx.Root.RewardStatus);
        Assert.Equal(["showAd 2722", "showLoadingView", "showAd 2722", "showAd 2722", "closeLoadingView"], _fx.Calls);

        _fx.Send("OnAdsExpanded", Ad(2722));
        _fx.Send("OnAdsCollapsed", Ad(2722));
        Assert.Equal([true], answers);
        // Longer than the whole retry period, so a retry timer left running would show up as a
        // fourth showAd.
        _fx.Seconds(6f);
        Assert.Equal(3, _fx.CallsOf("showAd").Count());
    }

    /// <summary>
    /// Any full-screen ad ends the waiting, an interstitial included. At 1.5 seconds the first try
    /// and one retry have been made, so the count must stay at 2. The caller hears false without an
    /// alert, because an ad is covering the screen.
    /// </summary>
    [Theory]
    [InlineData(2722)]
    [InlineData(2723)]
    [InlineData(2724)]
    public void A_retry_stopped_by_another_ad_on_screen_closes_the_loading_view_and_answers_false_once(int other)
    {
        var answers = new List<bool>();
        _fx.Ads.Accepts[2722] = false;
        _fx.Root.ShowInterstitialRewardAd(answers.Add);
        _fx.Seconds(1.5f);
        _fx.Send("OnAdsExpanded", Ad(other));

        Assert.Single(_fx.CallsOf("closeLoadingView"));
        Assert.Equal([false], answers);
        _fx.Send("OnAdsCollapsed", Ad(other));
        _fx.Seconds(8f);
        Assert.Equal(2, _fx.CallsOf("showAd").Count());
        Assert.Empty(_fx.Alerts);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void A_late_close_of_a_rewarded_video_does_not_cancel_an_interstitial_reward()
    {
        var answers = new List<bool>();
        _fx.Root.ShowInterstitialRewardAd(answers.Add);
        // These two messages belong to a rewarded video that is not the current request. They must
        // leave the interstitial's status and callback alone, so that its own close can still
        // answer true.
        _fx.Send("OnAdsCollapsed", Ad(2724));
        _fx.Send("OnRewarded", "{\"item_name\":\"x\",\"amount\":1}");
        Assert.Equal(Status.RequestInterstitialReward, _fx.Root.RewardStatus);
        _fx.Send("OnAdsExpanded", Ad(2722));
        _fx.Send("OnAdsCollapsed", Ad(2722));
        Assert.Equal([true], answers);
    }

    [Fact]
    public void An_interstitial_reward_that_fails_to_show_answers_false()
    {
        var answers = new List<bool>();
        _fx.Root.ShowInterstitialRewardAd(answers.Add);
        _fx.Send("OnAdsFailed", Ad(2722, "INTERSTITIAL_SHOWING_ERROR"));

        Assert.Equal([false], answers);
        Assert.Equal(Status.RequestRewardAdStatusFailed, _fx.Root.RewardStatus);
        Assert.Single(_fx.Alerts);
        Assert.Contains("timeout 2722", _events);
        // The failure has already answered, so a close that follows it must not answer again.
        _fx.Send("OnAdsCollapsed", Ad(2722));
        Assert.Equal([false], answers);
    }

    [Theory]
    [InlineData(2724, true)]
    [InlineData(2722, true)]
    [InlineData(2723, true)]
    [InlineData(2720, false)]
    [InlineData(2725, false)]
    public void Only_full_screen_ads_pause_the_audio_until_their_close(int type, bool pauses)
    {
        _fx.Send("OnAdsExpanded", Ad(type));
        // Sent twice on purpose: a single close must still resume the audio, so the pause cannot
        // be a count of shows.
        _fx.Send("OnAdsExpanded", Ad(type));
        Assert.Equal(pauses, AudioListener.pause);
        _fx.Send("OnAdsCollapsed", Ad(type));
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void Only_the_banner_on_screen_is_no_screen_ad()
    {
        _fx.Send("OnAdsExpanded", Ad(2720));
        Assert.True(_fx.Root.CheckAdIsShowed(2720));
        Assert.False(_fx.Root.CheckScreenAdIsShowed());
    }

    [Fact]
    public void Messages_sent_together_arrive_in_order_on_the_next_frame()
    {
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay);
        // Goes to JavaMessages directly because the fixture's Send has already delivered by the
        // time it returns. Here the three messages wait together until the next frame and must
        // then run in the order they were sent.
        foreach ((string m, string p) in new[] { ("OnAdsExpanded", Ad(2724)), ("OnRewarded", "{\"item_name\":\"a\",\"amount\":1}"), ("OnAdsCollapsed", Ad(2724)) })
            VireoEngine.Java.JavaMessages.Send(PluginManager.ObjectName, m, p);
        Assert.Empty(_events);
        _fx.World.Step(Frame);

        Assert.Equal(["show 2724", "showId 2724 ", "reward a 1 False", "willRemove 2724", "remove 2724"], _events);
        Assert.Equal(["a 1 False"], _paid);
        Assert.False(AudioListener.pause);
    }

    /// <summary>
    /// Each row is a sequence of steps and the number of payments it may cause. A reward pays only
    /// for an open request and only once. The video's close leaves the request open for a short
    /// grace time, so a reward just after it still pays, while one after the grace does not. A
    /// failure ends the request at once, and an interstitial's close does not touch it.
    /// </summary>
    public static TheoryData<string[], int> ForgedOrReplayed => new()
    {
        { new[] { "OnRewarded" }, 0 },
        { new[] { "request", "OnRewarded", "OnRewarded" }, 1 },
        { new[] { "request", "OnAdsFailed", "OnRewarded" }, 0 },
        { new[] { "request", "OnAdsFailed", "OnAdsCollapsed", "OnRewarded" }, 0 },
        { new[] { "request", "OnRewarded", "OnAdsCollapsed", "OnRewarded" }, 1 },
        { new[] { "request", "OnAdsCollapsed", "OnRewarded" }, 1 },
        { new[] { "request", "OnAdsExpanded", "OnAdsCollapsed", "OnAdsCollapsed", "OnRewarded", "OnRewarded" }, 1 },
        { new[] { "request", "OnAdsCollapsed", "grace", "OnRewarded" }, 0 },
        { new[] { "request", "OnAdsCollapsed", "OnRewarded", "grace", "request", "OnAdsCollapsed", "OnRewarded" }, 2 },
        { new[] { "request", "interstitial closes", "OnRewarded" }, 1 },
        { new[] { "request", "interstitial closes", "OnAdsCollapsed", "OnRewarded" }, 1 },
    };

    [Theory]
    [MemberData(nameof(ForgedOrReplayed))]
    public void Only_the_show_asked_for_pays_once_whether_its_close_comes_before_or_after_the_reward(string[] steps, int paid)
    {
        // Stored directly so that the row without a request also has a callback to call. Its 0
        // then proves that the state blocks the payment, not a missing callback.
        _fx.Root.OnAdsRewardAction = Pay;
        foreach (string step in steps)
        {
            switch (step)
            {
                case "request":
                    Assert.True(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
                    break;
                case "grace":
                    // Just past the grace time. The wait must also outlast the one-second request
                    // gate, or the second request in the two-payment row would be refused and fail
                    // its assertion.
                    _fx.Seconds(LateRewardGrace + 0.1f);
                    break;
                case "interstitial closes":
                    _fx.Send("OnAdsCollapsed", Ad(2722));
                    break;
                case "OnAdsFailed":
                    // Without this the failure would start the interstitial fallback, and these
                    // rows would no longer test a request that has ended.
                    _fx.Ads.Accepts[2722] = false;
                    _fx.Send(step, Ad(2724, "VIDEO_PLAYBACK_ERROR"));
                    break;
                case "OnRewarded":
                    _fx.Send(step, "{\"item_name\":\"x\",\"amount\":9}");
                    break;
                default:
                    _fx.Send(step, Ad(2724));
                    break;
            }
        }
        Assert.Equal(paid, _paid.Count);
        // The public reward event fires for every readable reward message, paid or not. Listeners
        // of OnAdsRewardHandler therefore cannot treat it as proof of a payment.
        Assert.Equal(steps.Count(s => s == "OnRewarded"), _events.Count(e => e == "reward x 9 False"));
    }

    private static float LateRewardGrace => PluginManager.LateRewardGraceSeconds;

    /// <summary>
    /// Besides broken JSON, the rows cover valid JSON of the wrong kind (null, a list, a bare
    /// number), fields of the wrong type, a fraction, and 99999999999, which is above the int limit
    /// of 2147483647. None is converted or rounded; the whole record is rejected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("7")]
    [InlineData("{\"amount\":\"5\",\"isskipped\":\"1\"}")]
    [InlineData("{\"item_name\":\"gem\",\"amount\":5,\"isskipped\":\"1\"}")]
    [InlineData("{\"item_name\":\"gem\",\"amount\":2.5}")]
    [InlineData("{\"item_name\":7,\"amount\":5}")]
    [InlineData("{\"item_name\":\"gem\",\"amount\":99999999999}")]
    public void A_reward_payload_that_does_not_read_pays_nothing_is_logged_and_keeps_the_request(string payload)
    {
        Assert.True(_fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay));
        _fx.Send("OnRewarded", payload);

        Assert.Empty(_paid);
        Assert.DoesNotContain(_events, e => e.StartsWith("reward", StringComparison.Ordinal));
        Assert.Contains(_fx.Log.Errors, e => e.StartsWith("PluginManager>>OnRewarded bad payload: " + payload, StringComparison.Ordinal));
        Assert.Equal(Status.RequestRewardAdStatusRewarding, _fx.Root.RewardStatus);

        // The bad message did not use up the request, so the next readable one still pays.
        _fx.Send("OnRewarded", "{\"item_name\":\"gem\",\"amount\":5,\"isskipped\":1}");
        Assert.Equal(["gem 5 True"], _paid);
    }

    /// <summary>
    /// After a playback error the closes of two ads are still to come, and the video's may arrive
    /// before, during or after the interstitial. The result must be the same in all three orders.
    /// </summary>
    public static TheoryData<string[]> FallbackOrders => new()
    {
        { new[] { "video closes", "interstitial shows", "interstitial closes" } },
        { new[] { "interstitial shows", "video closes", "interstitial closes" } },
        { new[] { "interstitial shows", "interstitial closes", "video closes" } },
    };

    [Theory]
    [MemberData(nameof(FallbackOrders))]
    public void The_failed_videos_close_does_not_cancel_the_interstitial_that_pays_RewardCross_once(string[] steps)
    {
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay);
        _fx.Send("OnAdsExpanded", Ad(2724));
        _fx.Send("OnAdsFailed", Ad(2724, "VIDEO_PLAYBACK_ERROR"));
        foreach (string step in steps)
        {
            switch (step)
            {
                case "video closes": _fx.Send("OnAdsCollapsed", Ad(2724)); break;
                case "interstitial shows": _fx.Send("OnAdsExpanded", Ad(2722)); break;
                default: _fx.Send("OnAdsCollapsed", Ad(2722)); break;
            }
        }
        // The interstitial has already paid, so a late reward from the failed video must not add a
        // second payment.
        _fx.Send("OnRewarded", "{\"item_name\":\"x\",\"amount\":9}");

        Assert.Equal(["RewardCross 1 False"], _paid);
        Assert.Single(_events, "reward RewardCross 1 False");
        Assert.False(AudioListener.pause);
        Assert.Equal(Status.RequestRewardAdStatusNone, _fx.Root.RewardStatus);
    }

    [Fact]
    public void A_request_without_a_callback_keeps_the_earlier_unpaid_one()
    {
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay);
        // Waits out the gate, so the second request really goes through and could overwrite the
        // stored callback.
        _fx.Seconds(1.05f);
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(null);
        _fx.Send("OnRewarded", "{\"item_name\":\"k\",\"amount\":1}");
        Assert.Equal(["k 1 False"], _paid);
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_handler_name_and_the_flow_goes_on()
    {
        _fx.Root.OnAdsShowHandler += _ => throw new InvalidOperationException("boom");
        _fx.Root.OnAdsRewardAction = (_, _, _) => throw new InvalidOperationException("bad pay");
        // Passing null keeps the throwing OnAdsRewardAction set above; a real callback would take
        // its place.
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(null);
        _fx.Send("OnAdsExpanded", Ad(2724));
        _fx.Send("OnRewarded", "{\"item_name\":\"x\",\"amount\":1}");
        _fx.Send("OnAdsCollapsed", Ad(2724));

        Assert.Contains("PluginManager>>OnAdsShowHandler 处理有异常:boom", _fx.Log.Errors);
        // An exception from the payment callback is logged under the name OnAdsRewardHandler,
        // although it was thrown by OnAdsRewardAction.
        Assert.Contains("PluginManager>>OnAdsRewardHandler 处理中有异常:bad pay", _fx.Log.Errors);
        Assert.False(AudioListener.pause);
        Assert.Contains("remove 2724", _events);
    }

    /// <summary>
    /// An error acts only when both its text and its ad type fit. NO_FILL for the video does
    /// nothing, and neither does the interstitial's error text sent for the banner. The running
    /// request and the pause it caused stay as they were.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ad_type\":2724,\"error_msg\":\"\"}")]
    [InlineData("{\"ad_type\":2724,\"error_msg\":\"NO_FILL\"}")]
    [InlineData("{\"ad_type\":2720,\"error_msg\":\"INTERSTITIAL_SHOWING_ERROR\"}")]
    public void Other_failures_only_log(string payload)
    {
        _fx.Root.ShowRewardAdOrShowCrossIfRewardNotReady(Pay);
        _fx.Send("OnAdsExpanded", Ad(2724));
        _fx.Calls.Clear();
        _fx.Send("OnAdsFailed", payload);
        Assert.Equal(Status.RequestRewardAdStatusRewarding, _fx.Root.RewardStatus);
        Assert.True(AudioListener.pause);
        Assert.Empty(_fx.Calls);
        Assert.DoesNotContain(_events, e => e.StartsWith("timeout", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("OnAdsExpanded")]
    [InlineData("OnAdsCollapsed")]
    [InlineData("OnAdsWillCollapse")]
    [InlineData("OnAdsFailed")]
    [InlineData("OnRewarded")]
    public void A_malformed_payload_is_logged_and_read_as_the_empty_record(string message)
    {
        _fx.Send(message, "{not json");
        Assert.Contains(_fx.Log.Errors, e => e.StartsWith("PluginManager>>" + message + " bad payload: {not json", StringComparison.Ordinal));
        // The parse failure has to be caught and logged as an error that names the message; an
        // entry of type Exception would mean it had escaped the handler.
        Assert.DoesNotContain(_fx.Log.Entries, e => e.Type == LogType.Exception);
        Assert.Empty(_paid);
    }
}
