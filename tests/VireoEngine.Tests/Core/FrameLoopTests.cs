/*
 * Steps a World by hand and compares the exact order of life-cycle callbacks, frame hooks and
 * posted messages with expected lists. Recorder components append "frame:tagCallback" strings to
 * the static Recorder.Log, and the tests read it back whole, by frame prefix or by suffix. Objects
 * are created without naming a world, yet they run when _world steps. The log and the Time
 * settings are static, so the constructor resets the log and the fixed step before a test body
 * runs.
 */
using VireoEngine;

namespace VireoEngine.Tests.Core;

public class FrameLoopTests : IDisposable
{
    private readonly World _world = new();

    public FrameLoopTests()
    {
        Recorder.Log.Clear();
        Time.fixedDeltaTime = 0.02f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The colon in the prefix keeps frame 1 from also matching entries of frame 10.
    /// </summary>
    private static string[] Frame(int frame) => Recorder.Log.Where(l => l.StartsWith(frame + ":", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Added_component_wakes_at_once_then_starts_before_its_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "0:Awake", "0:OnEnable" }, Recorder.Log);
        _world.Step(0.01f);
        Assert.Equal(new[] { "1:Start", "1:Update", "1:LateUpdate" }, Frame(1));
    }

    [Fact]
    public void Fixed_steps_run_before_start_and_update_and_only_for_started_components()
    {
        new GameObject("a").AddComponent<Recorder>();
        _world.Step(0.05f); // 2 fixed steps, component not started yet
        _world.Step(0.05f); // accumulated 0.01 + 0.05: 3 fixed steps
        // Two fixed steps passed in frame 1, but they come before Start, so the component saw
        // neither.
        Assert.Equal(new[] { "1:Start", "1:Update", "1:LateUpdate" }, Frame(1));
        Assert.Equal(new[] { "2:FixedUpdate", "2:FixedUpdate", "2:FixedUpdate", "2:Update", "2:LateUpdate" }, Frame(2));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var rec = new GameObject("a").AddComponent<Recorder>();
        _world.Step(0.02f);
        Recorder.Log.Clear();
        Time.timeScale = 0.5f;
        // 50 frames of 0.02 at half speed give 0.5 scaled seconds, which is 25 fixed steps of
        // 0.02, or one in every second frame.
        for (int i = 0; i < 50; i++)
            _world.Step(0.02f);
        Assert.Equal(25, Recorder.Log.Count(l => l.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal(0.01f, Time.deltaTime, 5);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        // A fixed step far longer than the frames keeps FixedUpdate out of the expected lists.
        Time.fixedDeltaTime = 1f;
        var a = new GameObject("a").AddComponent<Recorder>();
        a.Tag = "a";
        a.OnUpdate = () =>
        {
            if (Time.frameCount == 1)
                new GameObject("b").AddComponent<Recorder>().Tag = "b";
        };
        _world.Step(0.01f);
        _world.Step(0.01f);
        // b wakes inside a's update, before its Tag is assigned, so its two entries carry no tag.
        // It gets no LateUpdate in frame 1, and its Start comes ahead of a's update in frame 2.
        Assert.Equal(new[] { "1:aStart", "1:aUpdate", "1:Awake", "1:OnEnable", "1:aLateUpdate" }, Frame(1));
        Assert.Equal(new[] { "2:bStart", "2:aUpdate", "2:bUpdate", "2:aLateUpdate", "2:bLateUpdate" }, Frame(2));
    }

    /// <summary>
    /// The tag is set after AddComponent has already run Awake and OnEnable, so those two entries
    /// are untagged. The filter in the theory below depends on that.
    /// </summary>
    private static Recorder Make(string tag)
    {
        var r = new GameObject(tag).AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    /// <summary>
    /// Ways in which one component's update switches another off or on. Enable and Activate need a
    /// target that was switched off beforehand.
    /// </summary>
    public enum Change { Disable, DisableAfterAddingMany, DestroyImmediate, Destroy, Deactivate, Enable, Activate }

    /// <summary>
    /// Row layout: the change, whether target b is created before actor a, the entries expected in
    /// frame 2, and whether b runs in frame 3. With Disable and a first, b loses both Update and
    /// LateUpdate; with b first, its Update has already run. With Enable and b first, b's turn to
    /// update has passed, so it joins at LateUpdate.
    /// </summary>
    public static TheoryData<Change, bool, string[], bool> ChangesMadeByAnUpdate => new()
    {
        { Change.Disable, false, new[] { "2:aUpdate", "2:bOnDisable", "2:aLateUpdate" }, false },
        { Change.Disable, true, new[] { "2:bUpdate", "2:aUpdate", "2:bOnDisable", "2:aLateUpdate" }, false },
        { Change.DisableAfterAddingMany, false, new[] { "2:aUpdate", "2:bOnDisable", "2:aLateUpdate" }, false },
        { Change.DestroyImmediate, false, new[] { "2:aUpdate", "2:bOnDisable", "2:bOnDestroy", "2:aLateUpdate" }, false },
        { Change.DestroyImmediate, true, new[] { "2:bUpdate", "2:aUpdate", "2:bOnDisable", "2:bOnDestroy", "2:aLateUpdate" }, false },
        { Change.Destroy, false, new[] { "2:aUpdate", "2:bUpdate", "2:aLateUpdate", "2:bLateUpdate", "2:bOnDisable", "2:bOnDestroy" }, false },
        { Change.Deactivate, false, new[] { "2:aUpdate", "2:bOnDisable", "2:aLateUpdate" }, false },
        { Change.Deactivate, true, new[] { "2:bUpdate", "2:aUpdate", "2:bOnDisable", "2:aLateUpdate" }, false },
        { Change.Enable, false, new[] { "2:aUpdate", "2:bOnEnable", "2:bUpdate", "2:aLateUpdate", "2:bLateUpdate" }, true },
        { Change.Enable, true, new[] { "2:aUpdate", "2:bOnEnable", "2:bLateUpdate", "2:aLateUpdate" }, true },
        { Change.Activate, false, new[] { "2:aUpdate", "2:bOnEnable", "2:bUpdate", "2:aLateUpdate", "2:bLateUpdate" }, true },
    };

    [Theory]
    [MemberData(nameof(ChangesMadeByAnUpdate))]
    public void A_change_one_update_makes_to_another_component_holds_from_that_moment(Change change, bool targetFirst, string[] frame2, bool targetRunsAfter)
    {
        Time.fixedDeltaTime = 1f;
        Recorder actor, target;
        if (targetFirst)
        {
            target = Make("b");
            actor = Make("a");
        }
        else
        {
            actor = Make("a");
            target = Make("b");
        }
        _world.Step(0.01f);
        // Switched off after frame 1, so the target has already started and no Start entry appears
        // when it is turned on again.
        if (change == Change.Enable)
            target.enabled = false;
        if (change == Change.Activate)
            target.gameObject.SetActive(false);
        actor.OnUpdate = () =>
        {
            // Limits the change to frame 2; frame 3 then shows whether it lasts without being made
            // again.
            if (Time.frameCount != 2)
                return;
            switch (change)
            {
                case Change.Disable: target.enabled = false; break;
                // Adding 40 components in the middle of the update pass checks that the disable
                // still holds when the set has just grown. Quiet is set after they wake, so their
                // Awake and OnEnable entries are still written.
                case Change.DisableAfterAddingMany:
                    for (int i = 0; i < 40; i++)
                        new GameObject("more").AddComponent<Recorder>().Quiet = true;
                    target.enabled = false;
                    break;
                case Change.DestroyImmediate: EngineObject.DestroyImmediate(target); break;
                case Change.Destroy: EngineObject.Destroy(target); break;
                case Change.Deactivate: target.gameObject.SetActive(false); break;
                case Change.Enable: target.enabled = true; break;
                default: target.gameObject.SetActive(true); break;
            }
        };
        Recorder.Log.Clear();
        _world.Step(0.01f);
        _world.Step(0.01f);

        // The leading colon limits the filter to untagged entries: "2:OnEnable" from the 40 extra
        // components is dropped, while "2:bOnEnable" is kept and compared.
        Assert.Equal(frame2, Recorder.Log.Where(l => l.StartsWith("2:", StringComparison.Ordinal) && !l.EndsWith(":Awake", StringComparison.Ordinal) && !l.EndsWith(":OnEnable", StringComparison.Ordinal)));
        string[] order = !targetRunsAfter ? new[] { "a" } : targetFirst ? new[] { "b", "a" } : new[] { "a", "b" };
        // For the order b, a this expects 3:bUpdate, 3:aUpdate, 3:bLateUpdate, 3:aLateUpdate: a
        // whole pass of updates, then one of late updates.
        Assert.Equal(order.Select(t => $"3:{t}Update").Concat(order.Select(t => $"3:{t}LateUpdate")), Frame(3));
    }

    [Fact]
    public void After_destroyed_components_are_swept_out_a_disabled_survivor_stops_and_the_others_keep_their_order()
    {
        Time.fixedDeltaTime = 1f;
        var gone = new List<Recorder>();
        // The 70 doomed components are made first and so come ahead of a, b and c; removing them
        // changes the survivors' places in the update order.
        for (int i = 0; i < 70; i++)
            gone.Add(Make("x"));
        Make("a");
        var b = Make("b");
        Make("c");
        _world.Step(0.01f);
        foreach (Recorder r in gone)
            EngineObject.DestroyImmediate(r.gameObject);
        _world.Step(0.01f);
        b.enabled = false;
        Recorder.Log.Clear();
        _world.Step(0.01f);
        Assert.Equal(new[] { "3:aUpdate", "3:cUpdate", "3:aLateUpdate", "3:cLateUpdate" }, Frame(3));
    }

    public class Counting : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Update() => Calls.Add("Counting");
    }

    public class Inheriting : Counting { }

    public class Extending : Counting
    {
        protected internal override void Update()
        {
            base.Update();
            Calls.Add("Extending");
        }
    }

    /// <summary>
    /// Records the type argument, which tells the closed types apart: a string argument gives
    /// String and an int argument gives Int32.
    /// </summary>
    public class Generic<T> : Counting
    {
        protected internal override void Update() => Calls.Add(typeof(T).Name);
    }

    [Theory]
    [InlineData(typeof(Counting), new[] { "Counting" })]
    [InlineData(typeof(Inheriting), new[] { "Counting" })]
    [InlineData(typeof(Extending), new[] { "Counting", "Extending" })]
    [InlineData(typeof(Generic<string>), new[] { "String" })]
    [InlineData(typeof(Generic<int>), new[] { "Int32" })]
    public void Update_calls_the_override_of_the_components_own_type(Type type, string[] calls)
    {
        var c = (Counting)new GameObject("a").AddComponent(type);
        _world.Step(0.01f);
        Assert.Equal(calls, c.Calls);
    }

    [Fact]
    public void Inactive_object_defers_awake_and_disabled_component_defers_start()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var rec = go.AddComponent<Recorder>();
        _world.Step(0.01f);
        Assert.Empty(Recorder.Log);

        go.SetActive(true);
        // Waking happens inside SetActive, between frames, so the entries carry the number of the
        // last frame, 1.
        Assert.Equal(new[] { "1:Awake", "1:OnEnable" }, Recorder.Log);
        rec.enabled = false;
        _world.Step(0.01f);
        Assert.Equal(new[] { "1:OnDisable" }, Recorder.Log.Skip(2));

        rec.enabled = true;
        _world.Step(0.01f);
        // The component was disabled before its first frame, so its Start was still pending and
        // runs now, ahead of Update.
        Assert.Equal(new[] { "3:Start", "3:Update", "3:LateUpdate" }, Frame(3));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_updates()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        _world.Step(0.01f);
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        _world.Step(0.01f);
        // A last entry from frame 1 proves that frame 2 wrote nothing for the child.
        Assert.Equal("1:OnDisable", Recorder.Log.Last());
        parent.SetActive(true);
        Assert.Equal("2:OnEnable", Recorder.Log.Last());
    }

    public enum Switch { Self, Parent, Grandparent, ReparentUnderInactive }

    [Theory]
    [InlineData(Switch.Self)]
    [InlineData(Switch.Parent)]
    [InlineData(Switch.Grandparent)]
    [InlineData(Switch.ReparentUnderInactive)]
    public void Per_frame_callbacks_stop_and_resume_with_the_objects_activity_however_it_changes(Switch how)
    {
        Time.fixedDeltaTime = 0.01f;
        var grandparent = new GameObject("g");
        var parent = new GameObject("p");
        parent.transform.SetParent(grandparent.transform);
        var asleep = new GameObject("asleep");
        asleep.SetActive(false);
        var go = new GameObject("c");
        go.transform.SetParent(parent.transform);
        go.AddComponent<Recorder>();
        _world.Step(0.01f);
        Recorder.Log.Clear();

        // Turns the object c off or on by the route under test. The reparenting route leaves c's
        // own flag alone and moves it under the inactive root, or back to its old parent.
        void Set(bool active)
        {
            switch (how)
            {
                case Switch.Self: go.SetActive(active); break;
                case Switch.Parent: parent.SetActive(active); break;
                case Switch.Grandparent: grandparent.SetActive(active); break;
                default: go.transform.SetParent(active ? parent.transform : asleep.transform); break;
            }
        }

        Set(false);
        _world.Step(0.01f);
        Set(true);
        _world.Step(0.01f);

        // Frame 2 is silent, and no second Start follows the resumption because the component had
        // started in frame 1.
        Assert.Equal(new[] { "1:OnDisable", "2:OnEnable", "3:FixedUpdate", "3:Update", "3:LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Application_callbacks_reach_active_components()
    {
        new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("off");
        off.AddComponent<Recorder>().Tag = "off";
        off.SetActive(false);
        Recorder.Log.Clear();
        _world.SendApplicationFocus(false);
        _world.SendApplicationPause(true);
        bool quitting = false;
        _world.Quitting += () => quitting = true;
        _world.Shutdown();
        // The inactive object misses focus and pause but still gets Quit. The frame number 0 shows
        // that these calls need no step.
        Assert.Equal(new[] { "0:FocusFalse", "0:PauseTrue", "0:Quit", "0:offQuit" }, Recorder.Log);
        Assert.True(quitting);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void Exception_in_one_update_is_logged_and_the_frame_goes_on()
    {
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.Tag = "bad";
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Recorder>().Tag = "good";
        var logged = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block; the
        // static event would otherwise hold it after the test.
        EngineLog.MessageHandler h = (c, s, t) => { if (t == LogType.Exception) logged.Add(c); };
        EngineLog.MessageLogged += h;
        try
        {
            _world.Step(0.01f);
        }
        finally
        {
            EngineLog.MessageLogged -= h;
        }
        Assert.Contains("1:goodUpdate", Recorder.Log);
        Assert.Contains("1:goodLateUpdate", Recorder.Log);
        Assert.Single(logged);
        Assert.Contains("boom", logged[0]);
    }

    [Fact]
    public void Messages_posted_from_other_threads_run_in_the_next_frame_before_updates()
    {
        var rec = new GameObject("a").AddComponent<Recorder>();
        var t = new Thread(() => _world.Post(() => rec.Note("Message")));
        t.Start();
        // Waiting for the thread ensures that the message is queued before the next check, which
        // then proves that Post did not run it at once.
        t.Join();
        Assert.DoesNotContain(Recorder.Log, l => l.EndsWith("Message", StringComparison.Ordinal));
        _world.Step(0.01f);
        Assert.Equal(new[] { "1:Message", "1:Start", "1:Update", "1:LateUpdate" }, Frame(1));
    }

    [Fact]
    public void Frame_hooks_run_in_their_phase_order()
    {
        var rec = new GameObject("a").AddComponent<Recorder>();
        // Registered in the reverse of the phase order, so registration order cannot produce the
        // expected list.
        _world.AddFrameHook(FramePhase.Present, () => rec.Note("Present"));
        _world.AddFrameHook(FramePhase.Render, () => rec.Note("Render"));
        _world.AddFrameHook(FramePhase.AfterLateUpdate, () => rec.Note("Tweens"));
        _world.AddFrameHook(FramePhase.Input, () => rec.Note("Input"));
        // Starting the routine writes End0 at once, which the Clear removes; End1 then shows that
        // end-of-frame waits resume between Render and Present.
        rec.StartRoutine(rec.Run(new object?[] { WaitEndOfFrame.Instance }, "End"));
        Recorder.Log.Clear();
        _world.Step(0.01f);
        Assert.Equal(new[] { "1:Input", "1:Start", "1:Update", "1:LateUpdate", "1:Tweens", "1:Render", "1:End1", "1:Present" }, Frame(1));
    }

    [Fact]
    public void Time_counts_frames_and_scaled_and_unscaled_seconds()
    {
        Time.timeScale = 2f;
        // Three frames of 0.1 make 0.3 unscaled seconds and, at scale 2, 0.6 scaled ones.
        _world.Step(0.1f, 3);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(0.6f, Time.time, 4);
        Assert.Equal(0.3f, Time.unscaledTime, 4);
        Assert.Equal(0.3f, Time.realtimeSinceStartup, 4);
        _world.WallClock = () => new DateTimeOffset(2021, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(1609459200000L, Time.UnixMilliseconds);
    }

    [Fact]
    public void A_long_frame_is_clamped_for_scaled_time_only()
    {
        // The step must exceed Time.maximumDeltaTime for the clamp to show; the unscaled value
        // keeps the full 2 seconds.
        _world.Step(2f);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(2f, Time.unscaledDeltaTime, 5);
    }
}
