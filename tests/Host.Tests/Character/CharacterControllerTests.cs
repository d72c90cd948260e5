/*
 * Checks how CharacterController sets itself up, finds strands under a screen point, and drives
 * body and head animation. CharacterFixture supplies body, head and hair objects, a log and the
 * static helpers Px and Box. Tests change the object first if they need to, then read Character,
 * then call InitHair before they use tools or animations. Many results are read from the log,
 * where whole messages are compared, so wording and spacing count. The last class joins the
 * fixture to a HeadFixture in one world.
 */
using System.Numerics;
using System.Text;
using VireoEngine;
using static Host.Tests.Character.CharacterFixture;

namespace Host.Tests.Character;

public sealed class CharacterControllerTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_character_without_capsules_gets_the_two_body_capsules_and_finds_its_head_bone()
    {
        CharacterController c = _f.Character;

        // The message marks the branch that adds the default capsules; the next test checks that
        // it is absent when a capsule already exists.
        Assert.Contains("CapsuleCollider2D null", _f.Log.InfoBodies);
        CapsuleCollider2D[] capsules = _f.CharacterObject.GetComponents<CapsuleCollider2D>();
        Assert.Equal(2, capsules.Length);
        Assert.Equal(new Vector2(-0.01154906f, 6.306596f), capsules[0].offset);
        Assert.Equal(new Vector2(2.179727f, 2.996808f), capsules[0].size);
        Assert.Equal(new Vector2(-0.01710312f, 3.150053f), capsules[1].offset);
        Assert.Equal(new Vector2(2.990668f, 3.281361f), capsules[1].size);
        Assert.All(capsules, static k => Assert.Equal(CapsuleDirection2D.Vertical, k.direction));
        Assert.Same(_f.Body.GetComponent<SkeletonUtility>(), c.SkeletonUtility);
        Assert.Equal("head", c.headBone!.name);
        Assert.Same(c.headBone, c.GetBone("head"));
        Assert.Equal("spine", c.GetBone("spine")!.name);
        // An unknown bone name gives null and not an exception, so callers have to check.
        Assert.Null(c.GetBone("tail"));
    }

    [Fact]
    public void A_character_that_has_a_capsule_keeps_it_alone()
    {
        // Has to come before Character is first read, because the controller's set-up looks for
        // capsules and would otherwise add its own two.
        _f.CharacterObject.AddComponent<CapsuleCollider2D>();

        _ = _f.Character;

        Assert.Single(_f.CharacterObject.GetComponents<CapsuleCollider2D>());
        Assert.DoesNotContain("CapsuleCollider2D null", _f.Log.InfoBodies);
    }

    [Fact]
    public void Hair_set_up_without_a_hair_group_sets_nothing_up()
    {
        CharacterController c = _f.Character;

        c.InitHair(null, _f.Head.gameObject);

        Assert.Equal(["Character headGroup is null"], _f.Log.Errors);
        // Null means that hair was never set up. An empty group gives an empty hairCCDGroup
        // instead, as the next test shows, and code that reads the field has to tell the two
        // apart.
        Assert.Null(c.hairCCDGroup);
        Assert.Null(c.hairGroup);
    }

    [Fact]
    public void An_empty_hair_group_sets_up_without_strands()
    {
        CharacterController c = _f.Character;

        c.InitHair(_f.Hair, _f.Head.gameObject);

        Assert.Empty(_f.Log.Errors);
        Assert.Empty(c.hairCCDGroup!);
        Assert.Contains("CharacterController  Start hairCCDGroupLength 0", _f.Log.InfoBodies);
        Assert.Equal(20f, c.cameraDeepth);
        // With no strands there is no valid one, so HasValidHair is false, while ValidAllHair is
        // true because none is invalid.
        Assert.False(c.HasValidHair);
        Assert.True(c.ValidAllHair);
        // Tools over no strands do nothing.
        c.UpdateHair_Dry(Px(0, 0));
        c.WashHair(Vector3.Zero, Vector3.Zero);
        c.StraightHair(Px(0, 0));
        c.HairDarken(true, -1);
        c.AddHairPaintable();
        c.ResetSolver();
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Screen_positions_become_points_of_the_touch_plane()
    {
        CharacterController c = _f.Character;
        c.InitHair(_f.Hair, _f.Head.gameObject);

        // Px turns the world point into a screen position and WorldPos must bring it back: x and y
        // return to three decimals, and z is that of the touch plane.
        Vector3 w = c.WorldPos(Px(2f, -1.5f));

        Assert.Equal(2f, w.X, 3);
        Assert.Equal(-1.5f, w.Y, 3);
        Assert.Equal(10f, w.Z, 3);
    }

    /// <summary>
    /// The exact endings differ: comb, find and style log a blank after "nil", lengthen and cut do
    /// not. The test compares whole messages, so the blanks matter.
    /// </summary>
    public static TheoryData<string, string> NilOperations => new()
    {
        { "comb", "  CCD is nil " },
        { "find", "  CCD is nil " },
        { "style", "  CCD is nil " },
        { "lengthen", "  CCD is nil" },
        { "cut", "  CCD is nil" },
    };

    // A box on a plain object names that object; a box on a bone of a skeleton without strand names the skeleton's object.
    [Theory]
    [MemberData(nameof(NilOperations))]
    public void A_hit_that_leads_to_no_strand_is_logged_and_skipped(string operation, string nil)
    {
        CharacterController c = _f.Character;
        c.InitHair(_f.Hair, _f.Head.gameObject);
        Box("Plain", 3f, 0f);
        var skeleton = new GameObject("Hat");
        skeleton.transform.position = new Vector3(-3f, 0f, 0f);
        SkeletonAnimation hat = skeleton.AddComponent<SkeletonAnimation>();
        hat.skeletonData = SkeletonJson.Read("hat", Encoding.UTF8.GetBytes("""{ "bones": [ { "name": "root" }, { "name": "brim", "parent": "root" } ] }"""));
        GameObject root = skeleton.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Override)!;
        // The box sits on a spawned bone object, so the search has to climb to the skeleton's own
        // object before it can report "Hat".
        root.transform.GetChild(0).gameObject.AddComponent<BoxCollider2D>();

        int found = Run(c, operation, Px(3f, 0f));
        found = Math.Min(found, Run(c, operation, Px(-3f, 0f)));

        Assert.Equal(["Hair: Plain" + nil, "Hair: Hat" + nil], _f.Log.Errors);
        Assert.Equal(-1, found);
    }

    /// <summary>
    /// Gives the five operations one signature. Only "find" has a result, and the others return -1,
    /// the value for no strand, so a single assertion serves them all.
    /// </summary>
    private static int Run(CharacterController c, string operation, Vector2 at)
    {
        switch (operation)
        {
            case "comb": c.UpdateHair(new Vector3(at, 0f), 3); break;
            case "find": return c.FindTriggerHair(at);
            case "style": c.ChangeHairCategory(new Vector3(at, 0f), 2); break;
            case "lengthen": c.ChangeHairMagnitude(at, 3); break;
            case "cut": c.ShortenHair(new Vector3(at, 0f), 3, true, false); break;
        }
        return -1;
    }

    [Fact]
    public void Hair_rays_see_only_the_hair_layers()
    {
        CharacterController c = _f.Character;
        c.InitHair(_f.Hair, _f.Head.gameObject);
        c.hairMask = 1 << 8;
        Box("Elsewhere", 3f, 0f, layer: 0);
        BoxCollider2D hair = Box("OnHair", -3f, 0f, layer: 8);

        // The ray passes the box on layer 0 without a hit, so nothing is logged, unlike a hit on
        // an object without a strand, which logs an error.
        Assert.Equal(-1, c.FindTriggerHair(Px(3f, 0f)));
        Assert.Empty(_f.Log.Errors);
        // A miss is a result with a null collider, not a null result, so callers must test the
        // collider and not only HasValue.
        Assert.Null(c.RaycastHair(Px3(3f, 0f))!.Value.collider);
        Assert.Same(hair, c.RaycastHair(Px3(-3f, 0f))!.Value.collider);
    }

    [Fact]
    public void A_character_ray_names_what_it_hits_first()
    {
        CharacterController c = _f.Character;
        c.InitHair(_f.Hair, _f.Head.gameObject);
        Box("Sleeve", 4f, 4f, layer: 5);
        // Drops the set-up messages, so that the exact list below can also show that the second
        // ray, which misses, logs nothing.
        _f.Log.Clear();

        // Takes a world point, not a screen position like the hair rays: the logged origin has the
        // same x and y of 4.00.
        Assert.True(c.RaycastCharacter(new Vector3(4f, 4f, 0f)));
        Assert.False(c.RaycastCharacter(new Vector3(-4f, -4f, 0f)));

        Assert.Equal(["RaycastCharacter Name  Sleeve OriginOrigin: (4.00, 4.00, -9.70), Dir: (0.00, 0.00, 1.00)"], _f.Log.InfoBodies);
    }

    [Fact]
    public void The_map_character_switches_its_capsules_off()
    {
        CharacterController c = _f.Character;

        c.InitHairForMap(Color.red, _f.Head.gameObject);

        // The capsules are switched off, not removed, so GetComponents still finds them.
        Assert.All(_f.CharacterObject.GetComponents<CapsuleCollider2D>(), static k => Assert.False(k.enabled));
        Assert.Null(c.hairCCDGroup);
    }

    [Fact]
    public void A_skin_change_puts_the_body_in_its_set_up_pose()
    {
        CharacterController c = _f.Character;
        Skeleton body = _f.Body.skeleton!;
        // Turns a bone away from its set-up pose first; otherwise the rotation of 0 below would
        // prove nothing.
        body.FindBone("spine")!.Rotation = 30f;

        c.SetSkinn("girl");

        Assert.Equal("girl", body.Skin!.Name);
        Assert.Equal(0f, body.FindBone("spine")!.Rotation);
        Assert.True(c.onlyOnce);
    }

    [Theory]
    // A head animation other than the idle plays once, then body and head idle.
    [InlineData("wave", "wave", "animation1", "animation1")]
    // A body animation without a head animation loops on: the head's idle completing changes nothing.
    [InlineData("wave", "", "wave", "animation1")]
    [InlineData("wave", null, "wave", "animation1")]
    public void A_head_animation_that_completes_sends_body_and_head_back_to_idle(string body, string? head, string bodyAfter, string headAfter)
    {
        CharacterController c = _f.Character;
        // InitHair is what connects the controller to the head's animation; without it the head
        // completing would not send the body back to idle.
        c.InitHair(_f.Hair, _f.Head.gameObject);
        c.PlayIdle();
        Assert.Equal("animation1", _f.Body.AnimationState!.GetCurrent(0)!.Animation.Name);

        c.PlayAnimation(body, head);
        // 60 frames of 1/50 s are 1.2 seconds, enough for the head's "wave" to complete and the
        // idle to follow.
        _f.Frames(60, 1f / 50f);

        Assert.Equal(bodyAfter, _f.Body.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Equal(headAfter, _f.Head.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.True(_f.Body.AnimationState.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void A_second_hair_set_up_listens_to_the_head_once()
    {
        CharacterController c = _f.Character;
        c.InitHair(_f.Hair, _f.Head.gameObject);
        c.InitHair(_f.Hair, _f.Head.gameObject);
        int starts = 0;
        // Counts starts on the body only, and only from here on: "wave" is the first and the idle
        // that follows is the second. If the head were listened to twice, the idle would start
        // twice and the count would be 3.
        _f.Body.AnimationState!.Start += _ => starts++;

        c.PlayAnimation("wave", "wave");
        _f.Frames(30, 1f / 50f);

        // The two animations, then one idle.
        Assert.Equal(2, starts);
    }

    [Fact]
    public void The_body_can_be_seen_only_inside_sprite_masks()
    {
        CharacterController c = _f.Character;
        Assert.Equal(SpriteMaskInteraction.None, _f.Body.gameObject.GetOrAddComponent<MeshRenderer>().maskInteraction);

        c.InsideMask();

        Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, _f.Body.GetComponent<MeshRenderer>()!.maskInteraction);
        // The head keeps its own setting, so masking the body does not mask the head along with
        // it.
        Assert.Equal(SpriteMaskInteraction.None, _f.Head.gameObject.GetOrAddComponent<MeshRenderer>().maskInteraction);
    }
}

/// <summary>The character's set-up with a real make-up head, in the head's own world of bundles.</summary>
public sealed class CharacterHeadTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_head_is_made_up_separated_with_the_first_strands_colour_or_the_default_one(int strands)
    {
        using var head = new HeadFixture();
        // Sharing the head's world lets one step advance both fixtures. Using declarations are
        // disposed in reverse order, so the character goes before the world it lives in.
        using var f = new CharacterFixture(head.Resources.World);
        // Strands must exist before InitHair collects them. Their hues differ, 0.5 and 0.6, so the
        // scalp colour shows which strand it was taken from.
        for (int i = 0; i < strands; i++)
            f.Strand("S" + i, i, 4).hue = 0.5f + 0.1f * i;
        CharacterController c = f.Character;

        c.InitHair(f.Hair, head.Head);
        // The make-up loads over several frames, so the slot colour can be read only once
        // reloadDone is set.
        head.Resources.StepUntil(() => head.Image.reloadDone);

        // The scalp takes the colour of strand 0, so it matches the hair growing from it; the
        // fixed pink is used only when there are no strands.
        Color expected = strands == 0 ? new Color(1f, 0.177f, 0.3534071f, 1f) : c.GetCCDIK(0).HairColor;
        Assert.Equal(expected, head.Skeleton.FindSlot("scalp")!.Color);
        Assert.True(head.Separator.enableSeparation);
        Assert.Same(head.Image, c.headImage);
    }
}
