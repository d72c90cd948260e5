/*
 * Checks the AdsManager hub: how ShowAD turns an ad type into a platform call, when it answers its
 * callback, and what the hub does as ads open and close. The fixture records platform calls in
 * Calls and can send ad messages back. The constructor reads Root and subscribes to the static
 * AdsCollapsed event, whose reports gather in _collapsed as type number, message and id.
 */
using VireoEngine;
using static Host.Tests.Platform.Root.RootFixture;
using AdType = AdTypeManager.AdType;

namespace Host.Tests.Platform.Root;

/// <summary>
/// xUnit runs test classes of one collection one after another, which keeps those that share the
/// Java runtime's static state apart.
/// </summary>
[Collection(Bridge.JavaRuntimeCollection.Name)]
public sealed class AdsHubTests : IDisposable
{
    private readonly RootFixture _fx = new();
    private readonly List<string> _collapsed = new();

    public AdsHubTests()
    {
        _ = _fx.Root;
        AdsManager.AdsCollapsed += OnCollapsed;
    }

    public void Dispose()
    {
        // The event is static and would outlive this instance, so the handler is removed or it
        // would keep recording the closes of later tests.
        AdsManager.AdsCollapsed -= OnCollapsed;
        _fx.Dispose();
    }

    private void OnCollapsed(AdType type, string msg, string id) => _collapsed.Add((int)type + "|" + msg + "|" + id);

    /// <summary>
    /// Null and empty values are left out of the map, while the reason "none" leaves the whole map
    /// empty, even with sub and times given. Interstitial, native and untyped ads all go out as
    /// 2723; the banner uses the plain showAd call without a map.
    /// </summary>
    [Theory]
    [InlineData(AdType.AdTypeInterstitialAds, "level_end", "sub", "3", "showAdWithInfo 2723 ad_placement=level_end,sub_app_id=sub,times=3")]
    [InlineData(AdType.AdTypeRewardedAds, "none", "sub", "3", "showAdWithInfo 2724 ")]
    [InlineData(AdType.AdTypeRewardedAds, null, "sub", "", "showAdWithInfo 2724 sub_app_id=sub")]
    [InlineData(AdType.AdTypeNativeAds, "", "", "2", "showAdWithInfo 2723 times=2")]
    [InlineData(AdType.AdTypeNone, "r", null, null, "showAdWithInfo 2723 ad_placement=r")]
    [InlineData(AdType.AdTypeBannerAds, "r", "s", "t", "showAd 2720")]
    public void ShowAD_maps_the_type_and_fills_the_placement_map(AdType type, string? reason, string? sub, string? times, string call)
    {
        var answers = new List<bool>();
        // With nothing accepted, each call is refused and answers false, except the banner's,
        // which gives no answer at all.
        _fx.Ads.Accepts.Clear();
        new AdsManager().ShowAD(type, reason, answers.Add, sub, times);
        Assert.Equal([call], _fx.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));
        Assert.Equal(type == AdType.AdTypeBannerAds ? [] : [false], answers);
    }

    [Fact]
    public void An_accepted_ShowAD_never_answers()
    {
        var answers = new List<bool>();
        new AdsManager().ShowAD(AdType.AdTypeRewardedAds, "r", answers.Add, "", "");
        Assert.Empty(answers);
    }

    [Fact]
    public void Off_a_device_ShowAD_answers_false_once()
    {
        _fx.World.App.Platform = RuntimePlatform.Desktop;
        // Clears what start-up recorded, so an empty list at the end proves that ShowAD made no
        // platform call.
        _fx.Calls.Clear();
        var answers = new List<bool>();
        new AdsManager().ShowAD(AdType.AdTypeInterstitialAds, "r", answers.Add, "s", "t");
        Assert.Equal([false], answers);
        Assert.Empty(_fx.Calls);
    }

    [Fact]
    public void A_closed_ad_raises_AdsCollapsed_once_even_after_a_second_start_up()
    {
        // Each new hub must not add another report of the same close: one message gives one entry,
        // here with empty message and id.
        new AdsManager();
        new AdsManager();
        _fx.Send("OnAdsCollapsed", Ad(2722));
        Assert.Equal(["2722||"], _collapsed);
    }

    [Fact]
    public void Building_the_hub_deletes_the_counter_file_and_counting_writes_none()
    {
        // The file is written first so that its removal by the constructor can be seen. Counting
        // and closing an ad must then not bring it back.
        SaveFiles.Save("ads_number_x", 5L, AdsManager.saveFile);
        Assert.True(SaveFiles.FileExists(AdsManager.saveFile));
        new AdsManager();
        Assert.False(SaveFiles.FileExists(AdsManager.saveFile));
        AdsManager.AddAdsNumber("x");
        new AdsManager().OnAdsCollapsed(AdType.AdTypeInterstitialAds, "m", "x");
        Assert.False(SaveFiles.FileExists(AdsManager.saveFile));
        Assert.Equal(["2722|m|x"], _collapsed);
    }

    [Theory]
    [InlineData(AdType.AdTypeBannerAds, false)]
    [InlineData(AdType.AdTypeInterstitialAds, true)]
    [InlineData(AdType.AdTypeRewardedAds, true)]
    public void Showing_mutes_the_music_except_for_the_banner_and_every_close_unmutes(AdType type, bool muted)
    {
        var hub = new AdsManager();
        var seen = new List<string>();
        // The lambda is kept in a variable because removing a handler from the static event needs
        // the same delegate, and the finally block does so even when an assertion fails.
        AdsManager.AdEvent onShowed = (t, m, id) => seen.Add("showed " + (int)t);
        AdsManager.AdsShowed += onShowed;
        try
        {
            hub.OnAdsShowed(type, "", "");
            Assert.Equal(muted, AudioProcessor.Instance.BgmAudioSource.mute);
            // The close is reported for the banner in every row, so a close need not match the
            // type that muted the music.
            hub.OnAdsCollapsed(AdType.AdTypeBannerAds, "", "");
            Assert.False(AudioProcessor.Instance.BgmAudioSource.mute);
            Assert.Equal(["showed " + (int)type], seen);
        }
        finally
        {
            AdsManager.AdsShowed -= onShowed;
        }
    }

    [Fact]
    public void HideBannerAD_removes_the_banner()
    {
        // Start-up calls are cleared, so the removeAd call found below comes from HideBannerAD.
        _fx.Calls.Clear();
        new AdsManager().HideBannerAD();
        Assert.Contains("removeAd 2720", _fx.Calls);
    }
}
