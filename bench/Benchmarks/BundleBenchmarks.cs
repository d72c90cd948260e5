/*
 * Setup packs random payloads into one bundle file in a fresh temporary folder, and the benchmarks
 * then work only from that file's path. Both bundle benchmarks open it, walk its asset names and
 * unload it within one call, so the figure covers the whole cycle. They differ only in whether
 * they read data or bytes from each asset.
 */
using BenchmarkDotNet.Attributes;
using VireoEngine;

namespace Benchmarks;

/// <summary>
/// Opening a 5 MB bundle and loading every asset (views of its buffer), against reading the same file's
/// bytes; and the same with each asset's own byte array asked for, which copies it.
/// </summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private const int AssetCount = 5;
    private const int AssetSize = 1024 * 1024;

    private string _folder = null!;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vireo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The fixed seed makes each run pack the same payloads, so figures stay comparable.
        var random = new Random(7);
        var writer = new BundleWriter("big.assetbundle");
        for (int i = 0; i < AssetCount; i++)
        {
            var bytes = new byte[AssetSize];
            random.NextBytes(bytes);
            writer.AddAsset(BundleNames.PackageRoot + "Big/part" + i + ".bytes", BundleAssetTypes.Text, bytes);
        }
        _path = Path.Combine(_folder, "big.assetbundle");
        File.WriteAllBytes(_path, writer.ToBytes());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_path).Length;

    [Benchmark]
    public int OpenAndReadBundle()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_path)!;
        // Returning the sum, 5 × 1,048,576 = 5,242,880, keeps the loads from being optimised away.
        int total = 0;
        foreach (string name in bundle.GetAllAssetNames())
            total += bundle.LoadAsset<TextAsset>(name)!.data.Length;
        // The next invocation opens the same path again, so the bundle is released here.
        bundle.Unload(true);
        return total;
    }

    [Benchmark]
    public int OpenAndCopyEveryAsset()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_path)!;
        int total = 0;
        foreach (string name in bundle.GetAllAssetNames())
            total += bundle.LoadAsset<TextAsset>(name)!.bytes.Length;
        bundle.Unload(true);
        return total;
    }
}
