/*
 * Checks the HeadImage routine that loads one sprite per slot for a character, puts them in a
 * custom skin, repacks that skin into one atlas and optionally splits the head into separately
 * drawn parts that can be painted. HeadFixture first registers the sprite bundles, then writes the
 * manifest and map, initialises the bundle manager and builds the head object. Tests call Equip,
 * which steps frames until the routine ends, and then look at the skin, atlas, separator and log.
 * Sprites and template differ in colour, so a drawn pixel tells where it came from.
 */
using System.Text;
using AssetBundles;
using Host.Tests.BundleLoading;
using VireoEngine;

namespace Host.Tests.Character;

/// <summary>
/// A head skeleton of six slots (back, face, a clipping slot, eye as a mesh, nose without a template, scalp) whose
/// template skin draws from a grey 32 x 32 page, separated at face and eye, over bundles of 4 x 4 sprites: characters
/// 4 (head folder 1) and 5 (head folder 2), the listed face shared in each head folder's "comm", each sprite a colour of its own.
/// </summary>
public sealed class HeadFixture : IDisposable
{
    /// <summary>
    /// No sprite colour can equal this grey: the red of ColourOf is a multiple of 40 and never 100.
    /// A grey pixel therefore means that the template is still drawn.
    /// </summary>
    public static readonly Color32 TemplateGrey = new(100, 100, 100, 255);

    /// <summary>
    /// The order of the slots sets their indexes, which some tests use as plain numbers: clip is 2
    /// and eye is 3. The nose slot names an attachment that the skin does not hold, which makes the
    /// routine log an error in an otherwise normal run.
    /// </summary>
    private const string SkeletonText = """
        {
          "skeleton": { "name": "head" },
          "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "length": 1 } ],
          "slots": [
            { "name": "back", "bone": "head", "attachment": "back" },
            { "name": "face", "bone": "head", "attachment": "face" },
            { "name": "clip", "bone": "head", "attachment": "clip" },
            { "name": "eye", "bone": "head", "attachment": "eye" },
            { "name": "nose", "bone": "head", "attachment": "nose" },
            { "name": "scalp", "bone": "head", "attachment": "scalp" }
          ],
          "skins": { "default": {
            "back": { "back": { "width": 2, "height": 2 } },
            "face": { "face": { "width": 1, "height": 1.5 } },
            "clip": { "clip": { "type": "clipping", "vertices": [0, 0, 1, 0, 1, 1], "end": "eye" } },
            "eye": { "eye": { "type": "mesh", "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2], "vertices": [0, 0, 1, 0, 1, 1] } },
            "scalp": { "scalp": { "width": 1, "height": 1 } }
          } }
        }
        """;

    /// <summary>
    /// These are the slots for which the skin has a picture to replace. The order also sets each
    /// slot's place on the template page and the blue part of its colour, so a new slot belongs at
    /// the end.
    /// </summary>
    public static readonly string[] DrawnSlots = ["back", "face", "eye", "scalp"];

    public readonly ResourceFixture Resources = new();
    public readonly Material AtlasMaterial;
    public readonly Texture2D TemplatePage;
    public readonly SkeletonData Data;
    public readonly GameObject Head;
    public readonly HeadImage Image;
    public readonly SkeletonAnimation Animation;
    public readonly SkeletonRenderSeparator Separator;

    /// <param name="bundles">Adds more bundles before the map is written; the default set is added unless <paramref name="skipDefault"/>.</param>
    public HeadFixture(Action<ResourceFixture>? bundles = null, bool skipDefault = false)
    {
        if (!skipDefault)
        {
            // The character's own folder gets a face as well, in another colour than the shared
            // one. If the routine took the face from the wrong folder, the colour check would show
            // it.
            Resources.AddSpriteBundle("head1_4.assetbundle", DrawnSlots.Select(s => (Path(1, "4", s), Picture(ColourOf(1, "4", s)))).ToArray());
            Resources.AddSpriteBundle("head2_5.assetbundle", DrawnSlots.Select(s => (Path(2, "5", s), Picture(ColourOf(2, "5", s)))).ToArray());
            Resources.AddSpriteBundle("head1_comm.assetbundle", (Path(1, "comm", "face"), Picture(ColourOf(1, "comm", "face"))));
            Resources.AddSpriteBundle("head2_comm.assetbundle", (Path(2, "comm", "face"), Picture(ColourOf(2, "comm", "face"))));
        }
        bundles?.Invoke(Resources);
        Resources.WriteManifestAndMap();
        Resources.Run(Resources.Manager.Initialize());
        // Stopping here keeps a failed initialisation from appearing later as a missing sprite.
        Assert.True(AssetBundleManager.initialized);

        TemplatePage = new Texture2D(32, 32) { name = "head page" };
        TemplatePage.Fill(TemplateGrey);
        AtlasMaterial = new Material(Material.SpriteDefault) { name = "head atlas" };
        // A marker value: the runtime material must carry it too, which shows that it takes its
        // properties from the atlas material.
        AtlasMaterial.SetFloat("_Straight", 1f);
        var atlas = new Atlas { PrimaryMaterial = AtlasMaterial };
        // The regions are 8 x 8 squares side by side, so eye, at index 2, covers x 16 to 24 of the
        // 32 wide page.
        for (int i = 0; i < DrawnSlots.Length; i++)
            atlas.Add(new AtlasRegion(DrawnSlots[i], TemplatePage, new Rect(8 * i, 0, 8, 8)) { Material = AtlasMaterial });
        Data = SkeletonJson.Read("head", Encoding.UTF8.GetBytes(SkeletonText), atlas);

        Head = new GameObject("Head");
        Animation = Head.AddComponent<SkeletonAnimation>();
        Animation.skeletonData = Data;
        Head.AddComponent<SkeletonUtility>();
        Separator = Head.AddComponent<SkeletonRenderSeparator>();
        // Two separator slots cut the drawing into three parts: what comes before face, the part
        // from face on, and the part from eye on.
        Separator.separatorSlotNames = ["face", "eye"];
        Image = Head.AddComponent<HeadImage>();
        Image.slotAttPairs = [new SlotAttPair { slotNmae = "face" }];
        // One frame runs with the components in place, and then the log is emptied so that set-up
        // messages cannot satisfy or upset a test's log checks.
        Resources.Step();
        Resources.Log.Clear();
    }

    public Skeleton Skeleton => Animation.skeleton!;

    public static string Path(int head, string folder, string slot) => $"Game/Character/head{head}/{folder}/{slot}.png";

    /// <summary>
    /// Head 2, folder "5", slot eye gives red 40 * 2 = 80, green 10 * 1 + 53 (the code of '5') = 63
    /// and blue 30 * 2 + 20 = 80. Folders of equal length and first character share a green, so
    /// "10" and "11" could not be told apart.
    /// </summary>
    public static Color32 ColourOf(int head, string folder, string slot) =>
        new((byte)(40 * head), (byte)(folder == "comm" ? 250 : 10 * folder.Length + folder[0]), (byte)(30 * Array.IndexOf(DrawnSlots, slot) + 20), 255);

    public static Texture2D Picture(Color32 colour, int width = 4, int height = 4)
    {
        var t = new Texture2D(width, height);
        t.Fill(colour);
        return t;
    }

    /// <summary>Starts the routine on the head and runs frames until it ends.</summary>
    public int Equip(int characterIndex, bool separate, Color? scalp = null)
    {
        Routine r = Image.StartRoutine(Image.EquipMakeupCo(characterIndex, scalp ?? Color.white, separate));
        return Resources.StepUntil(() => r.IsDone);
    }

    /// <summary>The colour the slot's attachment in the head's skin draws at its region's centre.</summary>
    public Color32 DrawnColour(string slot)
    {
        // The slot is looked up in the custom skin, so the routine must have built one before this
        // is called. The page may be the runtime atlas or, after a failed repack, the sprite's own
        // texture.
        SlotData data = Data.FindSlot(slot)!;
        AtlasRegion region = Image.headCustom!.GetAttachment(data.Index, data.AttachmentName!)!.Region!;
        // The centre is read because it is well clear of neighbouring regions: a 4 x 4 region at
        // (8, 0) is sampled at (10, 2).
        return ((Texture2D)region.Page).GetPixel32((int)(region.Rect.x + region.Rect.width / 2), (int)(region.Rect.y + region.Rect.height / 2));
    }

    public void Dispose() => Resources.Dispose();
}

public class HeadImageTests
{
    /// <summary>
    /// The head folder is the character index divided by four and rounded up: 4 / 4 = 1, 5 / 4
    /// gives 2 and 9 / 4 gives 3. The rows sit on both sides of each step.
    /// </summary>
    [Theory]
    [InlineData(1, "back", "Game/Character/head1/1/back.png")]
    [InlineData(4, "eye", "Game/Character/head1/4/eye.png")]
    [InlineData(5, "eye", "Game/Character/head2/5/eye.png")]
    [InlineData(5, "face", "Game/Character/head2/comm/face.png")]
    [InlineData(8, "scalp", "Game/Character/head2/8/scalp.png")]
    [InlineData(9, "face", "Game/Character/head3/comm/face.png")]
    public void Sprite_paths_take_four_characters_a_head_folder_and_listed_slots_from_comm(int characterIndex, string slot, string expected)
    {
        using var world = new World();
        HeadImage head = new GameObject("Head").AddComponent<HeadImage>();
        head.slotAttPairs = [new SlotAttPair { slotNmae = "face" }];
        Assert.Equal(expected, head.SpritePath(characterIndex, slot));
    }

    [Theory]
    [InlineData(4, 1, "4")]
    [InlineData(5, 2, "5")]
    public void The_routine_repacks_each_slot_from_its_characters_sprite(int characterIndex, int headFolder, string folder)
    {
        using var f = new HeadFixture();
        var scalp = new Color(0.2f, 0.4f, 0.6f, 1f);

        f.Equip(characterIndex, false, scalp);

        HeadImage head = f.Image;
        Assert.True(head.reloadDone);
        Assert.Equal("repacked skin", head.headCustom!.Name);
        Assert.Same(head.headCustom, f.Skeleton.Skin);
        foreach (string slot in HeadFixture.DrawnSlots)
        {
            // Face is listed as shared: it comes from the head folder's "comm" while the others come from the character's own.
            string expectedFolder = slot == "face" ? "comm" : folder;
            Assert.Equal(HeadFixture.ColourOf(headFolder, expectedFolder, slot), f.DrawnColour(slot));
            // The slot must already show the new attachment; finding it in the skin alone would
            // not prove that the skeleton draws it.
            Attachment a = f.Skeleton.FindSlot(slot)!.Attachment!;
            Assert.Same(head.runtimeAtlas, a.Region!.Page);
            Assert.Same(head.runtimeMaterial, a.Region.Material);
        }
        Texture2D atlas = head.runtimeAtlas!;
        Assert.Equal((TextureFormat.RGBA32, 1), (atlas.format, atlas.mipmapCount));
        Assert.InRange(atlas.width, 1, 1024);
        Assert.Equal(1f, head.runtimeMaterial!.GetFloat("_Straight"));
        Assert.Same(atlas, head.runtimeMaterial.mainTexture);
        // Clones keep the template's size, and a mesh clone stays linked to its source.
        var face = (RegionAttachment)f.Skeleton.FindSlot("face")!.Attachment!;
        Assert.Equal((1f, 1.5f), (face.Width, face.Height));
        // Index 3 is the eye slot. The clone has to point back to the very mesh in the default
        // skin, not to an equal copy.
        Assert.Same(f.Data.DefaultSkin!.GetAttachment(3, "eye"), ((MeshAttachment)f.Skeleton.FindSlot("eye")!.Attachment!).ParentMesh);
        // The scalp colour is a tint on the slot. The pixels stay those of the sprite, which is
        // why the loop above could compare the scalp like the other slots.
        Assert.Equal(scalp, f.Skeleton.FindSlot("scalp")!.Color);
        // The missing nose template costs a log line but does not stop the routine: reloadDone was
        // set all the same.
        Assert.Contains("Head EquipMakeupCo AttachmentNamenose", f.Resources.Log.Errors);
    }

    [Fact]
    public void A_clipping_slot_is_skipped_with_an_info_line_and_loads_nothing()
    {
        using var f = new HeadFixture();

        f.Equip(5, false);

        Assert.Contains(" ClippingAttachment  AttachmentNameclip", f.Resources.Log.InfoBodies);
        // A load attempt for an unknown path would name that path in the log, so its absence shows
        // that the slot was skipped before loading.
        Assert.DoesNotContain(f.Resources.Log.Texts, t => t.Contains("clip.png", StringComparison.Ordinal));
        Assert.Null(f.Image.headCustom!.GetAttachment(2, "clip"));
        Assert.True(f.Image.reloadDone);
    }

    [Fact]
    public void A_second_routine_replaces_atlas_and_material_and_the_old_ones_are_destroyed()
    {
        using var f = new HeadFixture();
        f.Equip(4, false);
        // The second run overwrites both fields, so the first atlas and material must be kept here
        // to see what becomes of them.
        Texture2D firstAtlas = f.Image.runtimeAtlas!;
        Material firstMaterial = f.Image.runtimeMaterial!;

        f.Equip(5, false);
        // Destruction takes effect at the end of a frame, so IsDestroyed can be read only after
        // another step.
        f.Resources.Step();

        Assert.NotSame(firstAtlas, f.Image.runtimeAtlas);
        Assert.NotSame(firstMaterial, f.Image.runtimeMaterial);
        Assert.True(firstAtlas.IsDestroyed && firstMaterial.IsDestroyed);
        Assert.False(f.Image.runtimeAtlas!.IsDestroyed || f.Image.runtimeMaterial!.IsDestroyed);
        // A slot left on the first atlas would now draw from a destroyed texture.
        Assert.All(HeadFixture.DrawnSlots, s => Assert.Same(f.Image.runtimeAtlas, f.Skeleton.FindSlot(s)!.Attachment!.Region!.Page));
        Assert.Equal(HeadFixture.ColourOf(2, "comm", "face"), f.DrawnColour("face"));

        Texture2D atlas = f.Image.runtimeAtlas;
        Material material = f.Image.runtimeMaterial;
        EngineObject.Destroy(f.Head);
        // What the head destroys as it goes is destroyed at the next frame's end.
        f.Resources.Step(2);
        Assert.True(atlas.IsDestroyed && material.IsDestroyed);
    }

    [Fact]
    public void A_repack_that_fails_leaves_the_last_atlas_and_material_alive()
    {
        // Character 6's eye is wider than the largest atlas.
        using var f = new HeadFixture(r => r.AddSpriteBundle("head2_6.assetbundle",
            HeadFixture.DrawnSlots.Select(s => (HeadFixture.Path(2, "6", s), HeadFixture.Picture(HeadFixture.ColourOf(2, "6", s), s == "eye" ? 1100 : 4, 4))).ToArray()));
        // A successful run comes first so that there is an atlas and a material which the failing
        // run could wrongly replace or destroy.
        f.Equip(4, false);
        Texture2D atlas = f.Image.runtimeAtlas!;
        Material material = f.Image.runtimeMaterial!;

        f.Equip(6, false);
        f.Resources.Step();

        Assert.Contains(f.Resources.Log.Errors, e => e.StartsWith("Head EquipMakeupCo repack failed", StringComparison.Ordinal));
        Assert.Same(atlas, f.Image.runtimeAtlas);
        Assert.Same(material, f.Image.runtimeMaterial);
        Assert.False(atlas.IsDestroyed || material.IsDestroyed);
        // The failure concerns just the packing. The new skin is still put on, and its eye draws
        // from the 1100 pixel wide sprite itself, which is why the colour below is character 6's.
        Assert.Same(f.Image.headCustom, f.Skeleton.Skin);
        Assert.Equal(HeadFixture.ColourOf(2, "6", "eye"), f.DrawnColour("eye"));
    }

    [Fact]
    public void Without_separation_the_separator_stays_off_and_reloadDone_comes_at_the_end_of_the_last_slots_frame()
    {
        using var f = new HeadFixture();
        Routine r = f.Image.StartRoutine(f.Image.EquipMakeupCo(5, Color.white, false));
        int scalp = f.Data.FindSlot("scalp")!.Index;
        bool lastSlotPendingBefore = false;
        while (!f.Image.reloadDone)
        {
            // If the routine ended without setting the flag, this check would fail the test
            // instead of letting the loop run forever.
            Assert.False(r.IsDone);
            // Read before each step, so after the loop it holds the state one frame before the
            // flag came. A skin that does not exist yet also counts as pending.
            lastSlotPendingBefore = f.Image.headCustom?.GetAttachment(scalp, "scalp") is null;
            f.Resources.Step();
        }

        // The frame before, the last slot's sprite was still loading: the slot and the flag came in one frame.
        Assert.True(lastSlotPendingBefore);
        Assert.True(r.IsDone);
        Assert.False(f.Separator.enableSeparation);
        Assert.Empty(f.Separator.partsRenderers);
    }

    [Fact]
    public void With_separation_each_part_sits_half_a_unit_nearer_than_the_one_before()
    {
        using var f = new HeadFixture();

        f.Equip(5, true);

        Assert.True(f.Separator.enableSeparation);
        IReadOnlyList<MeshRenderer> parts = f.Separator.partsRenderers;
        Assert.Equal(3, parts.Count);
        for (int i = 0; i < parts.Count; i++)
        {
            // The offsets are 0, -0.5 and -1. With equal sorting orders, depth alone decides which
            // part lies in front.
            Assert.Equal(new System.Numerics.Vector3(0f, 0f, -0.5f * i), parts[i].transform.localPosition);
            Assert.Equal(0, parts[i].sortingOrder);
        }
        Assert.Same(parts[1], f.Image.GetPartRender("face"));
        Assert.Same(parts[2], f.Image.GetPartRender("eye"));
        // Back is drawn by the first part, but no separator slot carries that name, so asking for
        // it finds nothing.
        Assert.Null(f.Image.GetPartRender("back"));
    }

    [Fact]
    public void AddPaintable_twice_makes_one_set_of_paint_components()
    {
        using var f = new HeadFixture();
        f.Equip(5, true);

        f.Image.AddPaintable("face", null);
        // The second call has to find the components of the first; another paint layer on the same
        // part would break the single checks below.
        f.Image.AddPaintable("face", null);

        GameObject part = f.Image.GetPartRender("face")!.gameObject;
        Assert.Single(part.GetComponents<Paintable>());
        Assert.Single(part.GetComponents<MaterialCloner>());
        PaintableTexture layer = Assert.Single(part.GetComponents<PaintableTexture>());
        Assert.Same(layer, f.Image.GetPaintableTexture("face"));
        Assert.Null(f.Image.GetPaintableTexture("eye"));
        // The activation setting says first use, yet AddPaintable has already activated the
        // component when it returns.
        Assert.True(part.GetComponent<Paintable>()!.isActivated);
        Assert.Equal(PaintableActivation.OnFirstUse, part.GetComponent<Paintable>()!.activation);
        Assert.Equal((Material.MainTextureProperty, 0, false, Color.white), (layer.slotName, layer.slotIndex, layer.mipMaps, layer.color));
        // The layer takes the size of the whole runtime atlas, not of the face sprite, because the
        // part's material draws from that atlas.
        Assert.Equal((f.Image.runtimeAtlas!.width, f.Image.runtimeAtlas.height), (layer.width, layer.height));
    }

    [Fact]
    public void A_paint_source_given_to_AddPaintable_is_what_the_layer_starts_from()
    {
        using var f = new HeadFixture();
        f.Equip(5, true);
        var source = HeadFixture.Picture(new Color32(255, 0, 0, 255));

        f.Image.AddPaintable("eye", source);

        PaintableTexture layer = f.Image.GetPaintableTexture("eye")!;
        Assert.Same(source, layer.texture);
        Assert.Equal(new Color32(255, 0, 0, 255), layer.current!.GetPixel32(0, 0));
        // The source is 4 x 4 while the layer has its own size, so the far corner is read too: the
        // source has to fill the layer from end to end.
        Assert.Equal(new Color32(255, 0, 0, 255), layer.current.GetPixel32(layer.width - 1, layer.height - 1));
    }

    /// <summary>
    /// The first message says that the head has no separated rendering and names the current scene;
    /// the others say that the slot has no separated part. Names must match exactly: another case
    /// or a trailing null character, which a culture-aware comparison may ignore, is a miss.
    /// </summary>
    [Theory]
    [InlineData(false, "face", "头部没有打开分离渲染 当前场景为")]
    [InlineData(true, "back", "头部没有打开 对应部分的分离渲染 Slot :back")]
    [InlineData(true, "nose", "头部没有打开 对应部分的分离渲染 Slot :nose")]
    [InlineData(true, "", "头部没有打开 对应部分的分离渲染 Slot :")]
    [InlineData(true, "FACE", "头部没有打开 对应部分的分离渲染 Slot :FACE")]
    [InlineData(true, "face\0", "头部没有打开 对应部分的分离渲染 Slot :face\0")]
    public void AddPaintable_without_a_separated_part_logs_and_adds_nothing(bool separate, string slot, string error)
    {
        using var f = new HeadFixture();
        f.Equip(5, separate);
        // The scene's name is known only at run time, so it cannot stand in the attribute.
        if (!separate)
            error += f.Resources.World.ActiveScene.name;

        f.Image.AddPaintable(slot, null);

        Assert.Contains(error, f.Resources.Log.Errors);
        Assert.Null(f.Image.GetPaintableTexture(slot));
        Assert.DoesNotContain(f.Separator.partsRenderers, p => p.GetComponent<Paintable>() is not null);
    }

    /// <summary>
    /// In the first case no bundle holds the eye's path. In the second the path leads to a text
    /// asset, so the lookup succeeds but yields no picture. Both must end alike.
    /// </summary>
    public static TheoryData<string> MissingEyes => new() { "unmapped", "text asset" };

    [Theory]
    [MemberData(nameof(MissingEyes))]
    public void A_missing_sprite_is_logged_and_its_slot_keeps_the_template_attachment(string how)
    {
        // The default bundle for character 5 contains an eye, so the fixture's default set is left
        // out and rebuilt here without it.
        string[] slots = HeadFixture.DrawnSlots.Where(s => s != "eye").ToArray();
        using var f = new HeadFixture(r =>
        {
            r.AddSpriteBundle("head2_5.assetbundle", slots.Select(s => (HeadFixture.Path(2, "5", s), HeadFixture.Picture(HeadFixture.ColourOf(2, "5", s)))).ToArray());
            r.AddSpriteBundle("head2_comm.assetbundle", (HeadFixture.Path(2, "comm", "face"), HeadFixture.Picture(HeadFixture.ColourOf(2, "comm", "face"))));
            if (how == "text asset")
                r.AddTextBundle("head2_text.assetbundle", [], (HeadFixture.Path(2, "5", "eye"), "not a picture"));
        }, skipDefault: true);

        f.Equip(5, false);

        Assert.Contains("Head EquipMakeupCo no sprite at Game/Character/head2/5/eye.png, slot eye keeps its template attachment", f.Resources.Log.Errors);
        Assert.True(f.Image.reloadDone);
        // The slot is in the custom skin with the template's own picture, so the eye stays visible
        // and does not vanish from the head.
        Assert.Equal(HeadFixture.TemplateGrey, f.DrawnColour("eye"));
        Assert.Equal(HeadFixture.ColourOf(2, "5", "back"), f.DrawnColour("back"));
        Assert.IsType<MeshAttachment>(f.Skeleton.FindSlot("eye")!.Attachment);
    }

    /// <summary>
    /// Rounding up gives folder 0 for 0 and for -3 (-0.75 becomes 0), and folder 4 for 13 (3.25).
    /// The fixture has bundles for heads 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(13)]
    public void A_character_outside_the_content_is_refused_with_a_log_line(int characterIndex)
    {
        using var f = new HeadFixture();

        f.Equip(characterIndex, true);

        string prefix = $"Game/Character/head{(int)MathF.Ceiling(characterIndex * 0.25f)}/";
        Assert.Contains($"Head EquipMakeupCo characterIndex {characterIndex} has no head in the content: {prefix}", f.Resources.Log.Errors);
        // The refusal comes before any sprite is requested, since each failed request would have
        // left such a line.
        Assert.DoesNotContain(f.Resources.Log.Errors, e => e.StartsWith("No assetbundle at asset path", StringComparison.Ordinal));
        Assert.False(f.Image.reloadDone);
        Assert.Null(f.Image.headCustom);
        Assert.Null(f.Image.runtimeAtlas);
        // Separation was asked for, but a refused character must leave the head as it was.
        Assert.False(f.Separator.enableSeparation);
    }
}
