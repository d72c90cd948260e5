/*
 * Renders a quad with the hair shader and a paint layer, and checks both the shifted hair colour
 * and the paint at chosen pixels. The texture and its hue shift give the hair colour; PaintSphere
 * writes into a PaintableTexture bound to the shader's secondary texture slot, which shows on top.
 * World (x, y) lands on pixel (640 + 100x, 360 + 100y).
 */
using System.Numerics;
using VireoEngine;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class HairPaintWindowTests
{
    private readonly WindowFixture _fx;

    public HairPaintWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    /// <summary>
    /// A red-haired 4 x 4 quad (100 pixels a unit, centred on the screen) drawn with the hair shader at a hue shift,
    /// painted blue in two frames: the second frame's upload of its painted area keeps the first frame's paint.
    /// </summary>
    [WindowTheory]
    [InlineData(1f / 3f, 0, 255, 0)]
    [InlineData(2f / 3f, 0, 0, 255)]
    [InlineData(0f, 255, 0, 0)]
    public void Hair_draws_its_texture_in_the_shifted_hue_under_its_paint(float hueShift, int r, int g, int b)
    {
        // The texture is pure red, hue 0, so a shift of a third of the colour circle gives green
        // and two thirds blue.
        var hair = new Color32((byte)r, (byte)g, (byte)b, 255);
        var paint = new Color32(255, 255, 255, 255);
        (Texture2D before, Texture2D after) = _fx.Invoke(() =>
        {
            WindowFixture.PixelCamera(Color.black);

            var go = new GameObject("Strand");
            Mesh mesh = go.AddComponent<MeshFilter>().mesh;
            mesh.vertices = [new(-2f, -2f, 0f), new(-2f, 2f, 0f), new(2f, 2f, 0f), new(2f, -2f, 0f)];
            mesh.uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
            mesh.triangles = [0, 1, 2, 0, 2, 3];
            Material material = HairShader.CreateMaterial();
            var red = new Texture2D(8, 8);
            red.Fill(new Color(1f, 0f, 0f));
            red.Apply();
            material.mainTexture = red;
            material.SetFloat(HairShader.HueShiftProperty, hueShift);
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            go.AddComponent<Paintable>().activation = PaintableActivation.OnFirstUse;
            go.AddComponent<MaterialCloner>();
            PaintableTexture layer = go.AddComponent<PaintableTexture>();
            layer.slotName = HairShader.SecondaryTextureProperty;
            layer.width = 64;
            layer.height = 64;
            // The layer starts fully transparent, so the hair shows wherever nothing has been
            // painted.
            layer.color = Color.clear;

            PaintSphere brush = new GameObject("Brush").AddComponent<PaintSphere>();
            brush.color = Color.white;
            // Half a unit makes a spot of 50 pixels radius, so the two spots, at (540, 360) and
            // (740, 460), do not touch.
            brush.radius = 0.5f;
            brush.PaintAt(new Vector3(-1f, 0f, 0f));
            // Rendering between the strokes puts them in separate frames; painted together they
            // would not show whether a later upload keeps earlier paint.
            Texture2D first = _fx.RenderScreen();
            brush.PaintAt(new Vector3(1f, 1f, 0f));
            return (first, _fx.RenderScreen());
        });
        PixelAssert.Near(paint, before.GetPixel32(540, 360), 3, "first paint");
        PixelAssert.Near(hair, before.GetPixel32(740, 460), 3, "hair before the second paint");
        PixelAssert.Near(paint, after.GetPixel32(540, 360), 3, "first paint after the second upload");
        PixelAssert.Near(paint, after.GetPixel32(740, 460), 3, "second paint");
        // World (1, -1): on the quad but 200 pixels below the second spot, so it still shows plain
        // hair.
        PixelAssert.Near(hair, after.GetPixel32(740, 260), 3, "unpainted hair");
        // The quad starts at x 440, so only the camera's black background is here.
        PixelAssert.Near(new Color32(0, 0, 0, 255), after.GetPixel32(300, 360), 3, "outside the quad");
    }
}
