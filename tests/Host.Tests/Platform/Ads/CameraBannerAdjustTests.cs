/*
 * Checks how cameras are squeezed upwards to leave a black strip for a banner at the bottom of the
 * screen. A test builds one or two cameras with the adjust component, sets a static target scale
 * and steps the world while the applied scale moves towards it. The applied scale shapes each
 * registered camera's projection matrix and the height of the one shared strip. The target, the
 * camera list and the strip are static members, so they are reached through the type and not
 * through a camera.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Platform.Ads;

public sealed class CameraBannerAdjustTests : IDisposable
{
    private readonly World _world = new();

    public CameraBannerAdjustTests()
    {
        // On Android a camera registers without the debug switch, so the tests need not set it.
        _world.App.Platform = RuntimePlatform.Android;
        Screen.SetSize(1080, 1920);
    }

    /// <summary>
    /// The screen size is set through a static call and is put back here for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The debug switch is set only after the component is added, so it must be in place before the
    /// first frame is stepped.
    /// </summary>
    private static (Camera Camera, CameraBannerAdjust Adjust) Squeezable(string name = "Main Camera", bool debug = false)
    {
        var go = new GameObject(name);
        Camera camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        CameraBannerAdjust adjust = go.AddComponent<CameraBannerAdjust>();
        adjust.debug = debug;
        return (camera, adjust);
    }

    /// <summary>Brings the applied scale to the target: the gap shrinks by a share of itself each frame.</summary>
    private void Converge(float target)
    {
        CameraBannerAdjust.SetHeightScale(target);
        // At 1/60 s a frame closes 5% of the gap, so after 900 frames 0.95 to the power of 900 is
        // left, far below the four decimals the tests compare.
        _world.Step(1f / 60f, 900);
    }

    /// <summary>
    /// Reads the unsqueezed matrix by resetting the camera for a moment, then puts the squeezed one
    /// back so that the caller sees no change.
    /// </summary>
    private static Matrix4x4 Own(Camera camera)
    {
        Matrix4x4 squeezed = camera.projectionMatrix;
        camera.ResetProjectionMatrix();
        Matrix4x4 own = camera.projectionMatrix;
        camera.projectionMatrix = squeezed;
        return own;
    }

    /// <summary>
    /// The strip takes the share of the height that the cameras give up: at scale 0.9 on 1920
    /// pixels that is 0.1 * 1920 = 192. Scale 0 is the limit, where it covers the whole screen.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1920, 192f)]
    [InlineData(0.5f, 720, 360f)]
    [InlineData(0.75f, 800, 200f)]
    [InlineData(0.95f, 1000, 50f)]
    [InlineData(0f, 720, 720f)]
    public void The_applied_scale_sets_the_matrix_and_the_strip_height(float scale, int screenHeight, float stripHeight)
    {
        Screen.SetSize(1080, screenHeight);
        (Camera camera, CameraBannerAdjust adjust) = Squeezable();
        _world.Step(1f / 60f);
        Converge(scale);

        Matrix4x4 own = Own(camera);
        Matrix4x4 p = camera.projectionMatrix;
        Assert.Equal(scale, adjust.currentHeightScale, 4);
        Assert.Equal(own.M22 * scale, p.M22, 4);
        // The shift keeps the top edge in place while the bottom rises. At scale 0.9, y = 1 maps
        // to 0.9 + 0.1 = 1 and y = -1 maps to -0.9 + 0.1 = -0.8, which frees a tenth of the
        // height.
        Assert.Equal(own.M42 + (1f - scale), p.M42, 4);
        Assert.Equal(own.M11, p.M11);
        Assert.Equal(stripHeight, CameraBannerAdjust.bottom!.sizeDelta.Y, 1);
        Assert.Equal(1080f, CameraBannerAdjust.bottom.sizeDelta.X);
        Canvas strip = CameraBannerAdjust.bottom.transform.parent!.gameObject.GetComponent<Canvas>()!;
        Assert.Equal(("__BottomCanvas__", "__Img__", 9999), (strip.gameObject.name, CameraBannerAdjust.bottom.gameObject.name, strip.sortingOrder));
        Assert.Equal(Color.black, CameraBannerAdjust.bottom.gameObject.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// The share is three times the frame time, and at 1/3 s it reaches 1 and lands on the target.
    /// With 1/60 s and a target of 0.5 the scale goes from 1 to 0.975 and then to 0.95125.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.05f)]
    [InlineData(1f / 30f, 0.1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f / 3f, 1f)]
    public void Each_frame_closes_three_times_its_duration_of_the_remaining_gap(float dt, float share)
    {
        (_, CameraBannerAdjust adjust) = Squeezable();
        _world.Step(1f / 60f);
        CameraBannerAdjust.SetHeightScale(0.5f);

        float before = adjust.currentHeightScale;
        _world.Step(dt);
        float closed = (before - adjust.currentHeightScale) / (before - 0.5f);
        Assert.Equal(share, closed, 4);
        // The second frame is measured from the new scale, which tells a share of the remaining
        // gap from a fixed step.
        float second = adjust.currentHeightScale;
        _world.Step(dt);
        if (share < 1f)
            Assert.Equal(share, (second - adjust.currentHeightScale) / (second - 0.5f), 3);
        else
            Assert.Equal(0.5f, adjust.currentHeightScale);
    }

    [Fact]
    public void At_the_full_scale_nothing_moves_and_the_camera_keeps_its_own_projection()
    {
        (Camera camera, CameraBannerAdjust adjust) = Squeezable();
        _world.Step(1f / 60f, 30);

        Assert.Equal(1f, adjust.currentHeightScale);
        // The strip is not created until a squeeze needs it, so code that reads it must allow for
        // null.
        Assert.Null(CameraBannerAdjust.bottom);
        Matrix4x4 own = camera.projectionMatrix;
        camera.ResetProjectionMatrix();
        Assert.Equal(own, camera.projectionMatrix);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, false, false)]
    [InlineData(RuntimePlatform.Desktop, true, true)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    public void Off_a_device_only_the_debug_switch_registers_the_camera(RuntimePlatform platform, bool debug, bool squeezed)
    {
        _world.App.Platform = platform;
        (Camera camera, CameraBannerAdjust adjust) = Squeezable(debug: debug);
        _world.Step(1f / 60f);
        // Taken before the target changes, so this is the camera's own matrix in all four cases.
        Matrix4x4 own = camera.projectionMatrix;
        CameraBannerAdjust.SetHeightScale(0.8f);
        // Enable is called as well, to show that it does not squeeze a camera that never
        // registered.
        CameraBannerAdjust.Enable();
        _world.Step(1f / 60f, 60);

        Assert.Equal(squeezed, CameraBannerAdjust.instances.Contains(adjust));
        Assert.Equal(squeezed, camera.projectionMatrix != own);
        // The component holds its camera exactly when it is registered.
        Assert.Equal(squeezed ? adjust : null, adjust.cam == null ? null : adjust);
    }

    [Fact]
    public void With_two_cameras_destroying_the_first_leaves_the_second_squeezed_by_Enable()
    {
        (Camera first, _) = Squeezable("First");
        (Camera second, CameraBannerAdjust secondAdjust) = Squeezable("Second");
        _world.Step(1f / 60f);
        Converge(0.8f);
        // Both cameras have the same settings and share one target, so their matrices must be
        // equal.
        Assert.Equal(first.projectionMatrix, second.projectionMatrix);

        EngineObject.Destroy(first.gameObject);
        // The destroyed camera leaves the static list by the end of this frame; Disable and Enable
        // then walk the list without it.
        _world.Step(1f / 60f);
        Assert.Equal([secondAdjust], CameraBannerAdjust.instances);
        CameraBannerAdjust.Disable();
        // Disable has just restored the projection, so this is the unsqueezed matrix to compare
        // with.
        Matrix4x4 own = second.projectionMatrix;
        CameraBannerAdjust.Enable();

        Assert.NotEqual(own, second.projectionMatrix);
        Assert.Equal(own.M22 * secondAdjust.currentHeightScale, second.projectionMatrix.M22, 4);
    }

    [Fact]
    public void Disable_restores_the_cameras_and_hides_the_strip_and_Enable_brings_both_back()
    {
        (Camera camera, CameraBannerAdjust adjust) = Squeezable();
        _world.Step(1f / 60f);
        Converge(0.9f);
        Matrix4x4 squeezed = camera.projectionMatrix;
        // The canvas above the image is what gets switched off, so the test looks at the parent
        // and not at the strip image itself.
        GameObject strip = CameraBannerAdjust.bottom!.transform.parent!.gameObject;

        CameraBannerAdjust.Disable();
        Assert.False(adjust.enabled);
        Assert.False(strip.activeSelf);
        Assert.Equal(Own(camera), camera.projectionMatrix);

        CameraBannerAdjust.Enable();
        Assert.True(adjust.enabled);
        Assert.True(strip.activeSelf);
        // No frame runs between Disable and Enable, so the scale cannot have moved and the
        // matrices must match exactly.
        Assert.Equal(squeezed, camera.projectionMatrix);
    }

    [Fact]
    public void After_a_scene_load_the_next_matrix_update_makes_the_strip_again()
    {
        (Camera camera, _) = Squeezable();
        // The camera survives the load while the strip does not, which leaves the static reference
        // pointing at a destroyed object.
        EngineObject.KeepAcrossSceneLoads(camera.gameObject);
        _world.Step(1f / 60f);
        Converge(0.9f);
        RectTransform before = CameraBannerAdjust.bottom!;

        _world.LoadScene("Next", 1);
        _world.Step(1f / 60f);
        Assert.True(before.IsDestroyed);
        // Enable updates the matrix at once, so the new strip can be checked without another
        // frame.
        CameraBannerAdjust.Enable();

        RectTransform after = CameraBannerAdjust.bottom!;
        Assert.NotSame(before, after);
        Assert.Equal(9999, after.transform.parent!.gameObject.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(192f, after.sizeDelta.Y, 1);
    }

    /// <summary>
    /// The button fills the whole screen on a canvas of order 10, below the strip's 9999. At scale
    /// 0.9 the strip covers y from 0 to 192, so a tap at 100 hits it and one at 1000 does not.
    /// </summary>
    [Fact]
    public void The_strip_takes_the_touches_that_fall_on_it()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var game = new GameObject("GameCanvas", typeof(RectTransform));
        game.AddComponent<Canvas>().sortingOrder = 10;
        game.AddComponent<GraphicRaycaster>();
        var buttonGo = new GameObject("Button", typeof(RectTransform));
        buttonGo.transform.SetParent(game.transform, false);
        var rt = (RectTransform)buttonGo.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(1080, 1920);
        buttonGo.AddComponent<Image>();
        int clicks = 0;
        buttonGo.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Squeezable();
        _world.Step(1f / 60f);
        Converge(0.9f);

        InputState input = InputState.Of(_world);
        // Press and release each get a frame of their own, so that the event system sees both
        // halves of a click.
        void Tap(float y)
        {
            input.SetMouse(new Vector2(540, y), true);
            _world.Step(1f / 60f);
            input.SetMouse(new Vector2(540, y), false);
            _world.Step(1f / 60f);
        }

        Tap(100f);
        Assert.Equal(0, clicks);
        // This tap proves that the button works, so the zero before it came from the strip.
        Tap(1000f);
        Assert.Equal(1, clicks);
    }
}
