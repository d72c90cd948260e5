/*
 * Checks that a sprite set to be visible inside masks is drawn only where a sprite mask covers it.
 * The scene puts a small mask over part of a large red body, renders once, and probes pixels
 * inside the mask, on the body outside it, and just above it.
 */
using System.Numerics;
using VireoEngine;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class SpriteMaskWindowTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f, 1f);
    private readonly WindowFixture _fx;

    public SpriteMaskWindowTests(WindowFixture fixture)
    {
        _fx = fixture;
        // A fixture that could not start fails the test here with its own message, before the
        // world is reset.
        Assert.True(_fx.Problem is null, _fx.Problem);
        _fx.Reset();
    }

    [WindowFact]
    public void A_renderer_seen_inside_masks_shows_only_where_a_mask_lies()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            var cameraObject = new GameObject("Camera") { tag = Camera.MainCameraTag };
            cameraObject.transform.position = new Vector3(0f, 0f, -10f);
            Camera cam = cameraObject.AddComponent<Camera>();
            cam.orthographic = true;
            // 100 pixels a unit, the world origin at the screen's centre (640, 360).
            cam.orthographicSize = Screen.height / 200f;
            cam.backgroundColor = Background;
            var solid = new Texture2D(16, 16) { filterMode = FilterMode.Point };
            solid.Fill(new Color(1f, 0f, 0f));
            solid.Apply();
            // Sixteen pixels at 16 pixels a unit make a square one unit wide, so the scale of 4
            // below gives the 400-pixel body.
            Sprite square = Sprite.Create(solid, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f), 16f);
            // A 400-pixel body; a 100-pixel mask over its right part.
            var body = new GameObject("Body");
            body.transform.localScale = new Vector3(4f, 4f, 1f);
            SpriteRenderer r = body.AddComponent<SpriteRenderer>();
            r.sprite = square;
            r.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
            var window = new GameObject("Window");
            // One unit to the right puts the mask at x 690 to 790 and y 310 to 410 on the screen.
            window.transform.position = new Vector3(1f, 0f, 0f);
            window.AddComponent<SpriteMask>().sprite = square;
            return _fx.RenderScreen();
        });
        WindowFixture.SaveScreenshot(picture, "sprite-mask.png");

        Color32 red = new(255, 0, 0, 255);
        Color32 bg = Background;
        PixelAssert.Near(red, picture.GetPixel32(740, 360), 3, "inside the mask");
        // Five pixels inside the corner (690, 310), so a mask of the wrong size or place is
        // noticed.
        PixelAssert.Near(red, picture.GetPixel32(695, 315), 3, "the mask's lower-left corner");
        PixelAssert.Near(bg, picture.GetPixel32(640, 360), 3, "the body outside the mask");
        // Ten pixels above the mask's top edge but still within the body, which reaches up to y
        // 560.
        PixelAssert.Near(bg, picture.GetPixel32(740, 420), 3, "above the mask");
    }
}
