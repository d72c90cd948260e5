namespace Host.Tests.Platform.Bridge;

/// <summary>The whole numbers that travel unchanged between the host and Java.</summary>
public sealed class CodeTests
{
    [Theory]
    [InlineData(AdTypeManager.AdType.AdTypeBannerAds, 2720)]
    [InlineData(AdTypeManager.AdType.AdTypeInterstitialAds, 2722)]
    [InlineData(AdTypeManager.AdType.AdTypeCrossPromoAds, 2723)]
    [InlineData(AdTypeManager.AdType.AdTypeRewardedAds, 2724)]
    [InlineData(AdTypeManager.AdType.AdTypeNativeAds, 2725)]
    [InlineData(AdTypeManager.AdType.AdTypeNone, -1)]
    public void Ad_types_have_their_Java_codes(AdTypeManager.AdType type, int code)
    {
        Assert.Equal(code, (int)type);
    }

    [Fact]
    public void There_is_no_ad_type_2721()
    {
        Assert.False(Enum.IsDefined(typeof(AdTypeManager.AdType), 2721));
    }

    [Theory]
    [InlineData(PERMISSION.kReadCalendar, 0)]
    [InlineData(PERMISSION.kCamera, 2)]
    [InlineData(PERMISSION.kRecordAudio, 8)]
    [InlineData(PERMISSION.kReadExternalStorage, 22)]
    [InlineData(PERMISSION.kWriteExternalStorage, 23)]
    public void Permissions_are_single_bits_of_a_64_bit_set(PERMISSION permission, int bit)
    {
        Assert.Equal(1L << bit, (long)permission);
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
