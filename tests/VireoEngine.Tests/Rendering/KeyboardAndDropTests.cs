/*
 * Checks how raw key states and dropped file paths, reported between frames, turn into what one
 * frame sees. The tests write to the InputState of their own World, call Step, then read through
 * Input or the same state. A key's edges come from comparing its state at one step with that at
 * the step before, while dropped files gather until a step shows them.
 */
namespace VireoEngine.Tests.Rendering;

public sealed class KeyboardAndDropTests : IDisposable
{
    private readonly World _world = new();
    private readonly InputState _input;

    public KeyboardAndDropTests() => _input = InputState.Of(_world);

    public void Dispose() => _world.Dispose();

    public static TheoryData<bool[], string[]> KeyFrames => new()
    {
        // raw key state reported before each frame, and what the frame reads as "held pressed released"
        { [true], ["1 1 0"] },
        { [true, true, false], ["1 1 0", "1 0 0", "0 0 1"] },
        { [false, true, false, false], ["0 0 0", "1 1 0", "0 0 1", "0 0 0"] },
    };

    [Theory]
    [MemberData(nameof(KeyFrames))]
    public void A_key_reads_held_pressed_and_released_per_frame(bool[] raw, string[] expected)
    {
        var seen = new List<string>();
        for (int i = 0; i < raw.Length; i++)
        {
            _input.SetKey(KeyCode.F2, raw[i]);
            _world.Step(1f / 60f);
            seen.Add($"{B(Input.GetKey(KeyCode.F2))} {B(Input.GetKeyDown(KeyCode.F2))} {B(Input.GetKeyUp(KeyCode.F2))}");
            // A key that was never reported must stay up while F2 changes.
            Assert.False(Input.GetKey(KeyCode.B));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_tap_between_two_frames_is_not_seen_and_a_key_released_and_pressed_again_presses_again()
    {
        // Both reports come before the step, so the frame finds the key up, as it was before, and
        // sees no press.
        _input.SetKey(KeyCode.Space, true);
        _input.SetKey(KeyCode.Space, false);
        _world.Step(1f / 60f);
        Assert.False(_input.KeyPressed(KeyCode.Space));

        _input.SetKey(KeyCode.Space, true);
        _world.Step(1f / 60f);
        _input.SetKey(KeyCode.Space, false);
        _world.Step(1f / 60f);
        // The step in between saw the key up, which makes this a new press and not a continued
        // hold.
        _input.SetKey(KeyCode.Space, true);
        _world.Step(1f / 60f);
        Assert.True(_input.KeyPressed(KeyCode.Space));
    }

    [Fact]
    public void Dropped_files_are_seen_for_one_frame_in_order()
    {
        Assert.Empty(Input.droppedFiles);
        // The empty path is left out, and the second call adds to the first instead of replacing
        // it.
        _input.AddDroppedFiles(["/tmp/a.png", ""]);
        _input.AddDroppedFiles(["/tmp/b.jpg"]);
        _world.Step(1f / 60f);
        Assert.Equal(["/tmp/a.png", "/tmp/b.jpg"], Input.droppedFiles);
        // A step with no new drop empties the list, so a drop is never read twice.
        _world.Step(1f / 60f);
        Assert.Empty(Input.droppedFiles);
    }

    private static string B(bool b) => b ? "1" : "0";
}
