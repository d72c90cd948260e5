/*
 * Pins down how AssetBundleUtility turns asset paths into bundle names and storage paths. The
 * tests feed literal paths and compare exact results, and several also check the error log,
 * because the two kinds of bad input differ: a path outside the package folder is still converted
 * but reported, while an unsafe name is refused with null. The fixture brings its own persistent
 * and streaming folders, so the lookups work on files that only the test has written.
 */
using AssetBundles;
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class AddressingTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The package prefix is cut, spaces go, letters become lower case, the dot before the
    /// extension becomes an underscore, and ".assetbundle" is added. So
    /// "Assets/AssetsPackage/UI/Main Menu.png" gives "ui/mainmenu_png.assetbundle". A path under
    /// Assets but outside the package keeps its full length and logs an error. Null and empty give
    /// null without one.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/UI/Main Menu.png", "ui/mainmenu_png.assetbundle", false)]
    [InlineData("Lua", "lua.assetbundle", false)]
    [InlineData("Assets/AssetsPackage/Lua", "lua.assetbundle", false)]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle", false)]
    [InlineData("AllAudio/bgm/French Guitar Jazz V2 Verse Loop.mp3", "allaudio/bgm/frenchguitarjazzv2verseloop_mp3.assetbundle", false)]
    [InlineData("Assets/Other/Big Pic.png", "assets/other/bigpic_png.assetbundle", true)]
    [InlineData("", null, false)]
    [InlineData(null, null, false)]
    public void The_bundle_name_rule(string? path, string? expected, bool notPackageError)
    {
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));
        Assert.Equal(notPackageError ? new[] { "Asset path is not a package path! \n" + path } : [], _fx.Log.Errors);
    }

    [Fact]
    public void The_script_bundle_and_the_map_bundle_names_follow_the_rule()
    {
        // The script manager and the path map each expose a bundle name of their own, which must
        // agree with the rule above.
        Assert.Equal("lua.assetbundle", OrviManager.Instance.AssetbundleName);
        var map = new AssetsPathMapping();
        Assert.Equal("Assets/AssetsPackage/AssetsMap.bytes", map.AssetName);
        Assert.Equal("assetsmap_bytes.assetbundle", map.AssetbundleName);
    }

    [Fact]
    public void Storage_folders_and_their_file_forms()
    {
        string persistent = _fx.PersistentBundles;
        string streaming = _fx.StreamingBundles;
        // An empty or null name stands for the folder itself, without a trailing separator.
        Assert.Equal(persistent, AssetBundleUtility.GetPersistentDataPath(""));
        Assert.Equal(persistent, AssetBundleUtility.GetPersistentDataPath(null));
        Assert.Equal(Path.Combine(persistent, "ui/a.assetbundle"), AssetBundleUtility.GetPersistentDataPath("ui/a.assetbundle"));
        Assert.Equal("file://" + Path.Combine(persistent, "versions.bytes"), AssetBundleUtility.GetPersistentFilePath("versions.bytes"));
        Assert.Equal(Path.Combine(streaming, "versions.bytes"), AssetBundleUtility.GetStreamingAssetsDataPath("versions.bytes"));
        Assert.Equal(AssetBundleUtility.GetStreamingAssetsDataPath("x"), AssetBundleUtility.GetStreamingAssetsFilePath("x"));
        // The temporary folder hangs directly off the application's persistent data path.
        Assert.Equal(Path.Combine(_fx.World.App.PersistentDataPath, "Temp"), AssetBundleUtility.GetPersistentTempPath(""));
        Assert.Equal(Path.Combine(_fx.World.App.PersistentDataPath, "Temp", "a.assetbundle"), AssetBundleUtility.GetPersistentTempPath("a.assetbundle"));
    }

    [Fact]
    public void The_persistent_copy_wins_while_it_exists()
    {
        const string name = "ui/a.assetbundle";
        // Without a persistent copy both lookups fall back to the streaming folder. They do not
        // check that the file is there; none has been written.
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits(name));
        Assert.Equal(Path.Combine(_fx.StreamingBundles, name), AssetBundleUtility.GetAssetBundleDataPath(name));
        Assert.Equal(Path.Combine(_fx.StreamingBundles, name), AssetBundleUtility.GetAssetBundleFileUrl(name));

        // One byte will do, since only the existence of the file decides.
        _fx.WritePersistent(name, [1]);
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits(name));
        Assert.Equal(Path.Combine(_fx.PersistentBundles, name), AssetBundleUtility.GetAssetBundleDataPath(name));
        Assert.Equal("file://" + Path.Combine(_fx.PersistentBundles, name), AssetBundleUtility.GetAssetBundleFileUrl(name));

        File.Delete(Path.Combine(_fx.PersistentBundles, name));
        // Deleting the copy brings the streaming path back at once, so the choice must be made
        // anew on each call and not remembered.
        Assert.Equal(Path.Combine(_fx.StreamingBundles, name), AssetBundleUtility.GetAssetBundleDataPath(name));
    }

    /// <summary>
    /// Covers a step to the parent folder, the same hidden behind a normal folder, a rooted path, a
    /// drive letter, a colon inside a name, and a name of blanks only.
    /// </summary>
    [Theory]
    [InlineData("../outside.assetbundle")]
    [InlineData("ui/../../outside.assetbundle")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/x.assetbundle")]
    [InlineData("a:b.assetbundle")]
    [InlineData("   ")]
    public void A_name_that_could_leave_its_folder_is_refused_and_logged(string name)
    {
        // A file does exist in the persistent folder, so a missing folder cannot be the reason for
        // the refusals.
        _fx.WritePersistent("inside.assetbundle", [1]);
        Assert.Null(AssetBundleUtility.GetPersistentDataPath(name));
        Assert.Null(AssetBundleUtility.GetStreamingAssetsDataPath(name));
        Assert.Null(AssetBundleUtility.GetPersistentTempPath(name));
        Assert.Null(AssetBundleUtility.GetPersistentFilePath(name));
        Assert.Null(AssetBundleUtility.GetAssetBundleDataPath(name));
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits(name));
        Assert.NotEmpty(_fx.Log.Errors);
        // Whichever method refuses, the line is the same and carries the name as it was given.
        Assert.All(_fx.Log.Errors, e => Assert.Equal("Refused unsafe path : " + name, e));
    }

    /// <summary>
    /// The name is put in lower case, and the resource list adds "res" directly before the
    /// extension: "Level_1" gives "level_1res.bytes".
    /// </summary>
    [Theory]
    [InlineData("Level_1", "level_1.bytes", "level_1res.bytes")]
    [InlineData("MainApp", "mainapp.bytes", "mainappres.bytes")]
    public void Sub_app_version_file_names(string name, string list, string res)
    {
        Assert.Equal(list, AssetBundleUtility.GetSubappVersionName(name));
        Assert.Equal(res, AssetBundleUtility.GetSubappResVersionName(name));
    }

    /// <summary>
    /// The desktop has no bundle platform, so it yields null and an error line instead of a default
    /// name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS", false)]
    [InlineData(RuntimePlatform.Desktop, null, true)]
    public void Platform_names(RuntimePlatform platform, string? expected, bool error)
    {
        Assert.Equal(expected, AssetBundleUtility.GetPlatformName(platform));
        Assert.Equal(error ? new[] { "Error platform!!!" } : [], _fx.Log.Errors);
        Assert.False(AssetBundleUtility.IsEditorMode());
    }

    /// <summary>
    /// A path already relative to the package, like the last case, is not a package path here and
    /// logs an error, whereas the bundle name rule takes "Lua" silently. In both error cases the
    /// path comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/Lua/GameMain.lua.bytes", true, "Lua/GameMain.lua.bytes")]
    [InlineData("Assets/Other/x.png", false, "Assets/Other/x.png")]
    [InlineData("Lua/GameMain.lua.bytes", false, "Lua/GameMain.lua.bytes")]
    public void Package_paths(string path, bool isPackage, string packagePath)
    {
        Assert.Equal(isPackage, AssetBundleUtility.IsPackagePath(path));
        Assert.Equal(packagePath, AssetBundleUtility.AssetsPathToPackagePath(path));
        Assert.Equal(isPackage ? [] : new[] { "Asset path is not a package path! \n" + path }, _fx.Log.Errors);
        // The way back only puts the prefix in front and checks nothing: "Assets/Other/x.png"
        // becomes "Assets/AssetsPackage/Assets/Other/x.png".
        Assert.Equal("Assets/AssetsPackage/" + packagePath, AssetBundleUtility.PackagePathToAssetsPath(packagePath));
    }
}
