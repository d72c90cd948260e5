/*
 * Checks when taps and pans begin, change, end or cancel, and what positions and velocities they
 * report. The usual path is to script touches with their times, step the world in 10 ms frames
 * with RunTo, and compare the log the base fixture keeps of state changes. Scripted input does
 * nothing until those frames run, so switches, handlers and denied UI types are set up first.
 * Values that are gone once a gesture is over are captured inside a StateChanged handler.
 */
using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine.Tests.Gestures;

public sealed class GestureTests : GestureFixture
{
    /// <summary>
    /// Kept away from zero so that a path offset cannot be mistaken for an absolute screen
    /// position.
    /// </summary>
    private static readonly Vector2 Origin = new(100f, 100f);

    /// <summary>Finger paths, one point per 10 ms frame from the down; the finger lifts a frame after the last point, or with it.</summary>
    public static TheoryData<Vector2[], bool, string[]> Paths => new()
    {
        // 9 px stays inside the slop of 0.1 inch (9.6 px at 96 dpi): a tap, never a pan.
        { [new(0, 0), new(3, 0), new(6, 0), new(9, 0)], false, ["Tap:Ended"] },
        // The slop comes off the first delta: 20 px of travel begin the pan with 10.4.
        { [new(0, 0), new(20, 0), new(25, 0)], false, ["Pan:Began(10.4,0)", "Pan:Changed(5,0)", "Pan:Ended"] },
        { [new(0, 0), new(9, 0), new(9, 0), new(10, 0)], false, ["Pan:Began(0.4,0)", "Pan:Ended"] },
        { [new(0, 0), new(6, 8)], false, ["Pan:Began(0.24,0.32)", "Pan:Ended"] },
        // A frame without movement is no change.
        { [new(0, 0), new(0, -12), new(0, -12), new(3, -16)], false, ["Pan:Began(0,-2.4)", "Pan:Changed(3,-4)", "Pan:Ended"] },
        // A flick that moves and lifts in one frame still begins before it ends.
        { [new(0, 0), new(30, 0)], true, ["Pan:Began(20.4,0)", "Pan:Ended"] },
    };

    /// <summary>
    /// The slop is measured along the path: (6, 8) is 10 px long, so 0.4 px are left past 9.6, and
    /// in the same direction that is (0.24, 0.32).
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_pan_begins_past_the_slop_with_the_slop_taken_off_its_first_delta(Vector2[] path, bool liftWithLastMove, string[] expected)
    {
        Input.TouchDown(1, Origin + path[0], Dt);
        for (int i = 1; i < path.Length; i++)
            Input.TouchMove(1, Origin + path[i], (i + 1) * Dt);
        // The down falls in frame 1 and point i in frame i + 1, so path.Length is the frame of the
        // last move. Lifting in that same frame makes the flick case, otherwise the lift comes one
        // frame later.
        Input.TouchUp(1, (path.Length + (liftWithLastMove ? 0 : 1)) * Dt);
        RunTo(0.5);
        Assert.Equal(expected, Log);
        // The first expected entry tells which recogniser took the touch, and that one must hold
        // the path's first and last points.
        GestureRecognizer seen = expected[0].StartsWith("Pan", StringComparison.Ordinal) ? Pan : Tap;
        Assert.Equal((Origin + path[0], Origin + path[^1]), (seen.startPoint, seen.focusPoint));
    }

    /// <summary>
    /// The down is at 10 ms, so 50 held frames lift exactly 0.5 s later and still count, while 51
    /// frames make 0.51 s and give neither tap nor pan. In the last row 15 px pass the slop and
    /// leave 5.4.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, "Tap:Ended")]
    [InlineData(50, 0f, "Tap:Ended")]
    [InlineData(51, 0f, "")]
    [InlineData(10, 15f, "Pan:Began(5.4,0)|Pan:Ended")]
    public void A_tap_lifts_within_half_a_second_inside_the_slop(int heldFrames, float moveX, string expected)
    {
        Input.TouchDown(1, Origin, Dt);
        Input.TouchMove(1, Origin + new Vector2(moveX, 0f), 2 * Dt);
        Input.TouchUp(1, (1 + heldFrames) * Dt);
        RunTo(1.0);
        Assert.Equal(expected, string.Join("|", Log));
    }

    [Theory]
    // 10 px per 10 ms frame is 1000 px/s: 10.42 inches/s at 96 dpi; the last 100 ms hold less of it the longer the rest.
    [InlineData(96f, 0, 10.42f)]
    [InlineData(192f, 0, 5.21f)]
    [InlineData(96f, 2, 8.33f)]
    [InlineData(96f, 3, 7.29f)]
    [InlineData(96f, 4, 0f)]
    [InlineData(96f, 20, 0f)]
    public void Velocity_is_read_from_the_last_100_ms_and_is_zero_after_a_rest_of_40_ms(float dpi, int restFrames, float expectedInchesPerSecond)
    {
        // Replaces the 96 dpi set by the fixture's constructor, and its Dispose restores the
        // earlier value. Velocity is in inches, so twice the density halves the result.
        Screen.dpi = dpi;
        // NaN makes the comparison fail if Ended is never raised.
        Vector2 atEnd = new(float.NaN);
        Pan.StateChanged += g =>
        {
            if (g.state == GestureState.Ended)
                atEnd = Pan.velocity;
        };
        Drag(Origin, new Vector2(10f, 0f), moves: 10);
        // The last move falls in frame 11, so restFrames is the time between it and the lift.
        // After 2 frames the window holds 80 px: 800 px/s / 96 = 8.33.
        Input.TouchUp(1, (11 + restFrames) * Dt);
        RunTo(0.5);
        Assert.Equal(F(new Vector2(expectedInchesPerSecond, 0f)), F(atEnd));
        // The velocity is cleared once the pan is over, which is why the handler above reads it at
        // Ended.
        Assert.Equal(Vector2.Zero, Pan.velocity);
    }

    [Fact]
    public void A_held_finger_that_stops_reads_zero_velocity_from_40_ms_on()
    {
        // The finger is never lifted, so the pan stays open and its velocity can be read frame by
        // frame.
        Drag(Origin, new Vector2(0f, -10f), moves: 10);
        var seen = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            // Frame 11 holds the last move. Each later frame drops 10 px from the window, 100, 90,
            // 80 and 70 px, until the rest reaches 40 ms and the reading falls to zero.
            RunTo((11 + frame) * Dt);
            seen.Add(F(Pan.velocity.Y));
        }
        Assert.Equal(["-10.42", "-9.38", "-8.33", "-7.29", "0", "0"], seen);
    }

    /// <summary>
    /// Ways for a running pan to be stopped. Lift has no branch of its own in the test and lets the
    /// script run to its end.
    /// </summary>
    public enum Break { Lift, TouchCancelled, Reset, Disable, RemoveFromManager, ResetInBeganHandler }

    [Theory]
    [InlineData(Break.Lift, "Began(0.4,0)|Changed(10,0)|Changed(10,0)|Changed(10,0)|Changed(10,0)|Changed(10,0)|Changed(10,0)|Ended")]
    [InlineData(Break.TouchCancelled, "Began(0.4,0)|Changed(10,0)|Changed(10,0)|Cancelled")]
    [InlineData(Break.Reset, "Began(0.4,0)|Changed(10,0)|Changed(10,0)|Cancelled")]
    [InlineData(Break.Disable, "Began(0.4,0)|Changed(10,0)|Changed(10,0)|Cancelled")]
    [InlineData(Break.RemoveFromManager, "Began(0.4,0)|Changed(10,0)|Changed(10,0)|Cancelled")]
    [InlineData(Break.ResetInBeganHandler, "Began(0.4,0)|Cancelled")]
    public void Every_begin_gets_exactly_one_end_or_cancel(Break how, string expected)
    {
        // This handler is added after the fixture's own, so Began is logged before the reset it
        // triggers adds Cancelled.
        if (how == Break.ResetInBeganHandler)
            Pan.StateChanged += g => { if (g.state == GestureState.Began) g.Reset(); };
        // Finger 1 moves 10 px a frame from 20 ms to 80 ms and lifts at 90 ms; the break comes after the frame of 40 ms.
        Drag(Origin, new Vector2(10f, 0f), moves: 7);
        // Scripted after the moves but timed between the frames of 40 and 50 ms, so it must take
        // effect before the move of 50 ms.
        if (how == Break.TouchCancelled)
            Input.TouchCancel(1, 0.045);
        Input.TouchUp(1, 0.09);
        RunTo(0.04);
        switch (how)
        {
            case Break.Reset:
                Pan.Reset();
                break;
            case Break.Disable:
                Pan.enabled = false;
                break;
            case Break.RemoveFromManager:
                Manager.Remove(Pan);
                break;
        }
        // The finger goes on moving until 80 ms in the script. None of the broken pans may start
        // again from those moves or add a second ending.
        RunTo(0.3);
        // Only the pan's entries count here, so those of the tap are filtered out and the prefix
        // is cut off.
        Assert.Equal(expected, string.Join("|", Log.Where(l => l.StartsWith("Pan:", StringComparison.Ordinal)).Select(l => l["Pan:".Length..])));
    }

    /// <summary>
    /// The log is the same in both rows, so the focus tells them apart: (120 + 320) / 2 = 220 with
    /// both fingers, 120 with the first alone.
    /// </summary>
    [Theory]
    // Two fingers 200 px apart both move 20 px: the pan follows their centre and their mean movement.
    [InlineData(true, 220f, "Pan:Began(10.4,0)|Pan:Ended")]
    // With multi-touch off the second finger reaches no recogniser.
    [InlineData(false, 120f, "Pan:Began(10.4,0)|Pan:Ended")]
    public void The_multi_touch_switch_decides_whether_a_second_finger_joins(bool multiTouch, float focusX, string expected)
    {
        Manager.multiTouch = multiTouch;
        // Stays NaN, and so fails the comparison, if the pan never begins.
        float focusAtBegin = float.NaN;
        Pan.StateChanged += g =>
        {
            if (g.state == GestureState.Began)
                focusAtBegin = g.focusPoint.X;
        };
        Input.TouchDown(1, Origin, Dt);
        Input.TouchDown(2, Origin + new Vector2(200f, 0f), Dt);
        Input.TouchMove(1, Origin + new Vector2(20f, 0f), 2 * Dt);
        Input.TouchMove(2, Origin + new Vector2(220f, 0f), 2 * Dt);
        Input.TouchUp(1, 3 * Dt);
        Input.TouchUp(2, 3 * Dt);
        RunTo(0.2);
        Assert.Equal(expected, string.Join("|", Log));
        Assert.Equal(focusX, focusAtBegin);
    }

    [Fact]
    public void A_finger_that_joins_a_pan_moves_nothing()
    {
        Drag(Origin, new Vector2(20f, 0f), moves: 1);
        // The new finger shifts the centre of the touches by a large step, and the lift of finger
        // 1 shifts it again. Neither may appear as movement; only the 10 px that finger 2 travels
        // afterwards do.
        Input.TouchDown(2, Origin + new Vector2(300f, 0f), 3 * Dt);
        Input.TouchUp(1, 4 * Dt);
        Input.TouchMove(2, Origin + new Vector2(310f, 0f), 5 * Dt);
        Input.TouchUp(2, 6 * Dt);
        RunTo(0.2);
        Assert.Equal(["Pan:Began(10.4,0)", "Pan:Changed(10,0)", "Pan:Ended"], Log);
    }

    [Theory]
    [InlineData(false, 100f, "Tap:Ended")]
    [InlineData(true, 100f, "")]
    [InlineData(true, 500f, "Tap:Ended")]
    public void A_touch_that_goes_down_over_a_denying_UI_element_reaches_no_recogniser(bool denyImages, float x, string expected)
    {
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        // The current event system is static and would outlive this test, so the finally block
        // clears it even when an assertion fails.
        EventSystem.current = events;
        try
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<GraphicRaycaster>();
            var box = new GameObject("Box", typeof(RectTransform));
            box.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)box.transform;
            // The box grows from the lower-left corner to 200 by 200, so a touch at x 100 lies
            // over it and one at x 500 beside it.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(200f, 200f);
            box.AddComponent<Image>();
            // An image under the finger is not enough to block a touch: the row without this call
            // still ends in a tap.
            if (denyImages)
                Manager.DenyPassThrough(typeof(Image));
            Input.TouchDown(1, new Vector2(x, 100f), Dt);
            Input.TouchUp(1, 3 * Dt);
            RunTo(0.2);
            Assert.Equal(expected, string.Join("|", Log));
        }
        finally
        {
            EventSystem.current = null;
        }
    }

    [Fact]
    public void Gestures_run_after_the_pointer_state_and_before_UI_pointer_events_whatever_was_made_first()
    {
        // The fixture's world already has its input state and gesture manager. A fresh world lets
        // the hook be added before either of them exists.
        var world = new World();
        try
        {
            var order = new List<string>();
            world.AddFrameHook(FramePhase.Input, () => order.Add("ui"));
            var tap = new TapRecognizer();
            tap.StateChanged += _ => order.Add("tap");
            GestureManager.Of(world).Add(tap);
            InputState input = InputState.Of(world);
            input.SetMouse(Origin, true);
            world.Step(Dt);
            input.SetMouse(Origin, false);
            // The press frame has already run the hook, so the list is emptied to leave just the
            // release frame.
            order.Clear();
            world.Step(Dt);
            // The tap ends in the very frame that brings the release, so gestures see the new
            // pointer state, and it comes ahead of the hook that was added first.
            Assert.Equal(["tap", "ui"], order);
        }
        finally
        {
            world.Dispose();
        }
    }
}
