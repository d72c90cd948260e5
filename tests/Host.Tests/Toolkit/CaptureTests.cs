/*
 * Checks screenshot capture, the camera that renders a model into a texture, and the media scan of
 * a saved photo. xUnit builds a new instance for each test case, so the constructor gives every
 * case its own temporary persistent folder and a 64 by 32 screen, and Dispose tears the folder and
 * world down. The capture tests go through Capture, which steps the world until the tool calls
 * back, then look at the files on disk or the logged errors. The camera tests call
 * RenderCameraTool directly and step no frames.
 */
using System.Numerics;
using DeviceSdk;
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Toolkit;

public sealed class CaptureTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly World _world = new();
    private readonly LogCapture _log = new();

    public CaptureTests()
    {
        Directory.CreateDirectory(Persistent);
        _world.App.PersistentDataPath = Persistent;
        // Width and height differ, so a swap of the two would fail the picture size check.
        Screen.SetSize(64, 32);
    }

    private string Persistent => _dir.Combine("persistent");

    /// <summary>
    /// The folder goes last, after the world whose persistent path points into it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Steps at most five frames and stops once an answer is in. If none comes, the list stays
    /// empty and the caller's comparison fails instead of hanging.
    /// </summary>
    private List<string> Capture(string path)
    {
        var answers = new List<string>();
        ScreenshotTool.CaptureImage(path, answers.Add);
        for (int i = 0; i < 5 && answers.Count == 0; i++)
            _world.Step(1f / 60f);
        return answers;
    }

    /// <summary>
    /// A relative path counts from the persistent folder, and an absolute one inside it is
    /// accepted. INSIDE is swapped for the real folder at run time because attribute arguments must
    /// be constants.
    /// </summary>
    [Theory]
    [InlineData("shots/one.jpg", "shots/one.jpg")]
    [InlineData("INSIDE/two.jpg", "two.jpg")]
    public void The_capture_writes_a_jpg_inside_the_persistent_folder_and_answers_its_path(string path, string written)
    {
        path = path.Replace("INSIDE", Persistent);

        Assert.Equal([path], Capture(path));

        byte[] bytes = File.ReadAllBytes(Path.Combine(Persistent, written));
        var picture = Texture2D.FromImage(bytes)!;
        Assert.Equal((64, 32), (picture.width, picture.height));
        // FF D8 opens every JPEG, so the format is proved by content and not by the file
        // extension.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
    }

    /// <summary>
    /// The second case starts inside: its first ".." cancels "shots" and the next one climbs out of
    /// the persistent folder.
    /// </summary>
    [Theory]
    [InlineData("../outside.jpg")]
    [InlineData("shots/../../outside.jpg")]
    [InlineData("OUTSIDE")]
    [InlineData("")]
    public void A_path_that_leaves_the_persistent_folder_is_refused_and_still_answered(string path)
    {
        path = path.Replace("OUTSIDE", _dir.Combine("outside.jpg"));

        Assert.Equal([path], Capture(path));

        Assert.False(File.Exists(_dir.Combine("outside.jpg")));
        // Searches the whole temporary folder, so a file written under any other name there fails
        // the test too.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories));
        Assert.Equal(["ScreenshotTool>>> capture refused, path outside the persistent folder : " + path], _log.Errors);
    }

    [Fact]
    public void A_failed_write_is_logged_and_still_answered()
    {
        // A directory that already holds the name makes the file write fail.
        Directory.CreateDirectory(Path.Combine(Persistent, "taken.jpg"));

        Assert.Equal(["taken.jpg"], Capture("taken.jpg"));
        Assert.Contains(_log.Errors, e => e.StartsWith("SafeWriteAllBytes failed! path = ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is pos, rot, expected local position, expected local angles. Position and rotation
    /// fall back to their defaults independently when null.
    /// </summary>
    public static TheoryData<Vector3?, Vector3?, Vector3, Vector3> Placements => new()
    {
        { null, null, new Vector3(0f, 0.55f, 7f), new Vector3(0f, 180f, 0f) },
        { new Vector3(1f, 2f, 3f), null, new Vector3(1f, 2f, 3f), new Vector3(0f, 180f, 0f) },
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f), new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SetTarget_places_the_camera_relative_to_the_target(Vector3? pos, Vector3? rot, Vector3 expectedPos, Vector3 expectedRot)
    {
        var model = new GameObject("Model");
        // Off the origin, so a camera placed in world space would miss the expected local position
        // by 10 on X.
        model.transform.position = new Vector3(10f, 0f, 0f);
        Camera camera = RenderCameraTool.CreateCamera(CameraClearFlags.SolidColor, 1 << 9);
        RenderCameraTool tool = RenderCameraTool.CreateRender(camera, 32, 32, 24, 0);

        tool.SetTarget(model, pos, rot);

        Assert.Same(model.transform, camera.transform.parent);
        Assert.Same(model, tool.target);
        Assert.True(Vector3.Distance(expectedPos, camera.transform.localPosition) < 1e-4f);
        Assert.True(Vector3.Distance(expectedRot, camera.transform.localEulerAngles) < 1e-3f);
        // 512 is 1 << 9, the mask passed to CreateCamera.
        Assert.Equal(("ModelCamera", 10f, 512), (camera.name, camera.fieldOfView, camera.cullingMask));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), camera.backgroundColor);
    }

    [Fact]
    public void A_second_AddRenderTex_keeps_the_first_texture_and_binds_it_to_the_second_camera()
    {
        Camera first = RenderCameraTool.CreateCamera(CameraClearFlags.SolidColor, -1);
        Camera second = RenderCameraTool.CreateCamera(CameraClearFlags.Depth, -1);
        var raw = new GameObject("Raw").AddComponent<Image>();
        RenderCameraTool tool = RenderCameraTool.CreateRender(first, raw, 64, 32, 24, 0);
        RenderTexture texture = tool.renderTexture!;

        // The 16 by 16 size and zero depth passed here have no effect, because a texture already
        // exists.
        tool.AddRenderTex(second, 16, 16, 0, 0);

        Assert.Same(texture, tool.renderTexture);
        Assert.Equal((64, 32, 24), (texture.width, texture.height, texture.depth));
        Assert.Same(texture, second.targetTexture);
        Assert.Same(second, tool.renderCamera);
        Assert.Same(texture, raw.texture);
    }

    [Fact]
    public void RefreshPhoto_asks_the_devices_media_scanner_for_the_file()
    {
        _world.App.Platform = RuntimePlatform.Android;
        using DeviceSdkHost device = DeviceSdkHost.Install(_world, Persistent)!;
        string shot = Path.Combine(Persistent, "shot.jpg");
        File.WriteAllBytes(shot, [1]);

        ScreenshotTool.RefreshPhoto(shot);
        // A file that does not exist must not reach the scanner, so the list below holds the first
        // path only.
        ScreenshotTool.RefreshPhoto(Path.Combine(Persistent, "missing.jpg"));

        Assert.Equal([shot], device.MediaScanner.ScannedFiles);
        Assert.Contains(device.Panel.JavaCalls, r => r.ClassName == MediaScannerModule.JavaName && r.Method == "scanFile");
    }
}
