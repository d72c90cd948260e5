using System.Diagnostics;
using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameChannel;
using Vireo.Testing;
using VireoEngine;

namespace Benchmarks;

/// <summary>
/// A hot update of 100 changed bundles of 200 KB, the asset map and the manifest from a local HTTPS server
/// (probe, lists, ten downloads in flight, integrity checks, commit, manager re-initialised), run in this
/// process. Back to back (frames stepped as fast as they run): against fetching the same files with curl,
/// 10 in parallel, from the same server. In real time (frames at 60 a second): against the floor of one new
/// download per frame. The player as a person runs it is timed by bench/hot-update-vs-floor.sh.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1)]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HotUpdateBenchmarks
{
    private const int BundleCount = 100;
    private const int BundleSize = 200 * 1024;
    private const string Root = "android/test/nocn/7/";
    private const double FrameSeconds = 1.0 / 60;
    private const string RealTime = "in-process, real time, 60 frames a second";
    private const string BackToBack = "in-process, back to back";

    private string _folder = null!;
    // The https transport is installed once per process; a second install is refused.
    private static readonly Lazy<HttpTransport> s_transport = new(() => HttpTransport.Install(TestCertificates.TrustedRootPath));

    private string _curlOut = null!;
    private LocalHttpsServer _server = null!;
    private World _world = null!;
    // Every file the update fetches: the bundles, the asset map and the manifest.
    private readonly List<string> _names = new();
    private string _installedList = "";
    private string? _outcome;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vireo-bench-update-" + Guid.NewGuid().ToString("N"));
        string serverRoot = Path.Combine(_folder, "server");
        string tree = Path.Combine(serverRoot, Root);
        Directory.CreateDirectory(tree);
        var random = new Random(5);
        var entries = new List<(string, Hash128, IReadOnlyList<string>)>();
        var list = new StringBuilder();
        var map = new StringBuilder();
        for (int b = 0; b < BundleCount; b++)
        {
            string name = "pack" + b + ".assetbundle";
            var payload = new byte[BundleSize];
            random.NextBytes(payload);
            var writer = new BundleWriter(name);
            writer.AddAsset(BundleNames.PackageRoot + "Pack" + b + "/data.bytes", BundleAssetTypes.Text, payload);
            byte[] file = writer.ToBytes();
            File.WriteAllBytes(Path.Combine(tree, name), file);
            entries.Add((name, Hash128.Md5Of(file), []));
            list.Append(name).Append('|').Append(Hash128.Md5Of(file)).Append('|').Append((file.Length + 1023) / 1024).Append('\n');
            map.Append(name).Append(',').Append("Pack" + b + "/data.bytes").Append('\n');
            _names.Add(name);
        }
        var mapWriter = new BundleWriter("assetsmap_bytes.assetbundle");
        mapWriter.AddAsset(BundleNames.PackageRoot + "AssetsMap.bytes", BundleAssetTypes.Text, Encoding.UTF8.GetBytes(map.ToString()));
        byte[] mapFile = mapWriter.ToBytes();
        File.WriteAllBytes(Path.Combine(tree, "assetsmap_bytes.assetbundle"), mapFile);
        entries.Add(("assetsmap_bytes.assetbundle", Hash128.Md5Of(mapFile), []));
        list.Append("assetsmap_bytes.assetbundle|").Append(Hash128.Md5Of(mapFile)).Append('|').Append((mapFile.Length + 1023) / 1024).Append('\n');
        var manifestWriter = new BundleWriter(BundleNames.ManifestBundle);
        manifestWriter.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, new AssetBundleManifest(entries).ToJson());
        File.WriteAllBytes(Path.Combine(tree, BundleNames.ManifestBundle), manifestWriter.ToBytes());
        _names.Add("assetsmap_bytes.assetbundle");
        File.WriteAllText(Path.Combine(tree, "versions.bytes"), list.ToString());
        // The installed list names the same bundles with other hashes, as the first start's copy leaves it.
        _installedList = string.Concat(_names.Select(n => n + "|" + new string('0', 32) + "|1\n"));
        _names.Add(BundleNames.ManifestBundle);
        File.WriteAllText(Path.Combine(tree, "app_version.bytes"), "7|1.0.1|Test");

        _server = new LocalHttpsServer(TestCertificates.Trusted, serverRoot);
        _ = s_transport.Value;
        EngineLog.ConsoleEnabled = false;
        _world = new World();
        DeploymentSettings.Install(_world, [_server.BaseUrl], null, null);
        _world.App.StreamingAssetsPath = Path.Combine(_folder, "streaming");
        _world.App.PersistentDataPath = Path.Combine(_folder, "persistent");
        _curlOut = Path.Combine(_folder, "curl");
    }

    [IterationSetup]
    public void ResetInstalledSet()
    {
        string persistent = _world.App.PersistentDataPath;
        if (Directory.Exists(persistent))
            Directory.Delete(persistent, recursive: true);
        Directory.CreateDirectory(Path.Combine(persistent, "AssetBundles"));
        File.WriteAllText(Path.Combine(persistent, "AssetBundles", "app_version.bytes"), "7|1.0.0|Test");
        File.WriteAllText(Path.Combine(persistent, "AssetBundles", "versions.bytes"), _installedList);
        ChannelManager.Release();
        ChannelManager.Instance.Init("Test");
        ChannelManager.Instance.appVersion = "7";
        ChannelManager.Instance.resVersion = "1.0.0";
        if (Directory.Exists(_curlOut))
            Directory.Delete(_curlOut, recursive: true);
        Directory.CreateDirectory(_curlOut);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The floor: one frame per new download (the bundles, the asset map and the manifest) at 60 frames a second.</summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory(RealTime)]
    public int FloorOneDownloadPerFrame()
    {
        int frames = _names.Count;
        var clock = Stopwatch.StartNew();
        for (int f = 1; f <= frames; f++)
            SleepUntil(clock, f * FrameSeconds);
        return frames;
    }

    [Benchmark]
    [BenchmarkCategory(RealTime)]
    public int HotUpdateRealTime() => RunUpdate(paced: true);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory(BackToBack)]
    public int CurlTenInParallel()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in new[] { "-s", "-S", "-f", "-Z", "--parallel-max", "10", "--cacert", TestCertificates.TrustedRootPath })
            start.ArgumentList.Add(arg);
        foreach (string name in _names)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(_curlOut, name));
            start.ArgumentList.Add(_server.BaseUrl + Root + name);
        }
        using Process curl = Process.Start(start)!;
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + errors);
        return Directory.GetFiles(_curlOut).Length;
    }

    [Benchmark]
    [BenchmarkCategory(BackToBack)]
    public int HotUpdateBackToBack() => RunUpdate(paced: false);

    private int RunUpdate(bool paced)
    {
        _outcome = null;
        AssetBundleUpdate up = AssetBundleUpdate.Instance;
        up.OnComplete = app => _outcome = "complete";
        up.OnFail = app => _outcome = "fail";
        up.OnNoUpdate = () => _outcome = "noupdate";
        up.StartUpdateGame("mainapp", -1);
        // Each frame is stepped by the real time it took; paced, it then sleeps to its place at 60 a second, as the window does.
        int frames = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (_outcome is null)
        {
            double now = clock.Elapsed.TotalSeconds;
            _world.Step((float)Math.Max(now - last, 1e-5));
            last = now;
            frames++;
            if (paced)
                SleepUntil(clock, frames * FrameSeconds);
        }
        if (_outcome != "complete")
            throw new InvalidOperationException("the update ended with " + _outcome);
        return frames;
    }

    private static void SleepUntil(Stopwatch clock, double seconds)
    {
        double left = seconds - clock.Elapsed.TotalSeconds;
        if (left > 0)
            Thread.Sleep(TimeSpan.FromSeconds(left));
    }
}
