using System.Text;
using AssetBundles;
using Host.Tests.HotUpdate;
using Vireo.Testing;
using VireoEngine;

namespace Host.Tests.Boot.Launch;

/// <summary>Whole launches on the virtual clock, from the launch scene's first frame to the scripts' start.</summary>
public sealed class LaunchRunTests : IDisposable
{
    private readonly LaunchFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Server
    {
        /// <summary>Serves nothing: every probe answers 404.</summary>
        Nothing,
        /// <summary>Resources 1.0.1 with a changed bundle.</summary>
        Newer,
        /// <summary>The installed resources 1.0.0.</summary>
        Same,
        /// <summary>Resources 1.0.1 whose changed bundle arrives with other bytes than its list says.</summary>
        CorruptBundle,
        /// <summary>Resources 1.0.1 whose changed bundle never answers.</summary>
        StalledBundle,
    }

    /// <summary>
    /// Seconds spent before the budget, network, what the server holds, the finish reason, "time_spent" of
    /// "unzip_finish", the parameters of "resource_loading_finish" ("time_spent" left out when "*"), and the
    /// saved "mainapptxt", "need_update" and "update_status" at the end.
    /// </summary>
    [Theory]
    [InlineData(3.9, true, Server.Newer, false, "normal", "3", "unzip=success,api_network_status=available,time_spent=4,mainapptxt=success,need_update=yes,update_status=success", "success|yes|success")]
    [InlineData(2.0, true, Server.Same, false, "normal", "2", "unzip=success,api_network_status=available,time_spent=2,mainapptxt=success,need_update=no", "success|no|success")]
    [InlineData(12.0, true, Server.Nothing, false, "fail", "12", "unzip=success,api_network_status=available,time_spent=15,mainapptxt=failed", "failed||")]
    [InlineData(1.0, true, Server.CorruptBundle, false, "fail", "1", "unzip=success,api_network_status=available,time_spent=1,mainapptxt=success,need_update=yes,update_status=failed", "success|yes|failed")]
    [InlineData(3.0, true, Server.StalledBundle, false, "timeout", "3", "unzip=success,api_network_status=available,time_spent=20,mainapptxt=success,need_update=yes,update_status=timeout", "success|yes|")]
    [InlineData(20.5, true, Server.Newer, false, "timeout", "20", "unzip=success,api_network_status=available,time_spent=20,mainapptxt=timeout", "||")]
    [InlineData(21.0, true, Server.Newer, false, "fail", "21", "unzip=timeout,time_spent=21", "||")]
    [InlineData(0.0, false, Server.Newer, false, "fail", "0", "unzip=success,api_network_status=unavailable,time_spent=0", "||")]
    [InlineData(19.0, true, Server.Newer, true, "normal", "19", "unzip=success,api_network_status=available,time_spent=*,mainapptxt=success,need_update=yes,update_status=success", "success|yes|success")]
    public void A_launch_ends_once_records_its_outcome_and_always_starts_the_scripts(
        double spentBeforeBudget, bool network, Server server, bool budgetEndsInCommit, string reason, string unzipSpent, string finish, string saved)
    {
        _f.World.App.ReachabilityOverride = network ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        _f.LongFramesDuringCommit = budgetEndsInCommit;
        bool updates = Serve(server);
        string? resVersionWhenScriptsStart = null;
        // Left by an earlier launch: the road deletes them before the update may write its own.
        foreach (string key in new[] { "mainapptxt", "need_update", "update_status" })
            SaveFiles.Save(key, "earlier");

        AppLaunch launch = _f.Start(spentBeforeBudget);
        Assert.True(_f.RunUntil(() =>
        {
            if (launch.HandedOver)
                resVersionWhenScriptsStart ??= File.ReadAllText(_f.Persistent("app_version.bytes"));
            return launch.HandedOver;
        }), "the scripts were never started");

        Assert.Equal("main,hload,hstart,gload,gstart", _f.Trace());
        Assert.False(Input.multiTouchEnabled);
        Assert.Equal([unzipSpent], _f.Events.Where(e => e.Name == "unzip_finish").Select(e => e.Params["time_spent"]));
        Assert.Single(_f.Events, e => e.Name == "resource_loading_finish");
        Dictionary<string, string> finished = _f.Event("resource_loading_finish");
        Dictionary<string, string> expected = finish.Split(',').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        if (expected["time_spent"] == "*")
            expected["time_spent"] = finished.GetValueOrDefault("time_spent", "missing");
        Assert.Equal(expected.OrderBy(e => e.Key), finished.OrderBy(e => e.Key));
        Assert.Equal(reason, LaunchFixture.Key("home_loading_finish_reason"));
        Assert.Equal(saved, string.Join('|', launch.eventName.Select(LaunchFixture.Key)));
        Assert.Equal(1796112000000L, SaveFiles.LoadLong("home_loading_start_time"));
        // An update that completed was committed before the scripts started; any other ending leaves the shipped set.
        Assert.Equal(updates && reason == "normal" ? "7|1.0.1|Test" : "7|1.0.0|Test|False", resVersionWhenScriptsStart);

        // Nothing more happens: callbacks arriving late find no hook, and no second ending is sent.
        _f.RunUntil(() => false, 120);
        Assert.Single(_f.Events, e => e.Name == "resource_loading_finish");
        Assert.Equal("main,hload,hstart,gload,gstart", _f.Trace());
    }

    /// <summary>Publishes what the case needs; true when the server offers newer resources.</summary>
    private bool Serve(Server server)
    {
        ContentSet newer = ContentSet.OfAssets(("a.assetbundle", [("A/a.txt", "A2")]), LaunchContent.Scripts());
        switch (server)
        {
            case Server.Nothing:
                return false;
            case Server.Same:
                _f.Publish(_f.Shipped, "7|1.0.0|Test");
                return false;
            case Server.Newer:
                _f.Publish(newer, "7|1.0.1|Test");
                return true;
            case Server.CorruptBundle:
                _f.Publish(newer, "7|1.0.1|Test");
                ContentSet.Write(Path.Combine(_f.Server.ServerRoot, LaunchFixture.ServerRootPath), "a.assetbundle", Encoding.UTF8.GetBytes("not the listed bytes"));
                return true;
            case Server.StalledBundle:
                _f.Publish(newer, "7|1.0.1|Test");
                _f.Server.Server.Handler = r => r.Path.Contains("a.assetbundle", StringComparison.Ordinal) ? ServerResponse.Stalled() : null;
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(server));
        }
    }
}
