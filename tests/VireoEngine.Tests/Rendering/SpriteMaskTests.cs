/*
 * Checks that sprite masks limit a renderer by clip rectangles: it is drawn once for each visible
 * mask, inside that mask's box. Body and Mask build the scene in front of the camera made in the
 * constructor. Frame steps the world and returns the clips and draws that the RecordingBackend
 * noted, without those around the camera's own work. The tests compare that list whole, so both
 * the order and the number of calls count.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class SpriteMaskTests : IDisposable
{
    private readonly World _world = new();
    private readonly RecordingBackend _backend = new();

    public SpriteMaskTests()
    {
        Screen.SetSize(1280, 720);
        RenderPipeline.Install(_world, _backend);
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera c = go.AddComponent<Camera>();
        c.orthographic = true;
        // 100 pixels a unit: the screen centre is the world origin.
        c.orthographicSize = 3.6f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The picture is 100 pixels wide, so 100 / units pixels a unit makes it that many units wide:
    /// 2 gives 50 pixels a unit.
    /// </summary>
    private static Sprite Square(string name, float units) =>
        Sprite.Create(new Texture2D(100, 100) { name = name }, new Rect(0f, 0f, 100f, 100f), new Vector2(0.5f, 0.5f), 100f / units);

    private static SpriteRenderer Body(SpriteMaskInteraction interaction)
    {
        SpriteRenderer r = new GameObject("Body").AddComponent<SpriteRenderer>();
        r.sprite = Square("body", 2f);
        r.maskInteraction = interaction;
        return r;
    }

    private static SpriteMask Mask(string name, float x, float y, float units = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        SpriteMask m = go.AddComponent<SpriteMask>();
        m.sprite = Square(name, units);
        return m;
    }

    /// <summary>The clips and draws of the camera, between the clips that open and close it.</summary>
    private IEnumerable<string> Frame()
    {
        // Calls from earlier frames are dropped, so Frame can be called again after a change to
        // the scene.
        _backend.Calls.Clear();
        _world.Step(0.02f);
        return _backend.Calls.Where(c => c.StartsWith("draw", StringComparison.Ordinal) || c.StartsWith("clip", StringComparison.Ordinal)).Skip(2).SkipLast(2).Select(Rounded);
    }

    /// <summary>
    /// Clip numbers are parsed and rounded to two decimals so that float error does not break the
    /// text comparison. Draws and "clip none" pass unchanged.
    /// </summary>
    private static string Rounded(string call) => !call.StartsWith("clip ", StringComparison.Ordinal) || call == "clip none" ? call
        : "clip " + string.Join(",", call[5..].Split(',').Select(static v => MathF.Round(float.Parse(v, System.Globalization.CultureInfo.InvariantCulture), 2).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_renderer_that_ignores_masks_draws_unclipped()
    {
        Body(SpriteMaskInteraction.None);
        Mask("Window", 0f, 0f);

        Assert.Equal(["draw body 2"], Frame());
    }

    [Fact]
    public void Inside_masks_a_renderer_draws_once_in_each_mask_box_and_without_one_not_at_all()
    {
        Body(SpriteMaskInteraction.VisibleInsideMask);
        // With no mask in the scene there is no inside, so not even a clip is set.
        Assert.Empty(Frame());

        Mask("Window", 0f, 0f);
        SpriteMask porthole = Mask("Porthole", 5f, 2f, 2f);
        // The window is 100 pixels wide about the screen centre (640, 360), so its corner is (590,
        // 310). The porthole is 200 wide about (640 + 500, 360 + 200), so its corner is (1040,
        // 460). The closing "clip none" keeps later draws from being cut.
        Assert.Equal(["clip 590,310,100,100", "draw body 2", "clip 1040,460,200,200", "draw body 2", "clip none"], Frame());

        // A disabled mask loses its clip and its draw.
        porthole.enabled = false;
        Assert.Equal(["clip 590,310,100,100", "draw body 2", "clip none"], Frame());
    }

    [Fact]
    public void A_mask_outside_the_camera_view_or_layers_hides_the_renderer()
    {
        Body(SpriteMaskInteraction.VisibleInsideMask);
        // The view reaches 3.6 * 1280 / 720 = 6.4 units to each side, so a mask at 20 is out of
        // sight.
        Mask("Far", 20f, 0f);
        Mask("Hidden", 0f, 0f).gameObject.layer = 3;
        // The camera draws every layer but 3, which leaves out the second mask although it stands
        // right over the body.
        Camera.main!.cullingMask = ~(1 << 3);

        Assert.Empty(Frame());
    }
}
