using System.Numerics;
using VireoEngine;
using VireoEngine.Lua;
using VonkHair;
using static Host.Tests.Character.CharacterFixture;

namespace Host.Tests.Character;

/// <summary>The character's operations on real strands: three overlapping strands of length 4 (5 bones) at x 0, 0.5 and 1 from y 3 down, one at x 6.</summary>
public sealed class CharacterHairTests : IDisposable
{
    private readonly CharacterFixture _f = new();
    private readonly CharacterController _c;
    private readonly List<string> _events = new();

    public CharacterHairTests()
    {
        _c = _f.Character;
        _f.Strand("S0", 0f, 4);
        _f.Strand("S1", 0.5f, 4);
        _f.Strand("S2", 1f, 4);
        _f.Strand("S3", 6f, 4);
        _c.InitHair(_f.Hair, _f.Head.gameObject);
        _c.OnShortenHair += (i, b) => _events.Add($"shorten {i} {b}");
        _c.OnElongateHair += (i, s) => _events.Add($"elongate {i} {s}");
        _c.UpdateHairDone += i => _events.Add($"combed {i}");
        _f.Log.Clear();
    }

    public void Dispose() => _f.Dispose();

    private CCDIK S(int i) => _c.GetCCDIK(i);

    /// <summary>The screen point over bone k of strands whose root is at y 3, at world x.</summary>
    private static Vector2 OnBone(float x, int k) => Px(x, 3f - k - 0.5f);

    [Fact]
    public void Set_up_indexes_the_strands_in_hierarchy_order_and_a_touch_finds_the_first_strand_under_it()
    {
        Assert.Equal(["S0", "S1", "S2", "S3"], _c.hairCCDGroup!.Select(static s => s.name));
        Assert.Equal([0, 1, 2, 3], _c.hairCCDGroup!.Select(static s => s.Index));
        Assert.True(_c.HasValidHair);
        Assert.True(_c.ValidAllHair);

        Assert.Equal(0, _c.FindTriggerHair(OnBone(0.5f, 1)));
        Assert.Equal(3, _c.FindTriggerHair(OnBone(6f, 3)));
        // The last bone's box is off, and nothing lies beside the strands.
        Assert.Equal(-1, _c.FindTriggerHair(OnBone(6f, 4)));
        Assert.Equal(-1, _c.FindTriggerHair(Px(-5f, 0f)));
        Assert.Equal(4, _c.HairLengthCatgory(3));
        Assert.Empty(_f.Log.Errors);

        S(1).Disable();
        Assert.True(_c.HasValidHair);
        Assert.False(_c.ValidAllHair);
    }

    [Theory]
    [InlineData(0, "combed 0")]
    [InlineData(1, "combed 0")]
    [InlineData(3, "combed 0,combed 1,combed 2")]
    [InlineData(5, "combed 0,combed 1,combed 2")]
    public void A_comb_reaches_as_many_strands_as_it_is_allowed(int maxCopunt, string combed)
    {
        _c.UpdateHair(new Vector3(OnBone(0.5f, 1), 0f), maxCopunt);

        Assert.Equal(combed.Split(','), _events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_strand_hit_on_two_bones_is_combed_once(int maxCopunt)
    {
        // Bone 1 of strand 3 turned to point right: inside the bend its box overlaps bone 0's.
        S(3).bones[1].transform!.localEulerAngles = new Vector3(0f, 0f, 90f);
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(6.5f, 2.5f)).Length);

        _c.UpdateHair(new Vector3(Px(6.5f, 2.5f), 0f), maxCopunt);

        Assert.Equal(["combed 3"], _events);
    }

    [Fact]
    public void Darkening_acts_on_every_strand_or_on_the_one_named()
    {
        _f.World.Step(0.1f);
        float dry = S(0).value;

        // A tenth of a second darkens by 0.05.
        _c.HairDarken(true, 2);
        AssertValues([dry, dry, dry - 0.05f, dry]);

        _c.HairDarken(true, -1);
        AssertValues([dry - 0.05f, dry - 0.05f, dry - 0.1f, dry - 0.05f]);
    }

    private void AssertValues(float[] expected)
    {
        float[] values = _c.hairCCDGroup!.Select(static s => s.value).ToArray();
        Assert.Equal(expected.Length, values.Length);
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(expected[i], values[i], 4);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(10, 3)]
    public void Foam_is_tried_on_the_4th_call_of_0_02_s_frames_and_then_every_3rd(int calls, int bubbles)
    {
        _c.bubblePrefab = StrandFixture.BubbleTemplate();
        for (int i = 0; i < calls; i++)
        {
            _f.World.Step(0.02f);
            // Each call a little further down strand 3, so no bubble is refused for lying near the last.
            _c.SpawnBubble(Px(6f, 2.9f - i * 0.2f));
        }

        Assert.Equal(bubbles, S(3).bubbles.Count);
    }

    [Fact]
    public void A_replaced_strand_takes_the_old_ones_place_and_the_old_one_leaves_for_its_pool()
    {
        _f.Container();
        CCDIK old = S(1);
        old.ChangeHairCategory(3);
        old.Disable();

        _c.ChangeHair(old, 2);

        CCDIK now = S(1);
        Assert.NotSame(old, now);
        Assert.Equal(1, now.Index);
        Assert.Equal(2, now.lenCategory);
        Assert.Equal(3, now.hairCategory);
        Assert.Equal(-1, old.Index);
        Assert.Equal("L4", old.name);
        Assert.False(old.gameObject.activeSelf);
        Assert.Same(_f.Hair.transform, now.transform.parent);
        Assert.Contains("OldHair Index  :1", _f.Log.InfoBodies);
    }

    [Fact]
    public void A_replacement_takes_over_the_paint_of_the_strand_it_replaces()
    {
        _f.Container();
        CCDIK old = S(2);
        old.AddPaintable(null);
        Texture2D paint = old.p3DPaintableTexture!.current!;

        _c.ChangeHair(old, 3);

        Assert.Same(paint, S(2).p3DPaintableTexture!.current);
        Assert.Null(old.p3DPaintableTexture.current);
    }

    public static TheoryData<int, bool, int, string, int> Cuts => new()
    {
        // bone touched, plentiful, length class before -> event, length class after
        { 1, false, 4, "shorten 3 1", 3 },
        { 3, false, 4, "shorten 3 3", 3 },
        // With plentiful, the longest length whose chain ends before the touched bone, at least 1.
        { 0, true, 4, "shorten 3 0", 1 },
        { 2, true, 4, "shorten 3 2", 1 },
        { 3, true, 4, "shorten 3 3", 2 },
        { 0, false, 2, "shorten 3 0", 1 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_replaces_the_strand_by_a_shorter_one(int bone, bool plentiful, int before, string shortened, int after)
    {
        _f.Container();
        if (before != 4)
            _c.ChangeHair(S(3), before);
        _events.Clear();

        _c.ShortenHair(new Vector3(OnBone(6f, bone), 0f), 1, false, plentiful);

        Assert.Equal([shortened], _events);
        Assert.Equal(after, S(3).lenCategory);
        Assert.True(S(3).visible);
    }

    [Theory]
    [InlineData(true, "shorten 3 1", false)]
    [InlineData(false, "", true)]
    public void A_shortest_strand_vanishes_only_when_it_may(bool canbeZero, string shortened, bool visible)
    {
        _f.Container();
        _c.ChangeHair(S(3), 1);
        _events.Clear();

        _c.ShortenHair(new Vector3(OnBone(6f, 0), 0f), 1, canbeZero, false);

        Assert.Equal(shortened.Length == 0 ? [] : new[] { shortened }, _events);
        Assert.Equal(visible, S(3).visible);
        Assert.Equal(1, S(3).lenCategory);
    }

    [Fact]
    public void A_shortest_strand_that_may_not_vanish_does_not_count_toward_the_cuts()
    {
        _f.Container();
        // Nearer the camera, so its replacement is the first hit.
        S(0).transform.localPosition = new Vector3(0f, 3f, -0.1f);
        _c.ChangeHair(S(0), 1);
        _events.Clear();

        // S0 is of length 1 and stays; the one cut allowed goes to S1.
        _c.ShortenHair(new Vector3(OnBone(0.5f, 0), 0f), 1, false, false);

        Assert.Equal(["shorten 1 0"], _events);
        Assert.Equal([1, 3, 4, 4], _c.hairCCDGroup!.Select(static s => s.lenCategory));
    }

    [Fact]
    public void Lengthening_near_a_hidden_shortest_strand_shows_it_again()
    {
        _f.Container();
        _c.ChangeHair(S(3), 1);
        _c.ShortenHair(new Vector3(OnBone(6f, 0), 0f), 1, true, false);
        Assert.False(S(3).visible);
        _events.Clear();

        _c.ChangeHairMagnitude(Px(6f, 3f), 1);

        Assert.Equal(["elongate 3 0"], _events);
        Assert.True(S(3).visible);
        Assert.Equal(1, S(3).lenCategory);
    }

    [Fact]
    public void A_touched_strand_gains_one_length_class_once_and_says_so()
    {
        _f.Container();
        _c.ChangeHair(S(3), 3);
        _events.Clear();

        // The touch is on strand 3 and next to its root: the hit lengthens it, and the search near the point leaves it.
        _c.ChangeHairMagnitude(Px(6f, 2.5f), 3);

        Assert.Equal(["elongate 3 1"], _events);
        Assert.Equal(4, S(3).lenCategory);
        Assert.True(S(3).visible);
    }

    [Fact]
    public void A_longest_strand_is_never_lengthened()
    {
        _f.Container();
        _c.ChangeHair(S(3), 5);
        _events.Clear();

        _c.ChangeHairMagnitude(Px(6f, 2.5f), 3);
        _c.ChangeHairMagnitude(Px(6f, 3f), 3);

        Assert.Empty(_events);
        Assert.Equal(5, S(3).lenCategory);
    }

    [Fact]
    public void Scripts_hear_the_three_events()
    {
        _f.Container();
        HostScriptBindings.EnsureRegistered();
        using var env = new LuaEnv();
        env.Global.Set("character", _c);
        env.DoString("""
            Heard = ''
            character:OnShortenHair('+', function(i, b) Heard = Heard .. 'shorten ' .. i .. ' ' .. b .. ';' end)
            character:OnElongateHair('+', function(i, s) Heard = Heard .. 'elongate ' .. i .. ' ' .. s .. ';' end)
            character:UpdateHairDone('+', function(i) Heard = Heard .. 'combed ' .. i .. ';' end)
            """);

        _c.UpdateHair(new Vector3(OnBone(6f, 1), 0f), 1);
        _c.ShortenHair(new Vector3(OnBone(6f, 1), 0f), 1, false, false);
        _c.ChangeHairMagnitude(Px(6f, 2.5f), 1);

        Assert.Equal("combed 3;shorten 3 1;elongate 3 1;", env.DoString("return Heard")[0]);
    }

    /// <summary>The strand at x 6 after <paramref name="seconds"/> of a tool at <paramref name="fps"/> frames a second: its bones' local angles and its colour value.</summary>
    internal (float[] Angles, float Value) UseFor(string tool, int fps, float seconds)
    {
        CCDIK strand = S(3);
        switch (tool)
        {
            case "dry":
                strand.value = strand.originValue - 0.2f;
                break;
            case "wash":
                // Tilted, so that it swings back to hanging down.
                strand.bones[0].transform!.localEulerAngles = new Vector3(0f, 0f, -50f);
                break;
            default:
                strand.bones[2].transform!.localEulerAngles = new Vector3(0f, 0f, 30f);
                break;
        }
        for (int i = 0; i < MathF.Round(seconds * fps); i++)
        {
            _f.World.Step(1f / fps);
            switch (tool)
            {
                case "dry": _c.UpdateHair_Dry(Px(4f, 1f)); break;
                case "wash": _c.WashHair(new Vector3(6f, 1f, 0f), Vector3.Zero); break;
                default: _c.StraightHair(OnBone(6f, 2)); break;
            }
        }
        return (strand.bones.Select(static b => b.transform!.localEulerAngles.Z).ToArray(), strand.value);
    }
}

/// <summary>The dryer, the wash and the straightener run on a 60 Hz step: what a stroke does does not depend on the frame rate.</summary>
public sealed class HairToolStepTests
{
    [Theory]
    [InlineData("dry", 1f)]
    [InlineData("wash", 0.1f)]
    // Each step halves the bend: a short stroke, before the bone is straight either way.
    [InlineData("straighten", 0.1f)]
    public void A_stroke_leaves_the_hair_alike_at_30_and_at_120_frames_a_second(string tool, float seconds)
    {
        (float[] Angles, float Value) before, slow, fast;
        using (var scene = new CharacterHairTests())
            before = scene.UseFor(tool, 30, 0f);
        using (var scene = new CharacterHairTests())
            slow = scene.UseFor(tool, 30, seconds);
        using (var scene = new CharacterHairTests())
            fast = scene.UseFor(tool, 120, seconds);

        Assert.True(before.Angles.Zip(slow.Angles).Max(static p => Turn(p.First, p.Second)) > 2f, "the tool did not move the strand");
        Assert.Equal(slow.Angles.Length, fast.Angles.Length);
        for (int i = 0; i < slow.Angles.Length; i++)
            Assert.True(Turn(slow.Angles[i], fast.Angles[i]) < 0.05f, $"bone {i}: {slow.Angles[i]} at 30 fps, {fast.Angles[i]} at 120 fps");
        Assert.Equal(slow.Value, fast.Value, 3);
    }

    /// <summary>The angle between two angles in degrees, however they wrap.</summary>
    private static float Turn(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }
}
