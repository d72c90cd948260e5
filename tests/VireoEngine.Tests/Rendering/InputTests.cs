/*
 * Checks how mouse states reported to InputState read back from the static Input class as button
 * edges, a position and a single touch. Each test reports a state, steps the world and only then
 * reads, so a value belongs to the frame just stepped. xUnit builds a new instance, and so a new
 * World, for each case.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class InputTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_left_button_is_touch_zero_with_its_phases_frame_by_frame()
    {
        // Per frame: reported mouse (x, left held), then what the frame sees.
        (float X, bool Left, string Seen)[] frames =
        [
            (10f, false, "up-none"),
            (10f, true, "pressed-Began"),
            (10f, true, "held-Stationary"),
            (25f, true, "held-Moved"),
            (25f, false, "released-Ended"),
            (25f, false, "up-none"),
        ];
        InputState state = InputState.Of(_world);
        var seen = new List<string>();
        foreach (var f in frames)
        {
            state.SetMouse(new Vector2(f.X, 40f), f.Left);
            _world.Step(1f / 60f);
            // Down and up are asked before held, so a press frame reads "pressed" even if the
            // button counts as held in it too.
            string button = Input.GetMouseButtonDown(0) ? "pressed" : Input.GetMouseButtonUp(0) ? "released" : Input.GetMouseButton(0) ? "held" : "up";
            seen.Add(button + "-" + (Input.touchCount == 1 ? Input.GetTouch(0).phase.ToString() : "none"));
        }
        Assert.Equal(frames.Select(f => f.Seen), seen);
        Assert.Equal(new Vector3(25f, 40f, 0f), Input.mousePosition);
    }

    [Fact]
    public void A_touch_move_reports_its_delta_since_the_previous_frame()
    {
        InputState state = InputState.Of(_world);
        state.SetMouse(new Vector2(100f, 100f), true);
        _world.Step(1f / 60f);
        state.SetMouse(new Vector2(130f, 90f), true);
        _world.Step(1f / 60f);
        Touch t = Input.GetTouch(0);
        // The delta is the new position less the previous frame's: (130 - 100, 90 - 100) = (30,
        // -10).
        Assert.Equal((0, new Vector2(130f, 90f), new Vector2(30f, -10f)), (t.fingerId, t.position, t.deltaPosition));
    }
}
