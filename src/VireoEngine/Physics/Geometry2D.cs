using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A 2D collider's shape in world space as a rounded convex polygon: the points within
/// <see cref="Radius"/> of a convex polygon of one (circle), two (capsule) or four (box) corners.
/// Corners run counter-clockwise.
/// </summary>
internal struct Shape2D
{
    public Vector2 P0, P1, P2, P3;
    public int Count;
    public float Radius;

    public static Shape2D Box(Vector2 center, float angleRad, Vector2 half)
    {
        var (sin, cos) = MathF.SinCos(angleRad);
        var ax = new Vector2(cos, sin) * half.X;
        var ay = new Vector2(-sin, cos) * half.Y;
        return new Shape2D { P0 = center - ax - ay, P1 = center + ax - ay, P2 = center + ax + ay, P3 = center - ax + ay, Count = 4 };
    }

    public static Shape2D Circle(Vector2 center, float radius) => new() { P0 = center, Count = 1, Radius = radius };

    public static Shape2D Capsule(Vector2 a, Vector2 b, float radius) =>
        a == b ? Circle(a, radius) : new Shape2D { P0 = a, P1 = b, Count = 2, Radius = radius };

    public readonly Vector2 this[int i] => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };

    public readonly (Vector2 Min, Vector2 Max) WorldBounds()
    {
        Vector2 lo = P0, hi = P0;
        for (int i = 1; i < Count; i++)
        {
            lo = Vector2.Min(lo, this[i]);
            hi = Vector2.Max(hi, this[i]);
        }
        var r = new Vector2(Radius);
        return (lo - r, hi + r);
    }

    public readonly void CopyCorners(Span<Vector2> into)
    {
        for (int i = 0; i < Count; i++)
            into[i] = this[i];
    }
}

/// <summary>Exact 2D queries on rounded convex polygons; casts of circles and boxes become rays against Minkowski sums.</summary>
internal static class Geometry2D
{
    // Slack on the edge parameter so that a ray through a corner is not lost between two edges.
    private const float EdgeSlack = 1e-6f;

    /// <summary>Distance from <paramref name="p"/> to the polygon itself (0 inside), without the rounding.</summary>
    public static float PolygonDistance(ReadOnlySpan<Vector2> poly, Vector2 p) =>
        Vector2.Distance(ClosestOnPolygon(poly, p), p);

    /// <summary>The point of the polygon nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public static Vector2 ClosestOnPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        int n = poly.Length;
        if (n == 1)
            return poly[0];
        if (n == 2)
            return ClosestOnSegment(poly[0], poly[1], p);
        bool inside = true;
        for (int i = 0; i < n; i++)
        {
            if (Cross(poly[(i + 1) % n] - poly[i], p - poly[i]) < 0f)
            {
                inside = false;
                break;
            }
        }
        if (inside)
            return p;
        Vector2 best = poly[0];
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            Vector2 c = ClosestOnSegment(poly[i], poly[(i + 1) % n], p);
            float d = Vector2.DistanceSquared(c, p);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The point of the rounded polygon nearest to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public static Vector2 ClosestPoint(ReadOnlySpan<Vector2> poly, float radius, Vector2 p)
    {
        Vector2 c = ClosestOnPolygon(poly, p);
        Vector2 d = p - c;
        float len = d.Length();
        return len <= radius ? p : c + d * (radius / len);
    }

    public static bool Contains(ReadOnlySpan<Vector2> poly, float radius, Vector2 p) =>
        Vector2.DistanceSquared(ClosestOnPolygon(poly, p), p) <= radius * radius;

    /// <summary>
    /// Where a ray (unit or zero <paramref name="dir"/>) first enters the rounded polygon within <paramref name="maxT"/>.
    /// A ray that starts inside enters at distance 0 with the normal against its direction.
    /// </summary>
    public static bool Raycast(ReadOnlySpan<Vector2> poly, float radius, Vector2 origin, Vector2 dir, float maxT, out float t, out Vector2 normal)
    {
        if (Contains(poly, radius, origin))
        {
            t = 0f;
            normal = -dir;
            return true;
        }
        float best = float.PositiveInfinity;
        Vector2 bestNormal = default;
        int n = poly.Length;
        if (n >= 2)
        {
            for (int i = 0; i < n; i++)
            {
                Vector2 a = poly[i], e = poly[(i + 1) % n] - a;
                float len2 = e.LengthSquared();
                if (len2 <= 0f)
                    continue;
                Vector2 nrm = new Vector2(e.Y, -e.X) / MathF.Sqrt(len2);
                float denom = Vector2.Dot(nrm, dir);
                if (denom >= 0f)
                    continue;
                float te = (radius - Vector2.Dot(nrm, origin - a)) / denom;
                if (te < 0f || te >= best)
                    continue;
                float s = Vector2.Dot(origin + dir * te - nrm * radius - a, e) / len2;
                if (s >= -EdgeSlack && s <= 1f + EdgeSlack)
                {
                    best = te;
                    bestNormal = nrm;
                }
            }
        }
        if (radius > 0f)
        {
            for (int i = 0; i < n; i++)
            {
                if (EnterCircle(origin - poly[i], radius, dir, out float tc) && tc < best)
                {
                    best = tc;
                    bestNormal = Vector2.Normalize(origin + dir * tc - poly[i]);
                }
            }
        }
        t = best;
        normal = bestNormal;
        return !float.IsPositiveInfinity(best) && best <= maxT;
    }

    /// <summary>The Minkowski sum of <paramref name="poly"/> and the reflection of <paramref name="mover"/> about its own origin, counter-clockwise.</summary>
    public static int MinkowskiDifference(ReadOnlySpan<Vector2> poly, ReadOnlySpan<Vector2> mover, Span<Vector2> into)
    {
        Span<Vector2> points = stackalloc Vector2[poly.Length * mover.Length];
        int k = 0;
        foreach (Vector2 p in poly)
        {
            foreach (Vector2 q in mover)
                points[k++] = p - q;
        }
        return ConvexHull(points, into);
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f)
            return a;
        return a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool EnterCircle(Vector2 m, float r, Vector2 dir, out float t)
    {
        t = 0f;
        float a = dir.LengthSquared();
        float b = Vector2.Dot(m, dir);
        if (a <= 0f || b >= 0f)
            return false;
        float disc = b * b - a * (m.LengthSquared() - r * r);
        if (disc < 0f)
            return false;
        t = MathF.Max(0f, (-b - MathF.Sqrt(disc)) / a);
        return true;
    }

    // Monotone chain; collinear points are dropped.
    private static int ConvexHull(Span<Vector2> points, Span<Vector2> into)
    {
        points.Sort(static (p, q) => p.X != q.X ? p.X.CompareTo(q.X) : p.Y.CompareTo(q.Y));
        int n = 0;
        foreach (Vector2 p in points)
        {
            if (n == 0 || points[n - 1] != p)
                points[n++] = p;
        }
        points = points[..n];
        if (n <= 1)
        {
            if (n == 1)
                into[0] = points[0];
            return n;
        }
        Span<Vector2> hull = stackalloc Vector2[2 * n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], points[i] - hull[k - 2]) <= 0f)
                k--;
            hull[k++] = points[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 1] - hull[k - 2], points[i] - hull[k - 2]) <= 0f)
                k--;
            hull[k++] = points[i];
        }
        k--;
        hull[..k].CopyTo(into);
        return k;
    }
}
