/*
 * Checks that a saved coin count is read at the start, shown, raised by a reward and written back.
 * The save text and the fake Java modules are put in place before HandOver starts the scripts.
 */
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.UI;

namespace Host.Tests.Boot.LaunchScreen;

/// <summary>The coins of the first screen, kept in the save store across runs.</summary>
public sealed partial class ShippedContentTests
{
    [Theory]
    [InlineData("{\"coins\":30}", "金币 30", "金币 40", 40)]
    [InlineData("", "金币 0", "金币 10", 10)]
    [InlineData("{\"coins\":\"lots\"}", "金币 0", "金币 10", 10)]
    public void The_coins_are_kept_in_the_save_store_and_shown_on_the_first_screen(string saved, string shown, string after, long stored)
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        _f.World.App.Platform = RuntimePlatform.Android;
        _f.World.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        JavaRuntime.Register("com.common.android.ads.AdsManager", new AcceptingAds());
        JavaRuntime.Register("com.common.android.analyticscenter.AnalyticsManager", new SilentAnalytics());
        // The empty row writes no file and so covers a first run; the "lots" row covers a saved
        // value that is not a number, which counts as 0.
        if (saved.Length > 0)
            File.WriteAllText(SaveStore.Current.PathOf(null), saved);
        HandOver();
        GameObject home = Home();
        string first = Part<Text>(home, "TitleBar/Coins").text;

        Part<Button>(home, "Buttons/RewardButton").onClick.Invoke();
        // The message's amount is 1, yet the count rises by 10, from 30 to 40 in the first row.
        JavaMessages.Send(PluginManager.ObjectName, "OnRewarded", "{\"item_name\":\"coins\",\"amount\":1,\"isskipped\":0}");
        _f.Step(2);

        Assert.Equal(shown, first);
        Assert.Equal(after, Part<Text>(home, "TitleBar/Coins").text);
        Assert.Equal(stored, new SaveStore(_f.World.App.PersistentDataPath).LoadLong("coins"));
        Assert.Empty(_f.Log.Errors);
    }
}
