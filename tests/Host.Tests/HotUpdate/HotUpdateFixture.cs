using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using AssetBundles;
using GameChannel;
using Vireo.Testing;
using VireoEngine;

namespace Host.Tests.HotUpdate;

/// <summary>A set of text bundles with their asset path map, manifest bundle and version list, as the content builder makes them.</summary>
public sealed class ContentSet
{
    public const string MapBundle = "assetsmap_bytes.assetbundle";

    private ContentSet(Dictionary<string, byte[]> bundles, byte[] manifest)
    {
        Bundles = bundles;
        Manifest = manifest;
    }

    /// <summary>Bundle name to file bytes, the map bundle included, the manifest bundle not.</summary>
    public IReadOnlyDictionary<string, byte[]> Bundles { get; }

    public byte[] Manifest { get; }

    /// <summary>One text asset per bundle: bundle name and its text (package path "&lt;bundle&gt;.txt").</summary>
    public static ContentSet Of(params (string Bundle, string Text)[] bundles) =>
        OfAssets(bundles.Select(b => (b.Bundle, new[] { (PackagePath(b.Bundle), b.Text) })).ToArray());

    /// <summary>Bundles of text assets by package path; ".prefab" ones are object templates.</summary>
    public static ContentSet OfAssets(params (string Bundle, (string PackagePath, string Text)[] Assets)[] bundles)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var map = new StringBuilder();
        foreach ((string name, (string PackagePath, string Text)[] assets) in bundles)
        {
            var writer = new BundleWriter(name);
            foreach ((string path, string text) in assets)
            {
                string type = path.EndsWith(".prefab", StringComparison.Ordinal) ? BundleAssetTypes.Template : BundleAssetTypes.Text;
                writer.AddAsset(BundleNames.PackageRoot + path, type, Encoding.UTF8.GetBytes(text));
                map.Append(name).Append(',').Append(path).Append('\n');
            }
            files[name] = writer.ToBytes();
        }
        var mapWriter = new BundleWriter(MapBundle);
        mapWriter.AddAsset(BundleNames.PackageRoot + "AssetsMap.bytes", BundleAssetTypes.Text, Encoding.UTF8.GetBytes(map.ToString()));
        files[MapBundle] = mapWriter.ToBytes();
        var manifest = new AssetBundleManifest(files.Select(f => (f.Key, Hash128.Md5Of(f.Value), (IReadOnlyList<string>)[])));
        var manifestWriter = new BundleWriter(BundleNames.ManifestBundle);
        manifestWriter.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, manifest.ToJson());
        return new ContentSet(files, manifestWriter.ToBytes());
    }

    public static string PackagePath(string bundle) => bundle.Replace('/', '_') + ".txt";

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The version list: name, hash and size in KB, or name and hash only.</summary>
    public string VersionsText(bool withSize = true) => string.Concat(Bundles.Select(b =>
        b.Key + "|" + Md5(b.Value) + (withSize ? "|" + ((b.Value.Length + 1023) / 1024).ToString(CultureInfo.InvariantCulture) : "") + "\n"));

    /// <summary>Writes the bundles, the manifest bundle and "versions.bytes" into a folder.</summary>
    public void WriteTo(string folder, string? versionsText = null)
    {
        foreach ((string name, byte[] bytes) in Bundles)
            Write(folder, name, bytes);
        Write(folder, BundleNames.ManifestBundle, Manifest);
        Write(folder, "versions.bytes", Encoding.UTF8.GetBytes(versionsText ?? VersionsText()));
    }

    public static void Write(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>
/// An installed set (app 7, resources 1.0.0, channel "Test") in the persistent folder, a content server on
/// 127.0.0.1 serving its own tree under "android/test/nocn/7/", the updater's bases pointing at it, and the
/// analytics events and remote value seams recorded.
/// </summary>
public sealed class HotUpdateFixture : IDisposable
{
    public const string Root = "android/test/nocn/7/";

    public HotUpdateFixture()
    {
        Server = new ServerFixture();
        Old = ContentSet.Of(("a.assetbundle", "A1"), ("ui/b.assetbundle", "B1"));
        New = ContentSet.Of(("a.assetbundle", "A1"), ("ui/b.assetbundle", "B2"));
        Old.WriteTo(Server.PersistentBundles);
        WritePersistentAppVersion("7|1.0.0|Test|False");
        PublishNew("7|1.0.1|Test");
        DeploymentSettings.Install(Server.World, [Server.Server.BaseUrl], null, null);
        FirebaseServer.eventSink = (name, map) => Events.Add((name, new Dictionary<string, string>(map)));
        FirebaseServer.valueSource = key => key == "main_app_urls" ? RemoteBases : "";
        FreshLaunch();
    }

    public ServerFixture Server { get; }

    public ContentSet Old { get; }

    public ContentSet New { get; }

    public List<(string Name, Dictionary<string, string> Params)> Events { get; } = new();

    /// <summary>The remote value "main_app_urls"; empty leaves the default bases.</summary>
    public string RemoteBases { get; set; } = "";

    public List<string> Outcomes { get; } = new();

    public List<float> Progress { get; } = new();

    public AssetBundleUpdate Updater => AssetBundleUpdate.Instance;

    public string ServerRoot => Path.Combine(Server.ServerRoot, Root);

    public string Persistent(string name) => Path.Combine(Server.PersistentBundles, name);

    public void PublishNew(string appVersionText, ContentSet? set = null, string? versionsText = null)
    {
        (set ?? New).WriteTo(ServerRoot, versionsText);
        ContentSet.Write(ServerRoot, "app_version.bytes", Encoding.UTF8.GetBytes(appVersionText));
    }

    public void WritePersistentAppVersion(string text) =>
        ContentSet.Write(Server.PersistentBundles, "app_version.bytes", Encoding.UTF8.GetBytes(text));

    /// <summary>What a new launch of the app sees: channel and versions from the persistent version file, a fresh manager and updater, the launch's keys deleted.</summary>
    public void FreshLaunch()
    {
        if (SingleDownloadTool.IsInited())
            SingleDownloadTool.Instance.DestroySelf();
        AssetBundleUpdate.Instance.CancelDownload();
        AssetBundleUpdate.Instance.DestroySelf();
        AssetBundleManager.Instance.DestroySelf();
        Server.Step(1);
        ChannelManager.Release();
        string[] fields = File.ReadAllText(Persistent("app_version.bytes")).Split('|');
        ChannelManager.Instance.Init(fields[2]);
        ChannelManager.Instance.appVersion = fields[0];
        ChannelManager.Instance.resVersion = fields[1];
        foreach (string key in new[] { "mainapptxt", "need_update", "update_status" })
            SaveFiles.DeleteKey(key);
        Server.Resources.Run(AssetBundleManager.Instance.Initialize());
        Outcomes.Clear();
        Progress.Clear();
        Events.Clear();
    }

    /// <summary>Starts the main update as the launch does and records its outcome.</summary>
    public void Start()
    {
        AssetBundleUpdate up = Updater;
        up.OnComplete = app => Outcomes.Add("complete " + app);
        up.OnFail = app => Outcomes.Add("fail " + app);
        up.OnNoUpdate = () => Outcomes.Add("noupdate");
        up.OnProgress = Progress.Add;
        up.StartUpdateGame("mainapp", -1);
    }

    public string Launch(float dt = 1f / 60f, int maxFrames = 3000)
    {
        Start();
        Assert.True(Server.StepUntil(() => Outcomes.Count > 0, dt, maxFrames), "no outcome");
        return Outcomes[0];
    }

    /// <summary>
    /// Launches while probe tries stall: before each frame the wall clock moves by <paramref name="dt"/> as the
    /// engine's does, but only once the server has read every try sent, so no try times out unseen.
    /// </summary>
    public string LaunchAgainstStallingProbes(float dt, int maxFrames = 3000)
    {
        using var log = new Host.Tests.Core.LogCapture();
        Start();
        for (int frame = 0; frame < maxFrames && Outcomes.Count == 0; frame++)
        {
            NetworkFrames.Settle(Server.Transport, Server.Server);
            int sent = log.InfoBodies.Count(static t => t.StartsWith("CheckURL:https://", StringComparison.Ordinal));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Server.Server.Requests.Count < sent)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("a probe try never reached the server");
                Thread.Sleep(1);
            }
            Server.WallClock.AdvanceSeconds(dt);
            Server.World.Step(dt);
        }
        Assert.True(Outcomes.Count > 0, "no outcome");
        return Outcomes[0];
    }

    public string[] EventNames => Events.Select(e => e.Name).ToArray();

    public static string Key(string key) => SaveFiles.LoadString(key, "");

    public void AssertInstalled(ContentSet set, string appVersionText)
    {
        foreach ((string name, byte[] bytes) in set.Bundles)
            Assert.Equal(ContentSet.Md5(bytes), ContentSet.Md5(File.ReadAllBytes(Persistent(name))));
        Assert.Equal(set.Manifest, File.ReadAllBytes(Persistent(BundleNames.ManifestBundle)));
        Assert.StartsWith(appVersionText, File.ReadAllText(Persistent("app_version.bytes")), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        FirebaseServer.eventSink = null;
        FirebaseServer.valueSource = null;
        ChannelManager.Release();
        Server.Dispose();
    }
}
