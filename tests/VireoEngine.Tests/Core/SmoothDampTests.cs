/*
 * Steps MathUtil.SmoothDamp through fixed time slices and checks that it approaches a target from
 * either side without overshoot, and that a zero time step changes nothing.
 */
using System.Numerics;

namespace VireoEngine.Tests.Core;

public class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, -3f)]
    public void It_closes_in_on_the_target_without_passing_it(float from, float to)
    {
        Vector3 current = new(from, 0f, 0f);
        Vector3 velocity = Vector3.Zero;
        float before = MathF.Abs(to - from);

        for (int i = 0; i < 100; i++)
        {
            current = MathUtil.SmoothDamp(current, new Vector3(to, 0f, 0f), ref velocity, 0.1f, float.PositiveInfinity, 0.01f);
            // Multiplying by the direction's sign makes the distance left positive on both rows. A
            // negative value would mean the target was passed, and one above the last would mean a
            // step backwards.
            float left = (to - current.X) * MathF.Sign(to - from);
            Assert.InRange(left, 0f, before);
            before = left;
        }

        Assert.Equal(to, current.X, 3);
    }

    [Fact]
    public void A_step_of_no_time_stays_put()
    {
        Vector3 velocity = Vector3.Zero;

        Assert.Equal(Vector3.One, MathUtil.SmoothDamp(Vector3.One, Vector3.Zero, ref velocity, 0.1f, float.PositiveInfinity, 0f));
    }
}
