/*
 * Checks the objects that rendering is built from: sprites, materials, shaders, temporary render
 * textures, meshes, and copies of object trees that use them. The tests call these types directly
 * and never step the world, so no backend is needed. The World is made before each test and
 * disposed after it, as some tests create game objects.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class RenderAssetTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0.5f)]
    [InlineData(1f, 1f, -1f, -0.5f)]
    public void A_sprite_is_its_rect_over_pixels_per_unit_placed_about_its_pivot(float px, float py, float cx, float cy)
    {
        // The rect of 200 x 100 pixels at 100 pixels a unit gives 2 x 1 units. The centre is (0.5
        // - pivot) times that size, so pivot (0, 0) puts it at (1, 0.5) and pivot (1, 1) at (-1,
        // -0.5).
        Sprite s = Sprite.Create(new Texture2D(256, 128), new Rect(0f, 0f, 200f, 100f), new Vector2(px, py), 100f);
        Assert.Equal(new Vector3(2f, 1f, 0f), s.bounds.size);
        Assert.Equal(new Vector3(cx, cy, 0f), s.bounds.center);
        Assert.Equal((Vector2.Zero, new Vector2(200f / 256f, 100f / 128f)), s.UvRect);
    }

    [Theory]
    [InlineData(-1f, 0f, 10f, 10f)]
    [InlineData(0f, 0f, 300f, 10f)]
    [InlineData(0f, 0f, 10f, 0f)]
    public void A_sprite_rect_outside_its_texture_is_refused(float x, float y, float w, float h)
    {
        // The cases are a rect starting left of the texture, one 300 wide on a texture of 256, and
        // one with no height.
        Assert.Throws<ArgumentException>(() => Sprite.Create(new Texture2D(256, 64), new Rect(x, y, w, h), Vector2.Zero, 100f));
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy_while_the_shared_one_stays_shared()
    {
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        shared.SetFloat("_Cutoff", 0.25f);
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer a copy of the shared one and keeps it, so a second
        // read returns the same object and later changes reach this renderer alone.
        Material own = a.material;
        own.SetFloat("_Cutoff", 0.75f);
        own.color = Color.red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Equal(0.25f, b.sharedMaterial!.GetFloat("_Cutoff"));
        Assert.Equal(Color.white, shared.color);
        // The copy has taken the shared one's place on this renderer, so sharedMaterial now reads
        // 0.75 here while b still reads 0.25.
        Assert.Equal(0.75f, a.sharedMaterial!.GetFloat("_Cutoff"));
    }

    [Theory]
    [InlineData("_Tint", true)]
    [InlineData("_Amount", true)]
    [InlineData("_Masks", true)]
    [InlineData("_MainTex", true)]
    [InlineData("_Missing", false)]
    public void A_material_has_the_properties_its_shader_declares(string property, bool has)
    {
        // The names are found in the shader's source, even behind a precision word or with an
        // array size. _MainTex is not declared there and still counts as present.
        var m = new Material(Shader.Create("Test/Props", null, """
            #version 330
            uniform vec4 _Tint;
            uniform highp float _Amount;
            uniform sampler2D _Masks[2];
            out vec4 finalColor;
            void main() { finalColor = _Tint * _Amount; }
            """));
        Assert.Equal(has, m.HasProperty(property));
    }

    [Fact]
    public void Built_in_shaders_are_found_by_name_and_unknown_names_are_not()
    {
        // Finding a name twice must return one instance, not two equal ones.
        Assert.Same(Shader.Find("Sprites/Default"), Shader.Find("Sprites/Default"));
        Assert.True(Shader.Find("UI/Default")!.IsBuiltIn);
        Assert.Null(Shader.Find("No/Such"));
        Shader made = Shader.Create("Test/Made", "void main(){}", null);
        // A shader made at run time can be found by its name from then on.
        Assert.Same(made, Shader.Find("Test/Made"));
    }

    [Fact]
    public void A_released_temporary_render_texture_of_the_same_kind_is_handed_out_again()
    {
        RenderTexture a = RenderTexture.GetTemporary(32, 16, 24);
        RenderTexture.ReleaseTemporary(a);
        // The second release must have no effect. If it put the texture in the pool twice, the two
        // requests that follow would both be given it and two users would draw into one texture.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(32, 16, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 16, 24));
        RenderTexture.ReleaseTemporary(a);
        // The size matches but the depth is 0 instead of 24, so the pooled texture does not fit.
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 16, 0));
    }

    [Fact]
    public void A_copied_object_tree_keeps_its_cameras_renderers_and_graphics_settings()
    {
        var texture = new Texture2D(8, 8);
        Sprite sprite = Sprite.Create(texture, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), 8f);
        var material = new Material(Shader.Find("Sprites/Default")!);
        // The values set below differ from one another and are meant to stand out, so that a
        // setting lost in copying shows up in the comparison.
        var root = new GameObject("Root", typeof(RectTransform));
        Camera cam = root.AddComponent<Camera>();
        (cam.orthographic, cam.orthographicSize, cam.depth, cam.cullingMask, cam.backgroundColor) = (true, 2.5f, 4f, 1 << 3, Color.red);
        SpriteRenderer sr = root.AddComponent<SpriteRenderer>();
        (sr.sprite, sr.color, sr.flipX, sr.sortingOrder, sr.sharedMaterial) = (sprite, Color.green, true, 7, material);
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(root.transform, false);
        Text text = label.AddComponent<Text>();
        (text.text, text.fontSize, text.alignment, text.color) = ("美发", 30, TextAnchor.LowerRight, Color.blue);
        Image image = label.AddComponent<Image>();
        (image.sprite, image.raycastTarget) = (sprite, false);

        // The copy must carry over plain values and keep references to the same sprite and
        // material, for the root and for its child.
        GameObject copy = EngineObject.Instantiate(root);
        Camera c = copy.GetComponent<Camera>()!;
        Assert.Equal((true, 2.5f, 4f, 1 << 3, Color.red), (c.orthographic, c.orthographicSize, c.depth, c.cullingMask, c.backgroundColor));
        SpriteRenderer r = copy.GetComponent<SpriteRenderer>()!;
        Assert.Equal((sprite, Color.green, true, 7, material), (r.sprite, r.color, r.flipX, r.sortingOrder, r.sharedMaterial));
        // The child is looked up by name under the copy, which shows that the hierarchy was copied
        // too.
        Text t = copy.transform.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal(("美发", 30, TextAnchor.LowerRight, Color.blue), (t.text, t.fontSize, t.alignment, t.color));
        Image i = t.GetComponent<Image>()!;
        Assert.Equal((sprite, false), (i.sprite, i.raycastTarget));
        // The copied camera has to be registered like one that was added by hand.
        Assert.Contains(c, Camera.allCameras);
    }

    [Fact]
    public void A_mesh_finds_the_box_of_its_vertices()
    {
        var mesh = new Mesh { vertices = [new(-1f, 2f, 0f), new(3f, -2f, 1f), new(0f, 0f, -1f)] };
        // The corners run from -1 to 3 in x, -2 to 2 in y and -1 to 1 in z, which gives the centre
        // (1, 0, 0) and the size (4, 4, 2).
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(1f, 0f, 0f), mesh.bounds.center);
        Assert.Equal(new Vector3(4f, 4f, 2f), mesh.bounds.size);
    }
}
