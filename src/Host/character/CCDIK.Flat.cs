using System.Numerics;
using VireoEngine;

namespace VonkHair;

// The solve on a flat copy of the chain: when every turn involved is about z alone and no scale above a bone skews
// its turn, the passes run on joint positions and half-angle rotations in arrays, and each bone's rotation is written
// back to its transform once per step instead of a transform-tree update per query.
public partial class CCDIK
{
    /// <summary>Lets a test compare the flat solve with the solve through the transforms.</summary>
    internal static bool FlatSolveEnabled = true;

    private float[] _flatX = [];
    private float[] _flatY = [];
    private float[] _flatZ = [];
    // World rotations about z as (cos, sin) of half the angle: the z and w parts of the quaternion, signs included.
    private float[] _flatC = [];
    private float[] _flatS = [];
    private bool[] _flatTurned = [];
    private float _parentC;
    private float _parentS;

    /// <summary>Copies the chain into the flat arrays; false when the chain does not allow the flat solve.</summary>
    private bool LoadFlat(int startBone)
    {
        if (!FlatSolveEnabled || startBone < 0)
            return false;
        int n = bones.Length;
        if (_flatX.Length != n)
        {
            _flatX = new float[n];
            _flatY = new float[n];
            _flatZ = new float[n];
            _flatC = new float[n];
            _flatS = new float[n];
            _flatTurned = new bool[n];
        }
        Transform first = bones[0].transform!;
        for (Transform? p = first.parent; p is not null; p = p.parent)
        {
            Vector3 s = p.localScale;
            Quaternion r = p.localRotation;
            if (s.X != s.Y || r.X != 0f || r.Y != 0f)
                return false;
        }
        Quaternion parentRotation = first.parent?.rotation ?? Quaternion.Identity;
        _parentC = parentRotation.W;
        _parentS = parentRotation.Z;
        for (int i = 0; i < n; i++)
        {
            Bone bone = bones[i];
            Transform t = bone.transform!;
            Quaternion local = t.localRotation;
            if (local.X != 0f || local.Y != 0f)
                return false;
            if (i <= startBone)
            {
                if (t.localScale.X != t.localScale.Y)
                    return false;
                if (useRotationLimits && bone.rotationLimit is { } limit && !IsFlatHinge(limit))
                    return false;
            }
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            _flatX[i] = p.X;
            _flatY[i] = p.Y;
            _flatZ[i] = p.Z;
            _flatC[i] = q.W;
            _flatS[i] = q.Z;
            _flatTurned[i] = false;
        }
        return true;
    }

    private static bool IsFlatHinge(RotationLimit limit) =>
        limit is RotationLimitHinge { initiated: true, debugLog: false } hinge
        && hinge.axis == Vector3.UnitZ
        && hinge.defaultLocalRotation.X == 0f && hinge.defaultLocalRotation.Y == 0f;

    /// <summary>One pass of <see cref="Solve"/> on the flat chain.</summary>
    private void PassFlat(Vector3 target, int startBone)
    {
        int n = bones.Length;
        int effector = startBone + 1;
        for (int k = startBone; k >= 0; k--)
        {
            Bone bone = bones[k];
            float w = bone.weight * IKPositionWeight;
            if (w > 0f)
            {
                float bx = _flatX[k], by = _flatY[k];
                float ex = _flatX[effector] - bx, ey = _flatY[effector] - by;
                float gx = target.X - bx, gy = target.Y - by;
                float hc, hs;
                if (w == 1f)
                    (hc, hs) = HalfTurn(ex, ey, gx, gy);
                else
                {
                    float from = MathF.Atan2(ey, ex);
                    float to = MathF.Atan2(gy, gx);
                    float delta = WrapDegrees(to * DegreesPerRadian - from * DegreesPerRadian) * w;
                    (hs, hc) = MathF.SinCos(delta * (MathF.PI / 360f));
                }
                TurnFlat(k, hc, hs, n);
            }
            if (useRotationLimits && bone.rotationLimit is RotationLimitHinge hinge)
                LimitFlat(k, hinge, n);
        }
    }

    /// <summary>
    /// The half-angle (cos, sin) of the turn from direction e to direction g, in (-180, 180] degrees with a half turn
    /// counted as +180, found without trigonometry; no turn when either direction is zero, as atan2 would give.
    /// </summary>
    private static (float C, float S) HalfTurn(float ex, float ey, float gx, float gy)
    {
        float cross = ex * gy - ey * gx;
        float dot = ex * gx + ey * gy;
        float norm = MathF.Sqrt((ex * ex + ey * ey) * (gx * gx + gy * gy));
        // Far targets overflow the squares; atan2 takes their direction as it is.
        if (norm < 1e-30f || norm > float.MaxValue)
            return NoTurnOrAtan2(ex, ey, gx, gy);
        float cos = Math.Clamp(dot / norm, -1f, 1f);
        float c = MathF.Sqrt((1f + cos) * 0.5f);
        float s = MathF.Sqrt((1f - cos) * 0.5f);
        return (c, cross < 0f ? -s : s);
    }

    // A zero direction: atan2 of a zero vector is 0 (or ±180 for a negative zero), so the turn is taken as atan2 gives it.
    private static (float C, float S) NoTurnOrAtan2(float ex, float ey, float gx, float gy)
    {
        float delta = WrapDegrees(MathF.Atan2(gy, gx) * DegreesPerRadian - MathF.Atan2(ey, ex) * DegreesPerRadian);
        (float hs, float hc) = MathF.SinCos(delta * (MathF.PI / 360f));
        return (hc, hs);
    }

    /// <summary>Multiplies bone k's world rotation by the half-angle turn (c, s) on the right, carrying the bones below it along.</summary>
    private void TurnFlat(int k, float c, float s, int n)
    {
        float oc = _flatC[k], os = _flatS[k];
        float nc = oc * c - os * s, ns = os * c + oc * s;
        float inv = 1f / MathF.Sqrt(nc * nc + ns * ns);
        nc *= inv;
        ns *= inv;
        // The world turn of bone k is new × conjugate(old); bones below turn about its joint by the same angle.
        float tc = nc * oc + ns * os, ts = ns * oc - nc * os;
        float cos = tc * tc - ts * ts, sin = 2f * tc * ts;
        _flatC[k] = nc;
        _flatS[k] = ns;
        _flatTurned[k] = true;
        float px = _flatX[k], py = _flatY[k];
        for (int j = k + 1; j < n; j++)
        {
            float dx = _flatX[j] - px, dy = _flatY[j] - py;
            _flatX[j] = px + cos * dx - sin * dy;
            _flatY[j] = py + sin * dx + cos * dy;
            float jc = _flatC[j], js = _flatS[j];
            _flatC[j] = tc * jc - ts * js;
            _flatS[j] = ts * jc + tc * js;
        }
    }

    /// <summary>The hinge's <see cref="RotationLimit.Apply"/> on the flat chain, for a hinge about z with a default turn about z.</summary>
    private void LimitFlat(int k, RotationLimitHinge hinge, int n)
    {
        float pc = k == 0 ? _parentC : _flatC[k - 1], ps = k == 0 ? _parentS : _flatS[k - 1];
        float wc = _flatC[k], ws = _flatS[k];
        // local = conjugate(parent) × world; r = conjugate(default) × local
        float lc = pc * wc + ps * ws, ls = pc * ws - ps * wc;
        float dc = hinge.defaultLocalRotation.W, ds = hinge.defaultLocalRotation.Z;
        float rc = dc * lc + ds * ls, rs = dc * ls - ds * lc;
        float limitedC, limitedS;
        if (hinge.min == 0f && hinge.max == 0f && hinge.useLimits)
        {
            (limitedC, limitedS) = (1f, 0f);
        }
        else if (!hinge.useLimits)
        {
            return;
        }
        else
        {
            float angle = 2f * MathF.Atan2(rs, rc) * DegreesPerRadian;
            float phi = angle - hinge.lastAngle;
            float turns = MathF.Round(phi / 360f);
            phi -= turns * 360f;
            float free = hinge.lastAngle + phi;
            hinge.lastAngle = Math.Clamp(free, hinge.min, hinge.max);
            if (hinge.lastAngle == free)
            {
                // Unclamped, the hinge gives back r itself, or -r when the accumulated angle is a whole turn away from r's.
                if (((int)turns & 1) == 0)
                    return;
                (limitedC, limitedS) = (-rc, -rs);
            }
            else
            {
                (limitedS, limitedC) = MathF.SinCos(hinge.lastAngle * (MathF.PI / 360f));
            }
        }
        if (rc * limitedC + rs * limitedS > 0.999999f)
            return;
        // world = parent × default × limited
        float nlc = dc * limitedC - ds * limitedS, nls = ds * limitedC + dc * limitedS;
        float nwc = pc * nlc - ps * nls, nws = ps * nlc + pc * nls;
        // Turning by new × conjugate(world) on the left equals turning by conjugate(world) × new on the right about z.
        float tc = wc * nwc + ws * nws, ts = wc * nws - ws * nwc;
        TurnFlat(k, tc, ts, n);
    }

    /// <summary>The chain direction of <see cref="localDirection"/> from the flat chain.</summary>
    private Vector3 FlatLocalDirection()
    {
        int last = bones.Length - 1;
        float dx = _flatX[last] - _flatX[0], dy = _flatY[last] - _flatY[0], dz = _flatZ[last] - _flatZ[0];
        float c = _flatC[0], s = _flatS[0];
        float cos = c * c - s * s, sin = 2f * c * s;
        return new Vector3(cos * dx + sin * dy, -sin * dx + cos * dy, dz);
    }

    /// <summary>Writes the turned bones' rotations back as local rotations, parents first.</summary>
    private void StoreFlat(int startBone)
    {
        for (int k = 0; k <= startBone; k++)
        {
            if (!_flatTurned[k])
                continue;
            float pc = k == 0 ? _parentC : _flatC[k - 1], ps = k == 0 ? _parentS : _flatS[k - 1];
            float wc = _flatC[k], ws = _flatS[k];
            bones[k].transform!.localRotation = new Quaternion(0f, 0f, pc * ws - ps * wc, pc * wc + ps * ws);
        }
    }
}
