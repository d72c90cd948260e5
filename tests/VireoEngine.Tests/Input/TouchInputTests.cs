/*
 * Checks how mouse reports and scripted fingers turn into the per-frame state that Input exposes.
 * Reports may arrive at any time between frames, and each World.Step takes in those that are due.
 * A finger shows at most one phase per frame, so a release that is due together with its press
 * waits for the next frame. The tests step frame by frame and write what is visible in each as
 * text.
 */
using System.Numerics;

namespace VireoEngine.Tests.Gestures;

public sealed class TouchInputTests : IDisposable
{
    private const float Dt = 0.01f;
    private readonly World _world = new();
    private readonly InputState _input;

    public TouchInputTests() => _input = InputState.Of(_world);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The two edges are asked for before the held state, so "held" is returned only in a frame
    /// with neither a press nor a release.
    /// </summary>
    private static string Seen()
    {
        string button = Input.GetMouseButtonDown(0) ? "pressed" : Input.GetMouseButtonUp(0) ? "released" : Input.GetMouseButton(0) ? "held" : "up";
        return button + "-" + (Input.touchCount > 0 ? Input.GetTouch(0).phase.ToString() : "none");
    }

    /// <summary>
    /// In "d|ud" the release takes the second frame and the new press waits for the third. In
    /// "d|du" the button is already down, so the repeated "d" adds no new press.
    /// </summary>
    [Theory]
    // Reports before each frame ("d" down, "u" up), "|" between frames, and one frame more; then what each frame sees.
    [InlineData("du", "pressed-Began|released-Ended")]
    [InlineData("d|ud", "pressed-Began|released-Ended|pressed-Began")]
    [InlineData("d|du", "pressed-Began|released-Ended|up-none")]
    [InlineData("dudu", "pressed-Began|released-Ended")]
    public void A_press_and_a_release_between_two_frames_are_both_seen(string reports, string expected)
    {
        var seen = new List<string>();
        // The added "|" yields one empty group at the end, a frame in which a waiting report can
        // come through.
        foreach (string frame in (reports + "|").Split('|'))
        {
            foreach (char c in frame)
                _input.SetMouse(new Vector2(50f, 60f), c == 'd');
            _world.Step(Dt);
            seen.Add(Seen());
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void Scripted_fingers_go_down_move_and_lift_at_their_times_and_change_at_most_once_a_frame()
    {
        _input.TouchDown(1, new Vector2(10f, 10f), 0.01);
        _input.TouchDown(2, new Vector2(50f, 50f), 0.02);
        _input.TouchMove(1, new Vector2(15f, 10f), 0.02);
        // Due between the frames of 20 and 30 ms, so it shows in the later one, with a delta
        // counted from the position at 20 ms.
        _input.TouchMove(1, new Vector2(20f, 10f), 0.025);
        _input.TouchUp(2, 0.02);
        _input.TouchCancel(1, 0.04);
        var frames = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _world.Step(Dt);
            frames.Add(string.Join(" ", Input.touches.Select(t => $"{t.fingerId}:{t.phase}@{t.position.X}{(t.deltaPosition == Vector2.Zero ? "" : "+" + t.deltaPosition.X)}")));
        }
        Assert.Equal(
        [
            "1:Began@10",
            // Finger 2's down and up are due in one frame: the up waits for the next.
            "1:Moved@15+5 2:Began@50",
            "1:Moved@20+5 2:Ended@50",
            "1:Canceled@20",
            "",
        ], frames);
    }

    /// <summary>
    /// A lifted finger is still listed in the frame of its lift and gone in the next. With
    /// multi-touch off, finger 2 does not take over when finger 1 leaves, so the last frame is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(true, "1|1 2|1 2|1 2|2")]
    [InlineData(false, "1|1|1|1|")]
    public void With_the_engines_multi_touch_off_only_the_first_finger_is_reported(bool multiTouch, string expected)
    {
        _world.App.MultiTouchEnabled = multiTouch;
        _input.TouchDown(1, new Vector2(10f, 10f), 0.01);
        _input.TouchDown(2, new Vector2(50f, 50f), 0.02);
        _input.TouchUp(1, 0.04);
        _input.TouchUp(2, 0.05);
        var frames = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _world.Step(Dt);
            frames.Add(string.Join(" ", Input.touches.Select(t => t.fingerId)));
        }
        Assert.Equal(expected, string.Join("|", frames));
    }

    [Fact]
    public void A_quick_click_between_two_frames_is_a_tap()
    {
        var tap = new TapRecognizer();
        int taps = 0;
        tap.StateChanged += g => taps += g.state == GestureState.Ended ? 1 : 0;
        GestureManager.Of(_world).Add(tap);
        _world.Step(Dt);
        _input.SetMouse(new Vector2(200f, 200f), true);
        _input.SetMouse(new Vector2(200f, 200f), false);
        // The press and the release land in separate frames, so a single frame would not be enough
        // to end the tap.
        _world.Step(Dt, 3);
        Assert.Equal(1, taps);
    }
}
