/*
 * Checks the look of a CCDIK hair strand: its renderer set-up, colour and wetness, style changes,
 * visibility, paint layer, and what a replacement strand takes over. Each test gets a fresh world
 * and hair container from LookFixture, builds strands with Strand and must call Initiate before
 * most other operations, since that creates the material. Frames drives behaviour that depends on
 * elapsed time, while direct world steps let bounces run and destruction take effect. Materials
 * and textures are often compared by identity, because whether one is shared, copied or handed
 * over is the rule under test.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Host.Tests.Core;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

public sealed class LookTests : IDisposable
{
    private readonly LookFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Holds for turns about the z axis only. A turn of 10 degrees has Z = sin 5 and W = cos 5, so
    /// the arctangent gives 5 and doubling it gives 10. Rounding to three places lets the tests
    /// compare with plain numbers.
    /// </summary>
    private static float TurnZ(Transform t) => MathF.Round(2f * MathF.Atan2(t.localRotation.Z, t.localRotation.W) * 180f / MathF.PI, 3);

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private void Frames(float dt, float seconds, Action act)
    {
        var driver = new GameObject("Driver").AddComponent<LookFixture.EveryFrame>();
        driver.Act = act;
        // Rounding is needed because the division may fall just under a whole number. 0.2 seconds
        // make 12 frames at 1/60, 10 at 0.02 and 4 at 0.05.
        int frames = (int)MathF.Round(seconds / dt);
        _f.World.Step(dt, frames);
        // The driver object stays in the world. Without this, a wetting action would go on running
        // beside the drying action of a later call.
        driver.Act = null;
    }

    // Bubble records are made bare: only their object matters to hiding.
    private static CCDIK.Bubble BubbleOn(Transform bone)
    {
        // No constructor runs here, so all fields other than the transform set below keep their
        // default values.
        var bubble = (CCDIK.Bubble)RuntimeHelpers.GetUninitializedObject(typeof(CCDIK.Bubble));
        var go = new GameObject("Bubble");
        go.transform.SetParent(bone, false);
        bubble.transform = go.transform;
        return bubble;
    }

    [Fact]
    public void First_initiation_sets_up_renderer_and_look_and_a_second_one_changes_nothing()
    {
        CCDIK ccd = LookFixture.Strand(4);
        ccd.hairCategory = 3;
        ccd.value = 0.9f;
        using var log = new LogCapture();
        ccd.Initiate(2);

        SkeletonAnimation anim = ccd.GetComponent<SkeletonAnimation>()!;
        Material material = ccd.material!;
        Assert.Equal((2, true, 0.9f), (ccd.Index, ccd.componentInitiated, ccd.originValue));
        Assert.Equal("Mat_HairStrand", material.name);
        Assert.Equal(HairShader.Name, material.shader.name);
        // With manual update on and the component off, the skeleton is not advanced by the
        // engine's frame; the strand asks for mesh updates itself.
        Assert.True(anim.manualUpdate);
        Assert.False(anim.enabled);
        Assert.Same(ccd.GetComponent<SkeletonUtility>(), ccd.skelentonUtiliity);
        Assert.Same(material, ccd.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Element 24 is (4 - 1) * 7 + 3: length class 4, style 3.
        Assert.Same(_f.Container.hairTextures[24], material.GetTexture("_MainTex"));
        Assert.Equal(new HsvColor(ccd.hue, 1f, 0.9f).ToRgb(), material.GetColor("_Color"));
        Assert.Contains("SkeletonRender Strand  ReplaceSharedMaterial Fail nil   ", log.Texts);

        // The changed value is a trap: an initiation that ran again would take 0.5 as the dry
        // value and 7 as the index.
        ccd.value = 0.5f;
        ccd.Initiate(7);
        Assert.Equal((2, 0.9f), (ccd.Index, ccd.originValue));
        Assert.Same(material, ccd.material);
    }

    [Fact]
    public void A_hidden_strand_is_initialised_with_its_renderer_on_and_stays_hidden_through_mesh_rebuilds()
    {
        CCDIK ccd = LookFixture.Strand(4);
        // Must be set before Initiate, so that the strand is already hidden when its renderer is
        // set up.
        ccd.visible = false;
        using var log = new LogCapture();
        ccd.Initiate(0);

        MeshRenderer renderer = ccd.GetComponent<MeshRenderer>()!;
        // This line proves that the skeleton was really initialised although the strand is hidden.
        Assert.Contains("Basic  Initialize Strand", log.Texts);
        Assert.False(renderer.enabled);
        // A mesh rebuild must not switch the renderer back on.
        ccd.UpdateSpine();
        Assert.False(renderer.enabled);
    }

    [Fact]
    public void The_strand_copies_the_characters_shared_hair_material()
    {
        // The strand finds the shared material through this object and the character below it, so
        // both must exist before Initiate.
        var hub = new GameObject("GameEvironment");
        hub.AddComponent<GameEvironment>();
        var character = new GameObject("Character");
        character.transform.SetParent(hub.transform, false);
        var shared = new Material(HairShader.Find()) { name = "Shared" };
        shared.SetFloat("_HueShift", 0.25f);
        character.AddComponent<CharacterController>().hairSharedMat = shared;

        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);

        // The copy keeps the shader values but is an object of its own, so recolouring this strand
        // leaves the shared material alone. The unchanged name shows that any renaming was done on
        // the copy.
        Assert.NotSame(shared, ccd.material);
        Assert.Equal((0.25f, "Shared"), (ccd.material!.GetFloat("_HueShift"), shared.name));
    }

    [Fact]
    public void Initiation_from_a_stored_look_takes_its_colour_as_the_dry_one()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(4, new BasicConstruction { hue = 0.5f, saturate = 0.5f, value = 0.8f }, new AddtionalConstruction());

        // The stored value 0.8 appears twice: as the current value and as originValue, the one
        // that drying returns to.
        Assert.Equal((4, 0.5f, 0.5f, 0.8f, 0.8f), (ccd.Index, ccd.hue, ccd.saturate, ccd.value, ccd.originValue));
        Assert.Equal(new HsvColor(0.5f, 0.5f, 0.8f).ToRgb(), ccd.material!.GetColor("_Color"));
    }

    [Fact]
    public void A_length_class_0_strand_draws_without_a_main_texture_and_logs_nothing()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.lenCategory = 0;
        using var log = new LogCapture();
        ccd.Initiate(0);

        // The container answers null for class 0, and initiation has to accept that as a normal
        // result.
        Assert.Null(ccd.material!.GetTexture("_MainTex"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The value falls by 0.5 a second whatever the frame length, from 0.9 to 0.8 after 0.2 seconds
    /// and 0.7 after 0.4. A step counted per frame would fail for at least two of the three rows.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public void Wetting_takes_the_value_0_2_down_in_0_4_seconds_and_drying_brings_it_back(float dt)
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.value = 0.9f;
        ccd.Initiate(0);

        Frames(dt, 0.2f, () => ccd.HairDraken(true));
        Assert.Equal(0.8f, ccd.value, 3);
        Frames(dt, 0.2f, () => ccd.HairDraken(true));
        Assert.Equal(0.7f, ccd.value, 3);
        Frames(dt, 0.6f, () => ccd.HairDraken(true));
        // After the limit is reached the value must stand exactly at the dry value less 0.2, so no
        // tolerance is given, unlike the checks on the way there.
        Assert.Equal(0.9f - 0.2f, ccd.value);
        Assert.Equal(new HsvColor(ccd.hue, ccd.saturate, 0.9f - 0.2f).ToRgb(), ccd.material!.GetColor("_Color"));

        Frames(dt, 0.4f, () => ccd.HairDraken(false));
        Assert.Equal(0.9f, ccd.value, 3);
        Frames(dt, 0.6f, () => ccd.HairDraken(false));
        // Drying also stops exactly at its goal; otherwise repeated wetting would slowly shift the
        // hair's colour.
        Assert.Equal(0.9f, ccd.value);
    }

    /// <summary>
    /// Besides ordinary colours there are a grey, with saturation 0, a red channel of 2, which must
    /// not be cut to 1, and black, where hue and saturation have nothing to go by.
    /// </summary>
    public static TheoryData<float, float, float> Colours => new()
    {
        { 1f, 0.177f, 0.3534071f },
        { 0.2f, 0.6f, 0.4f },
        { 0.5f, 0.5f, 0.5f },
        { 2f, 0.5f, 0.25f },
        { 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_colour_written_to_the_strand_comes_back_from_its_hue_saturation_and_value(float r, float g, float b)
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        var colour = new Color(r, g, b);
        ccd.HairColor = colour;

        HsvColor hsv = HsvColor.FromRgb(colour);
        Assert.Equal((hsv.h, hsv.s, hsv.v), (ccd.Hue, ccd.Saturate, ccd.Value));
        // The setter writes the given colour unchanged, so this comparison is exact. UpdateColor
        // then rebuilds it from hue, saturation and value, and that conversion is why the channels
        // below are compared to five places.
        Assert.Equal(colour, ccd.material!.GetColor("_Color"));
        ccd.UpdateColor();
        Color back = ccd.HairColor;
        Assert.Equal(r, back.r, 5);
        Assert.Equal(g, back.g, 5);
        Assert.Equal(b, back.b, 5);
        Assert.Equal(1f, back.a);
        Assert.Equal(back, ccd.material.GetColor("_Color"));
    }

    [Fact]
    public void Hue_saturation_and_value_each_recolour_the_strand()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        ccd.Hue = 1f / 3f;
        ccd.Saturate = 0.5f;
        ccd.Value = 1.5f;

        Color expected = new HsvColor(1f / 3f, 0.5f, 1.5f).ToRgb();
        // Hue 1/3 is pure green, so the green channel equals the value. Finding 1.5 there shows
        // that brightness above 1 survives.
        Assert.Equal((expected, 1.5f), (ccd.material!.GetColor("_Color"), ccd.material.GetColor("_Color").g));
    }

    /// <summary>
    /// The new colour's largest channel is 0.5, so its value is 0.5. Dry hair takes that as its new
    /// dry value; wet hair keeps the 1 it had before wetting, or it would dry to a darkened colour.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void A_new_colour_on_dry_hair_is_what_drying_returns_to_and_wet_hair_keeps_its_dry_value(bool wet, float dryValue)
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        if (wet)
            Frames(0.02f, 0.2f, () => ccd.HairDraken(true));
        ccd.HairColor = new Color(0.5f, 0.25f, 0.25f);

        Assert.Equal(dryValue, ccd.originValue);
        // Two seconds at 0.5 a second cover a full 1.0, more than the gap from 0.5 to 1, so drying
        // has certainly ended.
        Frames(0.02f, 2f, () => ccd.HairDraken(false));
        Assert.Equal(dryValue, ccd.value);
    }

    [Fact]
    public void The_current_style_changes_no_texture_and_does_not_bounce()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.hairCategory = 2;
        ccd.Initiate(0);
        // A texture that is not in the container's table: if the style were applied again, it
        // would be overwritten.
        var marker = new Texture2D(1, 1);
        ccd.material!.SetTexture("_MainTex", marker);

        ccd.ChangeHairCategory(2);
        Assert.Same(marker, ccd.material.GetTexture("_MainTex"));
        Assert.False(Tween.IsTweening(ccd.transform));
        // One more frame lets a bounce that had been started show itself in the scale.
        _f.World.Step(0.1f);
        Assert.Equal(Vector3.One, ccd.transform.localScale);
    }

    [Fact]
    public void A_new_style_takes_its_texture_and_bounces_back_to_the_rest_scale()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.lenCategory = 2;
        ccd.Initiate(0);
        ccd.ChangeHairCategory(6);

        Assert.Equal(6, ccd.hairCategory);
        // Element 13 is (2 - 1) * 7 + 6.
        Assert.Same(_f.Container.hairTextures[13], ccd.material!.GetTexture("_MainTex"));
        // Seven frames, about 0.12 seconds, land inside the bounce; the 30 frames after that are
        // enough for it to finish.
        _f.World.Step(1f / 60f, 7);
        Assert.NotEqual(Vector3.One, ccd.transform.localScale);
        _f.World.Step(1f / 60f, 30);
        Assert.Equal(Vector3.One, ccd.transform.localScale);
    }

    // A strand in the middle of its style bounce.
    private CCDIK Bouncing()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        ccd.ChangeHairCategory(1);
        _f.World.Step(1f / 60f, 7);
        // Guards the tests that use this helper: with a strand already at rest they would pass
        // without testing anything.
        Assert.NotEqual(Vector3.One, ccd.transform.localScale);
        return ccd;
    }

    [Fact]
    public void A_style_change_during_a_bounce_ends_at_the_rest_scale()
    {
        CCDIK ccd = Bouncing();
        // The second bounce starts from a scale that is off its rest. It must still return to the
        // rest scale and not to the scale it found at its start.
        ccd.ChangeHairCategory(2);
        _f.World.Step(1f / 60f, 60);
        Assert.Equal(Vector3.One, ccd.transform.localScale);
    }

    [Fact]
    public void A_replacement_during_a_bounce_takes_the_rest_scale()
    {
        CCDIK old = Bouncing();
        CCDIK replacement = LookFixture.Strand(4, "Replacement");
        replacement.Initiate(old);
        // The old strand's scale is off its rest at this moment, and copying it as it stands would
        // leave the replacement distorted for good.
        Assert.Equal(Vector3.One, replacement.transform.localScale);
        _f.World.Step(1f / 60f, 60);
        Assert.Equal((Vector3.One, Vector3.One), (old.transform.localScale, replacement.transform.localScale));
    }

    [Fact]
    public void A_longer_replacement_continues_the_pose_and_takes_look_index_and_placement()
    {
        var group = new GameObject("Hair").transform;
        CCDIK old = LookFixture.Strand(6, "Old");
        old.transform.SetParent(group, false);
        old.transform.localPosition = new Vector3(1f, 2f, 3f);
        old.transform.localRotation = Turn(15f);
        // A scale other than one shows that the rest scale belongs to the strand and is not simply
        // assumed to be one.
        old.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        old.hairCategory = 2;
        old.Initiate(3);
        old.HairColor = new Color(0.2f, 0.6f, 0.4f);
        for (int i = 0; i < 6; i++)
            old.bones[i].transform!.localRotation = Turn(10f * (i + 1));

        CCDIK replacement = LookFixture.Strand(9, "New");
        replacement.lenCategory = 5;
        // Marks the last bone, so that the test can see whether the replacement touches it.
        replacement.bones[8].transform!.localRotation = Turn(77f);
        replacement.Initiate(old);

        float[] turns = replacement.bones.Select(b => TurnZ(b.transform!)).ToArray();
        // The old strand's first five turns carry over. Its last bone's 60 degrees do not:
        // position 5 is no longer the tip and is set to 0 like the other added bones, while the
        // new tip keeps its own 77.
        Assert.Equal([10f, 20f, 30f, 40f, 50f, 0f, 0f, 0f, 77f], turns);
        Assert.Equal((3, 2), (replacement.Index, replacement.hairCategory));
        // Unlike a first initiation, which copies the shared material, a replacement goes on with
        // the very material of the old strand.
        Assert.Same(old.material, replacement.material);
        Assert.Equal((old.hue, old.saturate, old.value, old.originValue), (replacement.hue, replacement.saturate, replacement.value, replacement.originValue));
        // The style comes from the old strand and the length class from the new one: (5 - 1) * 7 +
        // 2 = 30.
        Assert.Same(_f.Container.hairTextures[30], replacement.material!.GetTexture("_MainTex"));
        Assert.Same(group, replacement.transform.parent);
        Assert.Equal((old.transform.localPosition, old.transform.localRotation, old.transform.localScale),
            (replacement.transform.localPosition, replacement.transform.localRotation, replacement.transform.localScale));
    }

    [Fact]
    public void A_pooled_strand_taken_again_only_draws_with_the_new_material_and_shows_itself()
    {
        CCDIK first = LookFixture.Strand(4, "First");
        first.Initiate(0);
        // This strand has been initiated and hidden once already, as one returned to a pool would
        // be. The next Initiate must undo the hiding and replace index 1 with the first strand's
        // 0.
        CCDIK pooled = LookFixture.Strand(4, "Pooled");
        pooled.Initiate(1);
        pooled.Disable();

        pooled.Initiate(first);
        Assert.True(pooled.IsVisible());
        Assert.True(pooled.GetComponent<MeshRenderer>()!.enabled);
        Assert.Same(first.material, pooled.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(0, pooled.Index);
    }

    [Fact]
    public void Hiding_switches_renderer_and_boxes_off_and_destroys_the_bubbles_and_showing_switches_every_box_on()
    {
        CCDIK ccd = LookFixture.Strand(4);
        // Before initiation hiding has no effect, and the strand still counts as visible.
        ccd.Disable();
        Assert.True(ccd.IsVisible());

        ccd.Initiate(0);
        ccd.bubbles.Add(BubbleOn(ccd.bones[1].transform!));
        ccd.bubbles.Add(BubbleOn(ccd.bones[2].transform!));
        // Hiding empties the list, so the objects are collected first to check their destruction
        // afterwards.
        GameObject[] bubbleObjects = ccd.bubbles.Select(b => b.transform!.gameObject).ToArray();
        ccd.Disable();
        _f.World.Step(0.01f);

        MeshRenderer renderer = ccd.GetComponent<MeshRenderer>()!;
        Assert.Equal((false, false), (ccd.IsVisible(), renderer.enabled));
        Assert.All(ccd.bones, b => Assert.False(b.collider2D!.enabled));
        Assert.Empty(ccd.bubbles);
        Assert.All(bubbleObjects, b => Assert.True(b.IsDestroyed));

        ccd.Enable();
        Assert.Equal((true, true), (ccd.IsVisible(), renderer.enabled));
        Assert.All(ccd.bones, b => Assert.True(b.collider2D!.enabled));
    }

    [Fact]
    public void The_paint_layer_is_added_once_and_drawn_by_the_strand()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        ccd.AddPaintable(null);
        PaintableTexture layer = ccd.p3DPaintableTexture!;
        Texture2D painted = layer.current!;

        // The differing size is on purpose: if this call replaced the layer, the painted texture
        // would no longer be the 256 x 512 one.
        ccd.AddPaintable(new Texture2D(4, 4));
        Assert.Single(ccd.GetComponents<Paintable>());
        Assert.Single(ccd.GetComponents<MaterialCloner>());
        Assert.Single(ccd.GetComponents<PaintableTexture>());
        Assert.Same(painted, layer.current);
        Assert.Equal(("_SecondaryTex", 0, 256, 512, false), (layer.slotName, layer.slotIndex, painted.width, painted.height, layer.mipMaps));
        Assert.Equal((PaintableActivation.OnFirstUse, true, 0), (ccd.p3DPaintable!.activation, ccd.p3DPaintable.isActivated, ccd.p3DMaterialCloner!.index));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), layer.color);
        // The layer starts fully transparent although its colour setting is white, so unpainted
        // hair looks as before.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), painted.GetPixel(10, 10));

        ccd.UpdateSpine();
        ccd.Value = 0.5f;
        // The renderer's own material is read, not the strand's field, because both the paint and
        // the later recolouring have to reach what is actually drawn.
        Material drawn = ccd.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Same(painted, drawn.GetTexture("_SecondaryTex"));
        Assert.Equal(ccd.HairColor, drawn.GetColor("_Color"));
    }

    [Fact]
    public void Paint_carried_over_becomes_the_new_strands_layer()
    {
        var carried = new Texture2D(256, 512);
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        ccd.AddPaintable(carried);

        // The carried texture is used itself and not copied, so paint already on it is kept.
        Assert.Same(carried, ccd.p3DPaintableTexture!.current);
        Assert.Same(carried, ccd.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_SecondaryTex"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handed_over_paint_leaves_the_old_strand_and_the_receivers_earlier_layer_is_destroyed(bool receiverPaints)
    {
        CCDIK old = LookFixture.Strand(3, "Old");
        old.Initiate(0);
        old.AddPaintable(null);
        Texture2D paint = old.p3DPaintableTexture!.current!;
        CCDIK replacement = LookFixture.Strand(4, "New");
        replacement.Initiate(1);
        Texture2D? earlier = null;
        if (receiverPaints)
        {
            replacement.AddPaintable(null);
            earlier = replacement.p3DPaintableTexture!.current;
        }

        // The replacement takes the look first and the paint second; UpdateSpine then brings the
        // paint into the drawn material.
        replacement.Initiate(old);
        old.HandOverPaint(replacement);
        replacement.UpdateSpine();
        Assert.Same(paint, replacement.p3DPaintableTexture!.current);
        Assert.Same(paint, replacement.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_SecondaryTex"));
        // Giving the paint away clears the old strand's reference. Since a strand destroys the
        // paint it still holds, this is what keeps the texture alive below.
        Assert.Null(old.p3DPaintableTexture.current);

        // The pooled strand goes with its scene; the paint it gave away stays.
        EngineObject.Destroy(old.gameObject);
        _f.World.Step(0.01f, 2);
        Assert.False(paint.IsDestroyed);
        // The receiver's former layer has no owner after the exchange, so the exchange itself must
        // destroy it.
        if (earlier is not null)
            Assert.True(earlier.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_strand_empties_its_bubble_list_and_destroys_the_paint_it_still_holds()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        ccd.AddPaintable(null);
        Texture2D paint = ccd.p3DPaintableTexture!.current!;
        ccd.bubbles.Add(BubbleOn(ccd.bones[0].transform!));

        EngineObject.Destroy(ccd.gameObject);
        // The steps let the destruction run, in which the strand also releases its bubbles and
        // paint.
        _f.World.Step(0.01f, 2);
        Assert.Empty(ccd.bubbles);
        Assert.True(paint.IsDestroyed);
    }

    [Fact]
    public void The_paint_texture_of_the_layer_goes_into_the_strands_secondary_slot()
    {
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        // The component sits on the strand's own object, while its layer may belong to another
        // one, as it does here.
        ShiftsRenderTexture shifts = ccd.gameObject.AddComponent<ShiftsRenderTexture>();
        shifts.p3DPaintableTexture = new GameObject("Layer").AddComponent<PaintableTexture>();
        shifts.p3DPaintableTexture.current = new Texture2D(2, 2);

        shifts.ChangeSecondTex();
        Assert.Same(shifts.p3DPaintableTexture.current, ccd.material!.GetTexture("_SecondaryTex"));
    }

    [Fact]
    public void Saving_reads_the_strand_and_writes_nothing()
    {
        using var dir = new TempDir();
        _f.World.App.PersistentDataPath = dir.Path;
        CCDIK ccd = LookFixture.Strand(3);
        ccd.Initiate(0);
        ccd.AddPaintable(null);

        ccd.SaveToJson();
        // Saving works out the path below the persistent data folder, here an empty temporary one,
        // so that any file written would show in the next check.
        Assert.Equal(Path.Combine(dir.Path, "HairCatgory"), CCDIK.savePath);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }
}
