/*
 * Drives DragTool by calling its pick-up, move and release handlers directly with screen pixels,
 * so a follow step is one OnUsing call and does not depend on the clock. The constructor puts the
 * tool on a box at the world origin and logs its events, in order, into one shared list. Each test
 * calls Init once: what is set before it becomes the rest state, what is set after it only shapes
 * the drag. Tweens do need time, so tests that check a tweened pose step the world with Seconds
 * after the release.
 */
using System.Numerics;
using VireoEngine;

namespace Host.Tests.Toolkit;

public sealed class DragToolTests : PointerWorldFixture
{
    private readonly DragTool _tool;
    private readonly List<string> _events = new();

    public DragToolTests()
    {
        _tool = Box("Tool", Vector3.Zero).AddComponent<DragTool>();
        _tool.OnBeginUseEvent += () => _events.Add("begin");
        _tool.OnUsingEvent += () => _events.Add("using");
        _tool.OnEndUseEvent += () => _events.Add("end");
        _tool.OnTweenBackEvent += () => _events.Add("back");
    }

    /// <summary>
    /// The flag is set before the frame because the tool sets itself up in that step, from the
    /// pose, parent and drag target it has by then.
    /// </summary>
    private void Init(bool autoInit = true)
    {
        _tool.autoInit = autoInit;
        Frames(1);
    }

    /// <summary>
    /// The scale is doubled before Init so that a captured value can be told from the default of
    /// one. The parent is null because the tool sits at the root.
    /// </summary>
    [Fact]
    public void Initialize_at_start_takes_the_own_transform_the_main_camera_and_the_rest_pose()
    {
        _tool.transform.localScale = new Vector3(2f);
        Init();

        Assert.Same(_tool.transform, _tool.dragTarget);
        Assert.Same(Camera, _tool.raycastCamera);
        Assert.True(_tool.Col!.isTrigger);
        Assert.Equal(new Vector3(2f), _tool.originScale);
        Assert.Null(_tool.originParent);
    }

    /// <summary>
    /// Step n covers the fraction 0.30 + 0.01 n of the gap that is left. Towards x 4 that gives
    /// 0.31 * 4 = 1.24, then 1.24 + 0.32 * 2.76 = 2.1232, then 2.1232 + 0.33 * 1.8768 = 2.742544.
    /// The fraction reaches one at step 70, so after step 71 the tool must rest on the target and
    /// not overshoot.
    /// </summary>
    [Theory]
    [InlineData(1, 1.24f)]
    [InlineData(2, 2.1232f)]
    [InlineData(3, 2.742544f)]
    [InlineData(71, 4f)]
    public void The_follow_factor_starts_at_31_percent_and_tightens_by_a_hundredth_each_step(int steps, float x)
    {
        Init();
        _tool.isOriginPoint = true;
        _tool.OnBeginUse(Px3(0, 0));
        for (int i = 0; i < steps; i++)
            _tool.OnUsing(Px3(4, 0));

        Assert.Equal(x, _tool.transform.position.X, 4);
        Assert.Equal(0f, _tool.transform.position.Z);
    }

    /// <summary>
    /// Eighty steps run the factor up to its end. Carried over, it would bring the tool back to 0
    /// in one step; a fresh one covers 31 percent of the 4 units and leaves it at 2.76.
    /// </summary>
    [Fact]
    public void Every_pick_up_restarts_the_follow_factor()
    {
        Init();
        _tool.isOriginPoint = true;
        _tool.OnBeginUse(Px3(0, 0));
        for (int i = 0; i < 80; i++)
            _tool.OnUsing(Px3(4, 0));
        _tool.OnEndUse(Px3(4, 0));

        _tool.OnBeginUse(Px3(4, 0));
        _tool.OnUsing(Px3(0, 0));

        Assert.Equal(4f - 0.31f * 4f, _tool.transform.position.X, 4);
    }

    /// <summary>
    /// The begin event waits for the first OnUsing call, but the release raises the end event
    /// regardless, so a listener can get an end that had no begin.
    /// </summary>
    [Fact]
    public void A_pan_without_a_move_step_ends_without_beginning()
    {
        Init();
        _tool.OnBeginUse(Px3(0, 0));
        _tool.OnEndUse(Px3(0, 0));

        Assert.Equal(["end"], _events);
        Assert.False(_tool.Moving);
    }

    [Fact]
    public void The_grab_offset_is_kept_and_the_begin_event_comes_with_the_first_move()
    {
        Init();
        // The grab is half a unit right of the centre, so a pointer at (2.5, 1) has to bring the
        // centre to (2, 1).
        _tool.OnBeginUse(Px3(0.5f, 0));
        Assert.False(_tool.Col!.enabled);
        for (int i = 0; i < 80; i++)
            _tool.OnUsing(Px3(2.5f, 1));

        Assert.True(_tool.Moving);
        Assert.Equal(new Vector3(2f, 1f, 0f), Round(_tool.transform.position));
        // Distinct folds the repeated entries but keeps the order of first appearance, which
        // proves that begin came before the first using.
        Assert.Equal(["begin", "using"], _events.Distinct());
    }

    /// <summary>
    /// Scaling is applied at once at pick-up and only its undoing is tweened. A turn of 0.2 degrees
    /// starts no tween at pick-up, yet the release still tweens it away. With neither a scale nor a
    /// turn no tween starts at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, false, false)]
    [InlineData(2f, 0f, 2f, false, true)]
    [InlineData(1f, 0.2f, 1f, false, true)]
    [InlineData(1f, 30f, 1f, true, true)]
    public void Lift_at_pick_up_and_its_undoing_at_release(float scaleMulti, float turnZ, float heldScale, bool turnsAtPickUp, bool tweensAtRelease)
    {
        Init();
        _tool.scaleMulti = scaleMulti;
        _tool.changeRotate = new Vector3(0f, 0f, turnZ);

        _tool.OnBeginUse(Px3(0, 0));
        Assert.Equal(heldScale, _tool.transform.localScale.X);
        Assert.Equal(turnsAtPickUp, Tween.IsTweening(_tool.transform));

        _tool.OnEndUse(Px3(0, 0));
        Assert.Equal(tweensAtRelease, Tween.IsTweening(_tool.transform));
        Assert.True(_tool.Col!.enabled);
        Seconds(0.5f);
        Assert.Equal(Vector3.One, Round(_tool.transform.localScale));
        // An angle a hair below 360 rounds to 360, and the remainder makes that count as zero.
        Assert.Equal(0f, MathF.Round(_tool.transform.localEulerAngles.Z, 3) % 360f);
    }

    /// <summary>
    /// The scale, fade and destroy types act alike here: the tool goes back to the holder in its
    /// rest pose with the collider left off, and it is not destroyed. Keep and Custom leave it
    /// where it was dropped, and Custom raises the back event as well.
    /// </summary>
    [Theory]
    [InlineData(BackType.None, true, true, false, 0)]
    [InlineData(BackType.Immediately, true, true, true, 0)]
    [InlineData(BackType.TweenPosition, false, true, true, 1)]
    [InlineData(BackType.TweenScale, true, true, false, 0)]
    [InlineData(BackType.ScaleDestroy, true, true, false, 0)]
    [InlineData(BackType.FadeOutDestroy, true, true, false, 0)]
    [InlineData(BackType.Destroy, true, true, false, 0)]
    [InlineData(BackType.Keep, false, false, false, 0)]
    [InlineData(BackType.Custom, false, false, false, 1)]
    public void The_return_types(BackType type, bool parentRestored, bool poseRestored, bool colliderOn, int backEvents)
    {
        var holder = new GameObject("Holder");
        _tool.transform.SetParent(holder.transform, false);
        _tool.transform.localPosition = new Vector3(1f, 0f, 0f);
        Init();
        _tool.autoBackPosition = true;
        _tool.backType = type;
        _tool.scaleMulti = 1.5f;
        _tool.changeRotate = new Vector3(0f, 0f, 40f);
        _tool.OnBeginUse(Px3(1, 0));
        for (int i = 0; i < 10; i++)
            _tool.OnUsing(Px3(3, 2));
        // A script may hand the held tool to another parent.
        var hand = new GameObject("Hand");
        hand.transform.position = new Vector3(-1f, 0f, 0f);
        _tool.transform.SetParent(hand.transform, true);
        // Taken after the change of parent, so it is the exact spot where Keep and Custom must
        // leave the tool.
        Vector3 dropped = Round(_tool.transform.position);

        _tool.OnEndUse(Px3(3, 2));
        if (type == BackType.TweenPosition)
        {
            // The way back takes longer than a quarter of a second, and both the collider and the
            // back event wait for its end.
            Seconds(0.25f);
            Assert.False(_tool.Col!.enabled);
            Assert.DoesNotContain("back", _events);
        }
        Seconds(1f);

        Assert.Same(parentRestored ? holder.transform : hand.transform, _tool.transform.parent);
        if (poseRestored)
        {
            // The rest pose comes back as local values. TweenPosition leaves the tool under the
            // hand at x -1, so its local (1, 0, 0) is the world origin and not its old place in
            // the world.
            Assert.Equal(new Vector3(1f, 0f, 0f), Round(_tool.transform.localPosition));
            Assert.Equal(Vector3.One, Round(_tool.transform.localScale));
            Assert.Equal(0f, MathF.Round(_tool.transform.localEulerAngles.Z, 3) % 360f);
        }
        else
        {
            Assert.Equal(dropped, Round(_tool.transform.position));
        }
        Assert.Equal(colliderOn, _tool.Col!.enabled);
        Assert.Equal(backEvents, _events.Count(e => e == "back"));
        Assert.False(_tool.IsDestroyed);
    }

    /// <summary>
    /// The stored Keep would have left the tool at x 2, so the move to the origin can only come
    /// from the argument.
    /// </summary>
    [Fact]
    public void A_return_of_another_type_for_one_call_keeps_the_tool_type()
    {
        Init();
        _tool.backType = BackType.Keep;
        _tool.transform.position = new Vector3(2f, 0f, 0f);

        _tool.BackPosition(BackType.Immediately);

        Assert.Equal(BackType.Keep, _tool.backType);
        Assert.Equal(Vector3.Zero, _tool.transform.position);
    }

    /// <summary>The tool object at the root; its drag target under a holder at (2, 1) scaled 2, so the two parent spaces differ.</summary>
    [Theory]
    [InlineData(-10f, 10f, 0, 3f, 3f)]
    [InlineData(-0.25f, 0.25f, 0, 3f, 2.5f)]
    [InlineData(-10f, 0f, 0, 3f, 2f)]
    [InlineData(0.1f, 0.2f, 1, 3f, 2f)]
    public void The_axis_clamp_works_in_the_drag_targets_parent_space(float minX, float maxX, int holdX, float fingerX, float worldX)
    {
        // Under this holder the finger at (3, 2) has the local coordinates ((3 - 2) / 2, (2 - 1) /
        // 2) = (0.5, 0.5). An upper limit of 0.25 therefore ends at world x 2 + 2 * 0.25 = 2.5,
        // and a limit of 0 at 2.
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(2f, 1f, 0f);
        holder.transform.localScale = new Vector3(2f);
        var target = new GameObject("Target");
        target.transform.SetParent(holder.transform, false);
        target.transform.localPosition = new Vector3(0f, 0f, 0.5f);
        _tool.dragTarget = target.transform;
        Init();
        _tool.clampAxis = true;
        _tool.isOriginPoint = true;
        // A held axis stays at its local 0 even outside the limits; clamping to 0.1 would have
        // moved the target to world x 2.2.
        _tool.holdX = holdX;
        _tool.minmax_X = new Vector2(minX, maxX);
        _tool.minmax_Y = new Vector2(-10f, 10f);

        _tool.OnBeginUse(Px3(2, 1));
        for (int i = 0; i < 80; i++)
            _tool.OnUsing(Px3(fingerX, 2));

        Assert.Equal(worldX, target.transform.position.X, 4);
        Assert.Equal(2f, target.transform.position.Y, 4);
        Assert.Equal(0.5f, target.transform.localPosition.Z);
    }

    /// <summary>A thin box 4 long along the tool's right axis, and small 2D colliders placed around the tool.</summary>
    [Theory]
    [InlineData(DragTool.TriggerShape.Box, -45f, 1.2f, -1.2f, true)]
    [InlineData(DragTool.TriggerShape.Box, -45f, 1.2f, 1.2f, false)]
    [InlineData(DragTool.TriggerShape.Box, 45f, 1.2f, 1.2f, true)]
    [InlineData(DragTool.TriggerShape.Box, 0f, 1.5f, 0f, true)]
    [InlineData(DragTool.TriggerShape.Oberlap, 0f, 0f, 0f, true)]
    [InlineData(DragTool.TriggerShape.Oberlap, 0f, 0.5f, 0f, false)]
    [InlineData(DragTool.TriggerShape.Circle, 0f, 0.6f, 0f, true)]
    [InlineData(DragTool.TriggerShape.Circle, 0f, 0.8f, 0f, false)]
    public void The_hover_cast_reports_the_2D_colliders_its_shape_overlaps(DragTool.TriggerShape shape, float turnZ, float x, float y, bool hit)
    {
        // At -45 degrees the long axis points down to the right, and (1.2, -1.2) is 1.7 from the
        // centre, within the half length of 2. The point (1.2, 1.2) is just as far away but lies
        // across the thin side.
        _tool.transform.localEulerAngles = new Vector3(0f, 0f, turnZ);
        var other = new GameObject("Other");
        other.transform.position = new Vector3(x, y, 0f);
        BoxCollider2D box = other.AddComponent<BoxCollider2D>();
        // The near edge is 0.1 closer than the centre, so the circle must reach 0.5 but not 0.7,
        // and the Oberlap shape must not reach 0.4.
        box.size = new Vector2(0.2f);
        Init();
        _tool.callEvent = true;
        _tool.triggerType = shape;
        _tool.boxSize = new Vector2(4f, 0.2f);
        _tool.scaleMulti = 2f;
        RaycastHit2D[]? seen = null;
        int raised = 0;
        _tool.OnHoverColliderEvent += hits => { seen = hits; raised++; };

        _tool.OnBeginUse(Px3(0, 0));
        _tool.OnUsing(Px3(0, 0));

        // One move step raises the event once, also when the shape misses the box, and the
        // listener still gets an array.
        Assert.Equal(1, raised);
        Assert.Equal(hit, seen!.Any(h => h.collider == box));
    }

    [Fact]
    public void Without_callEvent_there_is_no_hover_cast()
    {
        Init();
        int raised = 0;
        _tool.OnHoverColliderEvent += _ => raised++;

        _tool.OnBeginUse(Px3(0, 0));
        _tool.OnUsing(Px3(1, 0));

        Assert.Equal(0, raised);
    }

    /// <summary>
    /// The local offset is scaled with the target: 1 + 2 * 0.5 = 2. On screen z is the depth from
    /// the camera, which stands 10 in front of the plane.
    /// </summary>
    [Fact]
    public void The_hover_point_follows_the_drag_target_into_world_and_screen()
    {
        Init();
        _tool.triggerLocalPosition = new Vector3(0.5f, 0f, 0f);
        _tool.transform.position = new Vector3(1f, 1f, 0f);
        _tool.transform.localScale = new Vector3(2f);

        Assert.Equal(new Vector3(2f, 1f, 0f), Round(_tool.TrigegrWorld()));
        Assert.Equal(new Vector3(Px(2, 1), 10f), Round(_tool.TriggerScreen()));
    }

    /// <summary>
    /// Rounds to thousandths, so that float residue from follow steps and tweens does not fail an
    /// exact comparison.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
