/*
 * Times loading many small text assets through AssetBundleManager against opening their bundles
 * directly. Setup writes the bundles, an assets map and a manifest to a temporary folder, points
 * the world at it, and steps the world until the manager is initialised. LoadFromFileDirectly then
 * reads the files one bundle at a time, while ThroughManager requests all assets at once and steps
 * the world until they are done. Both depend on the order of _paths, and Cleanup removes the
 * folder.
 */
using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using VireoEngine;

namespace Benchmarks;

/// <summary>
/// 200 or 2,000 assets from 20 or 200 bundles through the resource manager (bundle opens pumped 5 at a time, one frame
/// per step), against opening the same bundles with LoadFromFile and loading each asset directly.
/// Times are per run of all assets; the frame count of one manager run is printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class ResourceBenchmarks
{
    private const int AssetsPerBundle = 10;
    private const int AssetSize = 4096;

    private string _folder = null!;
    private string _bundleDir = null!;
    private readonly List<string> _paths = new();
    private World _world = null!;
    private AssetBundleManager _manager = null!;

    [Params(200, 2_000)]
    public int AssetCount { get; set; }

    /// <summary>
    /// AssetCount must be a multiple of 10. With 205 there would be 20 bundles and only 200 paths,
    /// and ThroughManager would index past the end of the list.
    /// </summary>
    private int BundleCount => AssetCount / AssetsPerBundle;

    [GlobalSetup]
    public void Setup()
    {
        _paths.Clear();
        // The GUID gives each set-up its own folder, so runs cannot collide and Cleanup can delete
        // the whole tree.
        _folder = Path.Combine(Path.GetTempPath(), "vireo-bench-res-" + Guid.NewGuid().ToString("N"));
        _bundleDir = Path.Combine(_folder, "streaming", "AssetBundles");
        Directory.CreateDirectory(_bundleDir);
        var random = new Random(11);
        var map = new StringBuilder();
        var entries = new List<(string, Hash128, IReadOnlyList<string>)>();
        for (int b = 0; b < BundleCount; b++)
        {
            string name = "pack" + b + ".assetbundle";
            var writer = new BundleWriter(name);
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                var bytes = new byte[AssetSize];
                random.NextBytes(bytes);
                // The map and _paths hold this short path, such as Pack3/item4.bytes, while the
                // bundle stores the asset under PackageRoot plus it. Direct loading must therefore
                // add the root itself.
                string packagePath = "Pack" + b + "/item" + a + ".bytes";
                writer.AddAsset(BundleNames.PackageRoot + packagePath, BundleAssetTypes.Text, bytes);
                map.Append(name).Append(',').Append(packagePath).Append('\n');
                _paths.Add(packagePath);
            }
            byte[] file = writer.ToBytes();
            File.WriteAllBytes(Path.Combine(_bundleDir, name), file);
            // The hash is taken from the same bytes that were written to disk. The empty list
            // means the bundle depends on no other.
            entries.Add((name, Hash128.Md5Of(file), []));
        }
        var mapWriter = new BundleWriter("assetsmap_bytes.assetbundle");
        mapWriter.AddAsset(BundleNames.PackageRoot + "AssetsMap.bytes", BundleAssetTypes.Text, Encoding.UTF8.GetBytes(map.ToString()));
        File.WriteAllBytes(Path.Combine(_bundleDir, "assetsmap_bytes.assetbundle"), mapWriter.ToBytes());
        var manifestWriter = new BundleWriter(BundleNames.ManifestBundle);
        manifestWriter.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, new AssetBundleManifest(entries).ToJson());
        File.WriteAllBytes(Path.Combine(_bundleDir, BundleNames.ManifestBundle), manifestWriter.ToBytes());

        EngineLog.ConsoleEnabled = false;
        _world = new World();
        _world.App.StreamingAssetsPath = Path.Combine(_folder, "streaming");
        _world.App.PersistentDataPath = Path.Combine(_folder, "persistent");
        _manager = AssetBundleManager.Instance;
        var init = _manager.StartRoutine(_manager.Initialize());
        // The routine advances as the world steps, so set-up has to pump frames itself until it
        // finishes.
        while (!init.IsDone)
            _world.Step(1 / 60f);
        Console.WriteLine("// frames until all " + AssetCount + " assets of " + BundleCount + " bundles are done: " + ThroughManager() / AssetCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long LoadFromFileDirectly()
    {
        long total = 0;
        for (int b = 0; b < BundleCount; b++)
        {
            AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(_bundleDir, "pack" + b + ".assetbundle"))!;
            // Setup adds paths bundle by bundle, so asset 4 of bundle 3 is at 3 × 10 + 4 = 34.
            for (int a = 0; a < AssetsPerBundle; a++)
                total += bundle.LoadAsset<TextAsset>(BundleNames.PackageRoot + _paths[b * AssetsPerBundle + a])!.bytes.Length;
            bundle.Unload(true);
        }
        return total;
    }

    /// <summary>Loads every asset through the manager, then closes the bundles again (their counts only grow, which loading never reads); returns frames × assets so set-up can print the frames.</summary>
    [Benchmark]
    public long ThroughManager()
    {
        var loaders = new BaseAssetAsyncLoader[AssetCount];
        for (int i = 0; i < AssetCount; i++)
            loaders[i] = _manager.LoadAssetAsync(_paths[i], typeof(TextAsset))!;
        int frames = 0;
        // Frames are counted until the slowest loader is done, and no loader is disposed before
        // that.
        while (!Array.TrueForAll(loaders, l => l.isDone))
        {
            _world.Step(1 / 60f);
            frames++;
        }
        foreach (BaseAssetAsyncLoader l in loaders)
            l.Dispose();
        _manager.UnloadAllUnusedResidentAssetBundles(true, false);
        // Set-up divides this by AssetCount to get the frames back: 8 frames for 200 assets return
        // 1,600, and 1,600 / 200 = 8.
        return (long)frames * AssetCount;
    }
}
