/*
 * Reduces a rotation to its part about the axis, measures how far that lies from lastAngle, and
 * returns a pure hinge rotation at the clamped sum.
 */
using System.Numerics;
using VireoEngine;

namespace VonkHair;

/// <summary>A hinge about <see cref="RotationLimit.axis"/> whose angle is accumulated across calls and clamped to [min, max] degrees.</summary>
public class RotationLimitHinge : RotationLimit
{
    public bool useLimits = true;
    public float min = -45f;
    public float max = 90f;
    public float zeroAxisDisplayOffset;
    public float lastAngle;

    protected override Quaternion LimitRotation(Quaternion rotation) => LimitHinge(rotation);

    private Quaternion LimitHinge(Quaternion rotation)
    {
        // A range closed at zero needs no measuring, and lastAngle stays as it was.
        if (min == 0f && max == 0f && useLimits)
            return Quaternion.Identity;
        Quaternion free = Limit1DOF(rotation, axis);
        if (!useLimits)
            return free;
        Quaternion w = Quaternion.Inverse(QuaternionMath.AngleAxis(lastAngle, axis) * QuaternionMath.LookRotation(secondaryAxis, axis));
        Vector3 v = Vector3.Transform(secondaryAxis, w * free);
        // The difference is within 180 degrees of lastAngle, so the sum can pass a half turn: from
        // 170, a rotation at -170 gives +20 and 190 before clamping.
        float delta = MathF.Atan2(v.X, v.Z) * 57.29578f;
        lastAngle = Math.Clamp(lastAngle + delta, min, max);
        if (debugLog)
        {
            Vector3 p = transform.position;
            DebugDraw.Line(p, p + Vector3.Transform(secondaryAxis, rotation), Color.green, 0f);
            DebugDraw.Line(p, p + Vector3.Transform(secondaryAxis, QuaternionMath.AngleAxis(lastAngle, axis)), Color.red, 0f);
        }
        return QuaternionMath.AngleAxis(lastAngle, axis);
    }
}
