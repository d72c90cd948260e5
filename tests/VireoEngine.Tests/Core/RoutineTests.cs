/*
 * Checks when routines resume, how they end and what stops them. A single quiet Recorder hosts
 * most of them, and its Run enumerator logs a numbered step before the first yield and after each
 * resumption. The frame number in an entry therefore tells in which frame a wait ended.
 * StartRoutine runs up to the first yield at once, which is why step 0 of routines started before
 * any step carries frame 0.
 */
using VireoEngine;

namespace VireoEngine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly World _world = new();
    private readonly Recorder _rec;

    public RoutineTests()
    {
        Recorder.Log.Clear();
        _rec = new GameObject("r").AddComponent<Recorder>();
        _rec.Quiet = true;
        // Quiet could not be set until AddComponent had already logged Awake and OnEnable, so the
        // log is cleared again.
        Recorder.Log.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares the text after the frame number; _rec has no tag, so that text begins with the
    /// routine's name.
    /// </summary>
    private string[] Steps(string prefix = "R") => Recorder.Log.Where(l => l.Split(':')[1].StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The frame length turns a wait into a frame count: 0.5 seconds at 0.25 a frame ends in frame
    /// 2. A zero wait or an unknown value still costs one frame.
    /// </summary>
    public static TheoryData<string, object?[], float, string[]> Yields => new()
    {
        // case, what is yielded in turn, frame length, "frame:step" of each step
        { "next frame twice", new object?[] { null, null }, 0.1f, new[] { "0:R0", "1:R1", "2:R2" } },
        { "scaled seconds", new object?[] { new WaitSeconds(0.5f) }, 0.25f, new[] { "0:R0", "2:R1" } },
        { "unscaled seconds", new object?[] { new WaitRealSeconds(0.5f) }, 0.25f, new[] { "0:R0", "2:R1" } },
        { "zero seconds waits a frame", new object?[] { new WaitSeconds(0f) }, 0.25f, new[] { "0:R0", "1:R1" } },
        { "end of frame", new object?[] { WaitEndOfFrame.Instance, WaitEndOfFrame.Instance }, 0.1f, new[] { "0:R0", "1:R1", "2:R2" } },
        { "fixed step", new object?[] { WaitFixedStep.Instance }, 0.02f, new[] { "0:R0", "1:R1" } },
        { "unknown value is a frame", new object?[] { 42 }, 0.1f, new[] { "0:R0", "1:R1" } },
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void Routine_resumes_on_the_expected_frame(string @case, object?[] yields, float dt, string[] expected)
    {
        _ = @case;
        _rec.StartRoutine(_rec.Run(yields));
        // Runs more frames than a row needs, so a routine that resumed too often would show up.
        _world.Step(dt, 4);
        Assert.Equal(expected, Steps());
    }

    [Fact]
    public void Scaled_wait_stalls_at_time_scale_zero_but_unscaled_wait_does_not()
    {
        Time.timeScale = 0f;
        _rec.StartRoutine(_rec.Run(new object?[] { new WaitSeconds(0.1f) }, "S"));
        _rec.StartRoutine(_rec.Run(new object?[] { new WaitRealSeconds(0.1f) }, "U"));
        // Five frames at scale 0 add no scaled time, so S never passes its first wait; U has its
        // 0.1 real seconds after frame 1.
        _world.Step(0.1f, 5);
        Assert.Equal(new[] { "0:S0" }, Steps("S"));
        Assert.Equal(new[] { "0:U0", "1:U1" }, Steps("U"));
    }

    [Fact]
    public void Nested_enumerator_runs_inline_and_the_outer_routine_continues_after_it()
    {
        _rec.StartRoutine(_rec.Run(new object?[] { _rec.Run(new object?[] { null }, "N"), null }));
        _world.Step(0.1f, 3);
        // The inner enumerator begins in the same frame as the outer one, and R1 follows N1 within
        // frame 1: nesting costs no extra frame.
        Assert.Equal(new[] { "0:R0", "0:N0", "1:N1", "1:R1", "2:R2" }, Recorder.Log);
    }

    [Fact]
    public void Pollable_resumes_on_the_first_frame_after_it_is_done()
    {
        var flag = new Flag();
        _rec.StartRoutine(_rec.Run(new object?[] { flag }));
        _world.Step(0.1f, 2);
        flag.IsDone = true;
        _world.Step(0.1f);
        // Two frames pass with the flag unset; it is set between frames, so the next one, frame 3,
        // resumes the routine.
        Assert.Equal(new[] { "0:R0", "3:R1" }, Steps());
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_after_it_ends()
    {
        Routine inner = _rec.StartRoutine(_rec.Run(new object?[] { null, null }, "I"));
        _rec.StartRoutine(_rec.Run(new object?[] { inner }, "O"));
        _world.Step(0.1f, 4);
        Assert.True(inner.IsDone);
        // The inner routine ends in frame 2 after its two yields, and the outer one resumes in
        // that same frame.
        Assert.Equal(new[] { "0:O0", "2:O1" }, Steps("O"));
    }

    [Fact]
    public void Routine_started_in_update_resumes_in_the_next_frame()
    {
        _rec.OnUpdate = () =>
        {
            if (Time.frameCount == 1)
                _rec.StartRoutine(_rec.Run(new object?[] { null }));
        };
        _world.Step(0.1f, 3);
        // R0 is written during the update of frame 1, and its one-frame wait does not end later in
        // that frame.
        Assert.Equal(new[] { "1:R0", "2:R1" }, Steps());
    }

    [Fact]
    public void Stop_all_from_inside_a_routine_ends_it_and_its_siblings()
    {
        // Started before the stopping routine, so A1 is still written in frame 1 before the stop.
        _rec.StartRoutine(_rec.Run(new object?[] { null, null, null }, "A"));
        _rec.StartRoutine(StopAllThenContinue());
        _world.Step(0.1f, 4);
        Assert.Equal(new[] { "0:A0", "1:A1" }, Steps("A"));
        Assert.Equal(new[] { "1:B" }, Steps("B"));
        Assert.Equal(0, _world.Routines.Count);

        System.Collections.IEnumerator StopAllThenContinue()
        {
            yield return null;
            // Stops the routine that is running as well. Its code goes on to the next yield, so B
            // is written, but it is not resumed after that.
            _rec.StopAllRoutines();
            _rec.Note("B");
            yield return null;
            _rec.Note("B-after-stop");
        }
    }

    [Fact]
    public void Stop_one_routine_leaves_the_others()
    {
        Routine a = _rec.StartRoutine(_rec.Run(new object?[] { null, null }, "A"));
        _rec.StartRoutine(_rec.Run(new object?[] { null, null }, "B"));
        _rec.StopRoutine(a);
        _world.Step(0.1f, 3);
        Assert.Equal(new[] { "0:A0" }, Steps("A"));
        Assert.Equal(new[] { "0:B0", "1:B1", "2:B2" }, Steps("B"));
        Assert.True(a.IsStopped);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Routines_stop_with_their_object(string how)
    {
        var parent = new GameObject("p");
        _rec.transform.SetParent(parent.transform);
        Routine r = _rec.StartRoutine(_rec.Run(new object?[] { null, null, null }));
        _world.Step(0.1f);
        switch (how)
        {
            case "destroy": EngineObject.Destroy(_rec.gameObject); break;
            case "deactivate": _rec.gameObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        _world.Step(0.1f, 3);
        Assert.True(r.IsDone);
        // Destroy takes effect at the end of the frame, so the routine resumes once more in frame
        // 2. Deactivating the object or its parent stops it at once.
        Assert.Equal(how == "destroy" ? new[] { "0:R0", "1:R1", "2:R2" } : new[] { "0:R0", "1:R1" }, Steps());
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_running()
    {
        _rec.StartRoutine(_rec.Run(new object?[] { null, null }));
        // Disabling differs from deactivating the object: it leaves the routines alone.
        _rec.enabled = false;
        _world.Step(0.1f, 2);
        Assert.Equal(new[] { "0:R0", "1:R1", "2:R2" }, Steps());
    }

    [Fact]
    public void Exception_inside_a_routine_ends_only_that_routine()
    {
        // Started first, so its exception in frame 1 comes before the other routine's turn.
        Routine bad = _rec.StartRoutine(Throwing());
        _rec.StartRoutine(_rec.Run(new object?[] { null, null }));
        _world.Step(0.1f, 2);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { "0:R0", "1:R1", "2:R2" }, Steps());

        static System.Collections.IEnumerator Throwing()
        {
            // Moves the throw out of StartRoutine and into the first frame.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void Invoke_calls_after_the_delay_unless_the_object_is_gone()
    {
        int calls = 0;
        _rec.Invoke(() => calls++, 0.3f);
        var other = new GameObject("o").AddComponent<Idle>();
        // Adds 100 so that a call on the destroyed object would be visible in the total, as 101
        // instead of 1.
        other.Invoke(() => calls += 100, 0.3f);
        EngineObject.Destroy(other.gameObject);
        // Two frames reach 0.2 seconds, short of the 0.3 delay; two more reach 0.4 and pass it.
        _world.Step(0.1f, 2);
        Assert.Equal(0, calls);
        _world.Step(0.1f, 2);
        Assert.Equal(1, calls);
    }
}
