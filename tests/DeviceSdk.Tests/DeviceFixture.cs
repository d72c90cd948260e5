/*
 * Builds the surroundings the device tests run in: a world, a headless screen, an installed device
 * host, and objects that record the host's messages. Tests change settings through the host's
 * panel or call its Java modules through the Call helpers, then use Step to let the SDK thread's
 * messages reach the receivers. The Java runtime is process-wide, so it is cleared on both
 * construction and disposal, and only one fixture should be live at a time. Messages find the
 * receivers only after the object names have been registered, which the constructor leaves to the
 * test.
 */
using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk.Tests;

/// <summary>
/// Test classes that name this collection share the process-wide Java runtime and world, so xUnit
/// runs them one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JavaRuntimeCollection
{
    public const string Name = "JavaRuntime";
}

/// <summary>A simulated device on a virtual clock, a temporary persistent folder, and receivers under the host's object names.</summary>
public sealed class DeviceFixture : IDisposable
{
    public const string PluginManager = "[PluginManager]";
    public const string MoreGameButton = "[MoreGameButton]";
    public const float Frame = 1 / 60f;

    /// <summary>
    /// A fixed wall clock, so that results which depend on the time of day are the same on every
    /// run.
    /// </summary>
    public static readonly DateTimeOffset WallTime = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The SDK's choices unless a test makes others: the reward before its close, no optional messages, a short latency.</summary>
    public static readonly SdkTiming Plain = new() { RewardOrder = RewardOrder.RewardedFirst, OptionalMessages = false, Latency = TimeSpan.FromMilliseconds(2) };

    public DeviceFixture(RuntimePlatform platform = RuntimePlatform.Android, Action<World>? before = null, bool receivers = true, SdkTiming? timing = null)
    {
        // Order matters here: classes left in the Java runtime go first, and the platform, the
        // data path and the caller's hook are set before Install, because Install reads the world
        // as it finds it.
        JavaRuntime.Clear();
        Folder = Path.Combine(Path.GetTempPath(), "devsdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        World = new World();
        World.App.Platform = platform;
        World.App.PersistentDataPath = Folder;
        World.WallClock = () => WallTime;
        // The last chance to change the world before the host is installed, used for instance to
        // set a reachability override that the host must respect from the start.
        before?.Invoke(World);
        Screen = new HeadlessDeviceScreen(World);
        // The storage root lies outside both the persistent and the temporary folder, as a phone's shared storage does.
        StorageFolder = Path.Combine(AppContext.BaseDirectory, "devsdk-storage-" + Guid.NewGuid().ToString("N"));
        Host = DeviceSdkHost.Install(World, Folder, Screen, StorageFolder);
        // Install can return null, in which case there is no timing to set and Host stays null.
        if (Host is not null)
            Host.Timing = timing ?? Plain;
        if (receivers)
        {
            // The receivers are ordinary scene objects, so the world must exist before they are
            // made.
            Receiver = new GameObject(PluginManager).AddComponent<MessageReceiver>();
            Button = new GameObject(MoreGameButton).AddComponent<MessageReceiver>();
        }
    }

    public string Folder { get; }
    public string StorageFolder { get; }
    public World World { get; }
    public HeadlessDeviceScreen Screen { get; }
    public DeviceSdkHost? Host { get; }
    /// <summary>
    /// For tests that need a host: it fails with a clear message where Host would give null.
    /// </summary>
    public DeviceSdkHost Device => Host ?? throw new InvalidOperationException("no device installed");
    /// <summary>
    /// Null when the fixture was built with receivers off, although the type does not say so; the
    /// same holds for Button.
    /// </summary>
    public MessageReceiver Receiver { get; } = null!;
    public MessageReceiver Button { get; } = null!;

    /// <summary>Registers the host's object names the way its facades do.</summary>
    public void RegisterNames()
    {
        Call(DeviceSdkHost.InternalClassName, "setGameObjectName", PluginManager);
        Call(DeviceSdkHost.AdsClassName, "setGameObjName", PluginManager);
        Call(DeviceSdkHost.PermissionClassName, "setGameObjectName", PluginManager);
    }

    /// <summary>Calls a void method of a module's "instance", as the host's adapters do.</summary>
    public void Call(string className, string method, params object?[] args)
    {
        using var cls = new JavaClass(className);
        using JavaObject instance = cls.GetStatic<JavaObject>("instance")!;
        instance.Call(method, args);
    }

    public T? Call<T>(string className, string method, params object?[] args)
    {
        using var cls = new JavaClass(className);
        using JavaObject instance = cls.GetStatic<JavaObject>("instance")!;
        return instance.Call<T>(method, args);
    }

    /// <summary>Calls a method of the current activity.</summary>
    public T? CallActivity<T>(string method, params object?[] args)
    {
        using var cls = new JavaClass(JavaRuntime.PlayerClassName);
        using JavaObject activity = cls.GetStatic<JavaObject>("currentActivity")!;
        return activity.Call<T>(method, args);
    }

    /// <summary>Runs frames for <paramref name="seconds"/>; before each, what the SDK thread was given reaches the queue, so that frame delivers it.</summary>
    public void Step(float seconds)
    {
        // Rounds up and runs at least one frame: 1 second gives 60 frames, 0.1 gives 6, and 0
        // still gives 1.
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / Frame));
        for (int i = 0; i < frames; i++)
        {
            // The SDK thread works in real time while the world runs on a virtual clock. Without
            // this wait a message could arrive a frame late, or after the last one, and tests
            // would depend on the machine's speed.
            if (Host is not null)
                Assert.True(Host.WaitUntilSent(TimeSpan.FromSeconds(10)), "the SDK thread did not send its messages");
            World.Step(Frame);
        }
    }

    /// <summary>
    /// Some tests dispose the fixture themselves before the test class does it again, so a second
    /// call must do no harm. The host goes before the screen and the world it was installed with,
    /// and the folders go last, once their users are gone.
    /// </summary>
    public void Dispose()
    {
        Host?.Dispose();
        Screen.Dispose();
        JavaRuntime.Clear();
        World.Dispose();
        foreach (string folder in new[] { Folder, StorageFolder })
        {
            try
            {
                // The storage folder is not created by the fixture, and a second Dispose finds
                // both folders gone, so absence is normal. A file still in use raises IOException
                // and merely leaves the folder behind; other exceptions still surface.
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Records every message it receives, in order, as "Method payload".</summary>
public sealed class MessageReceiver : Behaviour
{
    public readonly List<string> Got = new();

    /// <summary>
    /// Cuts at the first space only, so "onPermissionGranted 100" gives "onPermissionGranted"
    /// whatever the payload holds.
    /// </summary>
    public IEnumerable<string> Names => Got.Select(g => g.Split(' ', 2)[0]);

    /// <summary>
    /// The method names are the message names, recorded through nameof, so their uneven casing has
    /// to stay: renaming one would change both what it receives and what tests compare.
    /// </summary>
    [JavaMessageHandler] public void OnAdsExpanded(string p) => Add(nameof(OnAdsExpanded), p);
    [JavaMessageHandler] public void OnAdsCollapsed(string p) => Add(nameof(OnAdsCollapsed), p);
    [JavaMessageHandler] public void OnAdsFailed(string p) => Add(nameof(OnAdsFailed), p);
    [JavaMessageHandler] public void OnRewarded(string p) => Add(nameof(OnRewarded), p);
    [JavaMessageHandler] public void onPermissionGranted(string p) => Add(nameof(onPermissionGranted), p);
    [JavaMessageHandler] public void onPermissionDenied(string p) => Add(nameof(onPermissionDenied), p);
    [JavaMessageHandler] public void OnPickImageFinished(string p) => Add(nameof(OnPickImageFinished), p);
    [JavaMessageHandler] public void OnShareSuccessed(string p) => Add(nameof(OnShareSuccessed), p);
    [JavaMessageHandler] public void OnShareFailed(string p) => Add(nameof(OnShareFailed), p);
    [JavaMessageHandler] public void MicrophoneStatusInfo(string p) => Add(nameof(MicrophoneStatusInfo), p);
    [JavaMessageHandler] public void OnNetworkIsReady(string p) => Add(nameof(OnNetworkIsReady), p);
    [JavaMessageHandler] public void NBViewDidShow(string p) => Add(nameof(NBViewDidShow), p);
    [JavaMessageHandler] public void NBViewDidNotShow(string p) => Add(nameof(NBViewDidNotShow), p);
    [JavaMessageHandler] public void viewDidClickOK(string p) => Add(nameof(viewDidClickOK), p);
    [JavaMessageHandler] public void NBViewDidClickCancel(string p) => Add(nameof(NBViewDidClickCancel), p);
    [JavaMessageHandler] public void OnRestoreUserDataSuccessfully(string p) => Add(nameof(OnRestoreUserDataSuccessfully), p);
    [JavaMessageHandler] public void OnRestoreUserDataFailed(string p) => Add(nameof(OnRestoreUserDataFailed), p);
    [JavaMessageHandler] public void OnApplicationWillEnterForeground(string p) => Add(nameof(OnApplicationWillEnterForeground), p);
    [JavaMessageHandler] public void OnNeedUpgradeVersion(string p) => Add(nameof(OnNeedUpgradeVersion), p);
    [JavaMessageHandler] public void OnMoreGameDownloadImagesFinished(string p) => Add(nameof(OnMoreGameDownloadImagesFinished), p);
    [JavaMessageHandler] public void OnMoreGameDidAppear(string p) => Add(nameof(OnMoreGameDidAppear), p);
    [JavaMessageHandler] public void OnMoreGameDidDisappear(string p) => Add(nameof(OnMoreGameDidDisappear), p);

    /// <summary>
    /// An empty payload leaves the bare name with no trailing space, which is why tests expect
    /// "OnNetworkIsReady" on its own.
    /// </summary>
    private void Add(string name, string payload) => Got.Add(payload.Length == 0 ? name : name + " " + payload);
}
