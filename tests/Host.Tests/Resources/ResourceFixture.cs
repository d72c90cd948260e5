using System.Text;
using AssetBundles;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.BundleLoading;

/// <summary>
/// A world with temporary streaming and persistent folders, a log capture, and a small builder that
/// packs real bundles, the manifest bundle and the asset path map into the streaming folder.
/// </summary>
public sealed class ResourceFixture : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<(string Bundle, string Path)> _mapLines = new();
    private readonly List<(string Name, Hash128 Hash, IReadOnlyList<string> Deps)> _manifest = new();

    public ResourceFixture()
    {
        World = new World();
        World.App.StreamingAssetsPath = _dir.Combine("streaming");
        World.App.PersistentDataPath = _dir.Combine("persistent");
        Directory.CreateDirectory(StreamingBundles);
        Directory.CreateDirectory(PersistentBundles);
        ResetPools();
        AssetBundleManager.DownloadUrl = null;
        Log = new LogCapture();
    }

    public World World { get; }

    public LogCapture Log { get; }

    public string StreamingBundles => Path.Combine(World.App.StreamingAssetsPath, "AssetBundles");

    public string PersistentBundles => Path.Combine(World.App.PersistentDataPath, "AssetBundles");

    public AssetBundleManager Manager => AssetBundleManager.Instance;

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static void ResetPools()
    {
        AssetBundleRequester.pool.Clear();
        AssetBundleRequester.sequence = 0;
        VireoWebAssetRequester.pool.Clear();
        VireoWebAssetRequester.sequence = 0;
        WebAssetRequester.pool.Clear();
        WebAssetRequester.sequence = 0;
        AssetBundleAsyncLoader.pool.Clear();
        AssetBundleAsyncLoader.sequence = 0;
        AssetAsyncLoader.pool.Clear();
        AssetAsyncLoader.sequence = 0;
    }

    /// <summary>Packs a bundle of text assets (package path, text) into the streaming folder and lists it in the map and manifest.</summary>
    public string AddTextBundle(string name, string[] dependencies, params (string PackagePath, string Text)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (string d in dependencies)
            writer.AddDependency(d);
        foreach ((string packagePath, string text) in assets)
        {
            writer.AddAsset(BundleNames.PackageRoot + packagePath, BundleAssetTypes.Text, Utf8(text));
            _mapLines.Add((name, packagePath));
        }
        byte[] bytes = writer.ToBytes();
        WriteStreaming(name, bytes);
        _manifest.Add((name, Hash128.Md5Of(bytes), dependencies));
        return name;
    }

    /// <summary>Packs a bundle of one texture (package path, width, height) and lists it in the map and manifest.</summary>
    public string AddTextureBundle(string name, string[] dependencies, string packagePath, int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(new Color32(200, 40, 90, 255));
        var writer = new BundleWriter(name);
        foreach (string d in dependencies)
            writer.AddDependency(d);
        writer.AddAsset(BundleNames.PackageRoot + packagePath, BundleAssetTypes.Texture, texture.EncodeToPNG());
        _mapLines.Add((name, packagePath));
        byte[] bytes = writer.ToBytes();
        WriteStreaming(name, bytes);
        _manifest.Add((name, Hash128.Md5Of(bytes), dependencies));
        return name;
    }

    /// <summary>Packs a bundle of pictures (package path, picture), each with one whole-picture sprite as the content builder makes them.</summary>
    public string AddSpriteBundle(string name, params (string PackagePath, Texture2D Picture)[] pictures)
    {
        var writer = new BundleWriter(name);
        foreach ((string packagePath, Texture2D picture) in pictures)
        {
            var sprite = new BundleSubAsset(Path.GetFileNameWithoutExtension(packagePath), BundleAssetTypes.Sprite);
            writer.AddAsset(BundleNames.PackageRoot + packagePath, BundleAssetTypes.Texture, picture.EncodeToPNG(), new BundleSubAssets([sprite]));
            _mapLines.Add((name, packagePath));
        }
        byte[] bytes = writer.ToBytes();
        WriteStreaming(name, bytes);
        _manifest.Add((name, Hash128.Md5Of(bytes), []));
        return name;
    }

    public void WriteStreaming(string name, byte[] bytes)
    {
        string path = Path.Combine(StreamingBundles, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void WritePersistent(string name, byte[] bytes)
    {
        string path = Path.Combine(PersistentBundles, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the manifest bundle "AssetBundles" and the map bundle for every bundle added so far.</summary>
    public void WriteManifestAndMap(string? mapText = null)
    {
        var text = new StringBuilder();
        foreach ((string bundle, string path) in _mapLines)
            text.Append(bundle).Append(',').Append(path).Append('\n');
        var map = new BundleWriter("assetsmap_bytes.assetbundle");
        map.AddAsset(BundleNames.PackageRoot + "AssetsMap.bytes", BundleAssetTypes.Text, Utf8(mapText ?? text.ToString()));
        byte[] mapBytes = map.ToBytes();
        WriteStreaming("assetsmap_bytes.assetbundle", mapBytes);

        // Like the content builder, the manifest lists the map's bundle too.
        var manifest = new AssetBundleManifest(_manifest.Append(("assetsmap_bytes.assetbundle", Hash128.Md5Of(mapBytes), [])));
        var writer = new BundleWriter(BundleNames.ManifestBundle);
        writer.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, manifest.ToJson());
        WriteStreaming(BundleNames.ManifestBundle, writer.ToBytes());
    }

    /// <summary>Runs frames until the routine ends; fails after a generous number of frames.</summary>
    public int Run(System.Collections.IEnumerator routine, int maxFrames = 100)
    {
        Routine r = Manager.StartRoutine(routine);
        return StepUntil(() => r.IsDone, maxFrames);
    }

    public int StepUntil(Func<bool> condition, int maxFrames = 100)
    {
        int frames = 0;
        while (!condition())
        {
            Assert.True(frames < maxFrames, "gave up after " + maxFrames + " frames");
            World.Step(1 / 60f);
            frames++;
        }
        return frames;
    }

    public void Step(int frames = 1) => World.Step(1 / 60f, frames);

    /// <summary>Builds B (depends on D1 and D2), D1, D2 and the manifest and map, then initialises the manager.</summary>
    public void BuildDependencySet()
    {
        AddTextBundle("d1.assetbundle", [], ("D1/one.txt", "one"));
        AddTextBundle("d2.assetbundle", [], ("D2/two.txt", "two"));
        AddTextBundle("b.assetbundle", ["d1.assetbundle", "d2.assetbundle"], ("B/first.txt", "first"), ("B/second.txt", "second"));
        WriteManifestAndMap();
        Run(Manager.Initialize());
        Assert.True(AssetBundleManager.initialized);
        Log.Clear();
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        ResetPools();
        AssetBundleManager.DownloadUrl = null;
        _dir.Dispose();
    }
}

/// <summary>A requester whose progress the test sets; it never finishes on its own.</summary>
public sealed class HeldRequester : BaseAssetRequester
{
    public float Held;

    public override void Start()
    {
    }

    public override void Update()
    {
    }

    public override bool IsDone() => false;

    public override float Progress() => Held;
}
