/*
 * Renders a two-bone skeleton from inline JSON and checks single pixels for the position and
 * drawing order of its slots. A small page painted in code supplies the colours: the atlas JSON
 * names its halves, the skeleton's attachments refer to those names, and a SkeletonAnimation draws
 * the result. The atlas has to be read before the skeleton, which takes it as an argument.
 */
using System.Numerics;
using System.Text;
using VireoEngine;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class SkeletonWindowTests
{
    // The arm turns 90 degrees one unit right of the root: its green region stands up across the red body's right edge.
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 90 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skins": { "default": {
            "body": { "body": { "width": 2, "height": 2, "path": "red" } },
            "arm": { "arm": { "type": "mesh", "path": "green", "uvs": [0,0, 1,0, 1,1, 0,1], "triangles": [0,1,2, 2,3,0],
                              "vertices": [-0.5,-0.5, 1.5,-0.5, 1.5,0.5, -0.5,0.5] } } } }
        }
        """;

    /// <summary>
    /// The regions must match the page painted in the test: columns 0 to 3 are red and columns 4 to
    /// 7 are green.
    /// </summary>
    private const string AtlasJson = """
        { "pages": [ { "texture": "page", "regions": [ { "name": "red", "x": 0, "y": 0, "width": 4, "height": 4 }, { "name": "green", "x": 4, "y": 0, "width": 4, "height": 4 } ] } ] }
        """;

    private readonly WindowFixture _fx;

    public SkeletonWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    [WindowFact]
    public void A_skeleton_draws_its_slots_in_order_where_its_bones_put_them()
    {
        Texture2D picture = _fx.Invoke(() =>
        {
            // One world unit is 100 screen pixels about the centre (640, 360).
            WindowFixture.PixelCamera(new Color(0f, 0f, 1f));
            // Point filtering keeps red and green from blending where the two regions touch.
            var page = new Texture2D(8, 4) { name = "page", filterMode = FilterMode.Point };
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 8; x++)
                    page.SetPixel(x, y, x < 4 ? new Color(1f, 0f, 0f) : new Color(0f, 1f, 0f));
            page.Apply();
            // The callback answers any texture name with the page made above, so no file is
            // loaded.
            Atlas atlas = SkeletonJson.ReadAtlas("arm", Encoding.UTF8.GetBytes(AtlasJson), _ => page);
            var go = new GameObject("skeleton");
            go.AddComponent<SkeletonAnimation>().skeletonData = SkeletonJson.Read("arm", Encoding.UTF8.GetBytes(Json), atlas);
            return _fx.RenderScreen();
        });
        WindowFixture.SaveScreenshot(picture, "skeleton.png");
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        // Body: world -1..1 square. Arm: x 0.5..1.5, y -0.5..1.5, drawn over the body where they meet.
        PixelAssert.Near(red, picture.GetPixel32(600, 300), 3, "body");
        // World (0.75, 0.4) lies in both shapes; green shows that the later slot is drawn on top.
        PixelAssert.Near(green, picture.GetPixel32(715, 400), 3, "arm over body");
        // World (1.4, 1.3) is reached only through the bone's rotation: unturned, the arm would
        // end at y 0.5 and leave this pixel blue.
        PixelAssert.Near(green, picture.GetPixel32(780, 490), 3, "arm above the body");
        PixelAssert.Near(blue, picture.GetPixel32(780, 280), 3, "below the arm");
        PixelAssert.Near(blue, picture.GetPixel32(640, 600), 3, "above the body");
    }
}
