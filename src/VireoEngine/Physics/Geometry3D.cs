/*
 * Represents the world-space box, sphere and capsule solids that the 3D colliders build, and
 * answers bounds, nearest-point, ray and overlap questions about them. Ray tests go through
 * Geometry3D.Raycast, which picks a routine by solid kind; a start inside or touching the solid is
 * settled first, so the entry formulas after it assume an origin outside. Overlap tests reduce to
 * a distance compared with a radius, except box against box, which looks for a separating axis.
 * Nothing here keeps state between calls. The maths relies on unit rotations and on half extents
 * and radii that are not negative, and does not check them.
 */
using System.Numerics;

namespace VireoEngine;

/// <summary>The kinds of solid a 3D collider is in world space.</summary>
internal enum SolidKind
{
    Box,
    Sphere,
    /// <summary>
    /// The switches on the kind name Box and Sphere and let everything else fall to the capsule
    /// branch, so a further kind would be treated as a capsule until each switch handles it.
    /// </summary>
    Capsule,
}

/// <summary>
/// One collider's solid in world space: a box (centre, rotation, half extents), a sphere (centre,
/// radius) or a capsule (segment from <see cref="A"/> to <see cref="B"/>, radius).
/// </summary>
internal struct Solid
{
    /// <summary>
    /// The kind decides which fields carry meaning: Half is set for boxes, A and B for capsules,
    /// and Radius for spheres and capsules. Fields a factory leaves out stay zero.
    /// </summary>
    public SolidKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    public Vector3 A;
    public Vector3 B;
    public float Radius;

    public static Solid Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        new() { Kind = SolidKind.Box, Center = center, Rotation = rotation, Half = half };

    public static Solid Sphere(Vector3 center, float radius) =>
        new() { Kind = SolidKind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius };

    /// <summary>
    /// Equal ends are allowed: ClosestOnSegment and RayCapsule both handle a zero-length segment,
    /// and the solid then behaves as a sphere.
    /// </summary>
    public static Solid Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = SolidKind.Capsule, Center = (a + b) * 0.5f, Rotation = Quaternion.Identity, A = a, B = b, Radius = radius };

    public readonly Bounds WorldBounds()
    {
        switch (Kind)
        {
            case SolidKind.Box:
            {
                // The matrix rows are the box's axes in world space, so each world extent sums the
                // absolute share of the three half extents. Half (2, 1, 1) turned 90 degrees about
                // z gives e = (1, 2, 1), and a bounds size of (2, 4, 2).
                Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Rotation);
                var e = new Vector3(
                    MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                    MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                    MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                return new Bounds(Center, e * 2f);
            }
            case SolidKind.Sphere:
                return new Bounds(Center, new Vector3(Radius * 2f));
            default:
            {
                var r = new Vector3(Radius);
                return Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
        }
    }

    /// <summary>The point of the solid nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case SolidKind.Box:
            {
                // The conjugate undoes the rotation only for a unit quaternion. In the box's own
                // frame the nearest point is a plain clamp per axis, which is then turned back to
                // world space.
                Vector3 local = Vector3.Transform(p - Center, Quaternion.Conjugate(Rotation));
                Vector3 clamped = Vector3.Clamp(local, -Half, Half);
                return Center + Vector3.Transform(clamped, Rotation);
            }
            case SolidKind.Sphere:
                return Toward(Center, p, Radius);
            default:
                return Toward(Geometry3D.ClosestOnSegment(A, B, p), p, Radius);
        }
    }

    public readonly float Distance(Vector3 p) => Vector3.Distance(ClosestPoint(p), p);

    private static Vector3 Toward(Vector3 center, Vector3 p, float radius)
    {
        Vector3 d = p - center;
        float len = d.Length();
        // The inside test also keeps the division from meeting a zero length when p is the centre.
        // With radius 1 around the origin, p = (4, 0, 0) gives (1, 0, 0).
        return len <= radius ? p : center + d * (radius / len);
    }
}

/// <summary>Exact ray and overlap tests of world-space solids.</summary>
internal static class Geometry3D
{
    /// <summary>
    /// Compared with a direction component in RayBox but with a squared length in RayCapsule, so
    /// the same number is a far looser angle limit there (about 1e-6 for a unit direction).
    /// </summary>
    private const float Parallel = 1e-12f;

    /// <summary>
    /// Where a ray (unit or zero <paramref name="dir"/>) first enters the solid within <paramref name="maxT"/>.
    /// A ray that starts inside enters at distance 0 with the normal against its direction.
    /// </summary>
    public static bool Raycast(in Solid s, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        bool hit = s.Kind switch
        {
            SolidKind.Box => RayBox(s, origin, dir, out t, out normal),
            SolidKind.Sphere => RaySphere(s.Center, s.Radius, origin, dir, out t, out normal),
            _ => RayCapsule(s.A, s.B, s.Radius, origin, dir, out t, out normal),
        };
        // The range is checked only here, after the solid's first entry is known. On false, t and
        // normal can still hold an entry beyond maxT or an infinite t, so callers must test the
        // result first.
        return hit && t <= maxT;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f)
            return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Whether the solid and the sphere share a point (touching counts).</summary>
    public static bool OverlapsSphere(in Solid s, Vector3 center, float radius) => s.Distance(center) <= radius;

    /// <summary>Whether the solid and the box share a point (touching counts).</summary>
    public static bool OverlapsBox(in Solid s, Vector3 center, Quaternion rotation, Vector3 half)
    {
        Solid box = Solid.Box(center, rotation, half);
        return s.Kind switch
        {
            SolidKind.Box => BoxesOverlap(s, box),
            SolidKind.Sphere => box.Distance(s.Center) <= s.Radius,
            _ => SegmentBoxDistance(s.A, s.B, box) <= s.Radius,
        };
    }

    private static bool RayBox(in Solid s, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        // Rotating the ray into the box's frame makes the faces axis-aligned and keeps lengths, so
        // the t found there is valid in world space too.
        Quaternion inv = Quaternion.Conjugate(s.Rotation);
        Vector3 o = Vector3.Transform(origin - s.Center, inv);
        Vector3 d = Vector3.Transform(dir, inv);
        if (MathF.Abs(o.X) <= s.Half.X && MathF.Abs(o.Y) <= s.Half.Y && MathF.Abs(o.Z) <= s.Half.Z)
            return Inside(dir, out t, out normal);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), di = Component(d, i), hi = Component(s.Half, i);
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, and otherwise the pair sets no limit. Skipping it also avoids dividing
            // by zero.
            if (MathF.Abs(di) < Parallel)
            {
                if (MathF.Abs(oi) > hi)
                    return Miss(out t, out normal);
                continue;
            }
            // t1 and t2 are the crossings of the low and high face, swapped if the ray runs
            // towards negative. From oi = 3 with hi = 1 and di = -1 they are 4 and 2; after the
            // swap entry is at 2 through the high face, so the sign is 1.
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float entrySign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                entrySign = 1f;
            }
            // The ray is in the box only once it is between all three pairs of faces, so the
            // latest entry counts and gives the normal. On a tie, as at an edge, the earlier axis
            // is kept.
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = entrySign;
            }
            tMax = MathF.Min(tMax, t2);
            // Entering one pair of faces after leaving another means the ray passes the box by.
            if (tMin > tMax)
                return Miss(out t, out normal);
        }
        // The origin is known to be outside, so a negative entry means the box lies behind the
        // ray.
        if (axis < 0 || tMin < 0f)
            return Miss(out t, out normal);
        Vector3 local = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        t = tMin;
        normal = Vector3.Transform(local, s.Rotation);
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        Vector3 m = origin - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f)
            return Inside(dir, out t, out normal);
        if (!EnterSphere(m, r, dir, out t))
            return Miss(out t, out normal);
        normal = Vector3.Normalize(m + dir * t);
        return true;
    }

    // Entry of a ray from outside into a sphere at the origin of m's frame.
    private static bool EnterSphere(Vector3 m, float r, Vector3 dir, out float t)
    {
        t = 0f;
        float a = dir.LengthSquared();
        if (a <= 0f)
            return false;
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - r * r;
        // From outside, a direction that does not point towards the centre can't enter. Otherwise
        // the smaller root is the entry: m = (-5, 0, 0), r = 1 and dir = (1, 0, 0) give b = -5, c
        // = 24, disc = 1 and t = 4.
        if (b >= 0f)
            return false;
        float disc = b * b - a * c;
        if (disc < 0f)
            return false;
        t = MathF.Max(0f, (-b - MathF.Sqrt(disc)) / a);
        return true;
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, origin), origin) <= r * r)
            return Inside(dir, out t, out normal);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        Vector3 ab = b - a;
        float len = ab.Length();
        if (len > 0f)
        {
            Vector3 axis = ab / len;
            Vector3 m = origin - a;
            // Removing the parts along the axis turns the side into a circle test in the plane
            // across it. A ray along the axis leaves almost nothing of dir, and can enter only
            // through an end.
            Vector3 dp = dir - axis * Vector3.Dot(dir, axis);
            Vector3 mp = m - axis * Vector3.Dot(m, axis);
            float qa = dp.LengthSquared();
            if (qa > Parallel)
            {
                float qb = Vector3.Dot(mp, dp);
                float qc = mp.LengthSquared() - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f && qb < 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float along = Vector3.Dot(m + dir * tc, axis);
                    // The formula describes an endless cylinder, so a hit beyond either end is
                    // dropped and left to the end spheres.
                    if (tc >= 0f && along >= 0f && along <= len)
                    {
                        best = tc;
                        bestNormal = Vector3.Normalize(mp + dp * tc);
                    }
                }
            }
        }
        // The half of each end sphere buried in the capsule needs no exclusion: a ray from outside
        // reaches the capsule's real surface first, and the smallest t wins.
        foreach (Vector3 end in (ReadOnlySpan<Vector3>)[a, b])
        {
            if (EnterSphere(origin - end, r, dir, out float ts) && ts < best)
            {
                best = ts;
                bestNormal = Vector3.Normalize(origin + dir * ts - end);
            }
        }
        t = best;
        normal = bestNormal;
        return !float.IsPositiveInfinity(best);
    }

    // Separating-axis test of two boxes: their three face axes each, and the nine cross products.
    private static bool BoxesOverlap(in Solid p, in Solid q)
    {
        Span<Vector3> ap = [Vector3.Transform(Vector3.UnitX, p.Rotation), Vector3.Transform(Vector3.UnitY, p.Rotation), Vector3.Transform(Vector3.UnitZ, p.Rotation)];
        Span<Vector3> aq = [Vector3.Transform(Vector3.UnitX, q.Rotation), Vector3.Transform(Vector3.UnitY, q.Rotation), Vector3.Transform(Vector3.UnitZ, q.Rotation)];
        Vector3 d = q.Center - p.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(ap[i], d, p, ap, q, aq) || Separates(aq[i], d, p, ap, q, aq))
                return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(ap[i], aq[j]);
                // Parallel edges give no axis of their own; the face axes already cover that case.
                if (axis.LengthSquared() < 1e-10f)
                    continue;
                if (Separates(axis, d, p, ap, q, aq))
                    return false;
            }
        }
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 d, in Solid p, ReadOnlySpan<Vector3> ap, in Solid q, ReadOnlySpan<Vector3> aq)
    {
        // rp and rq are half the boxes' extents along the axis. The axis need not be unit length,
        // since both sides scale with it. The strict comparison makes touching an overlap: centres
        // 2 apart with half extents of 1 are not separated.
        float rp = p.Half.X * MathF.Abs(Vector3.Dot(ap[0], axis)) + p.Half.Y * MathF.Abs(Vector3.Dot(ap[1], axis)) + p.Half.Z * MathF.Abs(Vector3.Dot(ap[2], axis));
        float rq = q.Half.X * MathF.Abs(Vector3.Dot(aq[0], axis)) + q.Half.Y * MathF.Abs(Vector3.Dot(aq[1], axis)) + q.Half.Z * MathF.Abs(Vector3.Dot(aq[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > rp + rq;
    }

    // The distance from a point moving along a segment to a convex box is convex in the segment parameter,
    // so a golden-section search finds its minimum.
    private static float SegmentBoxDistance(Vector3 a, Vector3 b, in Solid box)
    {
        // This ratio lets each step reuse one earlier probe, so it costs one new distance. The
        // probes start at 0.382 and 0.618; if the left is no farther, hi becomes 0.618, 0.382
        // becomes the right probe and 0.236 the new left one.
        const float inv = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - inv * (hi - lo), x2 = lo + inv * (hi - lo);
        float f1 = box.Distance(Vector3.Lerp(a, b, x1)), f2 = box.Distance(Vector3.Lerp(a, b, x2));
        for (int i = 0; i < 48; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - inv * (hi - lo);
                f1 = box.Distance(Vector3.Lerp(a, b, x1));
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + inv * (hi - lo);
                f2 = box.Distance(Vector3.Lerp(a, b, x2));
            }
        }
        // The probes start inside the segment and only close in on an end, so both ends are
        // measured as well.
        return MathF.Min(MathF.Min(f1, f2), MathF.Min(box.Distance(a), box.Distance(b)));
    }

    /// <summary>
    /// Shared result for a ray that starts in a solid; a zero direction gives a zero normal.
    /// </summary>
    private static bool Inside(Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = -dir;
        return true;
    }

    private static bool Miss(out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        return false;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
