/*
 * Checks that a camera request on the Android platform opens a permission dialog and is granted
 * only by its allow button. The request goes in through the engine's Application class, the dialog
 * appears in the overlay a frame later, and the outcome is read back from both the engine and the
 * host's saved settings.
 */
using DeviceSdk.Screen;
using VireoEngine;

namespace DeviceSdk.Tests.Screen;

public sealed class CameraPromptTests : OverlayFixture
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "camprompt-" + Guid.NewGuid().ToString("N"));
    private readonly DeviceSdkHost _host;

    public CameraPromptTests()
    {
        World.App.Platform = RuntimePlatform.Android;
        World.App.PersistentDataPath = _folder;
        _host = DeviceSdkHost.Install(World, _folder, new WindowDeviceScreen())!;
    }

    public override void Dispose()
    {
        // The host goes before the world it was installed in, and the folder last, once both are
        // disposed.
        _host.Dispose();
        base.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData("allow", true)]
    [InlineData("deny", false)]
    [InlineData("close", false)]
    [InlineData("wait", false)]
    public void The_camera_is_denied_unless_the_person_clicks_allow(string action, bool granted)
    {
        AsyncOperation request = Application.RequestUserAuthorization(UserAuthorization.WebCam);
        World.Step(Frame);
        var prompt = Assert.IsType<DialogPanel>(Overlay.Find("Permission"));
        Assert.Contains("android.permission.CAMERA", prompt.TextAt("Box/Message"));
        switch (action)
        {
            case "allow":
                Click(prompt.Buttons[1]);
                break;
            case "deny":
                Click(prompt.Buttons[0]);
                break;
            case "close":
                Overlay.CloseAll();
                break;
            default:
                // Thirty seconds of virtual time pass without an answer: the request must still be
                // pending, neither granted nor timed out.
                Run(30f);
                break;
        }
        Assert.Equal(action != "wait", request.isDone);
        Assert.Equal(granted, Application.HasUserAuthorization(UserAuthorization.WebCam));
        // Granted permissions are bit flags, so only the camera's bit is tested.
        Assert.Equal(granted, (_host.Panel.Settings.GrantedPermissions & PermissionModule.CameraPermission) != 0);
    }
}
