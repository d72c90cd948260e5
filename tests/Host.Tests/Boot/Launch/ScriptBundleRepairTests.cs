using System.Text;
using AssetBundles;
using GameChannel;
using Host.Tests.HotUpdate;
using VireoEngine;

namespace Host.Tests.Boot.Launch;

/// <summary>An installed script bundle that does not match the installed list: the launch copies the shipped set again and starts the scripts.</summary>
public sealed class ScriptBundleRepairTests : IDisposable
{
    private const string Repairing = "AppLaunch: lua.assetbundle does not match the installed versions.bytes; the shipped set is copied again";
    private const string Entries = "main,hload,hstart,gload,gstart";

    private readonly LaunchFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Damage
    {
        /// <summary>The installed list names another hash for the script bundle.</summary>
        OtherHash,
        /// <summary>The installed list has no line for the script bundle.</summary>
        Unlisted,
        /// <summary>The installed script bundle's bytes are not the listed ones.</summary>
        ChangedBytes,
    }

    [Theory]
    [InlineData(Damage.OtherHash)]
    [InlineData(Damage.Unlisted)]
    [InlineData(Damage.ChangedBytes)]
    public void A_damaged_installed_set_is_replaced_by_the_shipped_one_and_the_scripts_start(Damage damage)
    {
        _f.World.App.ReachabilityOverride = NetworkReachability.NotReachable;
        InstalledEarlier("7|1.0.1|Test");
        string list = File.ReadAllText(_f.Persistent("versions.bytes"));
        switch (damage)
        {
            case Damage.OtherHash:
                File.WriteAllText(_f.Persistent("versions.bytes"), ReplaceScriptLine(list, "lua.assetbundle|00000000000000000000000000000000|1\n"));
                break;
            case Damage.Unlisted:
                File.WriteAllText(_f.Persistent("versions.bytes"), ReplaceScriptLine(list, ""));
                break;
            case Damage.ChangedBytes:
                byte[] bytes = File.ReadAllBytes(_f.Persistent("lua.assetbundle"));
                bytes[^1] ^= 1;
                File.WriteAllBytes(_f.Persistent("lua.assetbundle"), bytes);
                break;
        }

        AppLaunch launch = _f.Start(0);
        Assert.True(_f.RunUntil(() => _f.Log.Texts.Contains(Repairing)), "no repair began");
        // While the copy runs the next start would not skip it: a kill here leaves a start that copies again.
        Assert.False(Preferences.HasKey(AppLaunch.MiniVersionKey));
        Assert.True(_f.RunUntilHandedOver(), "the scripts were never started");

        Assert.Equal(Entries, _f.Trace());
        Assert.Contains(_f.Log.Entries, e => e.Type == LogType.Warning && e.Text == Repairing);
        AssertShippedSetInForce();
    }

    [Fact]
    public void An_update_whose_set_has_no_script_bundle_is_followed_by_the_shipped_set_and_the_scripts_start()
    {
        _f.Publish(ContentSet.OfAssets(("a.assetbundle", [("A/a.txt", "A2")])), "7|1.0.1|Test");

        AppLaunch launch = _f.Start(0);
        Assert.True(_f.RunUntilHandedOver(), "the scripts were never started");

        Assert.Equal("normal", LaunchFixture.Key("home_loading_finish_reason"));
        Assert.Contains(_f.Log.Errors, e => e.StartsWith("Installed bundle check failed: lua.assetbundle: not listed", StringComparison.Ordinal));
        Assert.Equal(Entries, _f.Trace());
        AssertShippedSetInForce();
    }

    [Fact]
    public void A_shipped_script_bundle_that_fails_too_is_never_loaded_and_the_hand_over_still_happens()
    {
        _f.World.App.ReachabilityOverride = NetworkReachability.NotReachable;
        byte[] bytes = File.ReadAllBytes(Path.Combine(_f.StreamingBundles, "lua.assetbundle"));
        bytes[^1] ^= 1;
        File.WriteAllBytes(Path.Combine(_f.StreamingBundles, "lua.assetbundle"), bytes);

        AppLaunch launch = _f.Start(0);
        Assert.True(_f.RunUntilHandedOver(), "the hand-over never happened");

        Assert.Equal("", _f.Trace());
        Assert.True(OrviManager.Instance.HasGameStart);
        Assert.Contains("AppLaunch: the shipped lua.assetbundle does not match the shipped versions.bytes either; the scripts are started without it", _f.Log.Errors);
        Assert.Contains(_f.Log.Errors, e => e.StartsWith("Load lua script failed : Lua/Common/Main.lua.bytes", StringComparison.Ordinal));
    }

    /// <summary>What an earlier run left: the shipped set copied, the copy recorded, and an update's resource version.</summary>
    private void InstalledEarlier(string appVersion)
    {
        foreach (string file in Directory.GetFiles(_f.StreamingBundles))
            File.Copy(file, _f.Persistent(Path.GetFileName(file)), true);
        ContentSet.Write(_f.PersistentBundles, "app_version.bytes", Encoding.UTF8.GetBytes(appVersion));
        Preferences.SetString(AppLaunch.MiniVersionKey, "7");
    }

    private static string ReplaceScriptLine(string list, string line) =>
        string.Concat(list.Split('\n').Where(l => l.Length > 0).Select(l => l.StartsWith("lua.assetbundle|", StringComparison.Ordinal) ? line : l + "\n"));

    /// <summary>The state the next start reads: the shipped list, bundle and resource version, the copy recorded, the script bundle passing its check.</summary>
    private void AssertShippedSetInForce()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(_f.StreamingBundles, "versions.bytes")), File.ReadAllText(_f.Persistent("versions.bytes")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.StreamingBundles, "lua.assetbundle")), File.ReadAllBytes(_f.Persistent("lua.assetbundle")));
        Assert.StartsWith("7|1.0.0|Test", File.ReadAllText(_f.Persistent("app_version.bytes")), StringComparison.Ordinal);
        Assert.Equal("1.0.0", ChannelManager.Instance.resVersion);
        Assert.Equal("7", Preferences.GetString(AppLaunch.MiniVersionKey, ""));
        Assert.Contains("AppLaunch: the shipped set is installed again; the scripts start from it", _f.Log.InfoBodies);
        _f.Log.Clear();
        Assert.True(Versions.CheckInstalledBundle("lua.assetbundle"));
    }
}
