/*
 * Runs the hair tools (dryer, wash, straightener, foam and comb) on strands from StrandFixture and
 * checks joint positions, bubbles, values and logged errors. A default strand hangs from its root
 * with joints one unit apart, so six bones put them at y = 0 down to -5, and the coordinates in
 * the tests are chosen against that. Where an expected number depends on frame time, the tool call
 * runs inside CCDIK.FixedStep or after a world step. Bubbles are copies of one shared template
 * made per test.
 */
using System.Numerics;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

public sealed class ToolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the fixture's world exists before the
    /// template object is created.
    /// </summary>
    private readonly StrandFixture _f = new();
    private readonly GameObject _template = StrandFixture.BubbleTemplate();

    public void Dispose() => _f.Dispose();

    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    [Theory]
    // nozzle x, y; which way the tip goes in x (0: nothing moves)
    [InlineData(0f, -8f, 0)]
    [InlineData(3f, -2f, -1)]
    [InlineData(-3f, -2f, 1)]
    public void The_dryer_swings_the_strand_away_from_the_nozzle(float x, float y, int side)
    {
        // The tip starts at (0, -5). A nozzle straight below it lies on the strand's own line and
        // gives no side to swing to, so x must stay exactly 0; a nozzle at x = 3 must push the tip
        // toward negative x.
        CCDIK strand = StrandFixture.Strand(6);
        strand.SpawnBubble(new Vector3(0f, -2.5f, 0f), _template);
        Vector3 tipBefore = strand.bones[^1].transform!.position;
        using (CCDIK.FixedStep(1f / 60f))
            strand.UpdateForwardSolver(new Vector3(x, y, 0f));
        float moved = strand.bones[^1].transform!.position.X - tipBefore.X;
        if (side == 0)
        {
            Assert.Equal(0f, moved);
            Assert.Equal(-5f, strand.IKPosition.Y, 4);
        }
        else
        {
            Assert.True(moved * side > 0.01f, $"tip moved {moved}");
        }
        // One step of 1/60 s is shorter than the smallest blow delay of 0.1 s, so the bubble has
        // to be still there.
        Assert.Single(strand.bubbles);
    }

    [Fact]
    public void Behind_the_root_the_dryer_turns_the_target_clockwise()
    {
        // Pointing along +x, so that the strand's own line holds no rounding.
        CCDIK strand = StrandFixture.Strand(6, firstAngle: 0f);
        // The nozzle is on the strand's line but on the far side of the root. The target must come
        // out 8 degrees clockwise at distance 5.4, about (5.347, -0.752).
        strand.UpdateForwardSolver(new Vector3(-3f, 0f, 0f));
        Vector3 expected = Vector3.Transform(new Vector3(1f, 0f, 0f), Z(-8f)) * 5.4f;
        Assert.Equal(expected.X, strand.IKPosition.X, 3);
        Assert.Equal(expected.Y, strand.IKPosition.Y, 3);
    }

    [Fact]
    public void A_hidden_or_uninitiated_strand_is_not_dried()
    {
        CCDIK hidden = StrandFixture.Strand(4);
        hidden.visible = false;
        // The nozzle at x = 7 has the same offset from this root at x = 4 as (3, -2) has from the
        // hidden strand, an offset that does move a visible, initiated strand.
        CCDIK bare = StrandFixture.Strand(4, at: new Vector3(4f, 0f, 0f), initiate: false);
        Quaternion before = hidden.bones[0].transform!.rotation;
        hidden.UpdateForwardSolver(new Vector3(3f, -2f, 0f));
        bare.UpdateForwardSolver(new Vector3(7f, -2f, 0f));
        Assert.Equal(before, hidden.bones[0].transform!.rotation);
        // The dryer skips an uninitiated strand silently, whereas the wash, the straightener and
        // the foam log an error for it.
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Height plays no part: y = 100 and y = -30 both wash, while x = 3 misses. With an origin
    /// value of 1 the floor is 0.8, so 0.82 - 0.05 = 0.77 is held at 0.8.
    /// </summary>
    [Theory]
    // touch x, y; the value before; washed (value lowered to the floor or by 0.05) or untouched
    [InlineData(0.5f, 100f, 1f, 0.95f, true)]
    [InlineData(-1f, -30f, 1f, 0.95f, true)]
    [InlineData(3f, -2f, 1f, 1f, false)]
    [InlineData(0.5f, -2f, 0.8f, 0.8f, true)]
    [InlineData(0.5f, -2f, 0.82f, 0.8f, true)]
    public void The_wash_darkens_every_strand_over_the_touch_column(float x, float y, float before, float after, bool washed)
    {
        CCDIK strand = StrandFixture.Strand(6);
        strand.originValue = 1f;
        strand.value = before;
        strand.SpawnBubble(new Vector3(0f, -2.5f, 0f), _template);
        using (CCDIK.FixedStep(0.1f))
            strand.UpdateSolverStraddleExperiment(new Vector3(x, y, 0f), Vector3.Zero);
        Assert.Equal(after, strand.value, 4);
        // Washing clears the bubbles even in the row where the value already sits on the floor and
        // cannot drop.
        Assert.Equal(washed ? 0 : 1, strand.bubbles.Count);
    }

    [Fact]
    public void The_wash_lets_a_leaning_strand_hang_down_and_leaves_a_hanging_one()
    {
        CCDIK hanging = StrandFixture.Strand(6);
        Quaternion before = hanging.bones[0].transform!.rotation;
        hanging.UpdateSolverStraddleExperiment(new Vector3(0f, 0f, 0f), Vector3.Zero);
        Assert.Equal(before, hanging.bones[0].transform!.rotation);

        CCDIK leaning = StrandFixture.Strand(6, at: new Vector3(10f, 0f, 0f), firstAngle: -45f);
        // Five unit lengths at 45 degrees put the tip 5 · cos 45 = 3.54 to the right of the root;
        // the repeated washes must bring that down by more than 0.5.
        float lean = leaning.bones[^1].transform!.position.X - 10f;
        for (int i = 0; i < 20; i++)
            leaning.UpdateSolverStraddleExperiment(new Vector3(11f, 0f, 0f), Vector3.Zero);
        float after = leaning.bones[^1].transform!.position.X - 10f;
        Assert.True(after < lean - 0.5f, $"{lean} -> {after}");
    }

    [Fact]
    public void The_straightener_halves_one_bone_toward_rest_and_never_the_first()
    {
        CCDIK strand = StrandFixture.Strand(6);
        strand.bones[2].transform!.localRotation = Z(40f);
        // Taken after bone 2 is bent, so that the midpoints below lie on the strand as it now
        // stands.
        Vector3[] joints = StrandFixture.Joints(strand);
        strand.StraightenBone((joints[0] + joints[1]) * 0.5f);
        Assert.Equal(40f, StrandFixture.AngleZ(strand.bones[2].transform!.localRotation), 3);
        Assert.Equal(-90f, StrandFixture.AngleZ(strand.bones[0].transform!.localRotation), 3);

        // The point between joints 2 and 3 picks bone 2, whose rest angle is 0, so one call takes
        // it from 40 to 20. The earlier call picked the first bone and changed nothing.
        strand.StraightenBone((joints[2] + joints[3]) * 0.5f);
        Assert.Equal(20f, StrandFixture.AngleZ(strand.bones[2].transform!.localRotation), 3);
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.2f, 2)]
    public void Foam_keeps_bubbles_apart(float distance, int count)
    {
        // A second bubble 0.1 away is refused and one 0.2 away is accepted. The height -2.5 falls
        // between joints 2 and 3, which is why the bubble hangs under bone 2.
        CCDIK strand = StrandFixture.Strand(6);
        strand.SpawnBubble(new Vector3(0f, -2.5f, 0f), _template);
        strand.SpawnBubble(new Vector3(distance, -2.5f, 0f), _template);
        Assert.Equal(count, strand.bubbles.Count);
        CCDIK.Bubble first = strand.bubbles[0];
        Assert.Same(strand.bones[2].transform, first.transform!.parent);
        Assert.Equal(-0.05f, first.transform.position.Z, 4);
        Assert.Equal(new Vector3(1.5f), first.transform.localScale);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), first.propertyBlock!.GetColor("_Color"));
        // The delay is stored as a negative number of seconds, drawn at random when the bubble is
        // made.
        Assert.InRange(first.blowDelay, -1.5f, -0.1f);
    }

    [Fact]
    public void Combing_a_bone_fades_both_of_its_bubbles_in_one_frame()
    {
        CCDIK strand = StrandFixture.Strand(6);
        strand.SpawnBubble(new Vector3(0f, -3.5f, 0f), _template);
        strand.SpawnBubble(new Vector3(0.5f, -3.5f, 0f), _template);
        strand.SpawnBubble(new Vector3(0f, -1.5f, 0f), _template);
        // References are taken before the comb runs, since removing the first bubble shifts the
        // positions in the list. The second directly follows the removed one, so a loop that
        // skipped an entry after a removal would leave it at full alpha.
        CCDIK.Bubble fading = strand.bubbles[0], second = strand.bubbles[1], other = strand.bubbles[2];
        fading.propertyBlock!.SetColor("_Color", new Color(1f, 1f, 1f, 0.15f));
        using (CCDIK.FixedStep(0.05f))
            strand.BubbleFadeout(3);
        Assert.Equal([second, other], strand.bubbles);
        Assert.Null(fading.transform);
        Assert.Equal(0.9f, second.propertyBlock!.GetColor("_Color").a, 4);
        // Reading into a fresh block shows that the new colour reached the renderer and not just
        // the bubble's own block.
        var block = new MaterialPropertyBlock();
        second.renderer!.GetPropertyBlock(block);
        Assert.Equal(0.9f, block.GetColor("_Color").a, 4);
        Assert.Equal(1f, other.propertyBlock!.GetColor("_Color").a);
    }

    [Fact]
    public void The_dryer_blows_bubbles_off_after_their_delay_and_a_wash_does_not_stop_them()
    {
        // Fixes the random delay so that the frame count is the same on every run.
        EngineRandom.InitState(5);
        CCDIK strand = StrandFixture.Strand(6);
        strand.SpawnBubble(new Vector3(0f, -2.5f, 0f), _template);
        CCDIK.Bubble bubble = strand.bubbles[0];
        Transform bubbleObject = bubble.transform!;
        float delay = -bubble.blowDelay;
        int frames = 0;
        // The longest delay, 1.5 s, takes about 90 frames at 60 per second; the cap of 200 ends
        // the loop if the bubble never leaves.
        while (strand.bubbles.Count > 0 && frames < 200)
        {
            _f.World.Step(1f / 60f);
            strand.UpdateForwardSolver(new Vector3(3f, -2f, 0f));
            frames++;
        }
        // A delay of 0.5 s would give 30 frames; one frame of tolerance covers rounding in the
        // summed frame times.
        Assert.Equal(MathF.Ceiling(delay * 60f), frames, 1f);
        // A blown-off bubble leaves the list at once, but its object lives on under the strand's
        // root. That is why BubbleClean does not reach it and it is destroyed later, as the world
        // steps on.
        Assert.Same(strand.transform, bubbleObject.parent);
        strand.BubbleClean();
        Assert.False(bubbleObject.IsDestroyed);
        _f.World.Step(0.5f, 5);
        Assert.True(bubbleObject.IsDestroyed);
    }

    [Fact]
    public void Uninitiated_strands_log_and_change_nothing()
    {
        CCDIK bare = StrandFixture.Strand(4, initiate: false);
        bare.UpdateSolverStraddleExperiment(Vector3.Zero, Vector3.Zero);
        bare.StraightenBone(Vector3.Zero);
        bare.SpawnBubble(Vector3.Zero, _template);
        Assert.Equal(3, _f.Log.Errors.Count(static e => e == "Solover is not initiated"));
        Assert.Empty(bare.bubbles);
    }
}
