/*
 * Drives the routines of GameLaunch one by one, since nothing in these tests starts them as a
 * sequence. A test first arranges the shipped and persistent files, then builds a launcher with
 * its layer tree, and runs the routines in the order they depend on each other: version before
 * channel, bundle manager before views. Results are read from the persistent file, the channel
 * manager, the log and the layer's children.
 */
using System.Collections;
using System.Text;
using AssetBundles;
using GameChannel;
using Host.Tests.HotUpdate;
using VireoEngine;

namespace Host.Tests.Boot.Launch;

/// <summary>The second launcher's routines, which only scripts could start.</summary>
public sealed class GameLaunchTests : IDisposable
{
    private readonly LaunchFixture _f = new();

    public void Dispose()
    {
        // The notice view is held by a static instance, so it is released here to keep one case's
        // binding from reaching the next.
        UINoticeTip.Release();
        _f.Dispose();
    }

    /// <summary>Shipped and persistent version files ("" for none), then the persistent file after the step, the channel's versions and channel.</summary>
    [Theory]
    [InlineData("7|1.0.0|Production", "", "7|1.0.0|Production", "7", "1.0.0", "Production")]
    [InlineData("", "", "0.0.0|0.0.0|Test", "0.0.0", "0.0.0", "Test")]
    [InlineData("7|1.0.0|Test", "7|1.0.2|Test|False", "7|1.0.2|Test|False", "7", "1.0.2", "Test")]
    [InlineData("7|1.0.0|Test", "5|1.0.2|Test", "7|1.0.0|Test", "7", "1.0.0", "Test")]
    public void The_version_step_writes_three_fields_and_takes_the_channel_from_the_persistent_file(
        string shipped, string persistent, string fileAfter, string appVersion, string resVersion, string channel)
    {
        string streamingFile = Path.Combine(_f.StreamingBundles, "app_version.bytes");
        // The fixture has already shipped a version file, so the case without one must delete it.
        if (shipped.Length == 0)
            File.Delete(streamingFile);
        else
            File.WriteAllText(streamingFile, shipped);
        if (persistent.Length > 0)
            ContentSet.Write(_f.PersistentBundles, "app_version.bytes", Encoding.UTF8.GetBytes(persistent));
        GameLaunch launch = Launcher();

        Run(launch, launch.InitAppVersion());
        // Runs second because the channel is taken from the persistent file that the version step
        // leaves behind.
        Run(launch, launch.InitChannel());

        // A persistent 5|1.0.2|Test under a shipped 7|1.0.0|Test is replaced, and the resource
        // version goes back to 1.0.0. With app 7 on both sides the persistent text stays as it
        // was, with 1.0.2 and its fourth field. With neither file, zeros and Test are written.
        Assert.Equal(fileAfter, File.ReadAllText(_f.Persistent("app_version.bytes")));
        Assert.Equal(appVersion, ChannelManager.Instance.appVersion);
        Assert.Equal(resVersion, ChannelManager.Instance.resVersion);
        Assert.Equal(channel, launch.channelName);
        Assert.Equal(channel, ChannelManager.Instance.channelName);
        Assert.Contains("channelName = " + channel, _f.Log.InfoBodies);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_views_are_instantiated_under_the_top_layer_and_the_notice_view_bound_or_their_absence_logged(bool shipped)
    {
        if (shipped)
        {
            // Written over the fixture's set before the bundle manager initialises. The other case
            // keeps that set, which has neither prefab.
            ContentSet.OfAssets(
                ("ui/loading.assetbundle", [(GameLaunch.launchPrefabPath, """{ "name": "UILoading", "rect": {} }""")]),
                ("ui/notice.assetbundle", [(GameLaunch.noticeTipPrefabPath, """{ "name": "UINoticeTip", "rect": {} }""")]),
                LaunchContent.Scripts()).WriteTo(_f.StreamingBundles);
        }
        GameLaunch launch = Launcher();
        Run(launch, Initialize());
        Run(launch, launch.InitLaunchPrefab());
        Run(launch, launch.InitNoticeTipPrefab());

        // Null if the path constant stops matching the tree that Launcher builds.
        Transform layer = launch.transform.Find(GameLaunch.LaunchLayerPath)!;
        if (shipped)
        {
            // The order of the children follows the order in which the two routines ran.
            Assert.Equal(["UILoading", "UINoticeTip"], layer.Children.Select(c => c.gameObject.name));
            Assert.Same(layer.Find("UINoticeTip")!.gameObject, UINoticeTip.Instance.UIGameObject);
            Assert.Equal(2, _f.Log.InfoBodies.Count(l => l.StartsWith("Instantiate use ", StringComparison.Ordinal)));
        }
        else
        {
            Assert.Empty(layer.Children);
            Assert.Contains("LoadAssetAsync launchPrefab err : UI/Prefabs/UILoading/UILoading.prefab", _f.Log.Errors);
            Assert.Contains("LoadAssetAsync noticeTipPrefab err : UI/Prefabs/Common/UINoticeTip.prefab", _f.Log.Errors);
            // A missing prefab does not stop its routine, as Run has already seen it end; it only
            // leaves the notice instance unbound.
            Assert.Null(UINoticeTip.Instance.UIGameObject);
        }
    }

    /// <summary>
    /// Hands the manager's own initialisation to Run as a plain enumerator.
    /// </summary>
    private static IEnumerator Initialize() => AssetBundleManager.Instance.Initialize();

    /// <summary>A launcher with its own "UIRoot/TopLayer" child, as its scene would hold.</summary>
    private GameLaunch Launcher()
    {
        var go = new GameObject("GameLaunch");
        var root = new GameObject("UIRoot");
        root.transform.SetParent(go.transform, false);
        new GameObject("TopLayer").transform.SetParent(root.transform, false);
        // Added last, so the layer is already in place when the component first runs.
        GameLaunch launch = go.AddComponent<GameLaunch>();
        _f.Log.Clear();
        return launch;
    }

    /// <summary>
    /// Steps up to 600 frames, ten seconds of world time at a sixtieth each, so a routine that
    /// hangs fails the test instead of blocking it. The end is checked before each step, so a
    /// routine already done costs no frame.
    /// </summary>
    private void Run(GameLaunch launch, IEnumerator body)
    {
        Routine r = launch.StartRoutine(body);
        Assert.True(_f.RunUntil(() => r.IsDone, 600), "the routine did not end");
    }
}
