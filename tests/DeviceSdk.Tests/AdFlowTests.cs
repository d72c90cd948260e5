/*
 * Calls the simulated device's ad class by method name, as a game would, and checks the messages
 * that come back. A test first sets the panel, the screen's script or the timing, then calls
 * showAd, which answers true or false at once, and then steps time so that messages arrive.
 * Messages are read from the receiver object or from the panel's record. Ad types are plain
 * numbers here: 2720 is the banner, 2722 the interstitial, 2723 cross-promotion and 2724 the
 * rewarded video.
 */
using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others
/// that use the same Java runtime collection.
/// </summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class AdFlowTests : IDisposable
{
    private const string Ads = DeviceSdkHost.AdsClassName;

    private readonly DeviceFixture _device = new();

    /// <summary>
    /// Messages are addressed to an object name the host has registered, so the names are set
    /// before any test can ask for an ad.
    /// </summary>
    public AdFlowTests() => _device.RegisterNames();

    public void Dispose() => _device.Dispose();

    private MessageReceiver Receiver => _device.Receiver;

    /// <summary>
    /// Only the rewarded type sends OnRewarded, and there both Claimed and Skipped pay while Closed
    /// and Failed do not. An interstitial marked Claimed still pays nothing. A failure adds
    /// OnAdsFailed between opening and closing.
    /// </summary>
    public static TheoryData<int, AdOutcome, string[]> Outcomes => new()
    {
        { 2724, AdOutcome.Claimed, new[] { "OnAdsExpanded", "OnRewarded", "OnAdsCollapsed" } },
        { 2724, AdOutcome.Skipped, new[] { "OnAdsExpanded", "OnRewarded", "OnAdsCollapsed" } },
        { 2724, AdOutcome.Closed, new[] { "OnAdsExpanded", "OnAdsCollapsed" } },
        { 2724, AdOutcome.Failed, new[] { "OnAdsExpanded", "OnAdsFailed", "OnAdsCollapsed" } },
        { 2722, AdOutcome.Closed, new[] { "OnAdsExpanded", "OnAdsCollapsed" } },
        { 2722, AdOutcome.Claimed, new[] { "OnAdsExpanded", "OnAdsCollapsed" } },
        { 2722, AdOutcome.Failed, new[] { "OnAdsExpanded", "OnAdsFailed", "OnAdsCollapsed" } },
        { 2723, AdOutcome.Closed, new[] { "OnAdsExpanded", "OnAdsCollapsed" } },
        { 2723, AdOutcome.Failed, new[] { "OnAdsExpanded", "OnAdsFailed", "OnAdsCollapsed" } },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_full_screen_ad_answers_at_once_then_sends_its_messages_in_order(int type, AdOutcome outcome, string[] expected)
    {
        // The script applies to the next ad, so it has to be set before showAd.
        _device.Screen.ScriptNextAd(outcome, afterSeconds: 2f);
        Assert.True(_device.Call<bool>(Ads, "showAd", type));
        // The answer comes before any message: nothing is delivered until time is stepped.
        Assert.Empty(Receiver.Got);

        // One second into a two-second ad only the opening has been sent; the later 1.5 s brings
        // the total to 2.5 s, past the end.
        _device.Step(1f);
        Assert.Equal(new[] { "OnAdsExpanded" }, Receiver.Names);
        // An entry is the method name, a space and the JSON. Splitting into at most two parts
        // keeps the JSON whole even if it holds spaces.
        Assert.Equal("{\"ad_type\":" + type + ",\"ad_id\":\"" + _device.Screen.AdsShown[0].AdId + "\"}", Receiver.Got[0].Split(' ', 2)[1]);

        _device.Step(1.5f);
        Assert.Equal(expected, Receiver.Names);
        // The slot must be free again after closing, because a request is refused while an ad is
        // on screen.
        Assert.Null(_device.Device.Ads.Showing);
    }

    [Theory]
    [InlineData(AdOutcome.Claimed, 0)]
    [InlineData(AdOutcome.Skipped, 1)]
    public void A_rewarded_video_pays_with_the_reward_record_before_it_closes(AdOutcome outcome, int skipped)
    {
        _device.Device.Panel.Update(s => s with { RewardItemName = "coins", RewardAmount = 5, RewardedCountdownSeconds = 3f });
        // No script is set here, so the ad runs for the panel's 3 s countdown and ends with this
        // outcome.
        _device.Screen.RewardedOutcome = outcome;
        using JavaObject info = JavaMaps.ToHashMap(new Dictionary<string, string> { ["ad_placement"] = "shop" });
        Assert.True(_device.Call<bool>(Ads, "showAdWithInfo", 2724, info));
        Assert.Equal(3f, _device.Screen.CurrentAd!.CountdownSeconds);

        // 2.5 s is short of the 3 s countdown, so no reward yet; one more second makes 3.5 s and
        // passes it.
        _device.Step(2.5f);
        Assert.DoesNotContain("OnRewarded", Receiver.Names);

        _device.Step(1f);
        // Index 1 lies between the opening and the closing message, which proves that the reward
        // comes before the close. The item and amount come from the panel, and isskipped is 1 only
        // for the skipped outcome.
        Assert.Equal("OnRewarded {\"item_name\":\"coins\",\"amount\":5,\"isskipped\":" + skipped + "}", Receiver.Got[1]);
        Assert.StartsWith("OnAdsCollapsed {\"ad_type\":2724,", Receiver.Got[2]);
    }

    [Theory]
    [InlineData(NextAdResult.VideoPlaybackError, 2724, "VIDEO_PLAYBACK_ERROR")]
    [InlineData(NextAdResult.InterstitialShowingError, 2722, "INTERSTITIAL_SHOWING_ERROR")]
    [InlineData(NextAdResult.InterstitialShowingError, 2723, "INTERSTITIAL_SHOWING_ERROR")]
    public void A_planned_failure_is_accepted_then_fails_with_its_error_and_closes(NextAdResult next, int type, string error)
    {
        _device.Device.Panel.Update(s => s with { NextAd = next });
        // A planned failure still answers true; the caller learns of it only through the messages.
        Assert.True(_device.Call<bool>(Ads, "showAd", type));
        _device.Step(10f);
        // Two messages and no OnAdsExpanded, because the ad never reached the screen.
        Assert.Equal(2, Receiver.Got.Count);
        Assert.StartsWith("OnAdsFailed {\"ad_type\":" + type + ",\"error_msg\":\"" + error + "\",\"ad_id\":", Receiver.Got[0]);
        Assert.StartsWith("OnAdsCollapsed {\"ad_type\":" + type + ",\"ad_id\":", Receiver.Got[1]);
        Assert.Empty(_device.Screen.AdsShown);
        // A planned failure is used up by the request it hits, and the setting falls back to Show.
        Assert.Equal(NextAdResult.Show, _device.Device.Panel.Settings.NextAd);
    }

    [Fact]
    public void A_playback_error_leaves_the_interstitial_fallback_free_to_show_and_close()
    {
        _device.Device.Panel.Update(s => s with { NextAd = NextAdResult.VideoPlaybackError });
        Assert.True(_device.Call<bool>(Ads, "showAd", 2724));
        _device.Step(DeviceFixture.Frame);
        // One frame is enough for both messages, so the game can ask for a replacement right away.
        Assert.Equal(new[] { "OnAdsFailed", "OnAdsCollapsed" }, Receiver.Names);

        // The host answers the failure with an interstitial; the planned failure was the video's alone.
        Assert.True(_device.Call<bool>(Ads, "showAd", 2722));
        _device.Step(2f);
        // The receiver's list keeps growing, so the first two entries are the video's and the last
        // two the interstitial's.
        Assert.Equal(new[] { "OnAdsFailed", "OnAdsCollapsed", "OnAdsExpanded", "OnAdsCollapsed" }, Receiver.Names);
        Assert.All(Receiver.Got.Skip(2), m => Assert.Contains("\"ad_type\":2722", m));
    }

    [Fact]
    public void A_video_error_planned_while_an_interstitial_is_asked_for_waits_for_the_next_video()
    {
        _device.Device.Panel.Update(s => s with { NextAd = NextAdResult.VideoPlaybackError });
        Assert.True(_device.Call<bool>(Ads, "showAd", 2722));
        _device.Step(2f);
        Assert.Equal(new[] { "OnAdsExpanded", "OnAdsCollapsed" }, Receiver.Names);
        // The plan must survive, since a video error can only be spent on a video.
        Assert.Equal(NextAdResult.VideoPlaybackError, _device.Device.Panel.Settings.NextAd);
    }

    /// <summary>
    /// The text selects the set-up in the test below. The native and unknown-type rows have no
    /// set-up, because the type number alone is enough to be refused.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "no fill", 2724 },
        { "rewarded off", 2724 },
        { "interstitial off", 2722 },
        { "cross-promotion off", 2723 },
        { "offline", 2722 },
        { "interrupted", 2724 },
        { "native", 2725 },
        { "unknown type", 2721 },
        { "one on screen", 2722 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_without_an_ad_answers_false_and_sends_nothing(string why, int type)
    {
        DeviceControlPanel panel = _device.Device.Panel;
        switch (why)
        {
            case "no fill": panel.Update(s => s with { NextAd = NextAdResult.NoFill }); break;
            case "rewarded off": panel.Update(s => s with { RewardedFill = false }); break;
            case "interstitial off": panel.Update(s => s with { InterstitialFill = false }); break;
            case "cross-promotion off": panel.Update(s => s with { CrossPromotionFill = false }); break;
            case "offline": panel.Update(s => s with { Reachability = NetworkReachability.NotReachable }); break;
            case "interrupted": _device.Call(Ads, "interruptAds"); break;
            // A rewarded video is put on screen first, and its messages are cleared so that the
            // later check sees only what the refused request sent. It also accounts for the one ad
            // counted as shown.
            case "one on screen":
                Assert.True(_device.Call<bool>(Ads, "showAd", 2724));
                _device.Step(DeviceFixture.Frame);
                Receiver.Got.Clear();
                break;
        }
        Assert.False(_device.Call<bool>(Ads, "showAd", type));
        _device.Step(DeviceFixture.Frame);
        Assert.Empty(Receiver.Got);
        Assert.Equal(why == "one on screen" ? 1 : 0, _device.Screen.AdsShown.Count);
        // Holds for the no-fill row too: a refusal planned by the panel is spent by the request it
        // refuses.
        Assert.Equal(NextAdResult.Show, panel.Settings.NextAd);
    }

    [Fact]
    public void The_banner_shows_with_the_size_it_answers_and_hides_on_remove()
    {
        _device.Device.Panel.Update(s => s with { BannerWidth = 728, BannerHeight = 90 });
        Assert.True(_device.Call<bool>(Ads, "showAd", 2720));
        Assert.True(_device.Call<bool>(Ads, "isBannerShowing"));
        // The last value is the position before the host sets one; setBannerPosition then changes
        // it to 161.
        Assert.Equal(new BannerView(true, 728, 90, 167), _device.Screen.Banner);
        Assert.Equal(728, _device.Call<int>(Ads, "getAdBannerWidth", 2720));
        Assert.Equal(90, _device.Call<int>(Ads, "getAdBannerHeight", 2720));
        _device.Call(Ads, "setBannerPosition", 2720, 161);
        Assert.Equal(161, _device.Screen.Banner.Position);

        _device.Call(Ads, "removeAd", 2720);
        // A step is needed before the closing message can be read.
        _device.Step(DeviceFixture.Frame);
        Assert.False(_device.Screen.Banner.Visible);
        Assert.False(_device.Call<bool>(Ads, "isBannerShowing"));
        Assert.Equal(new[] { "OnAdsExpanded", "OnAdsCollapsed" }, Receiver.Names);
        Assert.All(Receiver.Got, m => Assert.Contains("\"ad_type\":2720", m));
    }

    [Fact]
    public void Messages_go_to_the_name_the_host_registered_and_are_recorded()
    {
        // Registering another name moves later messages to that object, so the usual receiver must
        // stay empty.
        _device.Call(Ads, "setGameObjName", DeviceFixture.MoreGameButton);
        _device.Screen.ScriptNextAd(AdOutcome.Closed, 0f);
        Assert.True(_device.Call<bool>(Ads, "showAd", 2722));
        _device.Step(0.1f);
        Assert.Empty(Receiver.Got);
        Assert.Equal(new[] { "OnAdsExpanded", "OnAdsCollapsed" }, _device.Button.Names);
        // The panel records each message with its method and target name, apart from what the
        // receiving object notes.
        Assert.Equal(new[] { "OnAdsExpanded", "OnAdsCollapsed" }, _device.Device.Panel.Messages.Select(m => m.Method));
        Assert.All(_device.Device.Panel.Messages, m => Assert.Equal(DeviceFixture.MoreGameButton, m.ObjectName));
    }
    /// <summary>
    /// The order setting only moves OnRewarded before or after OnAdsCollapsed; a Closed ad pays in
    /// neither case. The optional messages add a click, a notice before closing and, at the very
    /// end, a loaded message, which a failed ad does not send.
    /// </summary>
    public static TheoryData<RewardOrder, bool, AdOutcome, string[]> Orders => new()
    {
        { RewardOrder.RewardedFirst, false, AdOutcome.Claimed, new[] { "OnAdsExpanded", "OnRewarded", "OnAdsCollapsed" } },
        { RewardOrder.CollapsedFirst, false, AdOutcome.Claimed, new[] { "OnAdsExpanded", "OnAdsCollapsed", "OnRewarded" } },
        { RewardOrder.CollapsedFirst, false, AdOutcome.Skipped, new[] { "OnAdsExpanded", "OnAdsCollapsed", "OnRewarded" } },
        { RewardOrder.CollapsedFirst, false, AdOutcome.Closed, new[] { "OnAdsExpanded", "OnAdsCollapsed" } },
        { RewardOrder.RewardedFirst, true, AdOutcome.Claimed, new[] { "OnAdsExpanded", "OnAdsClicked", "OnRewarded", "OnAdsWillCollapse", "OnAdsCollapsed", "OnAdsLoaded" } },
        { RewardOrder.CollapsedFirst, true, AdOutcome.Claimed, new[] { "OnAdsExpanded", "OnAdsClicked", "OnAdsWillCollapse", "OnAdsCollapsed", "OnRewarded", "OnAdsLoaded" } },
        { RewardOrder.CollapsedFirst, true, AdOutcome.Failed, new[] { "OnAdsExpanded", "OnAdsClicked", "OnAdsFailed", "OnAdsWillCollapse", "OnAdsCollapsed" } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_rewarded_video_sends_the_order_and_the_optional_messages_the_timing_chooses(RewardOrder order, bool optional, AdOutcome outcome, string[] expected)
    {
        _device.Device.Timing = DeviceFixture.Plain with { RewardOrder = order, OptionalMessages = optional };
        _device.Screen.ScriptNextAd(outcome, 1f);
        Assert.True(_device.Call<bool>(Ads, "showAd", 2724));
        _device.Step(2f);
        // The panel's record holds the full sequence, whereas the receiver does not show the three
        // optional names, so they are filtered out of the expectation below.
        Assert.Equal(expected, _device.Device.Panel.Messages.Select(m => m.Method));
        Assert.Equal(expected.Where(n => n is not ("OnAdsClicked" or "OnAdsWillCollapse" or "OnAdsLoaded")), Receiver.Names);
    }

    [Fact]
    public void Either_order_is_drawn_per_show_from_the_seed_and_repeats_with_it()
    {
        // Setting the timing anew at the start restarts the draw from seed 7, so a second run must
        // repeat the first.
        string[] Run()
        {
            _device.Device.Timing = DeviceFixture.Plain with { RewardOrder = RewardOrder.Either, Seed = 7 };
            var orders = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                int before = Receiver.Got.Count;
                _device.Screen.ScriptNextAd(AdOutcome.Claimed, 0.1f);
                Assert.True(_device.Call<bool>(Ads, "showAd", 2724));
                _device.Step(0.3f);
                // Skips what earlier shows left plus this show's OnAdsExpanded, leaving its last
                // two messages. With 3 messages per show, the second show starts at 3 and skips 4.
                orders.Add(string.Join(",", Receiver.Names.Skip(before + 1)));
            }
            return orders.ToArray();
        }

        string[] first = Run();
        Assert.Equal(first, Run());
        // Both orders must turn up within the 12 shows, so another seed or a lower count could
        // break these two checks.
        Assert.Contains("OnRewarded,OnAdsCollapsed", first);
        Assert.Contains("OnAdsCollapsed,OnRewarded", first);
    }

    [Fact]
    public void Messages_leave_from_the_sdk_thread_after_their_latency_in_the_order_sent()
    {
        _device.Device.Timing = DeviceFixture.Plain with { Latency = TimeSpan.FromMilliseconds(500) };
        _device.Screen.ScriptNextAd(AdOutcome.Claimed, 0f);
        Assert.True(_device.Call<bool>(Ads, "showAd", 2724));
        // Two bare world steps take far less real time than the 500 ms latency, so nothing can
        // have arrived yet.
        _device.World.Step(DeviceFixture.Frame);
        _device.World.Step(DeviceFixture.Frame);
        Assert.Empty(Receiver.Got);

        _device.Step(0.1f);
        Assert.Equal(new[] { "OnAdsExpanded", "OnRewarded", "OnAdsCollapsed" }, Receiver.Names);
    }

    [Fact]
    public void A_device_disposed_with_messages_on_its_thread_sends_none_of_them()
    {
        _device.Device.Timing = DeviceFixture.Plain with { Latency = TimeSpan.FromMilliseconds(100) };
        Assert.True(_device.Call<bool>(Ads, "showAd", 2722));
        _device.Device.Dispose();
        // Sleeping for twice the latency gives a message left on the thread time to come due, so
        // the step that follows would deliver it if disposal had not dropped it.
        Thread.Sleep(200);
        _device.World.Step(DeviceFixture.Frame);
        Assert.Empty(Receiver.Got);
    }
}
