/*
 * Pins down the numbers that cross between Java and the host: ad codes coming in, permission bits
 * going out and the argument of an int event. RootFixture delivers the messages and records the
 * calls, while a listener on the static AdsCollapsed event collects the ad types. The constructor
 * must build the root and the ads manager before a message is sent, and Dispose must remove the
 * listener.
 */
using Host.Tests.Platform.Root;
using AdType = AdTypeManager.AdType;

namespace Host.Tests.Platform.Bridge;

/// <summary>The whole numbers that travel unchanged between the host and Java.</summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class CodeTests : IDisposable
{
    private readonly RootFixture _fx = new();
    private readonly List<AdType> _collapsed = new();

    public CodeTests()
    {
        // Read for its effect alone; the value is not needed.
        _ = _fx.Root;
        _ = new AdsManager();
        AdsManager.AdsCollapsed += OnCollapsed;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this finished test object as a listener.
        AdsManager.AdsCollapsed -= OnCollapsed;
        _fx.Dispose();
    }

    private void OnCollapsed(AdType type, string msg, string id) => _collapsed.Add(type);

    [Theory]
    [InlineData(AdType.AdTypeBannerAds, 2720)]
    [InlineData(AdType.AdTypeInterstitialAds, 2722)]
    [InlineData(AdType.AdTypeCrossPromoAds, 2723)]
    [InlineData(AdType.AdTypeRewardedAds, 2724)]
    [InlineData(AdType.AdTypeNativeAds, 2725)]
    [InlineData(AdType.AdTypeNone, -1)]
    public void The_code_of_a_Java_ad_message_reaches_the_listeners_as_its_ad_type(AdType type, int code)
    {
        _fx.Send("OnAdsCollapsed", RootFixture.Ad(code));

        Assert.Equal([type], _collapsed);
    }

    /// <summary>
    /// 2721 lies in a gap between the named codes. The message still reaches the listener once,
    /// with an enum value that has no name.
    /// </summary>
    [Fact]
    public void A_Java_ad_message_with_code_2721_names_no_ad_type()
    {
        _fx.Send("OnAdsCollapsed", RootFixture.Ad(2721));

        Assert.False(Enum.IsDefined(Assert.Single(_collapsed)));
    }

    /// <summary>
    /// The last row joins two flags: 4 + 256 gives the text "requestRuntimePermissionsForVireo3D
    /// 100 260".
    /// </summary>
    [Theory]
    [InlineData(PERMISSION.kReadCalendar, 1L << 0)]
    [InlineData(PERMISSION.kCamera, 1L << 2)]
    [InlineData(PERMISSION.kRecordAudio, 1L << 8)]
    [InlineData(PERMISSION.kReadExternalStorage, 1L << 22)]
    [InlineData(PERMISSION.kWriteExternalStorage, 1L << 23)]
    [InlineData(PERMISSION.kCamera | PERMISSION.kRecordAudio, (1L << 2) | (1L << 8))]
    public void A_permission_request_hands_Java_its_bits_of_a_64_bit_set(PERMISSION permission, long bits)
    {
        new RuntimePermissionScript().requestRuntimePermissions(100, permission);

        Assert.Equal(["requestRuntimePermissionsForVireo3D 100 " + bits], _fx.CallsOf("requestRuntimePermissionsForVireo3D"));
    }

    [Fact]
    public void An_int_event_hands_its_number_to_every_listener_in_order()
    {
        var heard = new List<string>();
        var clicked = new VireoEventWithInt();
        clicked.AddListener(i => heard.Add("first " + i));
        clicked.AddListener(i => heard.Add("second " + i));

        clicked.Invoke(3);

        Assert.Equal(new[] { "first 3", "second 3" }, heard);
    }
}
