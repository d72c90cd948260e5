using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>The pacer on a virtual clock: each frame works for a while, then the pacer sleeps; the sleeps are recorded.</summary>
public sealed class FramePacerTests
{
    private const double P = 1.0 / 60.0;

    public static TheoryData<int, bool[], double[], double, double[]> Frames => new()
    {
        // target fps, background per frame, work per frame, how early each sleep wakes, expected sleep per frame
        // The sleep fills the rest of each period, whatever the work took.
        { 60, [false, false, false], [0.004, 0.004, 0.010], 0.0, [P, P - 0.004, P - 0.010] },
        // In the background the next frame waits a tenth of a second; back in front, a sixtieth again.
        { 60, [false, true, false], [0.0, 0.0, 0.0], 0.0, [P, 0.1, P] },
        // A frame that ran long is not followed by a rush of frames: no sleep, then whole periods again.
        { 60, [false, false, false, false], [0.0, 0.05, 0.0, 0.0], 0.0, [P, 0.0, P, P] },
        // A sleep that wakes early leaves the deadlines where they were, so the average rate holds.
        { 60, [false, false, false], [0.0, 0.0, 0.0], 0.001, [P, P + 0.001, P + 0.001] },
        // Unpaced: no sleep at all.
        { 0, [false, true], [0.0, 0.0], 0.0, [0.0, 0.0] },
        // The background rate is never above the target.
        { 5, [true, true], [0.0, 0.0], 0.0, [0.2, 0.2] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_pacer_sleeps_to_each_frame_deadline_at_the_rate_for_the_window_state(int fps, bool[] background, double[] work, double early, double[] expected)
    {
        double now = 0;
        double slept = 0;
        var pacer = new FramePacer(fps, clock: () => now, sleep: d =>
        {
            slept += d.TotalSeconds;
            now += d.TotalSeconds - early;
        });
        var sleeps = new List<double>();
        for (int i = 0; i < work.Length; i++)
        {
            now += work[i];
            slept = 0;
            pacer.WaitForNextFrame(background[i]);
            sleeps.Add(slept);
        }
        Assert.Equal(expected.Length, sleeps.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - sleeps[i]) < 1e-6, $"frame {i}: expected a sleep of {expected[i]:F6} s, got {sleeps[i]:F6} s");
    }

    [Theory]
    [InlineData(0.004, P - 0.004)]
    [InlineData(0.05, 0.0)]
    public void A_first_frame_marked_at_its_start_waits_only_for_the_rest_of_its_period(double work, double expected)
    {
        double now = 10;
        double slept = 0;
        var pacer = new FramePacer(60, clock: () => now, sleep: d =>
        {
            slept += d.TotalSeconds;
            now += d.TotalSeconds;
        });
        pacer.FrameBegins();
        now += work;
        pacer.WaitForNextFrame(background: false);
        Assert.True(Math.Abs(expected - slept) < 1e-6, $"expected a sleep of {expected:F6} s, got {slept:F6} s");

        // Later marks change nothing: the deadlines run on from the first.
        slept = 0;
        pacer.FrameBegins();
        pacer.WaitForNextFrame(background: false);
        Assert.True(Math.Abs(P - slept) < 1e-6, $"expected a sleep of {P:F6} s, got {slept:F6} s");
    }
}
