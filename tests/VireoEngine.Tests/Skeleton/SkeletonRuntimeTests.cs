/*
 * Exercises the skeleton code from JSON to mesh: reading skeletons and atlases, bone transforms,
 * skins, attachment geometry and the component that draws them. Many tests share one two-bone
 * skeleton and its 8 x 8 page; Build parses both and returns a ready Skeleton with its texture,
 * which SkinRepackerTests uses too. Expected numbers follow from the two JSON constants, so an
 * edit there shifts vertices, uvs and triangle offsets in several tests at once. The component
 * tests move time forward by stepping the World.
 */
using System.Numerics;
using System.Text;

namespace VireoEngine.Tests.Skeleton;

public class SkeletonRuntimeTests : IDisposable
{
    // Two bones: "arm" sits 2 up the root and turns 90 degrees; the mesh is weighted half on each bone.
    private const string Arm = """
        {
          "bones": [ { "name": "root", "x": 1 }, { "name": "arm", "parent": "root", "y": 2, "rotation": 90, "scaleX": 2 } ],
          "slots": [
            { "name": "back", "bone": "root", "attachment": "box", "color": "ff000080" },
            { "name": "front", "bone": "arm", "attachment": "box" },
            { "name": "skin", "bone": "root", "attachment": "cloth" }
          ],
          "skins": {
            "default": {
              "back": { "box": { "width": 2, "height": 4, "path": "red" } },
              "front": { "box": { "x": 1, "width": 2, "height": 2, "rotation": 90, "path": "green", "color": "ffffff80" } },
              "skin": { "cloth": { "type": "mesh", "path": "green", "uvs": [0,0, 1,0, 1,1], "triangles": [0,1,2], "weights": true,
                                   "vertices": [1, 0, 0,0, 1,  2, 0, 1,0, 0.5, 1, 1,0, 0.5,  1, 1, 0,1, 1] } }
            },
            "blue": { "front": { "box": { "width": 1, "height": 1, "path": "blue" } } }
          }
        }
        """;

    /// <summary>
    /// Region rects are page pixels counted from the bottom left, so "green" covers u 0.5 to 1 and
    /// v 0 to 0.5. The texture name goes to a lookup that finds the page.
    /// </summary>
    private const string AtlasJson = """
        { "pages": [ { "texture": "page", "regions": [
            { "name": "red", "x": 0, "y": 0, "width": 4, "height": 8 },
            { "name": "green", "x": 4, "y": 0, "width": 4, "height": 4 },
            { "name": "blue", "x": 4, "y": 4, "width": 3, "height": 2 } ] } ] }
        """;

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>An 8x8 page: red on the left half, green bottom-right, blue top-right; every pixel's blue byte is its index so copies can be traced.</summary>
    internal static Texture2D Page()
    {
        var page = new Texture2D(8, 8) { name = "page" };
        // The index y * 8 + x runs from 0 to 63, so it fits a byte and differs for each pixel; a
        // shifted or flipped copy shows as a wrong colour.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                page.SetPixel(x, y, x < 4 ? new Color32(255, 0, (byte)(y * 8 + x), 255) : y < 4 ? new Color32(0, 255, (byte)(y * 8 + x), 255) : new Color32(0, 0, (byte)(y * 8 + x), 255));
        page.Apply();
        return page;
    }

    [Fact]
    public void A_skeleton_set_in_a_template_reads_its_atlas_and_finds_the_atlas_pages_in_open_bundles()
    {
        var w = new BundleWriter("arm.assetbundle");
        w.AddAsset("Assets/AssetsPackage/Arm/arm.json", BundleAssetTypes.Text, Encoding.UTF8.GetBytes(Arm));
        // No page lookup is passed in here, so the short name "page" is swapped for the texture's
        // asset path, by which it can be found among the open bundles.
        w.AddAsset("Assets/AssetsPackage/Arm/arm.atlas.json", BundleAssetTypes.Text, Encoding.UTF8.GetBytes(AtlasJson.Replace("\"page\"", "\"Assets/AssetsPackage/Arm/page.png\"")));
        w.AddAsset("Assets/AssetsPackage/Arm/page.png", BundleAssetTypes.Texture, Page().EncodeToPNG());
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;
        try
        {
            GameObject go = ObjectTemplate.Parse("""
                { "name": "arm", "components": [ { "type": "SkeletonAnimation", "fields": {
                    "skeletonJson": { "asset": "Assets/AssetsPackage/Arm/arm.json" },
                    "atlasJson": { "asset": "Assets/AssetsPackage/Arm/arm.atlas.json" } } } ] }
                """, "arm.template.json")!.Instantiate();
            VireoEngine.Skeleton skeleton = go.GetComponent<SkeletonAnimation>()!.skeleton!;
            Texture page = bundle.LoadAsset<Texture2D>("Assets/AssetsPackage/Arm/page.png")!;
            Assert.All(skeleton.Slots, s => Assert.Same(page, s.Attachment!.Region!.Page));
            Assert.Equal(new Rect(4, 0, 4, 4), skeleton.FindSlot("front")!.Attachment!.Region!.Rect);
            // The page's one material, as an atlas asset brings it: regions and repacks carry it on.
            Material material = skeleton.Data.Atlas!.PrimaryMaterial!;
            Assert.Same(page, material.mainTexture);
            Assert.All(skeleton.Slots, s => Assert.Same(material, s.Attachment!.Region!.Material));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Reads the atlas before the skeleton, because attachments find their regions in it by path
    /// and a path it lacks is refused. The page is handed out so tests can compare textures by
    /// reference.
    /// </summary>
    internal static VireoEngine.Skeleton Build(out Texture2D page)
    {
        // A lambda cannot capture an out parameter, so the page goes through the local p. Any
        // other name yields null, which the atlas reader reports as a missing page.
        Texture2D p = page = Page();
        Atlas atlas = SkeletonJson.ReadAtlas("arm", Encoding.UTF8.GetBytes(AtlasJson), n => n == "page" ? p : null);
        var data = SkeletonJson.Read("arm", Encoding.UTF8.GetBytes(Arm), atlas);
        Assert.Same(atlas, data.Atlas);
        return new VireoEngine.Skeleton(data);
    }

    [Fact]
    public void Bones_compose_their_parents_world_transform()
    {
        // No UpdateWorldTransform call comes before the first asserts, so a new Skeleton must
        // already have its world transforms. The root at (1, 0) plus the arm's offset (0, 2) gives
        // (1, 2).
        VireoEngine.Skeleton skeleton = Build(out _);
        Bone arm = skeleton.FindBone("arm")!;
        Assert.Equal((1f, 2f, 90f), (arm.WorldX, arm.WorldY, MathF.Round(arm.WorldRotation)));
        // The arm's x axis (scaled 2) points up the world's y.
        (float x, float y) = arm.LocalToWorld(1f, 0f);
        Assert.Equal((1f, 4f), (MathF.Round(x, 4), MathF.Round(y, 4)));
        // Rotation is local, so the arm moves once UpdateWorldTransform has run. The offset (0, 2)
        // turns into (-2, 0), and from the root at (1, 0) that lands on (-1, 0). Adding 0f turns a
        // negative zero into plain zero.
        skeleton.RootBone.Rotation = 90f;
        skeleton.UpdateWorldTransform();
        Assert.Equal((-1f, 0f), (MathF.Round(arm.WorldX, 4) + 0f, MathF.Round(arm.WorldY, 4) + 0f));
    }

    /// <summary>
    /// Slot names with the x, y pairs expected in the setup pose; a box starts at its own bottom
    /// left and runs anticlockwise. The first corner of "front", (-1, -1), turns to (1, -1), shifts
    /// to (2, -1), and the arm maps it to (1 + 1, 2 + 2 * 2) = (2, 6). A cloth vertex is stored as
    /// a bone count, then index, x, y and weight per bone: the second averages (2, 0) from the root
    /// and (1, 4) from the arm into (1.5, 2).
    /// </summary>
    public static TheoryData<string, float[]> WorldVertices => new()
    {
        // Centred 2 x 4 on the root at (1, 0).
        { "back", [0, -2, 2, -2, 2, 2, 0, 2] },
        // A 2 x 2 turned 90 at 1 along the arm's x, in the arm's space: x scaled 2 along the world's y, y along the world's -x.
        { "front", [2, 6, 0, 6, 0, 2, 2, 2] },
        // Root only; half root half arm; arm only.
        { "skin", [1, 0, 1.5f, 2, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(WorldVertices))]
    public void Attachments_give_their_world_vertices(string slotName, float[] expected)
    {
        VireoEngine.Skeleton skeleton = Build(out _);
        Slot slot = skeleton.FindSlot(slotName)!;
        Assert.Equal(expected, slot.Attachment!.ComputeWorldVertices(slot).Select(v => MathF.Round(v, 4) + 0f));
    }

    [Fact]
    public void A_skin_shows_its_own_attachments_and_the_default_skins_for_the_rest()
    {
        VireoEngine.Skeleton skeleton = Build(out _);
        skeleton.SetSkin("blue");
        Assert.Equal("blue", skeleton.FindSlot("front")!.Attachment!.Region!.Name);
        Assert.Equal("red", skeleton.FindSlot("back")!.Attachment!.Region!.Name);
        // Slot 0 is "back". This attachment has no region, so a null Region proves it won over the
        // default "red" box, and "front" going back to "green" proves nothing of "blue" lingers
        // after the switch.
        var code = new Skin("code");
        code.SetAttachment(0, "box", new RegionAttachment("box") { Width = 1, Height = 1 });
        skeleton.SetSkin(code);
        Assert.Null(skeleton.FindSlot("back")!.Attachment!.Region);
        Assert.Equal("green", skeleton.FindSlot("front")!.Attachment!.Region!.Name);
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("none"));
    }

    [Fact]
    public void The_mesh_holds_the_slots_in_drawing_order_with_page_uvs_and_tints()
    {
        VireoEngine.Skeleton skeleton = Build(out Texture2D page);
        var mesh = new Mesh();
        Assert.Same(page, SkeletonMesh.Build(skeleton, mesh));
        // Two boxes of 4 vertices and a cloth of 3 make 11. Each slot's indices are raised by the
        // vertices before it, so the three slots start at 0, 4 and 8.
        Assert.Equal(11, mesh.vertexCount);
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10], mesh.triangles);
        Assert.Equal([new(0f, 0f), new(0.5f, 0f), new(0.5f, 1f), new(0f, 1f)], mesh.uv.Take(4));
        Assert.Equal(new Vector2(1f, 0.5f), mesh.uv[10]);
        // The red tint comes from the "back" slot and the half-clear white from the "front"
        // attachment, so both sources of colour must reach the vertices; hex 80 is alpha 128.
        Assert.Equal((Color32)new Color32(255, 0, 0, 128), (Color32)mesh.colors[0]);
        Assert.Equal((Color32)new Color32(255, 255, 255, 128), (Color32)mesh.colors[4]);
        // A null name empties the slot, and building into the same Mesh must drop its 4 old
        // vertices: 11 - 4 = 7.
        skeleton.FindSlot("front")!.AttachmentName = null;
        SkeletonMesh.Build(skeleton, mesh);
        Assert.Equal(7, mesh.vertexCount);
    }

    [Fact]
    public void A_clone_onto_a_sprite_keeps_its_shape_and_draws_the_sprites_rect()
    {
        VireoEngine.Skeleton skeleton = Build(out Texture2D page);
        var mesh = (MeshAttachment)skeleton.FindSlot("skin")!.Attachment!;
        var sprite = Sprite.Create(page, new Rect(0, 4, 4, 4), new Vector2(0.5f, 0.5f));
        var clone = (MeshAttachment)mesh.CloneOnto(sprite);
        Assert.Same(mesh, clone.ParentMesh);
        Assert.Same(mesh.Weights, clone.Weights);
        // The cloth's region uvs (0, 0), (1, 0), (1, 1) fall on pixels (0, 4), (4, 4), (4, 8) of
        // the sprite's rect, then are divided by the page size 8.
        Assert.Equal([new(0f, 0.5f), new(0.5f, 0.5f), new(0.5f, 1f)], clone.PageUvs());
        var box = (RegionAttachment)skeleton.FindSlot("back")!.Attachment!;
        var boxClone = (RegionAttachment)box.CloneOnto(sprite);
        Assert.Equal((2f, 4f, sprite.rect), (boxClone.Width, boxClone.Height, boxClone.Region!.Rect));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_component_rebuilds_its_mesh_each_frame_unless_updated_by_hand(bool manual)
    {
        VireoEngine.Skeleton built = Build(out Texture2D page);
        var go = new GameObject("arm");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = built.Data;
        anim.manualUpdate = manual;
        _world.Step(0.1f);
        anim.skeleton!.RootBone.X = 5f;
        _world.Step(0.1f);
        Mesh? mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
        // "back" is 2 wide and centred on the root, so its first corner is at 5 - 1 = 4. In the
        // manual case the steps leave no mesh, hence null until UpdateMesh is called.
        Assert.Equal(manual ? null : 4f, mesh?.vertices[0].X);
        anim.UpdateMesh();
        Assert.Equal(4f, go.GetComponent<MeshFilter>()!.sharedMesh!.vertices[0].X);
        Assert.Same(page, go.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void The_separator_splits_the_drawing_after_its_slots_and_a_replaced_material_draws_every_part()
    {
        VireoEngine.Skeleton built = Build(out _);
        var go = new GameObject("head");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = built.Data;
        SkeletonRenderSeparator separator = go.AddComponent<SkeletonRenderSeparator>();
        separator.separatorSlotNames = ["back"];
        Assert.False(anim.ReplaceSharedMaterial(new Material(Shader.Find("Sprites/Default")!)));
        separator.enableSeparation = true;
        _world.Step(0.1f);
        // The component's own renderer must be off while the parts draw, or the skeleton would
        // show twice. Splitting after "back" leaves 4 vertices in the first part and 4 + 3 = 7 in
        // the second.
        Assert.False(go.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal([4, 7], separator.partsRenderers.Select(p => p.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount));
        var hair = new Material(Shader.Find("Sprites/Default")!);
        Assert.True(anim.ReplaceSharedMaterial(hair));
        _world.Step(0.1f);
        Assert.All(separator.partsRenderers, p => Assert.Same(hair, p.sharedMaterial));
        // The switch back happens on the next step, and the component's own renderer must then
        // carry the material that was replaced while the parts were drawing.
        separator.enableSeparation = false;
        _world.Step(0.1f);
        Assert.True(go.GetComponent<MeshRenderer>()!.enabled);
        Assert.All(separator.partsRenderers, p => Assert.False(p.enabled));
        Assert.Same(hair, go.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    /// <summary>
    /// Each row pairs a broken skeleton with a fragment its message must hold. One uv pair means
    /// one vertex, so triangle index 1 is out of range, and -0.5 must not be cut to 0 and pass. A
    /// weighted vertex needs four numbers per bone: a count of 2 followed by four numbers falls
    /// short, and four times 1e9 is more than an int holds.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[{"name":"root"}],"skins":[]}""", "\"skins\" is not an object")]
    [InlineData("""{"bones":[{"name":"root"}],"skins":{"default":{"nope":{}}}}""", "unknown slot")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"clip"}}}}}""", "unknown type")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0,1],"triangles":[],"vertices":[]}}}}}""", "odd number")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0],"triangles":[],"vertices":[0,0,1,1]}}}}}""", "2 vertices for 1")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0],"triangles":[0,0,1],"vertices":[0,0]}}}}}""", "three indices")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0],"triangles":[0,0,-0.5],"vertices":[0,0]}}}}}""", "three indices")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0],"triangles":[],"weights":true,"vertices":[1,3,0,0,1]}}}}}""", "unknown bone 3")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0],"triangles":[],"weights":true,"vertices":[2,0,0,0,1]}}}}}""", "bad bone count")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0],"triangles":[],"weights":true,"vertices":[1e9,0,0,0,1]}}}}}""", "bad bone count")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"type":"mesh","uvs":[0,0],"triangles":[],"vertices":["0",0]}}}}}""", "finite number")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"a":{"path":"gone"}}}}}""", "atlas lacks")]
    public void Bad_skins_are_refused_with_what_is_wrong(string json, string why)
    {
        Texture2D page = Page();
        // This lookup answers any page name, so the atlas reads without error and the
        // FormatException has to come from the skeleton reader.
        Atlas atlas = SkeletonJson.ReadAtlas("a", Encoding.UTF8.GetBytes(AtlasJson), _ => page);
        FormatException ex = Assert.Throws<FormatException>(() => SkeletonJson.Read("bad", Encoding.UTF8.GetBytes(json), atlas));
        Assert.Contains(why, ex.Message);
    }

    [Theory]
    [InlineData("""{}""", "no \"pages\"")]
    [InlineData("""{"pages":[{"texture":"other","regions":[]}]}""", "is missing")]
    [InlineData("""{"pages":[{"texture":"page"}]}""", "no \"regions\"")]
    [InlineData("""{"pages":[{"texture":"page","regions":[{"name":"r","x":6,"y":0,"width":4,"height":4}]}]}""", "inside its page")]
    [InlineData("""{"pages":[{"texture":"page","regions":[{"name":"r","x":0,"y":0,"width":-1,"height":4}]}]}""", "inside its page")]
    [InlineData("""{"pages":[{"texture":"page","regions":[{"name":"r","width":1,"height":1},{"name":"r","width":1,"height":1}]}]}""", "twice")]
    public void Bad_atlases_are_refused_with_what_is_wrong(string json, string why)
    {
        // The page is 8 x 8, so the region at x 6 with width 4 would end at 10, outside it.
        Texture2D page = Page();
        FormatException ex = Assert.Throws<FormatException>(() => SkeletonJson.ReadAtlas("bad", Encoding.UTF8.GetBytes(json), n => n == "page" ? page : null));
        Assert.Contains(why, ex.Message);
    }
}
