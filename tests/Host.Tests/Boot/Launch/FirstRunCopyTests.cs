using System.Collections;
using System.Globalization;
using System.Text;
using AssetBundles;
using GameChannel;
using Host.Tests.HotUpdate;
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Boot.Launch;

/// <summary>The version check and the first-run copy of the shipped bundles, run as the launch runs them.</summary>
public sealed class FirstRunCopyTests : IDisposable
{
    private const string ShippedAppVersion = "7|1.0.0|Test";

    // Five bundles and the map: with the manifest, the list and the shipped sub-app's two lists (the names every copy takes), ten files to copy.
    private static readonly string[] s_bundles = ["a.assetbundle", "b.assetbundle", "c.assetbundle", "d.assetbundle", "lua.assetbundle", ContentSet.MapBundle];
    private static readonly string[] s_alwaysCopied = ["AssetBundles", "versions.bytes", "level_1.bytes", "level_1res.bytes"];

    private readonly LaunchFixture _f;
    private readonly Slider _slider;
    private readonly List<float> _progress = new();

    public FirstRunCopyTests() : this(RuntimePlatform.Desktop)
    {
    }

    private FirstRunCopyTests(RuntimePlatform platform)
    {
        _f = new LaunchFixture(platform);
        ContentSet shipped = ContentSet.OfAssets(
            ("a.assetbundle", [("A/a.txt", "A")]), ("b.assetbundle", [("B/b.txt", "B")]), ("c.assetbundle", [("C/c.txt", "C")]),
            ("d.assetbundle", [("D/d.txt", "D")]), LaunchContent.Scripts());
        shipped.WriteTo(_f.StreamingBundles);
        var group = new GameObject("LoadingCanvasGroup", typeof(RectTransform));
        group.AddComponent<CanvasGroup>();
        var bar = new GameObject("Slider", typeof(RectTransform));
        bar.transform.SetParent(group.transform, false);
        _slider = bar.AddComponent<Slider>();
        _slider.normalizedValue = 0.5f;
        UILauncher.Instance.InitGo(group);
        _slider.onValueChanged.AddListener(v => _progress.Add(v));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Platform; persistent "app_version.bytes" ("" for none); a persistent "versions.bytes"; the stored
    /// "MiniVersion" ("" for none); a shipped list with two fields per line; then the files copied ("all" for
    /// every shipped file, "" for none), the persistent version file after the run, the channel's versions
    /// and the stored "MiniVersion".
    /// </summary>
    [Theory]
    // First launch: the version file gets four fields, every shipped file is copied.
    [InlineData(RuntimePlatform.Desktop, "", false, "", false, "all", "7|1.0.0|Test|False", "7", "1.0.0", "7")]
    [InlineData(RuntimePlatform.Android, "", false, "", false, "all", "7|1.0.0|Test|False", "7", "1.0.0", "7")]
    // Skip rule: the list is there and the copy ran for this app version.
    [InlineData(RuntimePlatform.Desktop, "7|1.0.0|Test", true, "7", false, "", "7|1.0.0|Test", "7", "1.0.0", "7")]
    // "MiniVersion" absent (read as "0"): the copy runs.
    [InlineData(RuntimePlatform.Desktop, "7|1.0.0|Test", true, "", false, "all", "7|1.0.0|Test", "7", "1.0.0", "7")]
    // A shipped list whose lines have two fields names no bundle.
    [InlineData(RuntimePlatform.Desktop, "", false, "", true, "", "7|1.0.0|Test|False", "7", "1.0.0", "7")]
    // A newer app installed over app 6: the folder is wiped, the version file rewritten with three fields, the copy runs.
    [InlineData(RuntimePlatform.Desktop, "6|1.0.3|Test", true, "6", false, "all", "7|1.0.0|Test", "7", "1.0.0", "7")]
    // A downgrade: nothing is wiped and the persistent versions stay in effect.
    [InlineData(RuntimePlatform.Desktop, "8|1.0.3|Test", true, "8", false, "", "8|1.0.3|Test", "8", "1.0.3", "8")]
    // A copy over a folder an update had brought to 1.0.1: the shipped resource version is in force again.
    [InlineData(RuntimePlatform.Desktop, "7|1.0.1|Test", true, "", false, "all", "7|1.0.0|Test", "7", "1.0.0", "7")]
    [InlineData(RuntimePlatform.Android, "7|1.0.1|Test|False", true, "6", false, "all", "7|1.0.0|Test|False", "7", "1.0.0", "7")]
    public void The_version_check_and_the_copy_leave_persistent_storage_in_line_with_the_installed_app(
        RuntimePlatform platform, string persistentVersion, bool persistentList, string miniVersion, bool twoFieldList,
        string copied, string versionAfter, string appVersion, string resVersion, string miniAfter)
    {
        using var t = new FirstRunCopyTests(platform);
        t.Run(persistentVersion, persistentList, miniVersion, twoFieldList, copied, versionAfter, appVersion, resVersion, miniAfter);
    }

    private void Run(string persistentVersion, bool persistentList, string miniVersion, bool twoFieldList,
        string copied, string versionAfter, string appVersion, string resVersion, string miniAfter)
    {
        if (twoFieldList)
            ContentSet.Write(_f.StreamingBundles, "versions.bytes", Encoding.UTF8.GetBytes(string.Concat(s_bundles.Select(b => b + "|0123\n"))));
        if (persistentVersion.Length > 0)
            ContentSet.Write(_f.PersistentBundles, "app_version.bytes", Encoding.UTF8.GetBytes(persistentVersion));
        if (persistentList)
        {
            ContentSet.Write(_f.PersistentBundles, "versions.bytes", Encoding.UTF8.GetBytes("a.assetbundle|0123\n"));
            ContentSet.Write(_f.PersistentBundles, "stale.assetbundle", Encoding.UTF8.GetBytes("left by an older app"));
        }
        if (miniVersion.Length > 0)
            Preferences.SetString("MiniVersion", miniVersion);
        bool wipes = persistentVersion.Length > 0 && int.Parse(persistentVersion.Split('|')[0], CultureInfo.InvariantCulture) < 7;

        AppLaunch launch = Launcher();
        RunRoutine(launch, launch.InitAppVersion());
        RunRoutine(launch, launch.OnExtractResource());

        string[] expected = copied == "all" ? [.. s_bundles, .. s_alwaysCopied] : twoFieldList ? s_alwaysCopied : [];
        Assert.Equal(expected, CopiedNames());
        Assert.Equal(versionAfter, File.ReadAllText(_f.Persistent("app_version.bytes")));
        Assert.Equal(appVersion, ChannelManager.Instance.appVersion);
        Assert.Equal(resVersion, ChannelManager.Instance.resVersion);
        Assert.Equal(miniAfter, Preferences.GetString("MiniVersion", ""));
        Assert.Equal(wipes || !persistentList, !File.Exists(_f.Persistent("stale.assetbundle")));
        // An empty shipped file (the sub-app list) read through a request gives no bytes and is not written.
        foreach (string name in expected.Where(n => new FileInfo(Path.Combine(_f.StreamingBundles, n)).Length > 0))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_f.StreamingBundles, name)), File.ReadAllBytes(_f.Persistent(name)));
        // The bar moves through the first fifth one file at a time, or is not touched at all.
        float[] steps = Enumerable.Range(1, expected.Length).Select(i => (float)i / expected.Length * 0.2f).ToArray();
        Assert.Equal(steps, _progress.ToArray(), (a, b) => Math.Abs(a - b) < 1e-5f);
        if (expected.Length == 0)
            Assert.Equal(0.5f, _slider.normalizedValue);
    }

    [Fact]
    public void A_list_of_ten_files_moves_the_bar_to_two_hundredths_per_file()
    {
        AppLaunch launch = Launcher();
        RunRoutine(launch, launch.InitAppVersion());
        RunRoutine(launch, launch.OnExtractResource());
        Assert.Equal(10, CopiedNames().Length);
        Assert.Equal([0.02f, 0.04f, 0.06f, 0.08f, 0.1f, 0.12f, 0.14f, 0.16f, 0.18f, 0.2f], _progress.ToArray(), (a, b) => Math.Abs(a - b) < 1e-5f);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void A_file_that_cannot_be_written_is_logged_and_counted_the_copy_goes_on_and_the_shipped_copy_serves_it(RuntimePlatform platform)
    {
        using var t = new FirstRunCopyTests(platform);
        // A folder where the bundle should go: any write there fails, as on a full or locked disk.
        Directory.CreateDirectory(t._f.Persistent("b.assetbundle"));
        AppLaunch launch = t.Launcher();
        t.RunRoutine(launch, launch.InitAppVersion());
        t.RunRoutine(launch, launch.OnExtractResource());

        Assert.Equal(1, launch.copyFailures);
        Assert.Contains(t._f.Log.Errors, e => e.Contains("CopyFile failed!", StringComparison.Ordinal) && e.Contains("b.assetbundle", StringComparison.Ordinal));
        Assert.Equal(10, t.CopiedNames().Length);
        Assert.True(File.Exists(t._f.Persistent("c.assetbundle")));
        Assert.False(File.Exists(t._f.Persistent("b.assetbundle.part")));
        Assert.Equal("7", Preferences.GetString("MiniVersion", ""));
        Assert.Equal(Path.Combine(t._f.StreamingBundles, "b.assetbundle"), AssetBundleUtility.GetAssetBundleDataPath("b.assetbundle"));
    }

    [Fact]
    public void A_shipped_list_that_cannot_be_read_copies_nothing_and_leaves_MiniVersion_for_the_next_launch()
    {
        File.Delete(Path.Combine(_f.StreamingBundles, "versions.bytes"));
        AppLaunch launch = Launcher();
        RunRoutine(launch, launch.InitAppVersion());
        RunRoutine(launch, launch.OnExtractResource());
        Assert.Empty(CopiedNames());
        Assert.False(Preferences.HasKey("MiniVersion"));
        Assert.Empty(_progress);
    }

    /// <summary>A launch component that runs only the routines a test hands it (disabled, so its own road never starts).</summary>
    private AppLaunch Launcher()
    {
        var go = new GameObject("AppLaunch");
        AppLaunch launch = go.AddComponent<AppLaunch>();
        launch.enabled = false;
        launch.streamTxt = ShippedAppVersion;
        _f.Log.Clear();
        return launch;
    }

    private void RunRoutine(AppLaunch launch, IEnumerator body)
    {
        Routine r = launch.StartRoutine(body);
        Assert.True(_f.RunUntil(() => r.IsDone, 600), "the routine did not end");
    }

    private string[] CopiedNames() => _f.Log.Texts
        .Where(t => t.StartsWith("CopyFile: ", StringComparison.Ordinal))
        .Select(t => Path.GetRelativePath(_f.StreamingBundles, t["CopyFile: ".Length..]).Replace('\\', '/'))
        .ToArray();
}
