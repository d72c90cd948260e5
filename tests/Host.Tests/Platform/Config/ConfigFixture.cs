/*
 * Builds the isolated setting for the remote configuration tests and takes it down again. The
 * constructor makes a World, points it at a temporary folder and replaces static hooks for
 * downloads and analytics events, so two of these fixtures must not be alive at the same time.
 * Downloads then end in FakeTransport, which serves, hangs or refuses each address, while events
 * collect in Events with their time. Tests prepare files and answers first, then call Run to move
 * the virtual clock frame by frame. On Android a FakeActivity also answers the device questions.
 */
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Java;

namespace Host.Tests.Platform.Config;

/// <summary>
/// A world on a virtual clock (wall clock included) with a temporary persistent folder, the platform
/// downloads going through a fake transport, and the analytics events recorded.
/// </summary>
public sealed class ConfigFixture : IDisposable
{
    public const string Host = "https://rc.test/";
    public const string Identifier = "com.test.salon";
    public const string Version = "1.4";

    private static readonly DateTimeOffset s_epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly TempDir _dir = new();

    public ConfigFixture(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        World = new World();
        World.App.Platform = platform;
        World.App.PersistentDataPath = _dir.Combine("persistent");
        World.App.Identifier = Identifier;
        World.App.Version = Version;
        World.App.ProductName = "Salon";
        // The wall clock is the fixed epoch plus the engine's own running time, so stepping frames
        // moves both together: after 12.5 s it reads 00:00:12.5 on the epoch's day.
        World.WallClock = () => s_epoch.AddSeconds(Time.realtimeSinceStartupAsDouble);
        Directory.CreateDirectory(World.App.PersistentDataPath);
        Transport = new FakeTransport(_dir.Combine("server"));
        // The instance is static, so one left from an earlier world would otherwise be picked up
        // by this one.
        SDKDownloader.m_instance = null;
        SDKDownloader.transport = Transport;
        VireoSDKUtil.goToStore = false;
        DeploymentSettings.Install(World, null, Host, null);
        // The map is copied so that a later change by the sender cannot alter what was recorded.
        FirebaseServer.eventSink = (name, map) => Events.Add((Time.realtimeSinceStartup, name, new Dictionary<string, string>(map)));
        Log = new LogCapture();
        // Property initializers run before the constructor body, so Activity already exists here.
        if (platform == RuntimePlatform.Android)
            JavaRuntime.RegisterCurrentActivity(Activity);
    }

    public World World { get; }

    public FakeTransport Transport { get; }

    public FakeActivity Activity { get; } = new();

    public LogCapture Log { get; }

    public List<(float At, string Name, Dictionary<string, string> Params)> Events { get; } = new();

    /// <summary>
    /// Host ends in a slash, so none is added: the constants give the path com.test.salon/1.4.json
    /// under it.
    /// </summary>
    public static string ConfigUrl => Host + Identifier + "/" + Version + ".json";

    public string SdkDir => Path.Combine(World.App.PersistentDataPath, "VireoSDK");

    public string CachedPath => Path.Combine(SdkDir, Identifier + ".remoteconfig.json");

    public string NewPath => Path.Combine(SdkDir, Identifier + ".remoteconfig_new.json");

    public string IconDir => Path.Combine(SdkDir, "MoreGame");

    /// <summary>
    /// Gives the name once per matching event, so tests use the length of the result as a count.
    /// </summary>
    public string[] EventNames(string name) => Events.Where(e => e.Name == name).Select(e => e.Name).ToArray();

    public void WriteCache(string text)
    {
        // The folder may not exist yet, as tests write the cache before the code under test has
        // run.
        Directory.CreateDirectory(SdkDir);
        File.WriteAllText(CachedPath, text);
    }

    public void WriteIcon(string name, byte[] bytes)
    {
        Directory.CreateDirectory(IconDir);
        File.WriteAllBytes(Path.Combine(IconDir, name), bytes);
    }

    /// <summary>Steps frames of 1/60 s for the given seconds of virtual time.</summary>
    public void Run(float seconds)
    {
        // Rounds to whole frames, so 0.2 s is 12 frames and 1.4 s is 84. A cast without rounding
        // could lose a frame when the product falls just below a whole number.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
            World.Step(1f / 60f);
    }

    public void Dispose()
    {
        Log.Dispose();
        SDKDownloader.transport = null;
        SDKDownloader.m_instance = null;
        FirebaseServer.eventSink = null;
        VireoSDKUtil.goToStore = false;
        JavaRuntime.Clear();
        World.Dispose();
        // The temporary folder goes last, because the world's persistent path and the served files
        // lie inside it.
        _dir.Dispose();
    }
}

/// <summary>
/// Serves registered addresses from local files, keeps others hanging when asked, and fails the rest as an
/// unreachable host; every address asked for is recorded.
/// </summary>
public sealed class FakeTransport : UrlTransport
{
    private readonly string _root;
    private readonly Dictionary<string, string> _served = new(StringComparer.Ordinal);
    private int _files;

    public FakeTransport(string root)
    {
        _root = root;
        Directory.CreateDirectory(root);
    }

    public List<string> Requests { get; } = new();

    public HashSet<string> Hanging { get; } = new(StringComparer.Ordinal);

    public void Serve(string url, byte[] body)
    {
        // Every served body gets a new file (f0, f1 and so on), so serving an address again leaves
        // the earlier file untouched.
        string path = Path.Combine(_root, "f" + _files++);
        File.WriteAllBytes(path, body);
        _served[url] = path;
    }

    public void Serve(string url, string body) => Serve(url, System.Text.Encoding.UTF8.GetBytes(body));

    public void Unserve(string url) => _served.Remove(url);

    public override UrlTransfer Begin(UrlRequest request)
    {
        // Recorded before the outcome is chosen, so refused and hanging requests count too.
        Requests.Add(request.url);
        // A served address wins over a hanging one. The file transport does the transfer with the
        // caller's own download handler, so the body arrives through the same handler as a real
        // download.
        if (_served.TryGetValue(request.url, out string? path))
            return UrlTransports.For("file")!.Begin(new UrlRequest(path) { downloadHandler = request.downloadHandler });
        if (Hanging.Contains(request.url))
            return new HangingTransfer();
        return new UnreachableTransfer();
    }

    private sealed class UnreachableTransfer : UrlTransfer
    {
        /// <summary>
        /// Finishes inside the constructor, so the transfer is already over when Begin returns it.
        /// </summary>
        public UnreachableTransfer() => Finish(WebRequestResult.ConnectionError, 0, "Cannot resolve destination host");

        public override bool FinishesPromptly => true;

        public override void Abort()
        {
        }
    }

    /// <summary>
    /// Finish is not called here, not even by Abort, so the caller has to give up through a limit
    /// of its own.
    /// </summary>
    private sealed class HangingTransfer : UrlTransfer
    {
        public override void Abort()
        {
        }
    }
}

/// <summary>The app's activity as the device answers it: tablet or phone, installed apps, free disk, store pages opened.</summary>
public sealed class FakeActivity
{
    public bool Pad { get; set; }

    /// <summary>
    /// Kept as text so a test can also answer with something that is no number.
    /// </summary>
    public string FreeGB { get; set; } = "12.5";

    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);

    public List<string> StoreLinks { get; } = new();

    /// <summary>
    /// The Java bridge finds these methods by name, so their spelling and casing are part of the
    /// contract.
    /// </summary>
    public bool isPad() => Pad;

    public bool isAppInstalled(string id) => Installed.Contains(id);

    public string FreeDiskSpaceGB() => FreeGB;

    public void GotoGoogleStoreByUrl(string url) => StoreLinks.Add(url);
}
