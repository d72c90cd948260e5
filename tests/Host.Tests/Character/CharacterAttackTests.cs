/*
 * Feeds the character code broken input and checks that it refuses with a log line, a kept state
 * or a Lua error. Exceptions raised while the world steps are looked for as LogType.Exception
 * entries in the captured log, so most tests act, step some frames and then read the log. Head
 * tests build their own HeadFixture or bare World. The strand, template and script classes hold
 * one fixture per instance, and xUnit makes a new instance for each case, so no world or log
 * carries over.
 */
using VireoEngine;
using VireoEngine.Lua;
using VonkHair;

namespace Host.Tests.Character;

/// <summary>The head, strands, container and hub fed what a bad bundle or a careless script may hand them.</summary>
public class CharacterAttackTests
{
    /// <summary>
    /// Callers pass the joined log texts as the assertion message, so a failing run shows what was
    /// logged and not just that something was.
    /// </summary>
    private static bool Exceptional(HeadFixture f) => f.Resources.Log.Entries.Any(e => e.Type == LogType.Exception);

    [Fact]
    public void Two_overlapping_equips_end_with_the_later_character_and_one_live_atlas()
    {
        using var f = new HeadFixture();
        var atlases = new List<Texture2D>();
        // Both routines start before any frame is stepped, so they run interleaved on one
        // HeadImage. Awaiting the first before starting the second would no longer test the
        // overlap.
        Routine first = f.Image.StartRoutine(f.Image.EquipMakeupCo(4, Color.white, false));
        Routine second = f.Image.StartRoutine(f.Image.EquipMakeupCo(5, Color.white, false));
        f.Resources.StepUntil(() =>
        {
            // The predicate doubles as a probe: at each check it notes the current atlas, so that
            // one replaced later can still be inspected after the image has dropped it.
            if (f.Image.runtimeAtlas is { } a && !atlases.Contains(a))
                atlases.Add(a);
            return first.IsDone && second.IsDone;
        });
        // Extra frames give a destruction that is deferred to the end of a frame time to happen
        // before IsDestroyed is read.
        f.Resources.Step(2);

        Assert.False(Exceptional(f), string.Join("\n", f.Resources.Log.Texts));
        // The face picture lies under "comm", shared between characters, so only the other slots
        // can tell character 5 from character 4.
        foreach (string slot in HeadFixture.DrawnSlots)
            Assert.Equal(HeadFixture.ColourOf(2, slot == "face" ? "comm" : "5", slot), f.DrawnColour(slot));
        // Assert.All passes on an empty sequence, so this holds whether or not the first equip got
        // as far as an atlas of its own.
        Assert.All(atlases.Where(a => a != f.Image.runtimeAtlas), a => Assert.True(a.IsDestroyed));
        Assert.False(f.Image.runtimeAtlas!.IsDestroyed);
    }

    [Fact]
    public void A_template_page_that_cannot_be_read_refuses_the_repack_and_keeps_the_last_atlas()
    {
        // Character 6 has no eye, so its eye keeps the template's attachment on the template page.
        using var f = new HeadFixture(r => r.AddSpriteBundle("head2_6.assetbundle",
            HeadFixture.DrawnSlots.Where(s => s != "eye").Select(s => (HeadFixture.Path(2, "6", s), HeadFixture.Picture(HeadFixture.ColourOf(2, "6", s)))).ToArray()));
        // Character 4 goes on first so that there is a good atlas to fall back on; without it the
        // Assert.Same below would have nothing to compare.
        f.Equip(4, false);
        Texture2D atlas = f.Image.runtimeAtlas!;
        // Reloads the page from its own pixels with the last argument true, which makes the
        // texture non-readable: the picture is unchanged, but a repack can no longer copy from it.
        f.TemplatePage.LoadImage(f.TemplatePage.EncodeToPNG(), true);

        f.Equip(6, false);
        f.Resources.Step();

        Assert.False(Exceptional(f), string.Join("\n", f.Resources.Log.Texts));
        Assert.Contains(f.Resources.Log.Errors, e => e.StartsWith("Head EquipMakeupCo repack failed", StringComparison.Ordinal));
        Assert.Same(atlas, f.Image.runtimeAtlas);
        Assert.False(atlas.IsDestroyed);
        // A refused repack still counts as finished, so code waiting on reloadDone goes on. A head
        // without a skeleton differs: there reloadDone stays false.
        Assert.True(f.Image.reloadDone);
        Assert.Same(f.Image.headCustom, f.Skeleton.Skin);
    }

    public static TheoryData<string> HeadsWithoutSkeleton => new() { "unreadable file", "no skeleton utility", "no skeleton component" };

    [Theory]
    [MemberData(nameof(HeadsWithoutSkeleton))]
    public void A_head_without_a_skeleton_refuses_the_equip_with_a_log_line(string how)
    {
        // These heads are built by hand instead of through HeadFixture, since the parts that a
        // fixture would supply are what is missing here.
        using var world = new World();
        using var log = new Core.LogCapture();
        var go = new GameObject("Head");
        // The two conditions give three set-ups: "unreadable file" gets both components, and each
        // of the other two names leaves out the component it mentions.
        if (how != "no skeleton component")
        {
            SkeletonAnimation animation = go.AddComponent<SkeletonAnimation>();
            // Valid JSON of the wrong shape: "bones" is a number where the reader needs a list, so
            // the fault shows only once the content is interpreted.
            animation.skeletonJson = new TextAsset("head.json", System.Text.Encoding.UTF8.GetBytes("{\"bones\": 3}"));
        }
        if (how != "no skeleton utility")
            go.AddComponent<SkeletonUtility>();
        HeadImage head = go.AddComponent<HeadImage>();
        world.Step(1 / 60f);

        head.EquipMakeup(5, Color.white, true);
        world.Step(1 / 60f, 5);

        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("Head EquipMakeupCo Head has no skeleton to dress", log.Errors);
        Assert.False(head.reloadDone);
    }

    [Fact]
    public void A_head_destroyed_while_it_loads_makes_no_atlas_afterwards()
    {
        using var f = new HeadFixture();
        Routine r = f.Image.StartRoutine(f.Image.EquipMakeupCo(5, Color.white, true));
        // One frame lets the routine get under way, so the head is destroyed with the load still
        // pending.
        f.Resources.Step();
        EngineObject.Destroy(f.Head);
        f.Resources.Step(10);

        Assert.True(r.IsDone);
        Assert.False(Exceptional(f), string.Join("\n", f.Resources.Log.Texts));
        // Both outcomes are right: no atlas was ever made, or one was made and went with the head.
        // Only a live atlas would be a leak.
        Assert.True(f.Image.runtimeAtlas is null || f.Image.runtimeAtlas.IsDestroyed);
    }
}

public sealed class StrandAttackTests : IDisposable
{
    private readonly StrandFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Six operations times five positions give 30 cases. NaN and the infinities test for
    /// non-finite input. float.MaxValue is finite and passes such a test, yet its square overflows
    /// to infinity, so a length or distance computed from it is no longer usable.
    /// </summary>
    public static TheoryData<string, float, float> BadPositions()
    {
        var data = new TheoryData<string, float, float>();
        foreach (string op in new[] { "comb", "dryer", "wash", "straighten", "foam", "ik" })
        {
            data.Add(op, float.NaN, -1f);
            data.Add(op, 0.5f, float.NaN);
            data.Add(op, float.PositiveInfinity, -1f);
            data.Add(op, float.NegativeInfinity, float.PositiveInfinity);
            data.Add(op, float.MaxValue, -float.MaxValue);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadPositions))]
    public void Positions_not_finite_or_far_out_leave_the_bones_finite(string op, float x, float y)
    {
        CCDIK strand = StrandFixture.Strand(6);
        GameObject bubble = StrandFixture.BubbleTemplate();
        var at = new System.Numerics.Vector3(x, y, 0f);
        // Five frames feed the strand its own result again, so a NaN written into a bone in one
        // frame would spread in the next.
        for (int frame = 0; frame < 5; frame++)
        {
            switch (op)
            {
                case "comb": strand.UpdateSolover(at); break;
                case "dryer": strand.UpdateForwardSolver(at); break;
                case "wash": strand.UpdateSolverStraddleExperiment(at, at); break;
                case "straighten": strand.StraightenBone(at); break;
                case "foam": strand.SpawnBubble(at, bubble); break;
                case "ik": strand.Solve(at, 4); break;
            }
            _f.World.Step(1 / 60f);
        }

        Assert.DoesNotContain(_f.Log.Entries, e => e.Type == LogType.Exception);
        foreach (CCDIK.Bone b in strand.bones)
        {
            System.Numerics.Quaternion q = b.transform!.localRotation;
            System.Numerics.Vector3 p = b.transform.position;
            // One sum stands for all components: a NaN or infinity in any of them makes the sum
            // non-finite, and opposite infinities add up to NaN.
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && float.IsFinite(p.X + p.Y + p.Z), $"{b.transform.name}: {q} {p}");
        }
        // Looks at the transforms below the strand as well, which need not all be listed in
        // strand.bones.
        Assert.All(strand.GetComponentsInChildren<Transform>(), t => Assert.True(float.IsFinite(t.position.X + t.position.Y), t.name));
    }

    [Fact]
    public void A_strand_destroyed_while_its_bubble_blows_and_its_style_bounces_leaves_nothing_running()
    {
        CCDIK strand = StrandFixture.Strand(6);
        strand.SpawnBubble(new System.Numerics.Vector3(0.2f, -1.5f, 0f), StrandFixture.BubbleTemplate());
        Assert.Single(strand.bubbles);
        // Without a delay the bubble starts to blow at once, so it is moving when the strand is
        // destroyed three frames later.
        strand.bubbles[0].blowDelay = 0f;
        strand.BubbleBlowAway(new System.Numerics.Vector3(1f, 0f, 0f));
        strand.ChangeHairCategory(2);
        _f.World.Step(1 / 60f, 3);

        EngineObject.Destroy(strand.gameObject);
        // 120 frames of 1/60 s are two seconds, time for anything still running on the destroyed
        // strand to touch it and log an exception.
        _f.World.Step(1 / 60f, 120);

        Assert.True(strand.IsDestroyed);
        Assert.DoesNotContain(_f.Log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// The start values go from just past what can be solved to int.MaxValue, where adding 1 wraps
    /// to a negative number and would slip past a check written as startBone + 1 &lt; count.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(99)]
    [InlineData(int.MaxValue)]
    public void A_solve_from_beyond_the_chain_leaves_it_as_it_was(int startBone)
    {
        CCDIK strand = StrandFixture.Strand(6);
        // ToArray takes the rotations now. A lazy query would be read only in the assertion, after
        // Solve, and would compare the strand with itself.
        System.Numerics.Quaternion[] before = strand.bones.Select(b => b.transform!.localRotation).ToArray();

        strand.Solve(new System.Numerics.Vector3(3f, 1f, 0f), startBone);

        Assert.Equal(before, strand.bones.Select(b => b.transform!.localRotation));
    }
}

public sealed class StrandTemplateAttackTests : IDisposable
{
    private readonly LookFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static CCDIK BadStrand(string how)
    {
        CCDIK strand = LookFixture.Strand(4, "L1");
        // Drops the chain the fixture's strand came with, so that firstBone is the only way left
        // to find bones, and each case below then spoils that way or what it depends on.
        strand.bones = [];
        switch (how)
        {
            case "no first bone":
                strand.firstBone = null;
                break;
            case "first bone not a bone object":
                strand.firstBone = new GameObject("Plain").transform;
                break;
            case "first bone destroyed":
                // The field goes on referring to the destroyed object, so a plain reference check
                // against null does not catch this case, unlike "no first bone".
                EngineObject.DestroyImmediate(strand.firstBone!.gameObject);
                break;
            case "one bone":
                // The loop needs DestroyImmediate: childCount must drop at once, and with a
                // deferred Destroy it would never end.
                while (strand.firstBone!.childCount > 0)
                    EngineObject.DestroyImmediate(strand.firstBone.GetChild(0).gameObject);
                break;
            case "no skeleton":
                EngineObject.DestroyImmediate(strand.GetComponent<SkeletonUtility>());
                EngineObject.DestroyImmediate(strand.GetComponent<SkeletonAnimation>());
                break;
        }
        return strand;
    }

    [Theory]
    [InlineData("no first bone")]
    [InlineData("first bone not a bone object")]
    [InlineData("first bone destroyed")]
    [InlineData("one bone")]
    [InlineData("no skeleton")]
    public void A_strand_template_without_a_usable_chain_takes_every_step_without_an_exception(string how)
    {
        CCDIK strand = BadStrand(how);
        GameObject bubble = StrandFixture.BubbleTemplate();
        var at = new System.Numerics.Vector3(0.5f, 0f, 0f);
        // The steps run in this order on the same strand, so each one meets whatever the earlier
        // ones left. The names serve only to tell in the failure text which step threw.
        var steps = new (string Name, Action Act)[]
        {
            ("Initiate", () => strand.Initiate(0)),
            ("comb", () => strand.UpdateSolover(at)),
            ("dryer", () => strand.UpdateForwardSolver(at)),
            ("wash", () => strand.UpdateSolverStraddleExperiment(at, at)),
            ("straighten", () => strand.StraightenBone(at)),
            ("foam", () => strand.SpawnBubble(at, bubble)),
            ("blow", () => strand.BubbleBlowAway(at)),
            ("fade", () => strand.BubbleFadeout(0)),
            ("clean", () => strand.BubbleClean()),
            ("paint", () => strand.AddPaintable(null)),
            ("style", () => strand.ChangeHairCategory(3)),
            ("darken", () => strand.HairDraken(true)),
            ("disable", () => strand.Disable()),
            ("enable", () => strand.Enable()),
            ("spine", () => strand.UpdateSpine()),
            ("save", () => strand.SaveToJson()),
        };
        // Exceptions are gathered instead of ending the run, so one failure lists all the steps
        // that threw.
        var thrown = new List<string>();
        foreach (var (name, act) in steps)
        {
            try
            {
                act();
            }
            catch (Exception ex)
            {
                thrown.Add(name + ": " + ex.GetType().Name + " " + ex.Message);
            }
        }
        _f.World.Step(1 / 60f, 3);
        Assert.Empty(thrown);
    }
}

public sealed class ScriptAttackTests : IDisposable
{
    private readonly LookFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each pair is a Lua chunk and its outcome. 2^32 // 1 + 3 is the float 4294967299.0, which cut
    /// to 32 bits would become a plausible 3, so an error is expected instead. A 32768 by 32768
    /// texture has 2^30 pixels, and at four bytes each its size of 2^32 overflows an int. NaN
    /// differs from itself, so "ok true" for Hue shows that it was stored and read back.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "return container:GetHairTexture(7, -1)", "ok nil" },
        { "return container:GetHairTexture(-5, 99)", "ok nil" },
        { "return container:HairLengthCategory(-5)", "ok 0" },
        { "return container:HairLengthCategory(math.maxinteger)", "error" },
        { "return container:GetHairTexture(2^32 // 1 + 3, 2)", "error" },
        { "strand:ChangeHairCategory(2^32 // 1 + 2) return strand.hairCategory", "error" },
        { "strand:ChangeHairCategory(99) return strand.hairCategory", "ok 99" },
        { "strand:ChangeHairCategory(-1) return strand.hairCategory", "ok -1" },
        { "strand:AddPaintable(nil) return strand.p3DPaintableTexture ~= nil", "ok true" },
        { "return hub:BoundsCenter(nil).X", "ok 0.0" },
        { "return hub:BoundsCenter({}).X", "ok 0.0" },
        { "return CS.GameEvironment.ScaleTexture(nil, 4, 4)", "error" },
        { "return CS.GameEvironment.ScaleTexture(texture, 0, 4)", "error" },
        { "return CS.GameEvironment.ScaleTexture(texture, -3, -3)", "error" },
        { "return CS.GameEvironment.ScaleTexture(texture, 32768, 32768)", "error" },
        { "return CS.GameEvironment.ScaleTexture(texture, 2, 2).width", "ok 2" },
        { "strand.Hue = 0/0 return strand.Hue ~= strand.Hue", "ok true" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Scripts_get_a_value_or_an_error_never_a_crash(string chunk, string expected)
    {
        HostScriptBindings.EnsureRegistered();
        using var env = new LuaEnv();
        CCDIK strand = LookFixture.Strand(4);
        strand.material = new Material(Material.SpriteDefault);
        env.Global.Set("container", _f.Container);
        env.Global.Set("strand", strand);
        env.Global.Set("hub", new GameObject("Hub").AddComponent<GameEvironment>());
        env.Global.Set("texture", new Texture2D(4, 4));
        // pcall turns a script error into the text "error"; an exception that is not a Lua error
        // would leave DoString and fail the test. The "ok " prefix keeps a nil result ("ok nil")
        // apart from a failure, and being a string it is true, so the "or" branch is taken only on
        // errors.
        object? result = env.DoString("local ok, v = pcall(function() " + chunk + " end) return ok and ('ok ' .. tostring(v)) or 'error'")[0];
        Assert.Equal(expected, result);
    }
}
