using DeviceSdk;
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.UI;

namespace Host.Tests.Platform.CrossPromo;

/// <summary>A simulated Android device with the stand-in SDK on a virtual clock, a UI canvas, and the engine's log captured.</summary>
public sealed class DeviceButtonFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempDir _dir = new();

    public DeviceButtonFixture()
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        TypeRegistry.Register(typeof(MoreGameButton).Assembly);
        Screen.SetSize(1280, 720);
        World = new World();
        World.App.Platform = RuntimePlatform.Android;
        World.App.PersistentDataPath = _dir.Combine("persistent");
        Directory.CreateDirectory(World.App.PersistentDataPath);
        DeviceScreen = new HeadlessDeviceScreen(World);
        Device = DeviceSdkHost.Install(World, World.App.PersistentDataPath, DeviceScreen)!;
        Log = new LogCapture();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Canvas = canvas;
    }

    public World World { get; }

    public HeadlessDeviceScreen DeviceScreen { get; }

    public DeviceSdkHost Device { get; }

    public LogCapture Log { get; }

    public GameObject Canvas { get; }

    public string TempFolder => _dir.Path;

    /// <summary>The more-games module's calls of one method, by their argument text.</summary>
    public string[] MoreGamesCalls(string method) =>
        Device.Panel.JavaCalls.Where(c => c.ClassName == DeviceSdkHost.MoreGamesClassName && c.Method == method).Select(c => c.Arguments).ToArray();

    public int Count(string logPrefix) => Log.Texts.Count(t => t.StartsWith(logPrefix, StringComparison.Ordinal));

    public void Step(float seconds)
    {
        for (int i = Math.Max(1, (int)MathF.Round(seconds / Frame)); i > 0; i--)
            StepFrame();
    }

    /// <summary>One frame, after the stand-in's SDK thread has sent what it holds, so its latency is real time, not frames.</summary>
    private void StepFrame()
    {
        Assert.True(Device.WaitUntilSent(TimeSpan.FromSeconds(10)), "the SDK thread did not send its messages");
        World.Step(Frame);
    }

    /// <summary>Steps frames until the condition holds; fails after the limit.</summary>
    public void StepUntil(Func<bool> condition, float limitSeconds = 10f)
    {
        for (float t = 0f; t < limitSeconds; t += Frame)
        {
            if (condition())
                return;
            StepFrame();
        }
        Assert.True(condition(), "condition not met in " + limitSeconds + " s");
    }

    public void Dispose()
    {
        Log.Dispose();
        Device.Dispose();
        DeviceScreen.Dispose();
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        World.Dispose();
        _dir.Dispose();
    }
}
