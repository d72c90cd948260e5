/*
 * Exercises the simulated cameras through the engine's own camera calls: listing, permission,
 * frame timing, orientation, threaded delivery and a complete preview routine. A fresh
 * DeviceFixture backs each test, and time passes only when a test steps the world, so frame
 * numbers and pixel positions can be asserted exactly. The one exception is the threaded camera
 * test, which polls against real time. Pictures are checked through TestPattern, whose frame
 * counter, colour bars and moving bar can be read back from the texture. The nested PreviewFlow
 * plays the part of a tool that asks for permission before it opens a camera.
 */
using System.Collections;
using VireoEngine;

namespace DeviceSdk.Tests;

[Collection(JavaRuntimeCollection.Name)]
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the device list test disposes the first fixture and puts a desktop one
    /// in its place. Dispose then cleans up whichever fixture is held last.
    /// </summary>
    private DeviceFixture _device = new();

    public void Dispose() => _device.Dispose();

    private World World => _device.World;

    private static long Counter(Texture2D t) => TestPattern.ReadCounter(t.GetPixel32, t.width, t.height);

    /// <summary>
    /// GetPixel32 counts rows from the bottom, so a row counted from the top is turned round: in a
    /// picture 240 high, row 10 from the top is y = 229.
    /// </summary>
    private static Color32 Pixel(Texture2D t, int x, int yFromTop) => t.GetPixel32(x, t.height - 1 - yFromTop);

    [Fact]
    public void The_simulated_device_lists_a_back_then_a_front_camera_and_a_plain_desktop_none()
    {
        Assert.Equal(
            [new WebCamDevice(SyntheticCameraSource.BackName, false), new WebCamDevice(SyntheticCameraSource.FrontName, true)],
            WebCamTexture.devices);
        // Disposing the fixture must take the cameras out of the old world's camera system, which
        // the next line checks before the desktop fixture replaces it.
        _device.Dispose();
        Assert.Empty(WebCamSystem.Of(World).Devices);
        _device = new DeviceFixture(RuntimePlatform.Desktop);
        Assert.Empty(WebCamTexture.devices);
        Assert.True(Application.RequestUserAuthorization(UserAuthorization.WebCam).isDone);
        Assert.True(Application.HasUserAuthorization(UserAuthorization.WebCam));
    }

    /// <summary>
    /// The fourth row grants a bit other than the camera's, so the prompt still shows. The last row
    /// shows that AlwaysDeny overrules both an earlier grant and a willing prompt answer.
    /// </summary>
    [Theory]
    // policy, the prompt's answer, granted before, prompt shown, camera granted
    [InlineData(PermissionPolicy.Ask, true, 0L, true, true)]
    [InlineData(PermissionPolicy.Ask, false, 0L, true, false)]
    [InlineData(PermissionPolicy.Ask, false, PermissionModule.CameraPermission, false, true)]
    [InlineData(PermissionPolicy.Ask, false, 1L << 23, true, false)]
    [InlineData(PermissionPolicy.AlwaysGrant, false, 0L, false, true)]
    [InlineData(PermissionPolicy.AlwaysDeny, true, PermissionModule.CameraPermission, false, false)]
    public void The_camera_request_is_answered_by_the_devices_permission_policy(PermissionPolicy policy, bool promptAnswer, long before, bool prompts, bool granted)
    {
        _device.Device.Panel.Update(s => s with { PermissionPolicy = policy, GrantedPermissions = before });
        _device.Screen.PermissionAnswer = promptAnswer;
        AsyncOperation request = Application.RequestUserAuthorization(UserAuthorization.WebCam);
        // A request that needs no prompt is complete as soon as the call returns. One that prompts
        // stays open until later frames bring the answer.
        Assert.Equal(!prompts, request.isDone);
        _device.Step(1f);
        Assert.True(request.isDone);
        Assert.Equal(granted, Application.HasUserAuthorization(UserAuthorization.WebCam));
        Assert.Equal(prompts ? 1 : 0, _device.Screen.Prompts.Count);
        if (prompts)
        {
            Assert.Equal(PermissionModule.EngineRequestCode, _device.Screen.Prompts[0].RequestCode);
            Assert.Equal(["android.permission.CAMERA"], _device.Screen.Prompts[0].Permissions);
        }
        // Only a yes given under Ask is written to the settings. AlwaysGrant allows the camera yet
        // leaves GrantedPermissions at 0, while bits that were there before stay under every
        // policy tried here.
        bool remembered = policy == PermissionPolicy.Ask && granted;
        Assert.Equal(remembered || before != 0, _device.Device.Panel.Settings.GrantedPermissions != 0);
        // The engine's own request is answered through the AsyncOperation alone, so no permission
        // message may reach the plugin's receiver object.
        Assert.Empty(_device.Receiver.Got);
    }

    [Fact]
    public void A_stepped_camera_gives_the_moving_pattern_at_its_rate_on_the_engine_clock()
    {
        // 30 pictures a second against 60 engine frames means a new picture on every second step,
        // starting with the first. Six steps therefore give counters 0, 0, 1, 1, 2, 2, and the
        // moving bar advances 5 pixels per picture.
        var tex = new WebCamTexture(SyntheticCameraSource.BackName, 320, 240, 30);
        tex.Play();
        var updated = new List<bool>();
        var counters = new List<long>();
        var barAt = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            World.Step(DeviceFixture.Frame);
            updated.Add(tex.didUpdateThisFrame);
            counters.Add(Counter(tex));
            barAt.Add(Enumerable.Range(0, tex.width).First(x => Pixel(tex, x, 10).Equals(TestPattern.MovingBar)));
        }
        Assert.Equal((320, 240), (tex.width, tex.height));
        Assert.Equal([true, false, true, false, true, false], updated);
        Assert.Equal([0L, 0, 1, 1, 2, 2], counters);
        Assert.Equal([0, 0, 5, 5, 10, 10], barAt);
        // The picture has seven equal bars, each about 45.7 pixels wide here. x = 137 + 20 = 157
        // falls inside bar 3, which spans roughly 137 to 182, and well away from the moving bar at
        // 10.
        Assert.Equal(TestPattern.Bars[3], Pixel(tex, 3 * 320 / 7 + 20, 10));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(90, false)]
    [InlineData(180, true)]
    [InlineData(270, false)]
    [InlineData(270, true)]
    public void A_cameras_picture_turned_and_flipped_as_it_reports_reads_upright(int angle, bool mirrored)
    {
        var source = new SyntheticCameraSource([new SyntheticCameraDevice("tilted", true, angle, mirrored)]);
        // The device's own cameras are taken out first, so that the tilted one is the only source
        // the system holds.
        WebCamSystem.Of(World).Remove(_device.Device.Cameras);
        WebCamSystem.Of(World).Add(source);
        var tex = new WebCamTexture("tilted", 64, 32, 60);
        tex.Play();
        // At 60 pictures a second each step brings one new picture, so five steps end on counter
        // 4, the value read back below.
        for (int i = 0; i < 5; i++)
            World.Step(DeviceFixture.Frame);
        Assert.Equal((angle, mirrored), (tex.videoRotationAngle, tex.videoVerticallyMirrored));
        Assert.Equal((64, 32), (tex.width, tex.height));
        // A quarter turn swaps the sides: the stored 64 by 32 picture is 32 by 64 once upright.
        // The stored size itself does not change with the angle.
        bool sideways = angle is 90 or 270;
        int uw = sideways ? 32 : 64, uh = sideways ? 64 : 32;
        // Flip the rows back, then turn the picture clockwise by the angle: (u, v) of the upright picture.
        Color32 Upright(int u, int v)
        {
            (int x, int y) = angle switch
            {
                0 => (u, v),
                90 => (uh - 1 - v, u),
                180 => (uw - 1 - u, uh - 1 - v),
                _ => (v, uw - 1 - u),
            };
            // Here x and y are positions in the turned picture, and a mirrored one has its 32 rows
            // reversed, hence 31 - y. For example, at 90 degrees the upright point (30, 62) maps
            // to x = 1, y = 30, and is read from row 1 when mirrored.
            return tex.GetPixel32(x, mirrored ? 31 - y : y);
        }
        Assert.Equal(4L, TestPattern.ReadCounter(Upright, uw, uh));
        Assert.Equal(TestPattern.Bars[^1], Upright(uw - 2, uh - 2));
        // 3/14 of the width is the middle of the second of seven bars: x = 13 when the width is
        // 64, x = 6 when it is 32. Rows count from the bottom, so uh - 2 lies just under the top
        // edge.
        Assert.Equal(TestPattern.Bars[1], Upright(uw * 3 / 14, uh - 2));
    }

    [Fact]
    public void A_camera_is_turned_by_right_angles_only()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SyntheticCameraDevice("odd", false, 45));
    }

    [Fact]
    public void A_camera_on_its_own_thread_delivers_frames_off_the_main_thread_until_stopped()
    {
        // With Stepped off, pictures no longer follow the virtual clock, so the number of frames
        // until the first one is unknown. The test keeps stepping the world until a frame reports
        // an update, and fails after ten real seconds.
        _device.Device.Cameras.Stepped = false;
        var tex = new WebCamTexture(SyntheticCameraSource.FrontName, 32, 16, 120);
        tex.Play();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            World.Step(DeviceFixture.Frame);
            return tex.didUpdateThisFrame;
        }, TimeSpan.FromSeconds(10)));
        Assert.Equal((32, 16), (tex.width, tex.height));
        tex.Stop();
        Assert.False(tex.isPlaying);
    }

    [Theory]
    [InlineData("", 64, 48, 30)]
    [InlineData("no such camera", 64, 48, 30)]
    public void Opening_a_camera_the_device_lacks_gives_no_preview(string name, int w, int h, int fps)
    {
        var source = _device.Device.Cameras;
        // Open reports an unusable request by returning null, not by throwing. The three calls
        // after this one use a camera that exists, so that only the zero width, the excessive
        // height or the zero rate can be the cause.
        Assert.Null(source.Open(name, w, h, fps));
        Assert.Null(source.Open(SyntheticCameraSource.BackName, 0, h, fps));
        Assert.Null(source.Open(SyntheticCameraSource.BackName, w, WebCamFrameBuffer.MaxSide + 1, fps));
        Assert.Null(source.Open(SyntheticCameraSource.BackName, w, h, 0));
    }

    public static TheoryData<bool, bool, bool, string?> Flows => new()
    {
        // front camera asked, the person allows, stop asked while the question is open, the camera that plays
        { true, true, false, SyntheticCameraSource.FrontName },
        { false, true, false, SyntheticCameraSource.BackName },
        { true, false, false, null },
        { true, true, true, SyntheticCameraSource.FrontName },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_preview_flow_asks_first_then_plays_the_camera_of_the_asked_facing(bool front, bool allow, bool stopWhilePending, string? expected)
    {
        _device.Screen.PermissionAnswer = allow;
        var tool = new GameObject("Tool").AddComponent<PreviewFlow>();
        tool.Begin(front);
        // Six frames are too few for the prompt to be answered, so the question is still open when
        // End may be called.
        _device.Step(0.1f);
        Assert.False(Application.HasUserAuthorization(UserAuthorization.WebCam));
        if (stopWhilePending)
            tool.End();
        _device.Step(1f);
        Assert.Equal(expected, tool.Texture?.deviceName);
        Assert.Equal(expected is not null, tool.Texture?.isPlaying ?? false);
        if (expected is not null)
            Assert.True(tool.Texture!.width > 16);
    }

    /// <summary>Starts a preview the way a camera tool does: ask, wait, pick the first camera of the facing, play.</summary>
    private sealed class PreviewFlow : Behaviour
    {
        public WebCamTexture? Texture { get; private set; }

        public void Begin(bool front) => StartRoutine(Run(front));

        /// <summary>
        /// Stops only a texture that already exists; the waiting routine is not cancelled. Called
        /// while the prompt is open it finds null, and the camera still plays after a yes, as the
        /// last row of Flows expects.
        /// </summary>
        public void End()
        {
            Texture?.Stop();
            Texture = null;
        }

        private IEnumerator Run(bool front)
        {
            yield return Application.RequestUserAuthorization(UserAuthorization.WebCam);
            if (!Application.HasUserAuthorization(UserAuthorization.WebCam))
                yield break;
            foreach (WebCamDevice d in WebCamTexture.devices)
            {
                // The first camera with the wanted facing wins and ends the routine. If none
                // matches, the loop runs out and Texture stays null.
                if (d.isFrontFacing != front)
                    continue;
                Texture = new WebCamTexture(d.name, 640, 480, 60);
                Texture.Play();
                yield break;
            }
        }
    }
}
