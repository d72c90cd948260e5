/*
 * Tests a drop shadow, coloured and bold rich text, and a list dragged by a simulated pointer, all
 * from pixels of the rendered window. Each test builds its scene on the window's thread, renders
 * it there and checks the returned picture afterwards. Text is judged by counting matching pixels
 * in an area, since the exact shape of glyphs is not known to the test. The same rectangles both
 * place the objects and choose where to look, so moving one moves its check too.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.UI;
using VireoEngine.Tests.UI;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class UIMeshAndRichTextTests
{
    private readonly WindowFixture _fx;

    public UIMeshAndRichTextTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    private static GameObject Box(string name, Transform parent, Rect area) =>
        UIBoxes.Box(name, parent, area.x, area.y, area.width, area.height);

    /// <summary>
    /// The size of 48 must equal the one given to MeasureText in the rich-text test. Left alignment
    /// matters as well: the first run has to begin at the area's left edge for the measured split
    /// to fit.
    /// </summary>
    private static Text Label(Transform parent, Rect area, string content)
    {
        Text text = Box("Label", parent, area).AddComponent<Text>();
        text.text = content;
        text.fontSize = 48;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Color.white;
        return text;
    }

    /// <summary>
    /// The far edges are left out, so an area at (100, 150) of 400 x 100 covers x 100 to 499 and y
    /// 150 to 249, which is 40,000 pixels.
    /// </summary>
    private static int Count(Texture2D picture, Rect area, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
        {
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                if (match(picture.GetPixel32(x, y)))
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Reddish and Greenish cannot both hold for one pixel, and dim pixels at the edges of glyphs
    /// match neither, so zero counts can be demanded.
    /// </summary>
    private static bool Reddish(Color32 c) => c.r > 120 && c.g < 60 && c.b < 60;

    private static bool Greenish(Color32 c) => c.g > 120 && c.r < 60 && c.b < 60;

    private static bool Lit(Color32 c) => c.r > 60 || c.g > 60 || c.b > 60;

    [WindowFact]
    public void A_shadow_draws_under_its_image_and_rich_text_draws_its_runs_in_their_colours_with_bold_heavier()
    {
        Rect image = new(100f, 500f, 200f, 100f), coloured = new(100f, 300f, 900f, 100f);
        Rect plain = new(100f, 150f, 400f, 100f), bold = new(600f, 150f, 400f, 100f);
        (Texture2D picture, float redWidth) = _fx.Invoke(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            Box("Image", canvas.transform, image).AddComponent<Image>().color = Color.white;
            Shadow shadow = canvas.transform.Find("Image")!.gameObject.AddComponent<Shadow>();
            shadow.effectColor = Color.blue;
            // Negative y is down: the shadow covers x 112 to 312 and y 488 to 588, against the
            // image's 100 to 300 and 500 to 600.
            shadow.effectDistance = new Vector2(12f, -12f);
            Label(canvas.transform, coloured, "<color=#ff0000>HHHH</color><color=#00ff00>HHHH</color>");
            Label(canvas.transform, plain, "IIIIII");
            Label(canvas.transform, bold, "<b>IIIIII</b>");
            Texture2D shot = _fx.RenderScreen();
            // Measured here because the backend belongs to the window's thread. Both runs are four
            // H's, so this one width serves for the red and the green box.
            return (shot, _fx.Window.Backend.MeasureText(Font.Default, "HHHH", 48).X);
        });
        WindowFixture.SaveScreenshot(picture, "shadow-and-rich-text.png");

        Color32 at(float x, float y) => picture.GetPixel32((int)x, (int)y);
        // Alpha is overwritten before comparing, so only the colour counts.
        Assert.Equal(new Color32(255, 255, 255, 255), at(200f, 550f) with { a = 255 });
        // The shadow shows only where the image does not cover it: below and to the right.
        Color32 shade = at(image.xMax + 6f, image.yMin - 6f);
        // The sample is (306, 494), outside the image but inside the shadow.
        Assert.True(shade.b > 200 && shade.r < 40 && shade.g < 40, $"shadow pixel {shade}");
        // The sample is (106, 494), below the image but left of the shadow's edge at 112. A shadow
        // with no sideways offset would light it.
        Assert.False(Lit(at(image.xMin + 6f, image.yMin - 6f)), "the shadow starts 12 pixels to the right");

        var redBox = new Rect(coloured.x, coloured.y, redWidth, coloured.height);
        var greenBox = new Rect(coloured.x + redWidth, coloured.y, redWidth, coloured.height);
        Assert.True(Count(picture, redBox, Reddish) > 300, "no red run");
        Assert.True(Count(picture, greenBox, Greenish) > 300, "no green run");
        // Text drawn in the wrong colour, or a run that starts too early or too late, shows up as
        // foreign pixels in a box.
        Assert.Equal(0, Count(picture, redBox, Greenish));
        Assert.Equal(0, Count(picture, greenBox, Reddish));
        int thin = Count(picture, plain, Lit), heavy = Count(picture, bold, Lit);
        // Both labels hold the same letters in areas of equal size, so the extra lit pixels come
        // from the weight. Bold must light over 20 percent more.
        Assert.True(heavy > thin * 1.2, $"bold {heavy} lit pixels against {thin} plain");
    }

    [WindowFact]
    public void A_list_dragged_with_the_mouse_follows_it_and_shows_its_lower_rows()
    {
        var view = new Rect(400f, 200f, 400f, 300f);
        Texture2D picture = _fx.Invoke(() =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            GameObject viewport = Box("View", canvas.transform, view);
            // Besides its colour, this image gives the raycaster a graphic to hit in the view.
            viewport.AddComponent<Image>().color = Color.gray;
            ScrollRect scroll = viewport.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            // The list must stay where the pointer leaves it; gliding on after the release would
            // spoil the positions checked below.
            scroll.inertia = false;
            // Rows of 100 from the top: red, then green, then blue, 600 tall in all.
            GameObject list = Box("List", viewport.transform, new Rect(0f, -300f, 400f, 600f));
            Box("Red", list.transform, new Rect(0f, 500f, 400f, 100f)).AddComponent<Image>().color = Color.red;
            Box("Green", list.transform, new Rect(0f, 400f, 400f, 100f)).AddComponent<Image>().color = Color.green;
            Box("Blue", list.transform, new Rect(0f, 300f, 400f, 100f)).AddComponent<Image>().color = Color.blue;
            Box("Bottom", list.transform, new Rect(0f, 0f, 400f, 300f)).AddComponent<Image>().color = Color.white;
            scroll.content = (RectTransform)list.transform;
            // Past the 10-pixel threshold first; the list then follows 4 steps of 30 pixels up.
            for (int i = 0; i <= 5; i++)
            {
                // The pointer goes down at y 250 and the first move, to 280, passes the threshold.
                // The moves from 280 to 400 then carry the list 120, well within the 600 - 300 =
                // 300 it can scroll.
                _fx.Window.PointerOverride = (new Vector2(600f, 250f + 30f * i), true);
                _fx.Window.RunFrame(1f / 60f);
            }
            // Released at the last position, so letting go adds no movement.
            _fx.Window.PointerOverride = (new Vector2(600f, 400f), false);
            _fx.Window.RunFrame(1f / 60f);
            // The window outlives this test, so the override must not stay set for the next one.
            _fx.Window.PointerOverride = null;
            return _fx.RenderScreen();
        });
        WindowFixture.SaveScreenshot(picture, "scroll-view-dragged.png");

        // The list's top starts at the view's top (y 500); moved up by 120, red spans y 520 to 620, green 420 to 520, blue 320 to 420.
        Color32 at(float x, float y) => picture.GetPixel32((int)x, (int)y);
        // This is above the view's top at 500, yet the row is visible because the scene has no
        // mask to clip it.
        Assert.True(Reddish(at(600f, 570f)), $"red row: {at(600f, 570f)}");
        // Without the drag red would still cover y 400 to 500 and this pixel would be red.
        Assert.True(Greenish(at(600f, 470f)), $"green row: {at(600f, 470f)}");
        Color32 blue = at(600f, 370f);
        Assert.True(blue.b > 200 && blue.r < 40 && blue.g < 40, $"blue row: {blue}");
        Assert.False(Lit(at(600f, 640f)), "nothing above the moved list");
    }
}
