/*
 * Measures a bone's local rotation as an offset from a stored default, passes that offset to the
 * subclass's LimitRotation, and writes the result back only when it differs. Awake, or an earlier
 * call to GetLimitedLocalRotation or Disable, runs Wake, which takes the transform's current pose
 * as the default if none was set before. LateUpdate then applies the limit, until Disable hands
 * that job to an owner calling Apply or GetLimitedLocalRotation. The static helpers split
 * rotations into hinge and twist parts, building on the stateless QuaternionMath.
 */
using System.Numerics;
using VireoEngine;

namespace VonkHair;

/// <summary>Keeps a bone's local rotation inside a range measured from a default local rotation.</summary>
public abstract class RotationLimit : Behaviour
{
    public bool debugLog;
    public Vector3 axis = Vector3.UnitZ;
    public Quaternion defaultLocalRotation = Quaternion.Identity;
    public bool initiated;
    public bool defaultLocalRotationSet;

    public bool defaultLocalRotationOverride { get; private set; }

    /// <summary>
    /// Shifts the components round by one place, so +z (0, 0, 1) gives +y (0, 1, 0). For an axis
    /// along x, y or z the result is at right angles to it.
    /// </summary>
    public Vector3 secondaryAxis => new(axis.Y, axis.Z, axis.X);

    public Vector3 crossAxis => Vector3.Cross(axis, secondaryAxis);

    /// <summary>The rotation, relative to the default, brought inside the limit.</summary>
    protected abstract Quaternion LimitRotation(Quaternion rotation);

    public void SetDefaultLocalRotation()
    {
        defaultLocalRotation = transform.localRotation;
        defaultLocalRotationSet = true;
        defaultLocalRotationOverride = false;
    }

    public void SetDefaultLocalRotation(Quaternion localRotation)
    {
        defaultLocalRotation = localRotation;
        defaultLocalRotationSet = true;
        defaultLocalRotationOverride = true;
    }

    /// <summary>
    /// Wakes the component if needed, so callers may come before Awake. A subclass may keep state
    /// between calls, as the hinge does with its angle, so this is not a pure query.
    /// </summary>
    public Quaternion GetLimitedLocalRotation(Quaternion localRotation, out bool changed)
    {
        if (!initiated)
            Wake();
        // Taking the default off on the left leaves r such that default * r is the input; the last
        // line puts the default back the same way.
        Quaternion r = Quaternion.Inverse(defaultLocalRotation) * localRotation;
        Quaternion l = LimitRotation(r);
        float len = l.Length();
        // LimitRotation need not return a unit quaternion, but the dot test below needs one; a
        // zero result becomes identity instead of dividing by zero.
        l = len < float.Epsilon ? Quaternion.Identity : Quaternion.Multiply(l, 1f / len);
        // For unit quaternions the dot is the cosine of half the angle between them, so
        // corrections below about 0.16 degrees count as no change and the input comes back
        // exactly.
        if (Quaternion.Dot(r, l) > 0.999999f)
        {
            changed = false;
            return localRotation;
        }
        changed = true;
        return defaultLocalRotation * l;
    }

    public bool Apply()
    {
        Transform t = transform;
        Quaternion limited = GetLimitedLocalRotation(t.localRotation, out bool changed);
        if (changed)
            t.localRotation = limited;
        return changed;
    }

    /// <summary>Switches the component's own per-frame application off; the owner applies the limit itself.</summary>
    public void Disable()
    {
        // Waking first fixes the default from the present pose, before the owner starts turning
        // the bone.
        if (!initiated)
            Wake();
        enabled = false;
    }

    protected override void Awake()
    {
        if (!initiated)
            Wake();
    }

    protected override void LateUpdate() => Apply();

    private void Wake()
    {
        // A default set before waking is kept; otherwise the pose at this moment becomes the
        // centre of the range.
        if (!defaultLocalRotationSet)
            SetDefaultLocalRotation();
        if (axis.LengthSquared() < 9.9999994e-11f)
            EngineLog.Error("Axis is Vector3.zero.");
        initiated = true;
    }

    public void LogWarning(string message) => Warning.Log(message, transform, false);

    /// <summary>The rotation with every part not about <paramref name="axis"/> removed.</summary>
    public static Quaternion Limit1DOF(Quaternion rotation, Vector3 axis) =>
        QuaternionMath.FromToRotation(Vector3.Transform(axis, rotation), axis) * rotation;

    /// <summary>
    /// Finds the rotation with its twist about the axis undone, then turns back toward the input by
    /// at most twistLimit degrees. With axis +z, a 50 degree turn about z and a limit of 20, the
    /// untwisted rotation is identity and the result is 20 degrees.
    /// </summary>
    public static Quaternion LimitTwist(Quaternion rotation, Vector3 axis, Vector3 orthoAxis, float twistLimit)
    {
        twistLimit = Math.Clamp(twistLimit, 0f, 180f);
        if (twistLimit >= 180f)
            return rotation;
        Vector3 normal = Vector3.Transform(axis, rotation);
        // Both directions are flattened into the plane across the turned axis, so the arc between
        // them is twist alone.
        Vector3 orthoTangent = orthoAxis;
        QuaternionMath.OrthoNormalize(ref normal, ref orthoTangent);
        Vector3 rotatedOrtho = Vector3.Transform(orthoAxis, rotation);
        QuaternionMath.OrthoNormalize(ref normal, ref rotatedOrtho);
        Quaternion fixedRotation = QuaternionMath.FromToRotation(rotatedOrtho, orthoTangent) * rotation;
        if (twistLimit <= 0f)
            return fixedRotation;
        return QuaternionMath.RotateTowards(fixedRotation, rotation, twistLimit);
    }

    /// <summary>
    /// Unsigned angle, 0 to 180 degrees, between the two vectors as seen along the normal. With
    /// normal +z, (1, 0, 5) and (0, 1, -3) are 90 degrees apart; a vector along the normal flattens
    /// to zero and gives 0.
    /// </summary>
    public static float GetOrthogonalAngle(Vector3 v1, Vector3 v2, Vector3 normal)
    {
        QuaternionMath.OrthoNormalize(ref normal, ref v1);
        QuaternionMath.OrthoNormalize(ref normal, ref v2);
        float denominator = MathF.Sqrt(v1.LengthSquared() * v2.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(v1, v2) / denominator, -1f, 1f)) * MathUtil.Rad2Deg;
    }
}

/// <summary>Quaternion constructions the limits and the solver need.</summary>
internal static class QuaternionMath
{
    /// <summary>The rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        return len < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / len, degrees * MathUtil.Deg2Rad);
    }

    /// <summary>The shortest-arc rotation taking the direction of <paramref name="from"/> onto that of <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float norms = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (norms < 1e-20f)
            return Quaternion.Identity;
        float dot = Vector3.Dot(from, to);
        // Near 180 degrees the cross product shrinks to nothing and gives no usable axis, so one
        // is picked here.
        if (dot <= -0.999999f * norms)
        {
            // Opposite directions: half a turn about any axis across them.
            Vector3 across = Vector3.Cross(Vector3.UnitX, from);
            if (across.LengthSquared() < 1e-12f * from.LengthSquared())
                across = Vector3.Cross(Vector3.UnitY, from);
            across = Vector3.Normalize(across);
            return new Quaternion(across, 0f);
        }
        Vector3 c = Vector3.Cross(from, to);
        // With unit vectors this is (sin a, 1 + cos a), which normalises to the sine and cosine of
        // a / 2. At 90 degrees both parts are 1 and become 0.707.
        return Quaternion.Normalize(new Quaternion(c, norms + dot));
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> and +y toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-20f)
            return Quaternion.Identity;
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        // Without an up direction across forward there is no sideways axis, so roll is left to the
        // shortest arc.
        if (x.LengthSquared() < 1e-20f)
            return FromToRotation(Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        // System.Numerics transforms row vectors, so the three basis vectors are the rows.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Normalises <paramref name="normal"/> and makes <paramref name="tangent"/> a unit vector at right angles to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.Zero;
        // The normal must already be unit length here, or the wrong amount would be taken off.
        tangent -= normal * Vector3.Dot(normal, tangent);
        tangent = tangent.LengthSquared() > 1e-20f ? Vector3.Normalize(tangent) : Vector3.Zero;
    }

    /// <summary>From <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        // q and -q are the same rotation, so the sign of the dot is ignored.
        float dot = MathF.Abs(Quaternion.Dot(from, to));
        if (dot > 0.999999f)
            return to;
        float angle = 2f * MathF.Acos(MathF.Min(dot, 1f)) * MathUtil.Rad2Deg;
        // The step is a fraction of the whole angle: 10 degrees allowed out of 30 gives 1/3.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
