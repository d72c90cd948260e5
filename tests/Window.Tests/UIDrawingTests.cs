/*
 * Draws a nine-slice frame and a partly filled slider in the shared window and compares chosen
 * screen pixels with the expected colours. The sprite's texture is painted in code, so each
 * border's width is known to the pixel. The scene is built and rendered on the window's thread;
 * the comparisons use only the returned picture. Sample points sit close to each colour change, so
 * a border or fill that is a few pixels off is caught.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.UI;
using static VireoEngine.Tests.UI.UIBoxes;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class UIDrawingTests
{
    private readonly WindowFixture _fx;

    public UIDrawingTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    private static void Near(Color32 expected, Color32 actual, string where) => PixelAssert.Near(expected, actual, 3, where);

    [WindowFact]
    public void A_sliced_frame_keeps_its_border_and_a_slider_fills_up_to_its_value()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            // A 30 x 30 frame: a red border 10 pixels wide round a green middle.
            var frame = new Texture2D(30, 30) { name = "frame", filterMode = FilterMode.Point };
            for (int y = 0; y < 30; y++)
            {
                // Columns and rows 10 to 19 are green and 20 is already red, so the ring is 10
                // wide on all four sides.
                for (int x = 0; x < 30; x++)
                    frame.SetPixel(x, y, x is >= 10 and < 20 && y is >= 10 and < 20 ? Color.green : Color.red);
            }
            frame.Apply();
            Image sliced = Box("Frame", canvas.transform, 100f, 100f, 300f, 200f).AddComponent<Image>();
            // The four border values of 10 match the red ring; other values would put the cuts
            // inside the red or the green.
            sliced.sprite = Sprite.Create(frame, new Rect(0f, 0f, 30f, 30f), new Vector2(0.5f, 0.5f), 100f, new Vector4(10f, 10f, 10f, 10f));
            sliced.type = Image.Type.Sliced;

            GameObject root = Box("Slider", canvas.transform, 600f, 400f, 400f, 40f);
            Box("Background", root.transform, 0f, 0f, 400f, 40f).AddComponent<Image>().color = Color.gray;
            GameObject area = Box("Fill Area", root.transform, 0f, 0f, 400f, 40f);
            // The fill starts with no size of its own: its drawn width has to come from the
            // slider, through fillRect.
            Image fill = Box("Fill", area.transform, 0f, 0f, 0f, 0f).AddComponent<Image>();
            fill.color = Color.blue;
            Slider slider = root.AddComponent<Slider>();
            slider.fillRect = fill.rectTransform;
            slider.value = 0.3f;
            return _fx.RenderScreen();
        });
        WindowFixture.SaveScreenshot(picture, "sliced-and-slider.png");

        Color32 red = new(255, 0, 0, 255), green = new(0, 255, 0, 255), blue = new(0, 0, 255, 255), gray = Color.gray;
        // The border stays 10 pixels wide on a 300 x 200 frame; the middle stretches.
        Near(red, picture.GetPixel32(105, 200), "left border");
        Near(red, picture.GetPixel32(395, 200), "right border");
        Near(red, picture.GetPixel32(250, 105), "bottom border");
        Near(red, picture.GetPixel32(250, 295), "top border");
        // The inner edge is at 110, so 112 is just inside it. Were the texture simply stretched,
        // its left border would be 300 / 30 x 10 = 100 pixels wide and this pixel would be red.
        Near(green, picture.GetPixel32(112, 112), "middle near its corner");
        Near(green, picture.GetPixel32(250, 200), "middle");
        Near(green, picture.GetPixel32(388, 288), "middle near the far corner");
        // 0.3 of 400 pixels: blue up to x = 720, grey after.
        Near(blue, picture.GetPixel32(605, 420), "fill start");
        // 600 + 0.3 x 400 = 720; this sample and the next lie 3 pixels either side of that edge.
        Near(blue, picture.GetPixel32(717, 420), "fill end");
        Near(gray, picture.GetPixel32(723, 420), "background after the fill");
        Near(gray, picture.GetPixel32(995, 420), "background end");
    }
}
