/*
 * Checks a hinge joint limit by the rotation it leaves on a bone, and a warning log that writes
 * once per run. Hinge builds a bone with its limits; a test then turns the bone's localRotation,
 * lets the limit act through Apply or through a world step, and reads the angle back with
 * StrandFixture.AngleZ. xUnit makes a new instance for every case, so the world and log start
 * fresh and Dispose ends them. Warning.logged is static and outlives both, so the test that
 * changes it also restores it.
 */
using System.Globalization;
using System.Numerics;
using Host.Tests.Core;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

public sealed class RotationLimitTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static RotationLimitHinge Hinge(float min, float max, bool useLimits)
    {
        var go = new GameObject("bone");
        RotationLimitHinge hinge = go.AddComponent<RotationLimitHinge>();
        (hinge.min, hinge.max, hinge.useLimits) = (min, max, useLimits);
        return hinge;
    }

    /// <summary>
    /// In the first row 70 is clamped to 60, and the next turn of -20 starts from there and gives
    /// 40, not 50. Without limits 150 + 40 = 190 reads back as -170. In the last row 170 + 20 must
    /// stop at 180: an angle that wrapped to -170 would lie inside the range and pass unclamped.
    /// </summary>
    [Theory]
    // min, max, useLimits, the turns of the bone one after the other (each from where the last left it), the angles the hinge leaves
    [InlineData(-60f, 60f, true, "70 -20", "60 40")]
    [InlineData(-60f, 60f, true, "30 -110 60", "30 -60 0")]
    [InlineData(0f, 0f, true, "45 -120", "0 0")]
    [InlineData(-45f, 90f, false, "150 40", "150 -170")]
    [InlineData(-180f, 180f, true, "170 20 20", "170 180 180")]
    public void The_hinge_angle_accumulates_and_is_clamped(float min, float max, bool useLimits, string turns, string expected)
    {
        RotationLimitHinge hinge = Hinge(min, max, useLimits);
        var seen = new List<string>();
        foreach (string turn in turns.Split(' '))
        {
            hinge.transform.localRotation = hinge.transform.localRotation * Z(float.Parse(turn, CultureInfo.InvariantCulture));
            hinge.Apply();
            float a = StrandFixture.AngleZ(hinge.transform.localRotation);
            seen.Add(MathF.Round(a, 2).ToString(CultureInfo.InvariantCulture));
        }
        // A half turn reads as -180 or 180 alike.
        Assert.Equal(expected, string.Join(' ', seen).Replace("-180", "180"));
    }

    [Fact]
    public void Without_limits_only_the_turn_about_the_axis_is_kept()
    {
        RotationLimitHinge hinge = Hinge(-45f, 90f, useLimits: false);
        // The turn about x is applied first and tilts the bone off the hinge axis; 150 is past the
        // maximum of 90, so keeping it shows that the range is ignored.
        hinge.transform.localRotation = Z(150f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        Assert.True(hinge.Apply());
        Quaternion q = hinge.transform.localRotation;
        // A pure turn about z has no x or y part, so zeros here mean the tilt is gone.
        Assert.Equal((0f, 0f), (MathF.Round(q.X, 5), MathF.Round(q.Y, 5)));
        Assert.Equal(150f, StrandFixture.AngleZ(q), 2);
    }

    [Fact]
    public void A_rotation_inside_the_range_is_returned_unchanged()
    {
        RotationLimitHinge hinge = Hinge(-60f, 60f, useLimits: true);
        Quaternion inside = Z(25f);
        Quaternion result = hinge.GetLimitedLocalRotation(inside, out bool changed);
        Assert.False(changed);
        // The comparison is exact, so a rotation rebuilt from its angle could fail here through
        // rounding alone.
        Assert.Equal(inside, result);
    }

    [Fact]
    public void The_range_is_measured_from_the_default_rotation()
    {
        RotationLimitHinge hinge = Hinge(-30f, 30f, useLimits: true);
        hinge.SetDefaultLocalRotation(Z(-90f));
        Assert.True(hinge.defaultLocalRotationOverride);
        // -20 lies 70 degrees from the default of -90; the clamp allows 30, which leaves -90 + 30
        // = -60.
        hinge.transform.localRotation = Z(-20f);
        hinge.Apply();
        Assert.Equal(-60f, StrandFixture.AngleZ(hinge.transform.localRotation), 2);
    }

    [Fact]
    public void Disable_wakes_the_limit_and_stops_its_own_frame_work()
    {
        RotationLimitHinge hinge = Hinge(-10f, 10f, useLimits: true);
        hinge.Disable();
        hinge.transform.localRotation = Z(50f);
        _world.Step(0.016f);
        Assert.True(hinge.initiated);
        Assert.Equal(50f, StrandFixture.AngleZ(hinge.transform.localRotation), 2);

        // The counterpart: the same bone without Disable is clamped by the world step alone, so
        // the 50 above comes from Disable and not from a step that does nothing.
        RotationLimitHinge on = Hinge(-10f, 10f, useLimits: true);
        on.transform.localRotation = Z(50f);
        _world.Step(0.016f);
        Assert.Equal(10f, StrandFixture.AngleZ(on.transform.localRotation), 2);
    }

    [Fact]
    public void A_zero_axis_is_reported_once_and_the_limit_still_wakes()
    {
        var go = new GameObject("bone");
        // The object stays inactive and no frame is stepped, so it is the direct Apply calls that
        // the limit answers to; two of them must leave a single error line.
        go.SetActive(false);
        RotationLimitHinge hinge = go.AddComponent<RotationLimitHinge>();
        hinge.axis = Vector3.Zero;
        hinge.Apply();
        hinge.Apply();
        Assert.True(hinge.initiated);
        Assert.Equal(["Axis is Vector3.zero."], _log.Errors);
    }

    [Fact]
    public void Only_the_first_warning_of_the_run_is_written()
    {
        // The flag may already be set by an earlier test, so it is cleared to let "first" through
        // and put back in the finally block even when an assertion throws.
        bool before = Warning.logged;
        Warning.logged = false;
        try
        {
            Warning.Log("first", (Transform?)null, true);
            Warning.Log("second", (Transform?)null, true);
            string? called = null;
            // The callback still receives its text after "second" was held back, so the
            // once-per-run rule does not cover this overload.
            Warning.Log("to the callback", m => called = m, true);
            Assert.Equal(["first"], _log.Entries.Where(static e => e.Type == LogType.Warning).Select(static e => e.Text));
            Assert.Equal("to the callback", called);
        }
        finally
        {
            Warning.logged = before;
        }
    }
}
