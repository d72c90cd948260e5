using System.Globalization;
using System.Text.Json.Nodes;
using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk;

/// <summary>
/// The simulated Android device: registers a stand-in under every Java class the host calls, records the calls,
/// and answers through <see cref="IDeviceScreen"/> and by-name messages, as the phone's SDK would.
/// </summary>
public sealed class DeviceSdkHost : IDisposable
{
    public const string InternalClassName = "com.common.android.InternalInterfaceManager";
    public const string AdsClassName = "com.common.android.ads.AdsManager";
    public const string AnalyticsClassName = "com.common.android.analyticscenter.AnalyticsManager";
    public const string MoreGamesClassName = "com.common.android.moregame.MoreGames";
    public const string PermissionClassName = "com.common.android.permission.PermissionHelper";
    public const string QvSdkClassName = "com.common.android.utils.QvSDK";

    /// <summary>The app-wide receiver told when the app comes back to the foreground.</summary>
    public const string GlobalManagerName = "[GlobalManager]";

    private readonly HashSet<string> _classNames = new(StringComparer.Ordinal);
    private readonly HeadlessDeviceScreen? _ownScreen;
    private readonly SdkThread _sdkThread = new();
    private IDeviceScreen _screen;
    private SdkTiming _timing = new();
    private Random _draws = new(0);
    private bool _inBackground;
    private bool _disposed;

    private DeviceSdkHost(World world, string persistentFolder, IDeviceScreen? screen, string? storageFolder)
    {
        World = world;
        Files = new DeviceFiles(persistentFolder, storageFolder);
        DeviceSettings settings = Files.LoadSettings();
        // A reachability the player's settings chose wins over the one the control panel saved.
        if (world.App.ReachabilityOverride is { } chosen)
            settings = settings with { Reachability = chosen };
        Panel = new DeviceControlPanel(settings) { StateFolder = Files.Folder };
        _screen = screen ?? (_ownScreen = new HeadlessDeviceScreen(world));
        Ads = new AdsModule(this);
        Analytics = new AnalyticsModule(this);
        Internal = new InternalModule(this);
        MoreGames = new MoreGamesModule(this);
        Permission = new PermissionModule(this);
        QvSdk = new QvSdkModule(this);
        Activity = new DeviceActivity(this);
        MediaScanner = new MediaScannerModule();
        Cameras = new SyntheticCameraSource();
        Panel.SettingsApplied += OnSettingsApplied;
        world.App.ReachabilityOverride = settings.Reachability;
        _screen.Attach(Panel);
    }

    /// <summary>The installed device, or null when none is installed.</summary>
    public static DeviceSdkHost? Current { get; private set; }

    public World World { get; }
    public DeviceFiles Files { get; }
    public DeviceControlPanel Panel { get; }

    /// <summary>What the user sees; a window replaces the headless screen here once it is open.</summary>
    public IDeviceScreen Screen
    {
        get => _screen;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _screen = value;
            value.Attach(Panel);
        }
    }

    /// <summary>The orders and latency the SDK uses from now on; setting it restarts the seeded draws.</summary>
    public SdkTiming Timing
    {
        get => _timing;
        set
        {
            _timing = value ?? throw new ArgumentNullException(nameof(value));
            _draws = new Random(value.Seed);
        }
    }

    internal AdsModule Ads { get; }
    internal AnalyticsModule Analytics { get; }
    internal InternalModule Internal { get; }
    internal MoreGamesModule MoreGames { get; }
    internal PermissionModule Permission { get; }
    internal QvSdkModule QvSdk { get; }
    internal DeviceActivity Activity { get; }

    /// <summary>The gallery's media scanner.</summary>
    public MediaScannerModule MediaScanner { get; }

    /// <summary>The simulated device's cameras, listed after any real camera the player registered.</summary>
    public SyntheticCameraSource Cameras { get; }

    /// <summary>
    /// Makes the world a simulated Android device with the stand-in SDK, its state in "DeviceSdk/" under
    /// <paramref name="persistentFolder"/>. On any other platform nothing is registered and the answer is null.
    /// A null <paramref name="screen"/> uses a headless screen until a window sets <see cref="Screen"/>. The storage root
    /// lies outside the persistent folder, as a phone's shared storage does: <paramref name="storageFolder"/>, or by default
    /// a folder beside the persistent one (see <see cref="DeviceFiles"/>).
    /// </summary>
    public static DeviceSdkHost? Install(World world, string persistentFolder, IDeviceScreen? screen = null, string? storageFolder = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.App.Platform != RuntimePlatform.Android)
        {
            EngineLog.Info("DeviceSdk: platform " + world.App.Platform + ", no device SDK installed");
            return null;
        }
        Current?.Dispose();
        var host = new DeviceSdkHost(world, persistentFolder, screen, storageFolder);
        host.Register();
        Current = host;
        return host;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _sdkThread.Dispose();
        JavaRuntime.CallMade -= OnCallMade;
        WebCamSystem.Of(World).Remove(Cameras);
        UserAuthorizations authorizations = UserAuthorizations.Of(World);
        if (authorizations.Ask == AskUser)
            authorizations.Ask = null;
        World.PauseChanged -= OnPauseChanged;
        World.FocusChanged -= OnFocusChanged;
        Panel.SettingsApplied -= OnSettingsApplied;
        Internal.StopMicrophone();
        foreach (string name in _classNames)
            JavaRuntime.Unregister(name);
        JavaRuntime.Unregister(JavaRuntime.PlayerClassName);
        _ownScreen?.Dispose();
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    internal long NowMilliseconds => World.WallClock().ToUnixTimeMilliseconds();

    internal double Now => World.Clock.UnscaledTime;

    internal bool Online => Panel.Settings.Reachability != NetworkReachability.NotReachable;

    /// <summary>The stand-in's own texts in the device's language.</summary>
    internal DeviceTexts Texts => DeviceTexts.For(World.App.SystemLanguage);

    /// <summary>
    /// Blocks until every message the SDK has sent so far is in the engine's queue, where the next frame delivers it;
    /// false when <paramref name="timeout"/> (real time) ran out first. Tests step the world and wait on this.
    /// </summary>
    public bool WaitUntilSent(TimeSpan timeout) => _sdkThread.WaitUntilSent(timeout);

    /// <summary>Records a by-name message to the object the module registered and hands it to the SDK thread.</summary>
    internal void Send(string objectName, string method, string payload)
    {
        if (string.IsNullOrEmpty(objectName))
        {
            EngineLog.Warning("DeviceSdk: message \"" + method + "\" not sent: no object name registered");
            return;
        }
        Panel.Add(new MessageRecord(NowMilliseconds, objectName, method, payload));
        _sdkThread.Post(objectName, method, payload, _timing.Latency);
    }

    /// <summary>Whether this show's close comes before its reward.</summary>
    internal bool CollapseBeforeReward() => _timing.RewardOrder switch
    {
        RewardOrder.CollapsedFirst => true,
        RewardOrder.RewardedFirst => false,
        _ => _draws.Next(2) == 1,
    };

    /// <summary>The JSON text of a payload record, keys in the given order, null values left out.</summary>
    internal static string Json(params (string Key, object? Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (key, value) in fields)
        {
            switch (value)
            {
                case null:
                    break;
                case string s:
                    o[key] = s;
                    break;
                case int i:
                    o[key] = i;
                    break;
                case long l:
                    o[key] = l;
                    break;
                default:
                    o[key] = Convert.ToString(value, CultureInfo.InvariantCulture);
                    break;
            }
        }
        return o.ToJsonString(DeviceFiles.LineOptions);
    }

    private void Register()
    {
        RegisterClass(InternalClassName, Internal);
        RegisterClass(AdsClassName, Ads);
        RegisterClass(AnalyticsClassName, Analytics);
        RegisterClass(MoreGamesClassName, MoreGames);
        RegisterClass(PermissionClassName, Permission);
        RegisterClass(QvSdkClassName, QvSdk);
        RegisterClass(MediaScannerModule.JavaName, MediaScanner);
        JavaRuntime.RegisterCurrentActivity(Activity);
        _classNames.Add(DeviceActivity.JavaName);
        JavaRuntime.CallMade += OnCallMade;
        WebCamSystem.Of(World).Add(Cameras);
        UserAuthorizations.Of(World).Ask = AskUser;
        World.PauseChanged += OnPauseChanged;
        World.FocusChanged += OnFocusChanged;
    }

    private void RegisterClass(string name, object module)
    {
        JavaRuntime.Register(name, module);
        _classNames.Add(name);
    }

    private void AskUser(UserAuthorization mode, Action<bool> answer)
    {
        if (mode == UserAuthorization.WebCam)
            Permission.AskCamera(answer);
        else
            answer(false);
    }

    private void OnCallMade(JavaCall call)
    {
        if (!_classNames.Contains(call.ClassName))
            return;
        Panel.Add(new JavaCallRecord(NowMilliseconds, call.ClassName, call.MethodName, call.Signature, string.Join(", ", call.Arguments.Select(ArgumentText))));
    }

    private void OnSettingsApplied(DeviceSettings settings)
    {
        Files.SaveSettings(settings);
        World.App.ReachabilityOverride = settings.Reachability;
        if (settings.Reachability != NetworkReachability.NotReachable)
            QvSdk.NetworkCameBack();
    }

    private void OnPauseChanged(bool paused) => Background(paused);

    private void OnFocusChanged(bool focused) => Background(!focused);

    // A pause and a focus loss of the same trip to the background give one foreground message.
    private void Background(bool away)
    {
        if (away)
        {
            _inBackground = true;
            return;
        }
        if (!_inBackground)
            return;
        _inBackground = false;
        if (GameObject.Find(GlobalManagerName) is not null)
            Send(GlobalManagerName, "OnApplicationWillEnterForeground", "");
    }

    internal static string ArgumentText(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        JavaHashMap map => "{" + string.Join(", ", JavaMaps.ToDictionary(map).Select(e => e.Key + "=" + (e.Value ?? "null"))) + "}",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
