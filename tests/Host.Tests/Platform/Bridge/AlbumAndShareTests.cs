/*
 * Drives the bridge's image saves and file shares and checks what reaches the disk, the recorded
 * Java calls, the log and a receiver object. The constructor points the fake module's storage root
 * at a folder below the persistent one, stops the clock and adds the receiver, and the tests then
 * call the bridge scripts. Save results come back as messages, which Messages() reads after
 * stepping the world one frame. Shares are judged by where the file lies, so those tests look at
 * the recorded sendEmailAndFilePic calls and at the refusals in the log.
 */
using System.Globalization;
using VireoEngine;
using VireoEngine.Java;
using static Host.Tests.Platform.Bridge.BridgeFixture;

namespace Host.Tests.Platform.Bridge;

/// <summary>Saving images to the album and handing files to the share sheet.</summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class AlbumAndShareTests : IDisposable
{
    /// <summary>
    /// Result messages are addressed by object name, so this must equal both the name given to the
    /// scripts and that of the object built in the constructor.
    /// </summary>
    private const string Receiver = "[PluginManager]";
    private static readonly DateTimeOffset s_now = new(2026, 12, 27, 15, 4, 5, TimeSpan.Zero);

    private readonly BridgeFixture _fx = new();
    private readonly SaveAnswers _answers;
    private readonly string _root;

    public AlbumAndShareTests()
    {
        // Only the path is set here. The folder itself does not exist until a save or a test
        // creates it, which is why SavedFiles() checks for it first.
        _root = _fx.Persistent.Combine("sdcard");
        _fx.Internal.sdCardPath = _root;
        // A stopped clock makes the file name predictable and puts two saves into the same second.
        _fx.World.WallClock = () => s_now;
        _answers = new GameObject(Receiver).AddComponent<SaveAnswers>();
    }

    public void Dispose() => _fx.Dispose();

    public sealed class SaveAnswers : Behaviour
    {
        public readonly List<string> Messages = new();

        [JavaMessageHandler]
        public void OnSaveImageSuccessed(string text) => Messages.Add("OnSaveImageSuccessed " + text);

        [JavaMessageHandler]
        public void OnSaveImageFailed(string text) => Messages.Add("OnSaveImageFailed " + text);
    }

    /// <summary>
    /// The expected file name without its extension, in local time, so the digits follow the
    /// machine's time zone. With a zone at UTC the stopped clock gives 20261227150405.
    /// </summary>
    private static string Stamp => s_now.ToLocalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Steps one frame before copying the list, so a message still waiting for delivery is counted
    /// as well.
    /// </summary>
    private string[] Messages()
    {
        _fx.World.Step(1 / 60f);
        return _answers.Messages.ToArray();
    }

    /// <summary>
    /// Answers an empty array while the root does not exist. The ordinal sort keeps comparisons
    /// independent of the order in which the file system lists files.
    /// </summary>
    private string[] SavedFiles() =>
        Directory.Exists(_root) ? Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray() : [];

    private string[] Refreshed() => _fx.Calls.Where(c => c.Contains(".refreshDCIM(")).ToArray();

    [Fact]
    public void A_saved_image_is_written_under_the_storage_root_added_to_the_album_and_reported()
    {
        var facade = new InternalSDKManagerScript();
        facade.setGameObjectNameForInternal(Receiver);
        byte[] png = { 1, 2, 3 };

        facade.saveToAlbum(png, png.Length, "Salon");

        string path = Path.Combine(_root, "Salon", Stamp + ".png");
        Assert.Equal(new[] { path }, SavedFiles());
        Assert.Equal(png, File.ReadAllBytes(path));
        // The expected text has the form built by BridgeFixture.Describe: class, method,
        // signature, then the quoted path.
        Assert.Equal(new[] { InternalClass + ".refreshDCIM(Ljava/lang/String;)V \"" + path + "\"" }, Refreshed());
        Assert.Equal(new[] { "OnSaveImageSuccessed saved successfully" }, Messages());
    }

    [Fact]
    public void Two_saves_in_the_same_second_keep_both_images()
    {
        var share = new ShareControllerScript();
        share.SetGameObjectNameForShare(Receiver);

        // Both calls see the same stopped second and so want the same name. The second must get
        // the suffix _1 instead of overwriting the first image.
        string? first = share.SaveImage("Salon", new byte[] { 1 }, 1);
        string? second = share.SaveImage("Salon", new byte[] { 2 }, 1);

        Assert.Equal(Path.Combine(_root, "Salon", Stamp + ".png"), first);
        Assert.Equal(Path.Combine(_root, "Salon", Stamp + "_1.png"), second);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(first!));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(second!));
        Assert.Equal(new[] { "OnSaveImageSuccessed saved successfully", "OnSaveImageSuccessed saved successfully" }, Messages());
    }

    /// <summary>
    /// Passes just the keys to the runner. The delegates need the test instance and its fixture,
    /// which exist only once the test runs.
    /// </summary>
    public static TheoryData<string> Failures() => new(s_failures.Keys);

    /// <summary>Each arranges one way a save can fail and answers the folder and bytes to save.</summary>
    private static readonly Dictionary<string, Func<AlbumAndShareTests, (string? Dir, byte[]? Bytes)>> s_failures = new()
    {
        ["no bytes"] = t => ("Salon", null),
        ["no storage root"] = t => { t._fx.Internal.sdCardPath = null; return ("Salon", new byte[] { 1 }); },
        ["empty storage root"] = t => { t._fx.Internal.sdCardPath = ""; return ("Salon", new byte[] { 1 }); },
        ["folder above the root"] = t => ("../outside", new byte[] { 1 }),
        ["folder deep above the root"] = t => ("Salon/../../../outside", new byte[] { 1 }),
        ["rooted folder"] = t => (t._fx.Persistent.Combine("elsewhere"), new byte[] { 1 }),
        ["folder taken by a file"] = t =>
        {
            // The root has to exist before the file can be put in it. A plain file named Salon
            // then blocks the creation of a folder with that name.
            Directory.CreateDirectory(t._root);
            File.WriteAllText(Path.Combine(t._root, "Salon"), "not a folder");
            return ("Salon", new byte[] { 1 });
        },
    };

    /// <summary>
    /// Each case must end in one failure message and no album refresh. For example "../outside"
    /// would land next to the root inside the persistent folder, where the file listing would show
    /// it, and a rooted folder would make Path.Combine drop the root altogether.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_save_that_fails_is_reported_and_writes_nothing_outside_the_root(string key)
    {
        var facade = new InternalSDKManagerScript();
        facade.setGameObjectNameForInternal(Receiver);
        (string? dir, byte[]? bytes) = s_failures[key](this);
        // Taken after the arrangement has run, so a file that the arrangement itself writes counts
        // as already there.
        string[] before = Directory.GetFiles(_fx.Persistent.Path, "*", SearchOption.AllDirectories);

        facade.saveToAlbum(bytes!, 1, dir!);

        Assert.Equal(before, Directory.GetFiles(_fx.Persistent.Path, "*", SearchOption.AllDirectories));
        Assert.Empty(Refreshed());
        Assert.Equal(new[] { "OnSaveImageFailed saved failed" }, Messages());
    }

    /// <summary>
    /// Calls the adapter directly, below the scripts, to show that a refusal is a null result plus
    /// an error line quoting the folder, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    public void A_folder_that_leaves_the_storage_root_is_refused_with_a_log_line(string dir)
    {
        Assert.Null(QNVInternalAdapter.getInstance().saveImageToAlbum(dir, new byte[] { 1 }));

        Assert.Contains(_fx.Log.Errors, l => l.Contains("refused the folder") && l.Contains(dir));
    }

    /// <summary>
    /// The two methods fail at different stages: one is asked for the storage root, the other is
    /// handed the path of the image. In both cases the receiver hears of the failure and the
    /// exception still goes up to the caller.
    /// </summary>
    [Theory]
    [InlineData("getSdCardPath")]
    [InlineData("refreshDCIM")]
    public void A_Java_error_while_saving_is_reported_and_still_reaches_the_caller(string method)
    {
        var share = new ShareControllerScript();
        share.SetGameObjectNameForShare(Receiver);
        _fx.Internal.Fail(method);

        Assert.Throws<JavaException>(() => share.SaveImage("Salon", new byte[] { 1 }, 1));

        Assert.Equal(new[] { "OnSaveImageFailed saved failed" }, Messages());
    }

    /// <summary>
    /// Null stands for a name that was never set, the empty text for one set to nothing, and
    /// "[Nobody]" for a name that no object in the world has. The image is saved in all three
    /// cases, and the log stays free of lines about a Java message.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[Nobody]")]
    public void A_save_without_a_receiver_object_saves_and_sends_nothing(string? name)
    {
        var facade = new InternalSDKManagerScript();
        if (name is not null)
            facade.setGameObjectNameForInternal(name);

        facade.saveToAlbum(new byte[] { 1 }, 1, "Salon");

        Assert.Single(SavedFiles());
        Assert.Empty(Messages());
        Assert.DoesNotContain(_fx.Log.Texts, l => l.Contains("Java message"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Editor)]
    public void Off_a_device_nothing_is_saved_and_names_are_still_stored(RuntimePlatform platform)
    {
        // The fixture starts as Android, so the platform has to change before the scripts are
        // used.
        _fx.World.App.Platform = platform;
        var share = new ShareControllerScript();
        var facade = new InternalSDKManagerScript();
        var permission = new RuntimePermissionScript();

        share.SetGameObjectNameForShare(Receiver);
        facade.setGameObjectNameForInternal(Receiver);
        permission.setGameObjectName(Receiver);

        Assert.Null(share.SaveImage("Salon", new byte[] { 1 }, 1));
        facade.saveToAlbum(new byte[] { 1 }, 1, "Salon");
        Assert.Equal(Receiver, share.GameObjectName);
        Assert.Equal(Receiver, facade.GameObjectName);
        Assert.Equal(Receiver, permission.GameObjectName);
        Assert.Empty(SavedFiles());
        Assert.Empty(Messages());
        // No recorded call at all shows that the name setters, too, store their value without
        // going to Java here.
        Assert.Empty(_fx.Calls);
    }

    /// <summary>
    /// Theory data is built before a fixture exists, so paths carry a placeholder that is filled in
    /// once the test's own folder is known.
    /// </summary>
    private string Resolve(string path) => path.Replace("<persistent>", _fx.Persistent.Path);

    /// <summary>
    /// The ways to share a file, each reduced to an action on the path. They all end in the same
    /// Java method, sendEmailAndFilePic, so one check serves for all of them.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> s_shares = new()
    {
        ["ShareToAll"] = f => new ShareControllerScript().ShareToAll("look", f),
        ["ShareToEmail"] = f => new ShareControllerScript().ShareToEmail("subject", "look", f),
        ["ShareToFacebook"] = f => new ShareControllerScript().ShareToFacebook("look", f),
        ["ShareToTwitter"] = f => new ShareControllerScript().ShareToTwitter("look", f),
        ["sendEmailAndFilePic"] = f => new InternalSDKManagerScript().sendEmailAndFilePic("subject", "look", f),
    };

    /// <summary>
    /// Pairs five shares with four files, 20 cases. The path with "/../../" starts with the
    /// persistent folder as text but leaves it once resolved, and "hosts" is relative, so comparing
    /// the beginning of the raw text would not be enough.
    /// </summary>
    public static TheoryData<string, string> SharesOfOutsideFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (string share in s_shares.Keys)
        {
            // The system's temp folder is everybody's: only the app's own cache inside it counts.
            foreach (string file in new[] { "/etc/hosts", "<persistent>/../../etc/hosts", "hosts", "<systemtemp>/someone-else.png" })
                data.Add(share, file);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SharesOfOutsideFiles))]
    public void A_file_outside_the_apps_folders_is_not_shared(string share, string file)
    {
        // The trailing slash is trimmed because the placeholder is already followed by one.
        s_shares[share](Resolve(file).Replace("<systemtemp>", Path.GetTempPath().TrimEnd('/')));

        Assert.DoesNotContain(_fx.Calls, c => c.Contains(".sendEmailAndFilePic("));
        Assert.Contains(_fx.Log.Errors, l => l.Contains("share refused the file"));
    }

    /// <summary>
    /// Neither file is created, so the folder alone decides whether it is shared.
    /// </summary>
    public static TheoryData<string, string> SharesOfOwnFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (string share in s_shares.Keys)
        {
            data.Add(share, "<persistent>/shots/a.png");
            data.Add(share, "<temp>/a.png");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SharesOfOwnFiles))]
    public void A_file_inside_the_persistent_or_temporary_folder_is_shared(string share, string file)
    {
        string path = Resolve(file).Replace("<temp>", Application.temporaryCachePath.TrimEnd('/'));

        s_shares[share](path);

        // The path is the last argument, so a call ending in the quoted path shows that it arrived
        // unchanged.
        Assert.Single(_fx.Calls, c => c.Contains(".sendEmailAndFilePic(", StringComparison.Ordinal) && c.EndsWith("\"" + path + "\"", StringComparison.Ordinal));
        Assert.Empty(_fx.Log.Errors);
    }

    /// <summary>
    /// The root may end in a slash. A sibling such as "&lt;storage&gt;-other" must not pass for the
    /// root merely because its name begins the same way, and a root that is null, empty, relative
    /// or cannot be read admits no file.
    /// </summary>
    [Theory]
    [InlineData("<storage>/Salon/20261227150405.png", "<storage>", true)]
    [InlineData("<storage>/a.png", "<storage>/", true)]
    [InlineData("<storage>/../elsewhere.png", "<storage>", false)]
    [InlineData("<storage>-other/a.png", "<storage>", false)]
    [InlineData("<storage>/Salon/a.png", null, false)]
    [InlineData("<storage>/Salon/a.png", "", false)]
    [InlineData("<storage>/Salon/a.png", "sdcard", false)]
    [InlineData("<storage>/Salon/a.png", "fails", false)]
    public void A_file_below_the_sdks_storage_root_is_shared_though_it_lies_outside_the_apps_folders(string file, string? root, bool shared)
    {
        // A phone's shared storage is neither the persistent nor the temporary folder.
        string storage = Path.Combine(AppContext.BaseDirectory, "storage-" + Guid.NewGuid().ToString("N"));
        // The words "sdcard" and "fails" contain no placeholder and are set as they stand.
        _fx.Internal.sdCardPath = root?.Replace("<storage>", storage);
        // Makes the lookup of the root throw. The share must then end in a refusal and not in an
        // exception.
        if (root == "fails")
            _fx.Internal.Fail("getSdCardPath");
        string path = file.Replace("<storage>", storage);

        new ShareControllerScript().ShareToAll("look", path);

        // Exactly one call or none, and the next check ties the refusal line to the opposite
        // outcome, so a file is either shared or refused.
        Assert.Equal(shared ? 1 : 0, _fx.Calls.Count(c => c.Contains(".sendEmailAndFilePic(", StringComparison.Ordinal) && c.EndsWith("\"" + path + "\"", StringComparison.Ordinal)));
        Assert.Equal(!shared, _fx.Log.Errors.Any(l => l.Contains("share refused the file")));
    }
}
