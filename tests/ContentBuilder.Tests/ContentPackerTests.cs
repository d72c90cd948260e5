/*
 * Runs the content builder in-process on a small temporary content folder and checks what it
 * leaves on disk: bundles, the manifest, the asset map, the version lists and the error text. A
 * test first adds or replaces content files through the fixture, then builds or publishes, then
 * reads the plain files or loads bundles back. The expected bundle names, dependencies and map
 * lines follow from the files that WithGame writes, so a change there changes the expectations
 * here. Exit code 0 means success, 1 bad content and 2 a bad command line.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VireoEngine;

namespace ContentBuilder.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so every case starts from a fresh folder and
/// files added by one are not seen by another.
/// </summary>
public class ContentPackerTests : IDisposable
{
    private readonly ContentFixture _fx = new ContentFixture().WithGame();
    /// <summary>
    /// No test reads this world; it is alive while bundles, textures and sprites are loaded. Field
    /// initializers run in order, so WithGame has already written the content when it is created.
    /// </summary>
    private readonly World _world = new();

    public void Dispose()
    {
        _world.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// The default folder name matches the default of the fixture's Build, so a plain Build and a
    /// plain Read meet in the same folder.
    /// </summary>
    private string Read(string name, string outName = "out") => File.ReadAllText(Path.Combine(_fx.Out(outName), name));

    [Fact]
    public void Building_twice_gives_byte_identical_files()
    {
        Assert.Equal(0, _fx.Build("one").Code);
        Assert.Equal(0, _fx.Build("two").Code);

        // Directory listings come in no promised order, so both are sorted. Ordinal order puts
        // capitals first, which is why AssetBundles precedes app_version.bytes, and '.' before 'r'
        // puts level_1.bytes before level_1res.bytes.
        string[] one = Directory.GetFiles(_fx.Out("one")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        string[] two = Directory.GetFiles(_fx.Out("two")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        // Each top-level content folder becomes one bundle with a lower-case name, such as UI to
        // ui.assetbundle. The .hidden folder yields none.
        Assert.Equal(new[]
        {
            "AssetBundles", "app_version.bytes", "assetsmap_bytes.assetbundle", "data.assetbundle", "level_1.bytes", "level_1res.bytes",
            "lua.assetbundle", "scenes.assetbundle", "shared.assetbundle", "ui.assetbundle", "versions.bytes",
        }, one);
        // Comparing the names first means that the loop finds each file of the first build in the
        // second one too.
        Assert.Equal(one, two);
        foreach (string name in one)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_fx.Out("one"), name)), File.ReadAllBytes(Path.Combine(_fx.Out("two"), name)));
    }

    [Fact]
    public void The_manifest_lists_dependencies_from_deps_files_and_json_references_and_md5_hashes()
    {
        Assert.Equal(0, _fx.Build().Code);
        string outDir = _fx.Out();
        // The manifest is itself stored in a bundle, in the file AssetBundles, which has no
        // extension.
        AssetBundle manifestBundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "AssetBundles"))!;
        AssetBundleManifest m = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;

        // The scene template names only the UI picture, so ui is its one direct dependency; its
        // label "Assets are fun" must not be taken for a path. The shared bundle is reached
        // through ui, hence only in the full list, and the array comparison fixes that order.
        Assert.Equal(new[] { "ui.assetbundle" }, m.GetDirectDependencies("scenes.assetbundle"));
        Assert.Equal(new[] { "ui.assetbundle", "shared.assetbundle" }, m.GetAllDependencies("scenes.assetbundle"));
        // Comes from Main Menu.png.deps, whose comment line and blank line must be skipped.
        Assert.Equal(new[] { "shared.assetbundle" }, m.GetDirectDependencies("ui.assetbundle"));
        // Of the two "asset" fields in card.json, Shared/frame.png gives the dependency, while
        // pluginmanager_en is a built-in resource and adds none.
        Assert.Equal(new[] { "shared.assetbundle" }, m.GetDirectDependencies("data.assetbundle"));
        Assert.Empty(m.GetAllDependencies("lua.assetbundle"));
        foreach (string name in m.GetAllAssetBundles())
        {
            // The hash covers the finished bundle file as it lies on disk, so nothing may alter a
            // bundle after its hash is taken.
            string md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(outDir, name))));
            Assert.Equal(md5, m.GetAssetBundleHash(name).ToString());
        }
        AssetBundle ui = AssetBundle.LoadFromFile(Path.Combine(outDir, "ui.assetbundle"))!;
        Assert.Equal(new[] { "shared.assetbundle" }, ui.Dependencies);
        // The same path loads as a texture or as a sprite, depending on the type asked for. The 4
        // is the width of the picture WithGame draws.
        Assert.Equal(4, ui.LoadAsset<Texture2D>("Assets/AssetsPackage/UI/Main Menu.png")!.width);
        Sprite sprite = ui.LoadAsset<Sprite>("Assets/AssetsPackage/UI/Main Menu.png")!;
        Assert.Equal("Main Menu", sprite.name);
        Assert.Equal(4, sprite.rect.width);
    }

    [Fact]
    public void The_map_and_version_files_have_their_fixed_formats()
    {
        Assert.Equal(0, _fx.Run("build", "--content", _fx.Content, "--out", _fx.Out(), "--app-version", "15", "--res-version", "1.2.3", "--channel", "Production").Code);

        Assert.Equal("15|1.2.3|Production", Read("app_version.bytes"));
        Assert.Equal("", Read("level_1.bytes"));
        Assert.Equal("1.2.3", Read("level_1res.bytes"));
        AssetBundle mapBundle = AssetBundle.LoadFromFile(Path.Combine(_fx.Out(), "assetsmap_bytes.assetbundle"))!;
        // One line per asset, as bundle and path relative to the content folder, each ended by a
        // newline. The .deps file steers the build but is not an asset, so it has no line.
        Assert.Equal(
            "data.assetbundle,Data/card.json\n" +
            "data.assetbundle,Data/welcome.txt\n" +
            "lua.assetbundle,Lua/Common/Main.lua.bytes\n" +
            "lua.assetbundle,Lua/GameMain.lua.bytes\n" +
            "lua.assetbundle,Lua/Orvi/HotfixMain.lua.bytes\n" +
            "scenes.assetbundle,Scenes/Start.template.json\n" +
            "shared.assetbundle,Shared/frame.png\n" +
            "ui.assetbundle,UI/Main Menu.png\n",
            mapBundle.LoadAsset<TextAsset>("Assets/AssetsPackage/AssetsMap.bytes")!.text);
        string[] lines = Read("versions.bytes").Split('\n');
        Assert.Equal("", lines[^1]);
        // The last split element is not an entry and is left out. The manifest bundle and the
        // plain version files are not listed either.
        Assert.Equal(new[] { "assetsmap_bytes.assetbundle", "data.assetbundle", "lua.assetbundle", "scenes.assetbundle", "shared.assetbundle", "ui.assetbundle" },
            lines[..^1].Select(l => l.Split('|')[0]));
        foreach (string line in lines[..^1])
        {
            string[] f = line.Split('|');
            byte[] file = File.ReadAllBytes(Path.Combine(_fx.Out(), f[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(file)), f[1]);
            // The size is in units of 1024 bytes, rounded up: 1024 bytes give 2047 / 1024 = 1, and
            // 1025 bytes give 2048 / 1024 = 2.
            Assert.Equal(((file.Length + 1023) / 1024).ToString(CultureInfo.InvariantCulture), f[2]);
        }
    }

    [Theory]
    [InlineData("test", "Test")]
    [InlineData("production", "Production")]
    public void Publish_writes_the_same_tree_under_the_server_layout(string channel, string field)
    {
        // This plain build is the reference; the publish run below packs the same content again
        // into another folder.
        Assert.Equal(0, _fx.Build().Code);
        (int code, string stdout, _) = _fx.Run("publish", "--content", _fx.Content, "--out", _fx.Out("server"), "--channel", channel, "--app-version", "7", "--res-version", "1.0.1");

        Assert.Equal(0, code);
        Assert.Contains("lua.assetbundle", stdout);
        // The channel and the app version are folders of the layout. The folder keeps the channel
        // as typed, while app_version.bytes holds it capitalised.
        string root = Path.Combine(_fx.Out("server"), "android", channel, "nocn", "7");
        Assert.Equal("7|1.0.1|" + field, File.ReadAllText(Path.Combine(root, "app_version.bytes")));
        // The two runs were given different options, yet the lists must match, so the list may
        // depend on the packed files but not on channel or version.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fx.Out(), "versions.bytes")), File.ReadAllBytes(Path.Combine(root, "versions.bytes")));
        Assert.True(File.Exists(Path.Combine(root, "AssetBundles")));
    }

    /// <summary>
    /// The rows cover the content root, a subfolder and an upper-case extension, so the check must
    /// ignore both depth and case.
    /// </summary>
    [Theory]
    [InlineData("README.md")]
    [InlineData("Data/README.md")]
    [InlineData("UI/Notes.MD")]
    public void Documentation_next_to_the_content_is_not_packed(string note)
    {
        _fx.Add(note, "# How this folder is made\n");
        Assert.Equal(0, _fx.Build().Code);

        AssetBundle mapBundle = AssetBundle.LoadFromFile(Path.Combine(_fx.Out(), "assetsmap_bytes.assetbundle"))!;
        Assert.DoesNotContain(note, mapBundle.LoadAsset<TextAsset>("Assets/AssetsPackage/AssetsMap.bytes")!.text);
        Assert.Equal(new[] { "assetsmap_bytes.assetbundle", "data.assetbundle", "lua.assetbundle", "scenes.assetbundle", "shared.assetbundle", "ui.assetbundle" },
            Read("versions.bytes").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')[0]));
    }

    [Fact]
    public void A_sub_app_folder_is_listed_in_its_own_list_not_the_main_one()
    {
        // The folder name decides the list: Level_1 becomes level_1.assetbundle and is entered in
        // level_1.bytes.
        _fx.Add("Level_1/intro.txt", "level one");
        Assert.Equal(0, _fx.Build().Code);

        Assert.StartsWith("level_1.assetbundle|", Read("level_1.bytes"));
        Assert.DoesNotContain("level_1.assetbundle", Read("versions.bytes"));
    }

    [Fact]
    public void A_prefab_is_packed_as_an_object_template_under_its_own_path_and_its_sprite_references_are_dependencies()
    {
        // The prefab is JSON, and its reference sits deep inside a component's fields, so the
        // search for "asset" has to go through nested objects.
        _fx.Add("Launch/UI/UILaunch.prefab",
            "{ \"name\": \"UILaunch\", \"rect\": {}, \"components\": [ { \"type\": \"Image\", \"fields\": { \"sprite\": { \"asset\": \"Shared/frame.png\", \"type\": \"Sprite\" } } } ] }");
        Assert.Equal(0, _fx.Build().Code);

        AssetBundle launch = AssetBundle.LoadFromFile(Path.Combine(_fx.Out(), "launch.assetbundle"))!;
        ObjectTemplate template = launch.LoadAsset<ObjectTemplate>("Assets/AssetsPackage/Launch/UI/UILaunch.prefab")!;
        Assert.Equal("UILaunch", template.RootName);
        Assert.Equal(new[] { "shared.assetbundle" }, launch.Dependencies);
    }

    /// <summary>
    /// Each value is one way to spoil the good content; the switch in the test below carries it out
    /// before the build.
    /// </summary>
    public enum Fault { Cycle, Unreadable, TwoAssetsOnePath, ReservedMapPath, MissingReference, BadJson, GeneratedPath, GeneratedPathOtherCase }

    /// <summary>
    /// The file in each row is the one the error must name, which is not always the one added: in
    /// the other-case row l1.json is added, but the error names the generated L1.json.
    /// </summary>
    [Theory]
    [InlineData(Fault.Cycle, "UI/Main Menu.png.deps", "dependency cycle: shared.assetbundle -> ui.assetbundle -> shared.assetbundle")]
    [InlineData(Fault.Unreadable, "Data/gone.txt", "cannot read the file")]
    [InlineData(Fault.TwoAssetsOnePath, "UI/main menu.png", "two assets with one path: UI/main menu.png and UI/Main Menu.png")]
    [InlineData(Fault.ReservedMapPath, "AssetsMap.bytes", "two assets with one path: AssetsMap.bytes")]
    [InlineData(Fault.MissingReference, "Scenes/Start.template.json", "references Assets/AssetsPackage/UI/nothing.png, which is not in the content")]
    [InlineData(Fault.BadJson, "Scenes/Broken.json", "is not valid JSON")]
    [InlineData(Fault.GeneratedPath, "Game/Hair/L1.json", "the content builder makes this file")]
    [InlineData(Fault.GeneratedPathOtherCase, "Game/Hair/L1.json", "two assets with one path: Game/Hair/L1.json (made by the content builder) and Game/hair/l1.json")]
    public void Bad_content_fails_with_a_message_naming_the_file(Fault fault, string file, string message)
    {
        switch (fault)
        {
            case Fault.Cycle:
                // Main Menu.png.deps already points to the frame, so this reverse link closes the
                // circle.
                _fx.Add("Shared/frame.png.deps", "UI/Main Menu.png\n");
                break;
            case Fault.Unreadable:
                // A link to a missing target shows up in the folder listing but fails when opened.
                File.CreateSymbolicLink(Path.Combine(_fx.Content, "Data", "gone.txt"), Path.Combine(_fx.Root, "nowhere.txt"));
                break;
            case Fault.TwoAssetsOnePath:
                // Needs a case-sensitive file system; elsewhere this would overwrite the existing
                // picture instead of adding a second one. The bytes are no valid image, yet the
                // expected error is about the path.
                _fx.Add("UI/main menu.png", [1, 2, 3]);
                break;
            case Fault.ReservedMapPath:
                // The builder stores its own map under this path, so content may not use it.
                _fx.Add("AssetsMap.bytes", "x,y");
                break;
            case Fault.MissingReference:
                // Replaces the template WithGame wrote, since adding to an existing path
                // overwrites it.
                _fx.Add("Scenes/Start.template.json", "{\"sprite\":\"Assets/AssetsPackage/UI/nothing.png\"}");
                break;
            case Fault.BadJson:
                _fx.Add("Scenes/Broken.json", "{ \"a\": ");
                break;
            case Fault.GeneratedPath:
                // The generated.txt file turns the generated assets on; without it L1.json would
                // clash with nothing.
                _fx.Add("Game/generated.txt", "made here").Add("Game/Hair/L1.json", "{}");
                break;
            case Fault.GeneratedPathOtherCase:
                _fx.Add("Game/generated.txt", "made here").Add("Game/hair/l1.json", "{}");
                break;
        }

        (int code, _, string stderr) = _fx.Build();

        Assert.Equal(1, code);
        Assert.Contains("error: " + Path.Combine(_fx.Content, file) + ": ", stderr);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void The_generated_character_and_hair_are_packed_only_for_content_that_asks_for_them()
    {
        // The plain build has to come first, because the marker file added next stays in the
        // shared content folder.
        Assert.Equal(0, _fx.Build("plain").Code);
        _fx.Add("Game/generated.txt", "made here");
        Assert.Equal(0, _fx.Build("asked").Code);

        Assert.False(File.Exists(Path.Combine(_fx.Out("plain"), "game.assetbundle")));
        AssetBundle game = AssetBundle.LoadFromFile(Path.Combine(_fx.Out("asked"), "game.assetbundle"))!;
        try
        {
            Assert.Contains("Assets/AssetsPackage/Game/Character/Character.prefab", game.GetAllAssetNames());
            Assert.Equal(35, game.GetAllAssetNames().Count(n => n.StartsWith("Assets/AssetsPackage/Game/Hair/Textures/", StringComparison.Ordinal)));
        }
        finally
        {
            game.Unload(true);
        }
    }

    /// <summary>
    /// The rows are an option without its value, a resource version of two parts, a negative app
    /// version, an unknown channel, a publish without an app version and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("build", "--content")]
    [InlineData("build", "--content", "c", "--out", "o", "--res-version", "1.2")]
    [InlineData("build", "--content", "c", "--out", "o", "--app-version", "-3")]
    [InlineData("publish", "--content", "c", "--out", "o", "--app-version", "3", "--channel", "beta")]
    [InlineData("publish", "--content", "c", "--out", "o", "--channel", "test")]
    [InlineData("pack", "--content", "c")]
    public void A_bad_command_line_is_refused_with_exit_code_2(params string[] args)
    {
        (int code, _, string stderr) = _fx.Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", stderr);
    }
}
