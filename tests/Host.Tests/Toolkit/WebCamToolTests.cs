/*
 * Runs the webcam preview tool against synthetic cameras, from the permission question to the
 * picture's placement, restart, stop and destruction. Each test adds its cameras to a fresh world,
 * starts a preview on an image and steps frames so the tool can proceed. Permission questions are
 * only queued, and stay open until Answer replies, which lets a test act while the person is still
 * being asked.
 */
using System.Numerics;
using DeviceSdk;
using VireoEngine;

namespace Host.Tests.Toolkit;

public sealed class WebCamToolTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<Action<bool>> _questions = new();
    private readonly Image _raw;

    public WebCamToolTests()
    {
        Screen.SetSize(640, 480);
        UserAuthorizations.Of(_world).Ask = (_, answer) => _questions.Add(answer);
        _raw = new GameObject("Preview").AddComponent<Image>();
    }

    public void Dispose() => _world.Dispose();

    private void Cameras(params SyntheticCameraDevice[] devices) => WebCamSystem.Of(_world).Add(new SyntheticCameraSource(devices));

    private void Frames(int n = 3) => _world.Step(1f / 60f, n);

    /// <summary>
    /// The queue is copied and emptied before the callbacks run, so a question raised by a reply is
    /// kept for the next call and does not disturb this loop. The frames afterwards let the tool
    /// act on the reply.
    /// </summary>
    private void Answer(bool allowed)
    {
        Action<bool>[] open = _questions.ToArray();
        _questions.Clear();
        foreach (Action<bool> a in open)
            a(allowed);
        Frames();
    }

    [Theory]
    [InlineData(false, 0, false, 0f, 0f, 0.5f)]
    [InlineData(true, 0, false, 180f, 0f, 0.5f)]
    [InlineData(false, 90, false, 0f, -90f, 0.5f)]
    [InlineData(false, 0, true, 0f, 0f, -0.5f)]
    public void The_preview_is_fitted_turned_and_mirrored_as_the_camera_reports(bool front, int rotation, bool mirrored, float turnY, float turnZ, float scaleY)
    {
        // Both cameras report the same rotation and mirroring, so the chosen facing alone accounts
        // for the half turn about Y.
        Cameras(new SyntheticCameraDevice("back", false, rotation, mirrored), new SyntheticCameraDevice("front", true, rotation, mirrored));
        WebCamTool tool = WebCamTool.Instance;

        tool.StartWebCamera(_raw, front);
        Answer(true);

        Assert.Equal(front ? "front" : "back", tool.DeviceName);
        Assert.Same(tool.webCamera, _raw.texture);
        Assert.True(tool.webCamera!.isPlaying);
        Assert.Equal(1.3333334f, _raw.GetComponent<RatioFitter>()!.aspectRatio);
        Assert.Equal(new Vector3(0.5f, scaleY, 0.5f), _raw.transform.localScale);
        Vector3 e = _raw.transform.localEulerAngles;
        Assert.Equal(turnY, e.Y, 3);
        // Euler angles can come back as 0 to 360, so 270 is turned into -90 before comparing.
        Assert.Equal(turnZ, e.Z > 180f ? e.Z - 360f : e.Z, 3);
    }

    /// <summary>
    /// In the first case a suitable back camera exists but permission is refused; in the second
    /// permission is given but no front camera exists.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_refusal_or_no_camera_facing_that_way_leaves_the_tool_idle_and_the_image_as_it_was(bool allowed, bool front)
    {
        Cameras(new SyntheticCameraDevice("back", false));
        var before = new Texture2D(4, 4);
        _raw.texture = before;

        WebCamTool.Instance.StartWebCamera(_raw, front);
        Answer(allowed);

        Assert.Null(WebCamTool.Instance.webCamera);
        Assert.Same(before, _raw.texture);
        Assert.Empty(WebCamSystem.Of(_world).Running);
    }

    [Fact]
    public void Stopping_while_the_person_is_still_asked_cancels_the_preview()
    {
        Cameras(new SyntheticCameraDevice("back", false));
        WebCamTool tool = WebCamTool.Instance;

        tool.StartWebCamera(_raw, false);
        tool.StopWebCamera();
        // The yes arrives after the stop, so a late grant must not open the camera.
        Answer(true);

        Assert.Null(tool.webCamera);
        Assert.Empty(WebCamSystem.Of(_world).Running);
    }

    [Fact]
    public void A_second_start_stops_the_first_preview()
    {
        Cameras(new SyntheticCameraDevice("back", false), new SyntheticCameraDevice("front", true));
        WebCamTool tool = WebCamTool.Instance;
        tool.StartWebCamera(_raw, false);
        Answer(true);
        WebCamTexture first = tool.webCamera!;

        tool.StartWebCamera(_raw, true);
        // Only frames are stepped here, with no second Answer: the permission given for the first
        // preview must also serve this one.
        Frames();

        Assert.False(first.isPlaying);
        Assert.Equal("front", tool.DeviceName);
        // Exactly one camera may be running, and it must be the new one, so the old texture is
        // released from the running list as well as stopped.
        Assert.Same(tool.webCamera, Assert.Single(WebCamSystem.Of(_world).Running));
    }

    [Fact]
    public void Destroy_stops_the_preview_and_removes_the_tool()
    {
        Cameras(new SyntheticCameraDevice("back", false));
        WebCamTool tool = WebCamTool.Instance;
        tool.StartWebCamera(_raw, false);
        Answer(true);
        WebCamTexture preview = tool.webCamera!;

        tool.Destroy();
        Frames(1);

        Assert.False(preview.isPlaying);
        Assert.True(tool.IsDestroyed);
        // Asking for the instance after destruction must yield a new tool, not the destroyed one.
        Assert.NotSame(tool, WebCamTool.Instance);
    }
}
