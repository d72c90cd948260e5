/*
 * Drives a DragAndDrop component with simulated touches, frame by frame, and checks where the
 * dragged object ends up and which events it raises. The constructor puts one draggable box at the
 * origin and Listen writes its events, in order, into one shared list that the tests compare. Most
 * tests set options on the component, run one frame, then press and move through DragFor and
 * release with Up. That first frame comes before the press, and options such as the start pose
 * have to be in place by then. Expected values depend on the exact number of held frames, so
 * adding a frame anywhere changes them.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Toolkit;

public sealed class DragAndDropTests : PointerWorldFixture
{
    /// <summary>
    /// A layer apart from the piece, so a detectLayer of 1 &lt;&lt; 3 finds the hover targets and
    /// not the dragged piece itself.
    /// </summary>
    private const int HoverLayer = 3;

    private readonly GameObject _piece;
    private readonly DragAndDrop _drag;
    private readonly List<string> _events = new();

    public DragAndDropTests()
    {
        _piece = Box("Piece", Vector3.Zero);
        _drag = _piece.AddComponent<DragAndDrop>();
        Listen(_drag);
    }

    /// <summary>
    /// Hover entries carry the collider names in the order received, joined with "+", so a
    /// comparison of strings also checks the sorting.
    /// </summary>
    private void Listen(DragAndDrop drag)
    {
        drag.OnBeginDragEvent += () => _events.Add("begin");
        drag.OnDragEvent += () => _events.Add("drag");
        drag.OnEndDragEvent += () => _events.Add("end");
        drag.OnTweenBackEvent += () => _events.Add("back");
        drag.OnHoverColliderOutEvent += () => _events.Add("out");
        drag.OnHoverColliderEvent += found => _events.Add("hover:" + string.Join("+", found.Select(c => c.name)));
    }

    private int Count(string e) => _events.Count(x => x == e);

    /// <summary>
    /// Finger 0 down on the piece, one frame held still (the drag begins there: a drag begins where the finger is on its
    /// first held frame), then one move of <paramref name="dx"/> world units per frame for <paramref name="frames"/> frames.
    /// </summary>
    private void DragFor(int frames, float dx = 0.01f)
    {
        Down(Px(0, 0));
        Frames(1);
        for (int i = 1; i <= frames; i++)
            Move(Px(dx * i, 0));
    }

    /// <summary>
    /// With the target at x = 4, each frame covers a share of the remaining distance. The begin
    /// frame uses 0.31 with nothing to cover, so the first move uses 0.32: 4 * 0.32 = 1.28. The
    /// next gives 1.28 + 2.72 * 0.33 = 2.1776, and the third 2.1776 + 1.8224 * 0.34 = 2.797216.
    /// After 71 frames the object sits on the target and has not overshot it.
    /// </summary>
    [Theory]
    [InlineData(1, 1.28f)]
    [InlineData(2, 2.1776f)]
    [InlineData(3, 2.797216f)]
    [InlineData(71, 4f)]
    public void The_follow_factor_starts_at_31_percent_on_the_begin_frame_and_tightens_by_a_hundredth_each_held_frame(int frames, float x)
    {
        Frames(1);
        // Zero moves still presses and holds one frame, which begins the drag at the origin before
        // the jump to 4.
        DragFor(0);
        Move(Px(4, 0));
        Frames(frames - 1);

        Assert.Equal(x, _piece.transform.position.X, 4);
        Assert.Equal(1, Count("begin"));
    }

    [Fact]
    public void The_ring_fills_over_totalTime_and_no_drag_or_hover_event_comes_before_it_is_full()
    {
        var ring = new GameObject("Ring");
        ring.AddComponent<SpriteRenderer>();
        _drag.progress = ring.transform;
        _drag.callEvent = true;
        Frames(1);
        Material material = ring.GetComponent<SpriteRenderer>()!.material;

        DragFor(63);
        // The still frame counts too: 63 moves make 64 held frames, and 360 * 64 / 128 = 180.
        // After 63 more it is 360 * 127 / 128 = 357.1875, one frame short of full.
        Assert.Equal(180f, material.GetFloat("_Progress"), 3);
        DragForMore(63, from: 63);
        Assert.Equal(357.1875f, material.GetFloat("_Progress"), 3);
        Assert.Equal(["begin"], _events);

        DragForMore(3, from: 126);
        // The first of these three moves is held frame 128 and fills the ring. The value then
        // stays at 360, and each move raises a hover and a drag event.
        Assert.Equal(360f, material.GetFloat("_Progress"), 3);
        Assert.Equal(["begin", "hover:Piece", "drag", "hover:Piece", "drag", "hover:Piece", "drag"], _events);

        Up();
        Assert.Equal(0f, material.GetFloat("_Progress"));
        Assert.Equal("end", _events[^1]);
    }

    /// <summary>
    /// Carries on from the position after "from" moves without a new press. Every frame has to move
    /// the finger, since a still one raises no drag event.
    /// </summary>
    private void DragForMore(int frames, int from)
    {
        for (int i = 1; i <= frames; i++)
            Move(Px(0.01f * (from + i), 0));
    }

    /// <summary>Two hover targets on their own layer, the far one made first, so only nearest-first order puts the near one first.</summary>
    [Theory]
    [InlineData(DragAndDrop.TriggerShape.Line, "hover:Near+Far")]
    [InlineData(DragAndDrop.TriggerShape.TriggerScreen, "hover:Near+Far")]
    [InlineData(DragAndDrop.TriggerShape.Circle, "hover:Near")]
    [InlineData(DragAndDrop.TriggerShape.Box, "hover:Near")]
    public void The_hover_test_reports_what_its_shape_finds_nearest_first(DragAndDrop.TriggerShape shape, string expected)
    {
        // Line and TriggerScreen reach through to the box at depth 3, while Circle and Box find
        // only the one at 0.6.
        Box("Far", new Vector3(0f, 0f, 3f), 0.5f, HoverLayer);
        Box("Near", new Vector3(0f, 0f, 0.6f), 0.5f, HoverLayer);
        _drag.callEvent = true;
        _drag.triggerShape = shape;
        _drag.detectLayer = 1 << HoverLayer;
        _drag.holdX = 1;
        Frames(1);

        DragFor(2);

        Assert.Equal(["begin", expected, "drag", expected, "drag"], _events);
    }

    [Fact]
    public void A_hover_test_that_finds_nothing_reports_out_at_every_step()
    {
        // Three units to the side, far beyond the 0.03 units the finger travels, so no step can
        // find it.
        Box("Aside", new Vector3(3f, 0f, 0f), 0.5f, HoverLayer);
        _drag.callEvent = true;
        _drag.detectLayer = 1 << HoverLayer;
        Frames(1);

        DragFor(3);

        Assert.Equal(3, Count("out"));
        Assert.Equal(3, Count("drag"));
    }

    /// <summary>
    /// The glass lies in front of the piece and takes the first hit. It blocks the press only when
    /// ignoreTop is set; without the glass, ignoreTop changes nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void With_ignoreTop_only_a_press_whose_first_hit_is_the_object_counts(bool ignoreTop, bool blocked, bool presses)
    {
        if (blocked)
            Box("Glass", new Vector3(0f, 0f, -1f));
        _drag.ignoreTop = ignoreTop;
        Frames(1);

        DragFor(2);

        Assert.Equal(presses, _events.Contains("begin"));
        Assert.Equal(presses, _piece.transform.position.X != 0f);
    }

    [Fact]
    public void Two_touches_on_the_screen_are_ignored()
    {
        Frames(1);
        Down(Px(0, 0));
        // The second finger lands before the first has moved, so no drag has begun that would need
        // ending.
        Input.TouchDown(1, Px(-3, 0), World.Clock.UnscaledTime);
        Move(Px(1, 0));
        Move(Px(2, 0));

        Assert.Empty(_events);
        Assert.Equal(Vector3.Zero, _piece.transform.position);
    }

    [Fact]
    public void Holding_still_raises_no_more_drag_events_while_the_object_keeps_converging()
    {
        Frames(1);
        // One move to x = 2 leaves the object well short of the finger, which gives the still
        // frames a distance to close.
        DragFor(1, dx: 2f);
        float first = _piece.transform.position.X;
        Frames(5);

        Assert.Equal(["begin", "drag"], _events);
        Assert.True(_piece.transform.position.X > first);
    }

    [Fact]
    public void A_release_without_return_leaves_the_object_where_dropped_minus_the_lift()
    {
        _drag.ffsetZ = new Vector3(0f, 0.5f, 0f);
        Frames(1);
        DragFor(0);
        // The lift is applied in full on the begin frame, not eased in like the follow movement.
        Assert.Equal(0.5f, _piece.transform.position.Y, 4);
        Move(Px(1, 0));
        // Enough frames for the object to reach the finger, so the drop position is exact after
        // rounding.
        Frames(100);
        Up();

        Assert.Equal(new Vector3(1f, 0f, 0f), Round(_piece.transform.position));
        Assert.Equal(["begin", "drag", "end"], _events);
    }

    [Fact]
    public void A_scale_of_zero_hides_the_held_object_and_the_release_restores_it()
    {
        _drag.changeScale = 0f;
        Frames(1);
        DragFor(20);
        Assert.Equal(Vector3.Zero, Round(_piece.transform.localScale));

        Up();
        Seconds(0.25f);

        Assert.Equal(Vector3.One, Round(_piece.transform.localScale));
    }

    [Fact]
    public void Losing_focus_releases_the_drag()
    {
        Frames(1);
        DragFor(2);

        // Stands in place of Up: the end event has to come from the loss of focus alone.
        World.SendApplicationFocus(false);

        Assert.Equal("end", _events[^1]);
        Assert.False(_drag.isDragging);
    }

    [Fact]
    public void A_refused_drag_begins_on_the_first_held_frame_the_check_allows_it()
    {
        int asked = 0;
        // Refuses three times and agrees on the fourth. The count stays at 4 because the check is
        // not asked again once the drag has begun, and five moves give only three drag events
        // because the drag starts late.
        _drag.DragValidCheckEvent += () => ++asked > 3;
        Frames(1);

        DragFor(5);

        Assert.Equal(4, asked);
        Assert.Equal(["begin", "drag", "drag", "drag"], _events);
        Assert.True(_drag.canDrag);
    }

    [Fact]
    public void A_release_while_refused_raises_nothing()
    {
        _drag.DragValidCheckEvent += () => false;
        Frames(1);
        DragFor(3);
        Up();

        Assert.Empty(_events);
        Assert.False(_drag.canDrag);
    }

    /// <summary>
    /// Columns: the return type, whether the piece goes back to where the drag began, whether it is
    /// destroyed, and how many tween-back events come. FadeOutDestroy runs over time like
    /// ScaleDestroy but raises no such event.
    /// </summary>
    [Theory]
    [InlineData(BackType.None, true, false, 0)]
    [InlineData(BackType.Immediately, true, false, 0)]
    [InlineData(BackType.Custom, true, false, 0)]
    [InlineData(BackType.Keep, false, false, 0)]
    [InlineData(BackType.TweenPosition, true, false, 1)]
    [InlineData(BackType.TweenScale, true, false, 1)]
    [InlineData(BackType.ScaleDestroy, false, true, 1)]
    [InlineData(BackType.FadeOutDestroy, false, true, 0)]
    [InlineData(BackType.Destroy, false, true, 0)]
    public void The_return_types(BackType type, bool backAtBegin, bool destroyed, int backEvents)
    {
        _piece.transform.position = new Vector3(-1f, 0f, 0f);
        _drag.autoBackPosition = true;
        _drag.backType = type;
        Frames(1);
        Down(Px(-1, 0));
        Frames(1);
        Move(Px(1, 1));
        // Lets the piece catch up with the finger, so that Keep leaves it at exactly (1, 1, 0).
        Frames(100);
        Up();
        bool tweened = type is BackType.TweenPosition or BackType.TweenScale or BackType.ScaleDestroy or BackType.FadeOutDestroy;
        // The component is off while the return runs, and the check after the wait expects it on
        // again if the piece survives.
        if (tweened)
            Assert.False(_drag.enabled);
        // TweenScale starts its return from zero scale and grows the piece back to full size.
        if (type == BackType.TweenScale)
            Assert.Equal(Vector3.Zero, _piece.transform.localScale);

        Seconds(1f);

        Assert.Equal(destroyed, _piece.IsDestroyed);
        if (!destroyed)
        {
            Assert.True(_drag.enabled);
            Assert.True(_drag.canDrag);
            Assert.Equal(backAtBegin ? new Vector3(-1f, 0f, 0f) : new Vector3(1f, 1f, 0f), Round(_piece.transform.position));
            Assert.Equal(Vector3.One, Round(_piece.transform.localScale));
        }
        Assert.Equal(backEvents, Count("back"));
    }

    /// <summary>A handle that drags a separate piece; the return destroys the piece but not the handle.</summary>
    [Theory]
    [InlineData(BackType.Destroy)]
    [InlineData(BackType.ScaleDestroy)]
    [InlineData(BackType.FadeOutDestroy)]
    public void A_return_that_destroys_another_target_leaves_the_component_disabled(BackType type)
    {
        var piece = new GameObject("Other piece");
        GameObject handle = Box("Handle", new Vector3(2f, 0f, 0f));
        DragAndDrop drag = handle.AddComponent<DragAndDrop>();
        drag.targetDrag = piece.transform;
        drag.autoBackPosition = true;
        drag.backType = type;
        Listen(drag);
        Frames(1);
        Down(Px(2, 0));
        Move(Px(2.5f, 0));
        Up();
        Seconds(1f);
        Assert.True(piece.IsDestroyed);
        // Drops the events of the first drag, so the list shows only what the second press raises.
        _events.Clear();

        Down(Px(2, 0));
        Move(Px(2.5f, 0));
        Up();

        Assert.Empty(_events);
        Assert.False(drag.enabled);
    }

    /// <summary>
    /// Lua functions are attached with '+' to both a check that returns a value and a plain event.
    /// Heard is appended to, so a handler called twice would give "endend" and fail.
    /// </summary>
    [Fact]
    public void Scripts_refuse_drags_and_hear_the_events_through_reflection()
    {
        HostScriptBindings.EnsureRegistered();
        using var env = new LuaEnv();
        env.Global.Set("drag", _drag);
        env.DoString("""
            Heard = ''
            allow = false
            drag:DragValidCheckEvent('+', function() return allow end)
            drag:OnEndDragEvent('+', function() Heard = Heard .. 'end' end)
            drag.backType = CS.BackType.Immediately
            drag.autoBackPosition = true
            """);
        Frames(1);
        DragFor(2);
        Assert.False(_drag.canDrag);

        // The finger is still down from the refused drag, so the next move begins it without a new
        // press.
        env.DoString("allow = true");
        Move(Px(1, 0));
        Up();

        Assert.Equal("end", env.DoString("return Heard")[0]);
        Assert.Equal(Vector3.Zero, Round(_piece.transform.position));
    }

    [Fact]
    public void The_start_pose_can_be_put_back()
    {
        // Set after the component was added, yet this is the angle that comes back, so the start
        // pose is not fixed at the moment of adding.
        _piece.transform.localEulerAngles = new Vector3(0f, 0f, 30f);
        Frames(1);
        _piece.transform.localPosition = new Vector3(3f, 2f, 1f);
        _piece.transform.localEulerAngles = Vector3.Zero;
        _piece.transform.localScale = new Vector3(4f);

        _drag.SetDefaultPosition();
        _drag.SetDefaultRotation();
        _drag.SetDefaultScale();

        Assert.Equal(Vector3.Zero, Round(_piece.transform.localPosition));
        Assert.Equal(30f, _piece.transform.localEulerAngles.Z, 3);
        Assert.Equal(Vector3.One, _piece.transform.localScale);
    }

    /// <summary>
    /// Three decimals hide the small float error left by easing and tweens, so vectors can be
    /// compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
