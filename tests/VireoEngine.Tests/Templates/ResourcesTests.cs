/*
 * Checks how Resources finds, caches and refuses assets by name, and how asset references in
 * templates are resolved through it, through added resolvers and through open bundles. The
 * constructor fills a temporary folder with small files of each kind and makes it the resource
 * root of a new world. The root belongs to the current world, so the world has to exist before the
 * root is set, and a test that opens another world has to return to the first before loading
 * again. Names carry no extension; the requested type decides which file is meant.
 */
using System.Text;
using VireoEngine.Tests.Storage;

namespace VireoEngine.Tests.Templates;

[Collection(WorldCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _resources = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this world is already current when
    /// Resources.Root is set there.
    /// </summary>
    private readonly World _world = new();

    public ResourcesTests()
    {
        Resources.Root = _resources.Path;
        Write("pluginmanager_en.txt", "Ad_Unlock_NoNetwork=No network");
        Write("pluginmanager_zh.txt", "Ad_Unlock_NoNetwork=网络不可用");
        Write("data/table.bytes", "\u0001\u0002");
        Write("config.json", "{\"btn_img\": \"icon\"}");
        Write("[MoreGameButton].template.json", """
            { "name": "[MoreGameButton]", "children": [ { "name": "BgImage" }, { "name": "FrontImage" }, { "name": "IconButton" } ] }
            """);
        // Two files share the name "both" so that the tests can show the requested type choosing
        // between them, and the template winning when no type is given.
        Write("both.template.json", """{ "name": "FromTemplate" }""");
        Write("both.txt", "from text");
        File.WriteAllBytes(_resources.File("icon.png"), Image(Color.red).EncodeToPNG());
        Directory.CreateDirectory(_resources.File("ui"));
        File.WriteAllBytes(_resources.File("ui/photo.jpg"), Image(Color.white).EncodeToJPG(90));
        // The extension promises an image but the content is text, so the file is found and then
        // fails to decode.
        Write("broken.png", "not an image");
    }

    public void Dispose()
    {
        _world.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// The asset's name is the last part of the path without its extension: "data/table" gives
    /// "table". A backslash works as a separator too.
    /// </summary>
    [Theory]
    [InlineData("pluginmanager_en", typeof(TextAsset), "pluginmanager_en")]
    [InlineData("pluginmanager_zh", typeof(TextAsset), "pluginmanager_zh")]
    [InlineData("data/table", typeof(TextAsset), "table")]
    [InlineData("config", typeof(TextAsset), "config")]
    [InlineData("[MoreGameButton]", typeof(ObjectTemplate), "[MoreGameButton]")]
    [InlineData("icon", typeof(Texture2D), "icon")]
    [InlineData("ui/photo", typeof(Texture2D), "photo")]
    [InlineData("ui\\photo", typeof(Texture2D), "photo")]
    [InlineData("both", typeof(ObjectTemplate), "both")]
    [InlineData("both", typeof(TextAsset), "both")]
    public void A_resource_loads_by_name_as_its_kind(string name, Type type, string assetName)
    {
        EngineObject? asset = Resources.Load(name, type);

        Assert.IsType(type, asset);
        Assert.Equal(assetName, asset!.name);
    }

    [Fact]
    public void Loaded_resources_hold_their_content()
    {
        Assert.Equal("Ad_Unlock_NoNetwork=网络不可用", Resources.Load<TextAsset>("pluginmanager_zh")!.text);
        Texture2D icon = Resources.Load<Texture2D>("icon")!;
        Assert.Equal((4, 2), (icon.width, icon.height));
        // Pixel (3, 1) is the far corner of the 4 by 2 image. PNG loses nothing, so the colour can
        // be compared exactly.
        Assert.Equal(new Color32(255, 0, 0, 255), icon.GetPixel32(3, 1));
        GameObject button = Resources.Load<ObjectTemplate>("[MoreGameButton]")!.Instantiate();
        Assert.Equal(["BgImage", "FrontImage", "IconButton"], button.transform.Children.Select(c => c.gameObject.name));
        Assert.IsType<ObjectTemplate>(Resources.Load("both"));
    }

    [Fact]
    public void Loads_are_cached_until_unloaded_or_the_root_changes()
    {
        TextAsset first = Resources.Load<TextAsset>("pluginmanager_en")!;
        Assert.Same(first, Resources.Load<TextAsset>("pluginmanager_en"));

        // The test still holds the first asset, yet the cache lets it go: the next load builds a
        // new object.
        Resources.UnloadUnusedAssets();
        TextAsset second = Resources.Load<TextAsset>("pluginmanager_en")!;
        Assert.NotSame(first, second);

        using var other = new TempFolder();
        // The new root is an empty folder, so anything but null would have come from the old
        // root's cache.
        Resources.Root = other.Path;
        Assert.Null(Resources.Load<TextAsset>("pluginmanager_en"));
    }

    /// <summary>
    /// A null warning means the load must be silent. A name that is missing or of another kind
    /// gives null without a word, while a refused name or an undecodable image gives null and
    /// exactly one log line.
    /// </summary>
    [Theory]
    [InlineData("missing", typeof(EngineObject), null)]
    [InlineData("pluginmanager_en", typeof(Texture2D), null)]
    [InlineData("icon", typeof(GameObject), null)]
    [InlineData("../secret", typeof(TextAsset), "Resource name \"../secret\" is not allowed.")]
    [InlineData("/etc/hostname", typeof(TextAsset), "Resource name \"/etc/hostname\" is not allowed.")]
    [InlineData("broken", typeof(Texture2D), "broken.png\" is not a PNG or JPG image.")]
    public void A_missing_refused_or_unreadable_resource_is_null(string name, Type type, string? warning)
    {
        // A real file is placed beside the resource folder, so "../secret" would load if the name
        // were followed. The null therefore comes from the refusal and not from a missing file.
        // The file lies outside the test's own folder, so the finally block removes it.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_resources.Path)!, "secret.txt"), "outside");
        using var log = new LogCapture();
        try
        {
            Assert.Null(Resources.Load(name, type));
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(_resources.Path)!, "secret.txt"));
        }
        if (warning is null)
            Assert.Empty(log.Problems);
        else
            Assert.Contains(warning, Assert.Single(log.Problems));
    }

    [Fact]
    public void Each_world_has_its_own_resource_folder()
    {
        using (var fresh = new World())
        {
            Assert.Equal(Resources.DefaultRoot, Resources.Root);
            Assert.Null(Resources.Load<TextAsset>("pluginmanager_en"));
        }
        // The static calls follow the current world, so the first world is stepped, by zero time,
        // before its own root is expected to answer again.
        _world.Step(0f);
        Assert.NotNull(Resources.Load<TextAsset>("pluginmanager_en"));
    }

    [Fact]
    public void Asset_references_resolve_built_in_resources_first_then_added_resolvers()
    {
        var packaged = new Texture2D(8, 8) { name = "Hair" };
        // Answers only for this exact path and type and gives null otherwise, which leaves the
        // reference to others. The list of resolvers is static, so the finally block takes this
        // one out before another test runs.
        AssetResolver resolver = (path, type) => path == "Assets/AssetsPackage/UI/Hair.png" && type == typeof(Texture2D) ? packaged : null;
        AssetResolvers.Add(resolver);
        try
        {
            FieldProbe a = TemplateText.InstantiateProbe("""
                "texture": { "asset": "icon" },
                "text": { "asset": "pluginmanager_en", "type": "TextAsset" },
                "template": { "asset": "[MoreGameButton]" },
                "anything": { "asset": "config" }
                """);
            FieldProbe b = TemplateText.InstantiateProbe("""
                "texture": { "asset": "Assets/AssetsPackage/UI/Hair.png" }
                """);

            // Sameness, not just equal content, shows that references and direct loads share one
            // cache.
            Assert.Same(Resources.Load<Texture2D>("icon"), a.texture);
            Assert.Same(Resources.Load<TextAsset>("pluginmanager_en"), a.text);
            Assert.Same(Resources.Load<ObjectTemplate>("[MoreGameButton]"), a.template);
            // The field is declared as EngineObject and the reference names no type, so the kind
            // of the file decides: config.json becomes a TextAsset.
            Assert.IsType<TextAsset>(a.anything);
            Assert.Same(packaged, b.texture);
        }
        finally
        {
            AssetResolvers.Remove(resolver);
        }
    }

    [Fact]
    public void Asset_references_resolve_full_paths_of_open_bundles_until_they_are_unloaded()
    {
        var w = new BundleWriter("hair.assetbundle");
        w.AddAsset("Assets/AssetsPackage/Hair/strand.png", BundleAssetTypes.Texture, Image(Color.green).EncodeToPNG());
        w.AddAsset("Assets/AssetsPackage/Hair/strand.json", BundleAssetTypes.Text, Encoding.UTF8.GetBytes("{}"));
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;
        const string fields = """
            "texture": { "asset": "Assets/AssetsPackage/Hair/strand.png" },
            "text": { "asset": "Assets/AssetsPackage/Hair/strand.json" }
            """;
        using var log = new LogCapture(LogType.Warning);
        FieldProbe open = TemplateText.InstantiateProbe(fields);
        // A short name could be any bundle's: only full paths are looked up.
        FieldProbe shortName = TemplateText.InstantiateProbe("""
            "texture": { "asset": "strand" }
            """);
        // The order matters: the first two probes are made while the bundle is open, the last
        // after it is closed. With false, assets already loaded stay usable, so the first probe's
        // texture and text can still be read below.
        bundle.Unload(false);
        FieldProbe closed = TemplateText.InstantiateProbe(fields);

        Assert.Equal(("strand", "{}"), (open.texture!.name, open.text!.text));
        Assert.Null(shortName.texture);
        Assert.Equal((null, null), (closed.texture, closed.text));
        // One line for the short name, and two for the texture and the text that no longer resolve
        // after the unload.
        Assert.Equal(3, log.Lines.Count);
    }

    private void Write(string relative, string text)
    {
        string path = _resources.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the file begins with the text itself.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    private static Texture2D Image(Color color)
    {
        // Width and height differ so that swapping them would show.
        var t = new Texture2D(4, 2);
        t.Fill(color);
        return t;
    }
}
