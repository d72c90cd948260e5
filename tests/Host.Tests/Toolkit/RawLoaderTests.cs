/*
 * Checks RawLoader, which turns picture files under the persistent folder into textures or sprites
 * and caches them by relative path. Each test gets its own temporary folder, world and log
 * capture, and the constructor points the world's persistent path at a subfolder so that real
 * files can also lie outside it. Load makes a request and notes which callback answered; tests
 * then compare the answers with the cache, the loading list and the log. The last test takes the
 * same route from a Lua script.
 */
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Toolkit;

public sealed class RawLoaderTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _answers = new();

    public RawLoaderTests()
    {
        Directory.CreateDirectory(Persistent);
        _world.App.PersistentDataPath = Persistent;
    }

    private string Persistent => _dir.Combine("persistent");

    /// <summary>
    /// The folder goes last, after the world that uses it as its persistent path.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
        _dir.Dispose();
    }

    internal static byte[] Picture(int width, int height)
    {
        var t = new Texture2D(width, height);
        t.Fill(new Color(0.2f, 0.4f, 0.6f, 1f));
        return t.EncodeToPNG();
    }

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns the object only if the loaded callback ran before the request returned, so the tests
    /// rely on loads that finish within the call. A failure gives null and a "failed" entry.
    /// </summary>
    private EngineObject? Load(RawLoader loader, string url, bool sprite = false, bool readable = true)
    {
        EngineObject? got = null;
        Action<EngineObject> loaded = o => { got = o; _answers.Add("loaded"); };
        Action failed = () => _answers.Add("failed");
        if (sprite)
            loader.LoadSprite(url, readable, loaded, failed);
        else
            loader.LoadTexture(url, readable, loaded, failed);
        return got;
    }

    // A PNG header whose size fields claim 40000 x 40000 pixels, with nothing behind it.
    private static byte[] HugeHeader()
    {
        // In a PNG the 8 signature bytes, the 4 length bytes and the 4 type bytes of the first
        // chunk put the width at offset 16 and the height at 20. Both are big-endian, and 0x9C40
        // is 40000.
        byte[] png = Picture(1, 1);
        byte[] claim = [0, 0, 0x9C, 0x40, 0, 0, 0x9C, 0x40];
        claim.CopyTo(png, 16);
        return png;
    }

    /// <summary>
    /// Right is the start of the expected log line, since a full line may hold a temporary path.
    /// ABSOLUTE stands for such a path, which is known only once the test runs. In the second row
    /// pics/.. cancels out and the next .. leaves the folder.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "../outside/pic.png", "RawLoader>>>>> Load Fail  path outside the persistent folder :../outside/pic.png" },
        { "pics/../../outside/pic.png", "RawLoader>>>>> Load Fail  path outside the persistent folder :pics/../../outside/pic.png" },
        { "ABSOLUTE", "RawLoader>>>>> Load Fail  path outside the persistent folder :" },
        { "missing.png", "RawLoader>>>>> Load Fail  file not exist :missing.png" },
        { "empty.png", "LoadImageAsync data nil :" },
        { "text.png", "RawLoader>>>>> Load Fail  not a picture :text.png" },
        { "huge.png", "RawLoader>>>>> Load Fail  not a picture :huge.png" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void A_path_outside_the_folder_a_missing_file_or_bytes_that_are_no_picture_fail_and_cache_nothing(string url, string line)
    {
        // A real picture lies at the outside path, so those rows can fail only through the path
        // check and not because the file is missing.
        string outside = _dir.Combine("outside", "pic.png");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllBytes(outside, Picture(4, 4));
        Write("empty.png", []);
        Write("text.png", "not a picture at all"u8.ToArray());
        Write("huge.png", HugeHeader());
        if (url == "ABSOLUTE")
            url = outside;
        RawLoader loader = RawLoader.Instance;
        // Counted after the pictures are made and the loader exists, so that a texture left behind
        // by the failed load is the only thing that could raise it.
        int objects = _world.ObjectCount;

        Assert.Null(Load(loader, url));

        Assert.Equal(["failed"], _answers);
        Assert.Empty(loader.CachedAssets);
        Assert.Empty(loader.LoadingAssets);
        Assert.Equal(0, loader.CurrentLoading);
        Assert.Contains(_log.Texts, t => t.StartsWith(line, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Texts, t => t.StartsWith("RawLoader>>>>> Load Success", StringComparison.Ordinal));
        Assert.Equal(objects, _world.ObjectCount);
    }

    /// <summary>
    /// Both objects take the file name without its folder. A texture for a sprite clamps at its
    /// edges while a plain one repeats. The exact log comparison also rules out any further line.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_loaded_picture_is_named_wrapped_and_readable_as_asked(bool sprite, bool readable)
    {
        Write("pics/face.png", Picture(8, 4));

        EngineObject? got = Load(RawLoader.Instance, "pics/face.png", sprite, readable);

        Texture2D texture = sprite ? (Texture2D)Assert.IsType<Sprite>(got).texture : Assert.IsType<Texture2D>(got);
        Assert.Equal((8, 4), (texture.width, texture.height));
        Assert.Equal("face.png", texture.name);
        Assert.Equal("face.png", got!.name);
        Assert.Equal(sprite ? TextureWrapMode.Clamp : TextureWrapMode.Repeat, texture.wrapMode);
        Assert.Equal(readable, texture.isReadable);
        Assert.Equal(["RawLoader>>>>> Load Start :pics/face.png", "RawLoader>>>>> Load Success :pics/face.png"], _log.Texts);
        Assert.Empty(RawLoader.Instance.LoadingAssets);
    }

    [Fact]
    public void The_second_request_answers_the_cached_object_without_reading_the_file()
    {
        Write("a.png", Picture(2, 2));
        EngineObject? first = Load(RawLoader.Instance, "a.png");
        // With the file gone, only the cache can answer the second request.
        File.Delete(Path.Combine(Persistent, "a.png"));

        Assert.Same(first, Load(RawLoader.Instance, "a.png"));
        Assert.Equal(["loaded", "loaded"], _answers);
    }

    /// <summary>
    /// The path alone is the cache key, so a texture and a sprite of one file cannot both be
    /// cached, and a request for the other kind fails instead of converting.
    /// </summary>
    [Theory]
    [InlineData(false, "LoadImageAsync url:a.png   这是一个Texture2D   已经被加载为 精灵类型")]
    [InlineData(true, "LoadImageAsync url:a.png   这是一个精灵   已经被加载为 texture类型")]
    public void A_cached_picture_of_the_other_kind_fails_with_its_message(bool firstAsSprite, string message)
    {
        Write("a.png", Picture(2, 2));
        Load(RawLoader.Instance, "a.png", firstAsSprite);
        // Drops the lines of the first load, so that the errors compared below come from the
        // second request.
        _log.Clear();

        Assert.Null(Load(RawLoader.Instance, "a.png", !firstAsSprite));

        Assert.Equal(["loaded", "failed"], _answers);
        Assert.Equal([message], _log.Errors);
    }

    /// <summary>
    /// A failure is not remembered: the next request for the path looks at the disk again.
    /// </summary>
    [Fact]
    public void A_missing_file_loads_once_it_has_been_written()
    {
        Load(RawLoader.Instance, "later.png");
        Write("later.png", Picture(2, 2));

        Assert.NotNull(Load(RawLoader.Instance, "later.png"));
        Assert.Equal(["failed", "loaded"], _answers);
    }

    /// <summary>
    /// The exception must not leave LoadTexture, or it would end the test here. The path and the
    /// slot are given back, as a leak would use up the load limit, and the finished texture stays
    /// cached.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_still_releases_the_path_and_the_slot()
    {
        Write("a.png", Picture(2, 2));
        RawLoader loader = RawLoader.Instance;

        loader.LoadTexture("a.png", true, _ => throw new InvalidOperationException("script failed"), null);

        Assert.Empty(loader.LoadingAssets);
        Assert.Equal(0, loader.CurrentLoading);
        Assert.Single(loader.CachedAssets);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(50, 20)]
    [InlineData(5, 5)]
    public void The_load_limit_is_brought_into_range_at_set_up(int set, int expected)
    {
        var go = new GameObject("RawLoader");
        // The object is inactive while the component is added, which holds back its set-up until
        // the limit is set. Activation then brings the value into the range 1 to 20.
        go.SetActive(false);
        RawLoader loader = go.AddComponent<RawLoader>();
        loader.maxLoadingCount = set;

        go.SetActive(true);

        Assert.Equal(expected, loader.maxLoadingCount);
    }

    /// <summary>
    /// The loader itself outlives the scene load either way. When it frees the cache, it destroys
    /// the sprite and also the texture behind it.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_scene_load_frees_the_cache_while_asked_to(bool dispose, int left)
    {
        Write("a.png", Picture(2, 2));
        RawLoader loader = RawLoader.Instance;
        loader.disposeAssetsOnSceneLoad = dispose;
        var sprite = (Sprite)Load(loader, "a.png", sprite: true)!;

        _world.LoadScene("next");

        Assert.Same(loader, RawLoader.Instance);
        Assert.Equal(left, loader.CachedAssets.Count);
        Assert.Equal(dispose, sprite.IsDestroyed);
        Assert.Equal(dispose, sprite.texture.IsDestroyed);
        Assert.Equal(dispose, _log.Texts.Contains("RawLoader>>>>> Dispose Asset:a.png"));
    }

    /// <summary>
    /// Removing a path destroys the cached object too, so code that still holds the texture is left
    /// with a destroyed one.
    /// </summary>
    [Fact]
    public void Removing_a_path_that_is_not_cached_does_nothing()
    {
        Write("a.png", Picture(2, 2));
        RawLoader loader = RawLoader.Instance;
        EngineObject? texture = Load(loader, "a.png");

        loader.RemoveAsset("b.png");
        Assert.False(texture!.IsDestroyed);
        loader.RemoveAsset("a.png");
        Assert.True(texture.IsDestroyed);
        Assert.Empty(loader.CachedAssets);
    }

    /// <summary>
    /// The first request fills got and the second, outside the folder, sets failed. The ray meets
    /// no collider, and its empty result has to reach the script as nil.
    /// </summary>
    [Fact]
    public void A_script_loads_through_the_loader_and_gets_the_texture_or_the_failure()
    {
        Write("a.png", Picture(3, 2));
        new GameObject("Camera").AddComponent<Camera>();
        HostScriptBindings.EnsureRegistered();
        using var env = new LuaEnv();

        object?[] r = env.DoString("""
            local got, failed = nil, false
            local loader = CS.RawLoader.Instance
            loader:LoadTexture('a.png', true, function(t) got = t end, function() failed = true end)
            loader:LoadTexture('../a.png', true, function(t) end, function() failed = true end)
            return got.width, got.name, failed, CS.PhysicsTool.RayCastLayers(10, -1) == nil
            """);

        // The width may come back from Lua as an integer or a float, so integers are widened to
        // double before the comparison.
        Assert.Equal([3.0, "a.png", true, true], r.Select(v => v is long n ? (object)(double)n : v));
    }
}
