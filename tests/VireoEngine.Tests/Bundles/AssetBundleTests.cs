/*
 * Covers the round trip of asset bundles: BundleWriter turns assets and dependencies into bytes,
 * and AssetBundle opens them from memory or from a file and decodes assets by name. The bad-input
 * tests expect null results plus a log line instead of exceptions, so they open a LogCapture
 * before the failing call. The async tests hold a request across _world.Step, because results are
 * handed over on the next frame. UiBundle supplies the usual content, and ZipWith builds archives
 * that BundleWriter would not produce.
 */
using System.Collections;

namespace VireoEngine.Tests.Bundles;

public class AssetBundleTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _world.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The names are picked for lookup: one has a space, one has two extensions, and the assets are
    /// not added in the order the index later returns.
    /// </summary>
    private static byte[] UiBundle()
    {
        var w = new BundleWriter("ui.assetbundle");
        w.AddDependency("shared.assetbundle");
        w.AddAsset(Samples.Root + "UI/Main Menu.png", BundleAssetTypes.Texture, Samples.Png(3, 2, new Color32(10, 20, 30, 255)));
        w.AddAsset(Samples.Root + "UI/notes.txt", BundleAssetTypes.Text, Samples.Text("hello bundle"));
        w.AddAsset(Samples.Root + "UI/Scripts/Config.lua.bytes", BundleAssetTypes.Text, Samples.Text("return {}"));
        return w.ToBytes();
    }

    /// <summary>
    /// A match ignores case and takes the full path, the file name, or the file name without its
    /// last extension. Config.lua.bytes therefore answers to Config.lua but not to Config. A
    /// partial path such as UI/notes.txt, a mere prefix such as note, and the empty name find
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/UI/notes.txt", "notes")]
    [InlineData("assets/assetspackage/ui/NOTES.TXT", "notes")]
    [InlineData("notes.txt", "notes")]
    [InlineData("Notes", "notes")]
    [InlineData("Main Menu.png", "Main Menu")]
    [InlineData("main menu", "Main Menu")]
    [InlineData("Config.lua.bytes", "Config.lua")]
    [InlineData("config.lua", "Config.lua")]
    [InlineData("UI/notes.txt", null)]
    [InlineData("note", null)]
    [InlineData("Config", null)]
    [InlineData("", null)]
    public void Names_match_full_path_and_file_name_with_or_without_extension_in_any_case(string asked, string? expectedName)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(UiBundle())!;
        EngineObject? asset = bundle.LoadAsset(asked);
        // Contains and LoadAsset must agree on what counts as a match. The asset found carries its
        // stored spelling, not the one asked for.
        Assert.Equal(expectedName is not null, bundle.Contains(asked));
        Assert.Equal(expectedName, asset?.name);
    }

    [Fact]
    public void A_written_bundle_reads_back_its_assets_index_and_dependencies()
    {
        string path = _temp.File("ui.assetbundle", UiBundle());
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("ui.assetbundle", bundle.name);
        Assert.Equal(new[] { "shared.assetbundle" }, bundle.Dependencies);
        // Paths come back in ordinal order, where capitals sort before small letters: Main Menu,
        // Scripts, notes. UiBundle added notes before Scripts.
        Assert.Equal(new[] { Samples.Root + "UI/Main Menu.png", Samples.Root + "UI/Scripts/Config.lua.bytes", Samples.Root + "UI/notes.txt" }, bundle.GetAllAssetNames());
        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("notes")!.text);
        Texture2D tex = bundle.LoadAsset<Texture2D>("Main Menu")!;
        Assert.Equal((3, 2), (tex.width, tex.height));
        // Pixel (2, 1) is the last column and row of the 3 by 2 image, so the check reaches the
        // far corner.
        Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixel32(2, 1));
        // Loading again under another accepted name returns the object already made, without a
        // second decode into a new one.
        Assert.Same(tex, bundle.LoadAsset("Main Menu.png"));
        // The name exists but holds text, so asking for a texture gives null.
        Assert.Null(bundle.LoadAsset<Texture2D>("notes"));
    }

    [Fact]
    public void A_bundled_template_builds_its_object_tree()
    {
        var w = new BundleWriter("scenes.assetbundle");
        // Just .json is dropped from this file name, so the template is loaded below as
        // Start.template.
        w.AddAsset(Samples.Root + "Scenes/Start.template.json", BundleAssetTypes.Template, Samples.Text("{ \"name\": \"Start\", \"children\": [ { \"name\": \"Kid\" } ] }"));
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;

        GameObject root = bundle.LoadAsset<ObjectTemplate>("Start.template")!.Instantiate();

        Assert.Equal("Start", root.name);
        Assert.NotNull(root.transform.Find("Kid"));
    }

    /// <summary>
    /// Equal bytes require the writer to put assets and dependencies into an order of its own. Here
    /// both are added in opposite orders, with a one-letter body beside a long repetitive one.
    /// </summary>
    [Fact]
    public void The_same_content_added_in_another_order_gives_the_same_bytes()
    {
        var a = new BundleWriter("b.assetbundle");
        a.AddAsset(Samples.Root + "B/x.txt", "text", Samples.Text("x"));
        a.AddAsset(Samples.Root + "B/y.txt", "text", Samples.Text(new string('y', 5000)));
        a.AddDependency("d2");
        a.AddDependency("d1");
        var b = new BundleWriter("b.assetbundle");
        b.AddDependency("d1");
        b.AddAsset(Samples.Root + "B/y.txt", "text", Samples.Text(new string('y', 5000)));
        b.AddDependency("d2");
        b.AddAsset(Samples.Root + "B/x.txt", "text", Samples.Text("x"));
        Assert.Equal(a.ToBytes(), b.ToBytes());
    }

    /// <summary>
    /// Lookup ignores case, so two such paths could not be told apart later. The second AddAsset
    /// throws and names the refused path. The one-byte texture added first is accepted, which shows
    /// that adding does not decode the content.
    /// </summary>
    [Fact]
    public void Two_assets_whose_paths_differ_only_in_case_are_refused()
    {
        var w = new BundleWriter("b.assetbundle");
        w.AddAsset(Samples.Root + "B/Icon.png", "texture", [1]);
        var ex = Assert.Throws<ArgumentException>(() => w.AddAsset(Samples.Root + "B/icon.png", "texture", [2]));
        Assert.Contains("B/icon.png", ex.Message);
    }

    /// <summary>
    /// Each row holds a case name, which also becomes the file name, a function giving the content,
    /// and a piece of the expected error text. An empty array stands for a file that is never
    /// written. Cutting a bundle to 200 bytes removes the zip directory at its end, so it no longer
    /// opens as an archive.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadFiles => new()
    {
        { "missing", () => [], "file not found" },
        { "random bytes", () => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(), "not a bundle" },
        { "cut short", () => UiBundle()[..200], "not a bundle" },
        { "zip without index", () => ZipWith(("assets/a.txt", "a")), "no bundle.json" },
        { "index not json", () => ZipWith(("bundle.json", "{ nope")), "not valid JSON" },
        { "index names a missing entry", () => ZipWith(("bundle.json", "{\"format\":1,\"assets\":[{\"path\":\"a\",\"type\":\"text\",\"entry\":\"assets/a\"}]}")), "missing entry" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_corrupt_file_gives_a_failed_request_and_one_error_line(string name, Func<byte[]> content, string reason)
    {
        string path = Path.Combine(_temp.Path, name.Replace(' ', '_') + ".assetbundle");
        byte[] bytes = content();
        if (bytes.Length > 0)
            File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        // Failure must not throw here. It shows up after one step as a finished request with a
        // null bundle, and the log line names both the path and the reason.
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
        _world.Step(1f / 60f);

        Assert.True(request.isDone);
        Assert.Null(request.assetBundle);
        string line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void An_async_open_is_handed_over_on_the_next_frame_and_a_waiting_routine_resumes_then()
    {
        string path = _temp.File("ui.assetbundle", UiBundle());
        var host = new GameObject("host").AddComponent<Waiter>();
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
        // The routine starts waiting before the step, so its resume frame can be compared with the
        // frame that completes the request. Both must happen within frame 1.
        host.StartRoutine(host.Wait(request));

        Assert.False(request.isDone);
        Assert.Equal(0f, request.progress);
        _world.Step(1f / 60f);

        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.Equal(1, host.ResumedAtFrame);
        Assert.Equal("ui.assetbundle", request.assetBundle!.name);
    }

    [Fact]
    public void An_async_asset_load_is_done_on_the_next_frame()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(UiBundle())!;
        AssetBundleRequest request = bundle.LoadAssetAsync("notes", typeof(TextAsset));
        // Even with the bundle already in memory, the result is held back until the next frame.
        Assert.False(request.isDone);
        _world.Step(1f / 60f);
        Assert.True(request.isDone);
        Assert.Equal("hello bundle", ((TextAsset)request.asset!).text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_closes_the_bundle_and_destroys_loaded_objects_only_when_asked(bool unloadAllLoadedObjects)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(UiBundle())!;
        TextAsset notes = bundle.LoadAsset<TextAsset>("notes")!;
        using var log = new LogCapture();

        bundle.Unload(unloadAllLoadedObjects);

        // The comparison with null is true although the reference is still set, as engine objects
        // report themselves null once destroyed. That is why LoadAsset can still be called below,
        // where it returns null and logs one line.
        Assert.True(bundle == null);
        // The loaded text survives Unload(false) and is destroyed by Unload(true).
        Assert.Equal(unloadAllLoadedObjects, notes == null);
        Assert.Null(bundle!.LoadAsset("notes"));
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_text_asset_is_a_view_of_the_bundle_buffer_and_a_deflated_one_has_its_own_array(bool deflated)
    {
        // 4000 equal letters shrink and get deflated, while random bytes do not compress and are
        // stored as they are. The second asset is random in both runs, so it is the stored one to
        // compare with.
        byte[] body = deflated ? Samples.Text(new string('a', 4000)) : RandomBytes(4000);
        var w = new BundleWriter("views.assetbundle");
        w.AddAsset(Samples.Root + "V/one.bytes", BundleAssetTypes.Text, body);
        w.AddAsset(Samples.Root + "V/two.bytes", BundleAssetTypes.Text, RandomBytes(64));
        byte[] file = w.ToBytes();
        AssetBundle bundle = AssetBundle.LoadFromMemory(file)!;

        TextAsset one = bundle.LoadAsset<TextAsset>("one")!;
        TextAsset two = bundle.LoadAsset<TextAsset>("two")!;
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(one.data, out ArraySegment<byte> oneAt));
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(two.data, out ArraySegment<byte> twoAt);
        // A deflated body is unpacked into an array of exactly its own size, starting at offset 0.
        // A stored body is a slice somewhere inside the larger bundle buffer.
        Assert.Equal(deflated, oneAt.Array!.Length == body.Length && oneAt.Offset == 0);
        // Two stored bodies share the bundle's one buffer. If the first is deflated, the arrays
        // differ.
        Assert.Equal(!deflated, ReferenceEquals(oneAt.Array, twoAt.Array));
        Assert.Equal(body, one.data.ToArray());

        // The byte array is made once, on first use, and outlives the bundle.
        byte[] copy = one.bytes;
        bundle.Unload(false);
        Assert.Same(copy, one.bytes);
        Assert.Equal(body, copy);
        // This array is first asked for after Unload, so the view must stay readable once the
        // bundle is closed.
        Assert.Equal(64, two.bytes.Length);
    }

    /// <summary>
    /// The count is also the seed, so a given length yields the same bytes on repeated calls.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Registered_decoders_make_the_asset_and_its_sub_assets()
    {
        // The first function builds the main asset from the bytes, and the second builds the
        // sub-assets from the stored entries. The type must be registered before the bundle's
        // assets are loaded, or no decoder is found for it.
        BundleAssetTypes.Register("test-sheet",
            static (name, bytes, subs) => new TextAsset(name, bytes),
            static (main, subs) => subs.Items.Select(s => (EngineObject)new Piece(s.Name, s.Width)).ToArray());
        var w = new BundleWriter("sheets.assetbundle");
        var subs = new BundleSubAssets([new BundleSubAsset("left", "piece") { Width = 4 }, new BundleSubAsset("right", "piece") { Width = 6, Properties = new Dictionary<string, string> { ["k"] = "v" } }]);
        w.AddAsset(Samples.Root + "Sheets/pair.sheet", "test-sheet", Samples.Text("sheet"), subs);
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;

        EngineObject[] all = bundle.LoadAssetWithSubAssets("pair");
        // The main asset comes first, followed by its sub-assets in the order they were written.
        Assert.Equal(new[] { "pair", "left", "right" }, all.Select(o => o.name));
        // Asking for Piece filters out the main asset, which is a TextAsset.
        Assert.Equal(new[] { "left", "right" }, bundle.LoadAssetWithSubAssets("pair", typeof(Piece)).Select(o => o.name));
        // The main asset has the wrong type here, so the load falls through to the first matching
        // sub-asset, left, with width 4.
        Assert.Equal(4f, bundle.LoadAsset<Piece>("pair.sheet")!.Width);
        Assert.Same(all[2], bundle.LoadAssetWithSubAssets("pair")[2]);
    }

    /// <summary>
    /// The first case has a type with no registered decoder. The second has a known type whose
    /// bytes are not an image. Both give null and one log line, but with different reasons.
    /// </summary>
    [Theory]
    [InlineData("no-such-type", "no decoder")]
    [InlineData("texture", "does not decode")]
    public void An_asset_that_cannot_be_decoded_is_null_with_an_error_line(string type, string reason)
    {
        var w = new BundleWriter("odd.assetbundle");
        w.AddAsset(Samples.Root + "Odd/thing.png", type, Samples.Text("not an image"));
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset("thing"));
        Assert.Contains(reason, Assert.Single(log.Lines));
    }

    [Fact]
    public void A_damaged_entry_loads_as_null_with_an_error_line_and_the_rest_still_loads()
    {
        var w = new BundleWriter("d.assetbundle");
        w.AddAsset(Samples.Root + "D/long.txt", BundleAssetTypes.Text, Samples.Text(new string('a', 4000)));
        w.AddAsset(Samples.Root + "D/short.txt", BundleAssetTypes.Text, Samples.Text("ok"));
        byte[] bytes = w.ToBytes();
        // In a zip the entry's local header, which ends with its name, stands right before its
        // data, and the directory that repeats the names comes at the end. The first match
        // therefore leads straight to the compressed body.
        int data = IndexOf(bytes, Samples.Text("assets/D/long.txt")) + "assets/D/long.txt".Length;
        for (int i = 0; i < 8; i++)
            bytes[data + i] = 0xFF;
        // Opening still succeeds, because the index is intact and the damage shows when the long
        // asset is loaded.
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset("long"));
        Assert.Contains("D/long.txt", Assert.Single(log.Lines));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("short")!.text);
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    private static byte[] ZipWith(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because closing writes the zip directory.
        // This is why it has a block of its own, with leaveOpen keeping the stream usable.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string n, string t) in entries)
            {
                // Disposed at the end of each pass, since an archive in create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(n).Open();
                s.Write(Samples.Text(t));
            }
        }
        return ms.ToArray();
    }

    public sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the routine resumes, so a wait that never ends cannot be mistaken for
        /// a real frame.
        /// </summary>
        public int ResumedAtFrame = -1;

        public IEnumerator Wait(IPollable op)
        {
            yield return op;
            ResumedAtFrame = Time.frameCount;
        }
    }
}
