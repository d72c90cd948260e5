/*
 * Checks how Camera maps points between world, screen and viewport, how it builds rays, and how
 * the main camera and the camera list are chosen. The constructor fixes the screen at 1280 x 720,
 * and the expected pixels in most tests are worked out from that size. Tests get their cameras
 * from the Ortho or Perspective helper, change the pose, rect or target where needed, and compare
 * points through Near.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test case, so cameras made in one case do not
    /// share a world with the next. The initializer runs before the constructor body.
    /// </summary>
    private readonly World _world = new();

    public CameraTests() => Screen.SetSize(1280, 720);

    public void Dispose()
    {
        _world.Dispose();
        // Screen is static and outlives the test; the tall-screen test leaves it at 1080 x 1920
        // unless it is put back here.
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// One distance covers x, y and depth together, so eps mixes pixels with world units. A NaN in
    /// either point fails, because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>At z = -10 looking along +z; orthographic size 3.6 makes one unit 100 pixels on a 1280 x 720 screen.</summary>
    private static Camera Ortho(string name = "Camera")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera c = go.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 3.6f;
        return c;
    }

    /// <summary>At z = -10 with a 90-degree vertical view: at distance d the screen's half height covers d units.</summary>
    private static Camera Perspective()
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera c = go.AddComponent<Camera>();
        c.fieldOfView = 90f;
        return c;
    }

    /// <summary>
    /// Third row: y = 3.6 is 360 pixels above the middle, so 720, and z = 5 only changes the depth,
    /// to 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 640f, 360f, 10f)]
    [InlineData(1f, 0f, 0f, 740f, 360f, 10f)]
    [InlineData(0f, 3.6f, 5f, 640f, 720f, 15f)]
    [InlineData(-6.4f, -3.6f, 0f, 0f, 0f, 10f)]
    public void An_orthographic_camera_maps_world_points_to_bottom_left_pixels(float x, float y, float z, float sx, float sy, float sz)
    {
        Near(new Vector3(sx, sy, sz), Ortho().WorldToScreenPoint(new Vector3(x, y, z)));
    }

    /// <summary>
    /// Pixels from the centre are offset / distance * 360 on both axes. Third row: 10 / 20 * 360 =
    /// 180, so y is 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 640f, 360f, 10f)]
    [InlineData(0f, 10f, 0f, 640f, 720f, 10f)]
    [InlineData(0f, 10f, 10f, 640f, 540f, 20f)]
    [InlineData(-10f, -5f, 0f, 640f - 360f, 180f, 10f)]
    public void A_perspective_camera_shrinks_with_distance(float x, float y, float z, float sx, float sy, float sz)
    {
        Near(new Vector3(sx, sy, sz), Perspective().WorldToScreenPoint(new Vector3(x, y, z)));
    }

    public static TheoryData<bool, float, float, float> ScreenPoints => new()
    {
        { true, 0f, 0f, 10f },
        { true, 1280f, 720f, 3f },
        { true, 100.5f, 611.25f, 42f },
        { false, 640f, 360f, 10f },
        { false, 13f, 700f, 1.5f },
        { false, 1000f, 20f, 250f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_to_world_and_back_is_the_same_point_for_a_turned_and_moved_camera(bool orthographic, float x, float y, float depth)
    {
        Camera cam = orthographic ? Ortho() : Perspective();
        cam.transform.position = new Vector3(3f, -2f, -7f);
        cam.transform.eulerAngles = new Vector3(10f, 25f, 5f);
        var screen = new Vector3(x, y, depth);
        Vector3 world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world), 2e-2f);
        // The depth is the distance along the view axis.
        Assert.Equal(depth, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 2);
    }

    [Fact]
    public void A_viewport_rect_and_a_target_texture_set_the_pixel_area()
    {
        Camera cam = Ortho();
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(640f, 0f, 640f, 720f), cam.pixelRect);
        Assert.Equal(640f / 720f, cam.aspect, 4);
        // The right half starts at 640 and is 640 wide, so its middle is 640 + 320 = 960. Viewport
        // points are relative to that area: (960 - 640) / 640 = 0.5.
        Near(new Vector3(960f, 360f, 10f), cam.WorldToScreenPoint(Vector3.Zero));
        Near(new Vector3(0.5f, 0.5f, 10f), cam.ScreenToViewportPoint(new Vector3(960f, 360f, 10f)));

        cam.rect = new Rect(0f, 0f, 1f, 1f);
        cam.targetTexture = new RenderTexture(256, 128);
        Assert.Equal((256, 128), (cam.pixelWidth, cam.pixelHeight));
        Assert.Equal(2f, cam.aspect);
    }

    [Fact]
    public void A_squeezed_projection_moves_the_picture_into_the_top_of_a_tall_screen_until_it_is_reset()
    {
        Screen.SetSize(1080, 1920);
        Camera cam = Ortho();
        Matrix4x4 p = cam.projectionMatrix;
        const float s = 0.9f;
        // System.Numerics multiplies row vectors, so clip y becomes 0.9 * y + 0.1. The top edge
        // stays at 1; the bottom goes from -1 to -0.8, which is 0.1 * 1920 = 192 pixels up.
        p.M22 *= s;
        p.M42 += 1f - s;
        cam.projectionMatrix = p;
        Near(new Vector3(540f, 1920f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 3.6f, 0f)));
        Near(new Vector3(540f, 192f, 10f), cam.WorldToScreenPoint(new Vector3(0f, -3.6f, 0f)));
        cam.ResetProjectionMatrix();
        Near(new Vector3(540f, 0f, 10f), cam.WorldToScreenPoint(new Vector3(0f, -3.6f, 0f)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ray_through_the_screen_centre_runs_along_the_view(bool orthographic)
    {
        Camera cam = orthographic ? Ortho() : Perspective();
        cam.transform.eulerAngles = new Vector3(0f, 90f, 0f);
        Ray ray = cam.ScreenPointToRay(new Vector3(640f, 360f, 0f));
        Near(cam.transform.forward, ray.direction);
        // With a screen z of 0 the ray still starts on the near plane, not at the camera's own
        // position.
        Near(cam.transform.position + cam.transform.forward * cam.nearClipPlane, ray.origin);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_MainCamera_and_all_cameras_come_by_depth()
    {
        Camera a = Ortho("a");
        a.depth = 5f;
        Camera b = Ortho("b");
        b.depth = -1f;
        Camera c = Ortho("c");
        c.depth = 2f;
        // Nothing is tagged yet, and the camera made first is returned although b has the lowest
        // depth.
        Assert.Same(a, Camera.main);
        c.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(c, Camera.main);
        Assert.Equal(["b", "c", "a"], Camera.allCameras.Select(x => x.name));
        // Disabling the tagged camera drops it from the list and brings back the untagged choice.
        c.enabled = false;
        Assert.Same(a, Camera.main);
        Assert.Equal(["b", "a"], Camera.allCameras.Select(x => x.name));
    }
}
