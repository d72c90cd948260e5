/*
 * Checks the device state that the control panel holds: network reachability, saved settings and
 * the permission policy. A test changes settings with Panel.Update, steps the fixture, and then
 * looks at the engine, the Java modules or the messages the receiver recorded. Several tests
 * dispose the host and install another on the same world and folder, which stands for the next run
 * of the program. The constructor registers the object names first, since the expected messages
 * are addressed by them.
 */
using VireoEngine;

namespace DeviceSdk.Tests;

[Collection(JavaRuntimeCollection.Name)]
public sealed class DeviceStateTests : IDisposable
{
    private const string Internal = DeviceSdkHost.InternalClassName;
    private const string Permission = DeviceSdkHost.PermissionClassName;
    private const string QvSdk = DeviceSdkHost.QvSdkClassName;

    private readonly DeviceFixture _device = new();

    public DeviceStateTests() => _device.RegisterNames();

    public void Dispose() => _device.Dispose();

    private MessageReceiver Receiver => _device.Receiver;

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void The_control_panels_reachability_drives_the_engines_and_the_devices(NetworkReachability reachability, bool online)
    {
        // One change has to show in three places: the world's App, the engine's static Application
        // and the Java module's own network check.
        _device.Device.Panel.Update(s => s with { Reachability = reachability });
        Assert.Equal(reachability, _device.World.App.InternetReachability);
        Assert.Equal(reachability, Application.internetReachability);
        Assert.Equal(online, _device.Call<bool>(Internal, "checkNetworkAvailable"));
    }

    [Fact]
    public void Settings_are_kept_in_the_state_file_for_the_next_run()
    {
        _device.Device.Panel.Update(s => s with
        {
            Reachability = NetworkReachability.NotReachable,
            NextAd = NextAdResult.InterstitialShowingError,
            PermissionPolicy = PermissionPolicy.AlwaysDeny,
            InstalledApps = new[] { "com.friend.game" },
        });
        // Taken before the host goes away, to be compared with what its successor reads from the
        // file.
        DeviceSettings saved = _device.Device.Settings();
        _device.Device.Dispose();

        // Same world and same folder, so the new host finds the state file of the first. The
        // fixture knows only its own host, so the test must dispose this one itself, even when an
        // assertion fails.
        DeviceSdkHost again = DeviceSdkHost.Install(_device.World, _device.Folder)!;
        try
        {
            Assert.Equal(saved.Reachability, again.Panel.Settings.Reachability);
            Assert.Equal(saved.NextAd, again.Panel.Settings.NextAd);
            Assert.Equal(saved.PermissionPolicy, again.Panel.Settings.PermissionPolicy);
            Assert.Equal(saved.InstalledApps, again.Panel.Settings.InstalledApps);
            // Loading must also apply the saved value to the engine, not merely show it in the
            // panel.
            Assert.Equal(NetworkReachability.NotReachable, _device.World.App.InternetReachability);
        }
        finally
        {
            again.Dispose();
        }
    }

    /// <summary>
    /// The three contents fail in different ways: broken syntax, valid JSON that is not an object,
    /// and an object with an unknown reachability name. Each must give defaults without making
    /// Install throw.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"Reachability\":\"Sideways\"}")]
    public void A_state_file_that_does_not_read_gives_the_defaults(string content)
    {
        // The running host is disposed before its state file is overwritten, so the next Install
        // is what reads the bad content.
        _device.Device.Dispose();
        Directory.CreateDirectory(_device.Device.Files.Folder);
        File.WriteAllText(_device.Device.Files.StateFile, content);
        DeviceSdkHost again = DeviceSdkHost.Install(_device.World, _device.Folder)!;
        try
        {
            Assert.Equal(new DeviceSettings().Reachability, again.Panel.Settings.Reachability);
        }
        finally
        {
            again.Dispose();
        }
    }

    [Fact]
    public void A_reachability_the_player_chose_wins_over_the_saved_one()
    {
        _device.Device.Panel.Update(s => s with { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
        // The world is process-wide, so the first fixture has to go before the second is built.
        _device.Dispose();
        // The override is set through the hook that runs before Install, so the host meets it
        // while starting up and its panel must report the same value.
        using var chosen = new DeviceFixture(before: w => w.App.ReachabilityOverride = NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, chosen.Device.Panel.Settings.Reachability);
    }

    [Fact]
    public void The_ready_notice_waits_for_the_network()
    {
        _device.Device.Panel.Update(s => s with { Reachability = NetworkReachability.NotReachable });
        _device.Call(QvSdk, "vireoIsReady");
        // Sixty frames offline must bring nothing: the notice is held back, not sent and lost.
        _device.Step(1f);
        Assert.Empty(Receiver.Got);

        _device.Device.Panel.Update(s => s with { Reachability = NetworkReachability.ReachableViaCarrierDataNetwork });
        _device.Step(DeviceFixture.Frame);
        // Moving from one online state to another must not repeat the notice, so exactly one
        // message is expected at the end.
        _device.Device.Panel.Update(s => s with { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
        _device.Step(DeviceFixture.Frame);
        Assert.Equal(new[] { "OnNetworkIsReady" }, Receiver.Got);
    }

    // policy, the prompt's answer, bits allowed before, whether a prompt shows, the message
    [Theory]
    [InlineData(PermissionPolicy.AlwaysGrant, false, 0L, false, "onPermissionGranted 100")]
    [InlineData(PermissionPolicy.AlwaysDeny, true, 8388608L, false, "onPermissionDenied 100")]
    [InlineData(PermissionPolicy.Ask, true, 0L, true, "onPermissionGranted 100")]
    [InlineData(PermissionPolicy.Ask, false, 0L, true, "onPermissionDenied 100")]
    [InlineData(PermissionPolicy.Ask, false, 8388608L, false, "onPermissionGranted 100")]
    [InlineData(PermissionPolicy.Ask, false, 256L, true, "onPermissionDenied 100")]
    public void Permission_requests_are_answered_by_the_policy(PermissionPolicy policy, bool promptAnswer, long granted, bool prompts, string message)
    {
        // The bit 8388608 is 1 shifted left by 23, the same one requested below, so the last two
        // rows differ in whether the earlier grant covers the request: 256 is another bit and
        // still leads to a prompt.
        _device.Device.Panel.Update(s => s with { PermissionPolicy = policy, GrantedPermissions = granted });
        _device.Screen.PermissionAnswer = promptAnswer;
        _device.Call(Permission, "requestRuntimePermissionsForVireo3D", 100, 1L << 23);
        _device.Step(1f);
        // The message carries the request code, 100, not the permission bits, so a caller matches
        // an answer to its request by that code.
        Assert.Equal(new[] { message }, Receiver.Got);
        Assert.Equal(prompts, _device.Screen.Prompts.Count == 1);
        if (prompts)
            Assert.Equal(new[] { "android.permission.WRITE_EXTERNAL_STORAGE" }, _device.Screen.Prompts[0].Permissions);
    }

    [Fact]
    public void A_permission_allowed_at_the_prompt_is_not_asked_again()
    {
        // Two bits in one request lead to a single prompt that lists both permissions and a single
        // answer. The screen's answer is left alone here, and its default is to allow.
        _device.Call(Permission, "requestRuntimePermissionsForVireo3D", 7, (1L << 23) | (1L << 2));
        _device.Step(1f);
        // Asks again for just one of the two bits. The grant is remembered per bit, so request 8
        // is answered without a second prompt.
        _device.Call(Permission, "requestRuntimePermissionsForVireo3D", 8, 1L << 23);
        _device.Step(1f);
        Assert.Equal(new[] { "onPermissionGranted 7", "onPermissionGranted 8" }, Receiver.Got);
        Assert.Single(_device.Screen.Prompts);
        Assert.Equal(new[] { "android.permission.CAMERA", "android.permission.WRITE_EXTERNAL_STORAGE" }, _device.Screen.Prompts[0].Permissions);
    }
}

internal static class HostExtensions
{
    /// <summary>
    /// Returns the panel's settings as they are at the time of the call, which lets a test keep
    /// them beyond the host's disposal.
    /// </summary>
    public static DeviceSettings Settings(this DeviceSdkHost host) => host.Panel.Settings;
}
