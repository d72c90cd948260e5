/*
 * Tests CCDIK strands: building the chain from nested bone objects, the solver passes that turn
 * the bones towards a target, and the picking of bones by position for combing and bubbles.
 * StrandFixture makes strands of one-unit bones that hang straight down unless a test passes an
 * angle or scale, so n bones span n - 1 units. Set-up must run before solving, and initiate: false
 * leaves that call to the test. The random tests use fixed seeds, so a failure repeats. FixedStep
 * and FlatSolveEnabled are static, so tests that change them put them back.
 */
using System.Numerics;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

public sealed class ChainTests : IDisposable
{
    private readonly StrandFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A turn about the Z axis; the strands bend in the XY plane only.
    /// </summary>
    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    [Fact]
    public void The_chain_is_built_from_the_bone_objects_with_narrowing_hinges_and_boxes()
    {
        // Six bones make five segments of length 1, so the chain length is 5 and the target starts
        // at the tip, at y = -5.
        CCDIK strand = StrandFixture.Strand(6);
        Assert.True(strand.initiated);
        Assert.Equal(6, strand.TotalBone);
        Assert.Equal(5f, strand.chainLength, 4);
        Assert.Equal(-5f, strand.IKPosition.Y, 4);
        for (int i = 0; i < 5; i++)
        {
            CCDIK.Bone bone = strand.GetBoneData(i);
            Assert.Equal(1f, bone.length, 4);
            Assert.Equal(1f, bone.axis.X, 4);
            var hinge = Assert.IsType<RotationLimitHinge>(bone.rotationLimit);
            // The range narrows with depth to 180 / (i + 1) degrees either way: 90 for bone 1, 36
            // for bone 4. Bone 0 has its limits off and may turn freely.
            Assert.Equal((-180f / (i + 1), 180f / (i + 1), i != 0, false), (hinge.min, hinge.max, hinge.useLimits, hinge.enabled));
            // The first bone alone carries the turn of -90 degrees that makes the strand hang; the
            // others are straight relative to their parents.
            Assert.Equal(i == 0 ? -90f : 0f, StrandFixture.AngleZ(hinge.defaultLocalRotation), 3);
            BoxCollider2D box = bone.collider2D!;
            // The box runs along the bone, from its joint to the next, so its centre lies half a
            // bone length out.
            Assert.Equal((1f, 2.2f, 0.5f, 0f), (R(box.size.X), box.size.Y, R(box.offset.X), box.offset.Y));
            Assert.Equal((true, true), (box.isTrigger, box.enabled));
        }
        // The tip has no following joint, so it gets no hinge and its box has no width.
        CCDIK.Bone tip = strand.GetBoneData(5);
        Assert.Null(tip.rotationLimit);
        Assert.Null(tip.transform!.GetComponent<RotationLimit>());
        // The tip's box is switched with the others: on while the strand is shown.
        Assert.Equal((new Vector2(0f, 2.2f), true), (tip.collider2D!.size, tip.collider2D.enabled));
    }

    [Fact]
    public void A_hidden_strand_gets_all_its_boxes_switched_off_the_tip_included()
    {
        CCDIK strand = StrandFixture.Strand(4, initiate: false);
        // The flag is set before set-up, which is where the boxes are switched.
        strand.visible = false;
        strand.InitiateSolver();
        Assert.All(strand.bones, static b => Assert.False(b.collider2D!.enabled));
    }

    [Fact]
    public void A_limit_the_template_brings_is_kept()
    {
        CCDIK strand = StrandFixture.Strand(4, initiate: false);
        // Only min is changed by hand. Had set-up written its own range for bone 1, 180 / 2
        // degrees either way, min would read -90 afterwards.
        RotationLimitHinge own = strand.firstBone!.GetChild(0).gameObject.AddComponent<RotationLimitHinge>();
        own.min = -5f;
        strand.InitiateSolver();
        Assert.Same(own, strand.bones[1].rotationLimit);
        Assert.Equal((-5f, 90f), (own.min, own.max));
    }

    [Fact]
    public void A_one_bone_chain_is_built_without_limit_and_the_comb_finds_nothing()
    {
        CCDIK strand = StrandFixture.Strand(1);
        // Too few bones is reported in the log, yet the single bone is still recorded, and the
        // later comb call leaves its rotation as it was.
        Assert.Contains("IK chain has less than 2 Bones.", _f.Log.Texts);
        Assert.Single(strand.bones);
        Assert.Null(strand.bones[0].rotationLimit);
        Quaternion before = strand.bones[0].transform!.rotation;
        strand.UpdateSolover(new Vector3(0f, 0f, 0f));
        Assert.Equal(before, strand.bones[0].transform!.rotation);
    }

    [Fact]
    public void A_second_set_up_changes_nothing()
    {
        CCDIK strand = StrandFixture.Strand(4);
        // This target is a marker: set-up puts the target at the tip, so a second run that did its
        // work again would overwrite it, and might add more boxes.
        strand.IKPosition = new Vector3(7f, 7f, 0f);
        int boxes = strand.firstBone!.GetComponents<BoxCollider2D>().Length;
        strand.InitiateSolver();
        Assert.Equal(new Vector3(7f, 7f, 0f), strand.IKPosition);
        Assert.Equal(boxes, strand.firstBone.GetComponents<BoxCollider2D>().Length);
    }

    [Fact]
    public void Set_up_failures_are_logged()
    {
        var go = new GameObject("Bare");
        // A component added by hand has no first bone, which is the null Transform the log names.
        CCDIK bare = go.AddComponent<CCDIK>();
        bare.InitiateSolver();
        Assert.False(bare.initiated);
        Assert.Contains("Initiating IKSolver with null target Transform.", _f.Log.Errors);

        CCDIK strand = StrandFixture.Strand(3, initiate: false);
        // The refusal shows in three ways: the return value, the log and the message IsValid gives
        // afterwards.
        Assert.False(strand.SetChain([strand.firstBone, null]));
        Assert.Contains("One of the Bones is null.", _f.Log.Errors);
        Assert.False(strand.IsValid(out string message));
        Assert.Equal("One of the Bones is null.", message);

        // Solving before set-up is logged and not thrown.
        strand.UpdateSolover(Vector3.Zero);
        Assert.Contains("Solover is not initiated", _f.Log.Errors);
    }

    /// <summary>
    /// The range excludes -180 and includes 180. So 190 becomes 190 - 360 = -170, and both -180 and
    /// 540 end as 180.
    /// </summary>
    [Theory]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(180f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(360f, 0f)]
    [InlineData(540f, 180f)]
    [InlineData(-45f, -45f)]
    public void Turns_are_wrapped_into_the_half_open_half_turn(float delta, float wrapped) =>
        Assert.Equal(wrapped, CCDIK.WrapDegrees(delta), 3);

    [Fact]
    public void A_pass_turns_a_half_turn_counter_clockwise()
    {
        // The strand points up and the target lies straight below: -180 degrees, which the pass turns as +180.
        CCDIK strand = StrandFixture.Strand(2, firstAngle: 90f);
        // Without a limit nothing clamps the turn, so the angle checked is the solver's own.
        strand.bones[0].rotationLimit = null;
        // Half weight makes the direction visible. From 90 degrees, half of +180 ends at 180,
        // while half of -180 would end at 0; at full weight both would end in the same place.
        strand.IKPositionWeight = 0.5f;
        strand.Solve(new Vector3(0f, -1f, 0f), 0);
        // The absolute value is taken because 180 and -180 are the same rotation.
        Assert.Equal(180f, MathF.Abs(StrandFixture.AngleZ(strand.bones[0].transform!.rotation)), 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_effector_never_ends_a_pass_farther_from_the_target(bool limits)
    {
        CCDIK strand = StrandFixture.Strand(6);
        strand.useRotationLimits = limits;
        var random = new Random(7);
        for (int trial = 0; trial < 300; trial++)
        {
            var target = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 16f - 8f, 0f);
            // The upper bound of Next is exclusive, so start is at most the bone before the tip
            // and bones[start + 1] exists. That next bone is the effector of the pass.
            int start = random.Next(0, strand.TotalBone - 1);
            Transform effector = strand.bones[start + 1].transform!;
            float before = Vector2.Distance(new Vector2(effector.position.X, effector.position.Y), new Vector2(target.X, target.Y));
            // The strand is not reset between trials, so each pass starts from the pose the last
            // one left, and the check covers bent shapes too.
            strand.Solve(target, start);
            float after = Vector2.Distance(new Vector2(effector.position.X, effector.position.Y), new Vector2(target.X, target.Y));
            Assert.True(after <= before + 1e-3f, $"trial {trial}: {before} -> {after}");
        }
    }

    [Fact]
    public void Hinge_ranges_and_joint_lengths_hold_over_random_tool_steps()
    {
        CCDIK strand = StrandFixture.Strand(8, at: new Vector3(1f, 2f, 0f));
        var random = new Random(11);
        // Pins the solver's time step to 1/60 s until the block is left, so the result does not
        // hang on real frame times.
        using (CCDIK.FixedStep(1f / 60f))
        {
            for (int step = 0; step < 400; step++)
            {
                var p = new Vector3(random.NextSingle() * 14f - 6f, random.NextSingle() * 14f - 10f, 0f);
                // Next(5) gives 0 to 4, and 4 falls to the default case. The five ways of moving a
                // strand are mixed so that each meets poses left by the others.
                switch (random.Next(5))
                {
                    case 0: strand.UpdateSolover(p); break;
                    case 1: strand.Solve(p, random.Next(0, strand.TotalBone - 1)); break;
                    case 2: strand.UpdateForwardSolver(p); break;
                    case 3: strand.UpdateSolverStraddleExperiment(p, Vector3.Zero); break;
                    default: strand.StraightenBone(p); break;
                }
                Vector3[] joints = StrandFixture.Joints(strand);
                // Bones only turn, so neighbouring joints must stay one unit apart whichever tool
                // moved them.
                for (int i = 1; i < joints.Length; i++)
                    Assert.Equal(1f, Vector3.Distance(joints[i - 1], joints[i]), 3);
                // Bone 0 has its limits off and the tip has no hinge, so both are left out. Bone
                // 3, for example, may reach 45 degrees plus the tolerance.
                for (int i = 1; i < strand.TotalBone - 1; i++)
                {
                    float angle = MathF.Abs(StrandFixture.AngleZ(strand.bones[i].transform!.localRotation));
                    // The limit leaves a rotation within 0.16 degrees of its range as it is.
                    Assert.True(angle <= 180f / (i + 1) + 0.17f, $"step {step}: bone {i} at {angle}");
                }
            }
        }
    }

    [Fact]
    public void The_flat_solve_matches_the_solve_through_the_transforms()
    {
        CCDIK flat = StrandFixture.Strand(8, name: "Flat");
        CCDIK tree = StrandFixture.Strand(8, name: "Tree");
        var random = new Random(23);
        using (CCDIK.FixedStep(1f / 60f))
        {
            for (int step = 0; step < 400; step++)
            {
                var p = new Vector3(random.NextSingle() * 14f - 7f, random.NextSingle() * 12f - 9f, 0f);
                // The point, the kind and the start are drawn once per step, before the loop over
                // the strands, so both get the same input.
                int kind = random.Next(3);
                int start = random.Next(0, flat.TotalBone - 1);
                foreach (CCDIK strand in new[] { flat, tree })
                {
                    // The switch is static and so applies to all strands: on for the flat one, off
                    // for the one solved through its transforms. The finally block turns it back
                    // on even if a solve throws, since later tests would otherwise run on the
                    // other path.
                    CCDIK.FlatSolveEnabled = strand == flat;
                    try
                    {
                        switch (kind)
                        {
                            case 0: strand.Solve(p, start); break;
                            case 1: strand.UpdateForwardSolver(p); break;
                            default: strand.UpdateSolverStraddleExperiment(p, Vector3.Zero); break;
                        }
                    }
                    finally
                    {
                        CCDIK.FlatSolveEnabled = true;
                    }
                }
                Vector3[] a = StrandFixture.Joints(flat), b = StrandFixture.Joints(tree);
                // Rounding may tip a hinge's leave-it-be test (0.16 degrees) one way or the other: at most 0.02 over the strand's 7 units.
                for (int i = 0; i < a.Length; i++)
                    Assert.True(Vector3.Distance(a[i], b[i]) < 0.025f, $"step {step}: joint {i} {a[i]} vs {b[i]}");
                Assert.True(Vector3.Distance(flat.lastLocalDirection, tree.lastLocalDirection) < 0.025f, $"step {step}");
                // Each step starts both from the same pose, so rounding does not add up over the steps.
                for (int i = 0; i < flat.TotalBone; i++)
                {
                    tree.bones[i].transform!.localRotation = flat.bones[i].transform!.localRotation;
                    // A hinge remembers its last angle besides the bone's rotation, so copying the
                    // rotation alone would let the two strands start the next step in different
                    // states.
                    if (flat.bones[i].rotationLimit is RotationLimitHinge h)
                        ((RotationLimitHinge)tree.bones[i].rotationLimit!).lastAngle = h.lastAngle;
                }
            }
        }
    }

    /// <summary>
    /// The strand of six bones reaches 5 units down from the origin: y = -3 lies within reach on
    /// its line and y = -8 beyond it.
    /// </summary>
    public static TheoryData<string, float, float, bool> Singularities => new()
    {
        // case, target x, target y, detected
        { "straight at a target inside reach", 0f, -3f, true },
        { "target beyond reach", 0f, -8f, false },
        { "target off the line", 2f, -3f, false },
        { "target on the root", 0f, 0f, false },
        { "bent chain", 0f, -3f, false },
    };

    [Theory]
    [MemberData(nameof(Singularities))]
    public void The_straight_chain_guard_fires_only_for_a_stretched_chain_pointing_at_the_target(string name, float x, float y, bool detected)
    {
        CCDIK strand = StrandFixture.Strand(6);
        // The case's name is not just a label: it selects the bend, while the target stays that of
        // the first row.
        if (name == "bent chain")
            strand.bones[2].transform!.localRotation = Z(40f);
        strand.IKPosition = new Vector3(x, y, 0f);
        Assert.Equal(detected, strand.SingularityDetected());
        Vector3 offset = strand.GetSingularityOffset();
        // When the guard fires the offset pushes sideways by half the length of the bone before
        // the tip, here 0.5; otherwise it is zero.
        Assert.Equal(detected ? new Vector3(-0.5f, 0f, 0f) : Vector3.Zero, Round(offset));
    }

    [Fact]
    public void The_guard_is_off_on_an_uninitiated_strand() =>
        Assert.False(StrandFixture.Strand(4, initiate: false).SingularityDetected());

    [Fact]
    public void On_a_scaled_strand_the_guard_uses_world_lengths()
    {
        CCDIK strand = StrandFixture.Strand(6, scale: 2f);
        // Five bones of local length 1 at scale 2 give 10 world units.
        Assert.Equal(10f, strand.chainLength, 3);
        strand.IKPosition = new Vector3(0f, -6f, 0f);
        // The sideways push is half the world length of the bone before the tip.
        Assert.Equal(new Vector3(-1f, 0f, 0f), Round(strand.GetSingularityOffset()));

        // Bent so that the stretch is within a tenth of that bone's world length (2) but not of its local one (1).
        strand.bones[4].transform!.localRotation = Z(25f);
        // Four bones give 8 units in line and the fifth adds 2 more at 25 degrees, so root and tip
        // are about 9.85 apart. That is 0.15 short of 10: inside the tolerance of 0.2 taken from
        // the world length, outside the 0.1 the local length would give.
        Vector3 first = strand.bones[0].transform!.position;
        Vector3 last = strand.bones[5].transform!.position;
        float stretch = Vector3.Distance(first, last);
        Assert.InRange(stretch, 9.8f, 9.9f);
        // The target is put on the line from root to tip and within reach, so only the stretch is
        // left to decide the result.
        strand.IKPosition = first + (last - first) * 0.5f;
        Assert.True(strand.SingularityDetected());
    }

    [Fact]
    public void Copying_bones_onto_an_uninitiated_strand_is_refused()
    {
        CCDIK source = StrandFixture.Strand(4, name: "Source");
        source.bones[1].transform!.localRotation = Z(30f);
        CCDIK target = StrandFixture.Strand(4, name: "Target", initiate: false);
        Transform t = target.firstBone!;
        // The bones are filled in by hand, so the refusal cannot come from an empty list; what is
        // missing is the set-up.
        target.bones = [new CCDIK.Bone(t), new CCDIK.Bone(t.GetChild(0)), new CCDIK.Bone(t.GetChild(0).GetChild(0))];
        Quaternion before = t.GetChild(0).localRotation;
        target.UpdateBones(source);
        Assert.Contains("Bones null   Target", _f.Log.Texts);
        Assert.Equal(before, t.GetChild(0).localRotation);

        // The same copy onto a strand that was set up goes through, so the source itself is not
        // what was refused.
        CCDIK ready = StrandFixture.Strand(4, name: "Ready");
        ready.UpdateBones(source);
        Assert.Equal(30f, StrandFixture.AngleZ(ready.bones[1].transform!.localRotation), 3);
    }

    [Fact]
    public void Chain_checks_name_the_fault()
    {
        CCDIK strand = StrandFixture.Strand(3);
        Assert.True(strand.IsValid(out string ok));
        Assert.Equal("", ok);
        Transform first = strand.firstBone!;
        // The bones of a valid strand are replaced directly, which gets past the checks in
        // SetChain and leaves IsValid to find the fault.
        strand.bones = [new CCDIK.Bone(first)];
        Assert.False(strand.IsValid(out string few));
        Assert.Equal("IK chain has less than 2 Bones.", few);
        // The same Transform twice counts as a duplicate, and the message names it by its object
        // name, b0.
        strand.bones = [new CCDIK.Bone(first), new CCDIK.Bone(first)];
        Assert.False(strand.IsValid(out string twice));
        Assert.Equal("b0 is represented multiple times in the Bones.", twice);
    }

    [Fact]
    public void The_comb_pushes_the_picked_joint_along_the_pan()
    {
        // The comb takes its movement from the touch input, so a pan has to be in progress while
        // UpdateSolover is called.
        using var swipe = new Toolkit.SwipeFixture();
        CCDIK strand = StrandFixture.Strand(6, at: new Vector3(0f, 2f, 0f));
        Vector3 jointBefore = strand.bones[2].transform!.position;
        var from = new Vector2(640f, 360f);
        swipe.Input.TouchDown(1, from, swipe.Now + Toolkit.SwipeFixture.Dt);
        swipe.World.Step(Toolkit.SwipeFixture.Dt);
        // Thirty moves of 12 pixels drag the touch 360 pixels to the right. The world is stepped
        // after each one so that the pan is up to date before the comb reads it.
        for (int i = 1; i <= 30; i++)
        {
            swipe.Input.TouchMove(1, from + new Vector2(12f * i, 0f), swipe.Now + Toolkit.SwipeFixture.Dt);
            swipe.World.Step(Toolkit.SwipeFixture.Dt);
            // A point on bone 1, between joints 1 and 2.
            strand.UpdateSolover((strand.bones[1].transform!.position + strand.bones[2].transform!.position) * 0.5f);
        }
        Vector3 jointAfter = strand.bones[2].transform!.position;
        // The pan runs along x only, so the joint is checked for having moved to the right by a
        // clear margin.
        Assert.True(jointAfter.X > jointBefore.X + 0.1f, $"{jointBefore} -> {jointAfter}");
        swipe.Lift();
    }

    [Fact]
    public void The_comb_picks_bones_by_their_turned_box_at_any_depth()
    {
        // A strand leaning 45 degrees: the point lies in bone 0's axis-aligned bounds but outside its turned box.
        CCDIK leaning = StrandFixture.Strand(6, firstAngle: -45f);
        GameObject template = StrandFixture.BubbleTemplate();
        // Measured along the leaning bone this point is 0.42 out, within its length of 1, but 1.27
        // to the side, beyond half the box height of 1.1. The second point is only 0.14 to the
        // side and is picked.
        leaning.SpawnBubble(new Vector3(1.2f, 0.6f, 0f), template);
        Assert.Empty(leaning.bubbles);
        leaning.SpawnBubble(new Vector3(0.5f, -0.3f, 0f), template);
        Assert.Equal(0, Assert.Single(leaning.bubbles).belongBone);

        // Bone 2's object sits deeper than the first bone; it is still found.
        CCDIK deep = StrandFixture.Strand(6, at: new Vector3(5f, 0f, 0f), name: "Deep");
        Transform b2 = deep.bones[2].transform!;
        // Only z changes. The point at y = -2.5 is still halfway along bone 2 when seen from the
        // front, so a pick that compared depth would miss it.
        b2.localPosition += new Vector3(0f, 0f, 0.5f);
        deep.SpawnBubble(new Vector3(5f, -2.5f, 0f), template);
        Assert.Equal(2, Assert.Single(deep.bubbles).belongBone);
    }

    /// <summary>
    /// Rounds to four places so that floats can be compared exactly inside a tuple.
    /// </summary>
    private static float R(float v) => MathF.Round(v, 4);

    /// <summary>
    /// Adding 0f turns a negative zero into a plain one: -0.0001 rounds to -0 and then becomes 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);
}
