/*
 * Compares the physics queries on seeded random scenes with an answer found another way. The 3D
 * tests take theirs from each collider's own Raycast or ClosestPoint, so they check the search,
 * filtering and ordering rather than the shape maths. The 2D tests ask the collider nothing about
 * its geometry: Scene2D records every placement, and Entry, Gap and BoxTouches compute from that
 * record. One Random feeds first the scene and then the queries, so adding, removing or reordering
 * a draw changes everything after it for that seed.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Physics;

using Physics = VireoEngine.Physics;

/// <summary>
/// Seeded random scenes: the queries, with their broad phase, against a plain loop over every
/// collider, also after half the colliders have moved.
/// </summary>
public sealed class RandomSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a fresh world
    /// and Dispose ends it. The tests never pass this world on: objects are made with plain
    /// constructors and the queries are static.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes three draws, in the order x, y, z, and spreads each evenly from -half to half. A draw
    /// of 0.75 with half 20 gives (1.5 - 1) * 20 = 10.
    /// </summary>
    private static Vector3 In(Random r, float half) =>
        new((float)(r.NextDouble() * 2 - 1) * half, (float)(r.NextDouble() * 2 - 1) * half, (float)(r.NextDouble() * 2 - 1) * half);

    /// <summary>
    /// One draw mapped linearly onto the range: 0.25 between 5 and 80 gives 5 + 0.25 * 75 = 23.75.
    /// </summary>
    private static float Between(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>
    /// Returns the colliders in creation order, which BruteForce and the overlap test use to settle
    /// equal distances. The special cases use the steps 3, 5, 7 and 11, which share no factor, so
    /// they fall on every kind of collider instead of sticking to one.
    /// </summary>
    private static List<Collider> Scene3D(Random r, int count)
    {
        var all = new List<Collider>();
        // Uneven scale above a child turned another way skews the child's axes, a harder case than
        // plain rotation and scale.
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(1.5f, 0.8f, 1.2f);
        parent.transform.eulerAngles = new Vector3(10, 20, 30);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i);
            // Parented before the pose is set, so the position, angles and scale below are applied
            // with the parent already in place.
            if (i % 5 == 0)
                go.transform.SetParent(parent.transform, false);
            go.transform.position = In(r, 20);
            go.transform.eulerAngles = In(r, 180);
            go.transform.localScale = new Vector3(Between(r, 0.5f, 2f), Between(r, 0.5f, 2f), Between(r, 0.5f, 2f));
            // Layers 0 to 2, so the mask 0b101 used by the ray test drops layer 1 and keeps the
            // other two.
            go.layer = r.Next(3);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            switch (c)
            {
                case BoxCollider b:
                    b.size = new Vector3(Between(r, 0.5f, 4f), Between(r, 0.5f, 4f), Between(r, 0.5f, 4f));
                    b.center = In(r, 0.5f);
                    break;
                case SphereCollider s:
                    s.radius = Between(r, 0.2f, 2f);
                    break;
                case CapsuleCollider k:
                    k.radius = Between(r, 0.2f, 1f);
                    // The height may be less than twice the radius, for example 0.5 with radius 1,
                    // so some capsules have no straight part.
                    k.height = Between(r, 0.5f, 5f);
                    k.direction = r.Next(3);
                    break;
            }
            // A disabled collider stays in the list, so the expected answers have to leave it out
            // themselves: through Collider.Raycast, which fails for it, or through
            // isActiveAndEnabled.
            if (i % 11 == 0)
                c.enabled = false;
            all.Add(c);
            // Copies at the same place give exact ties.
            if (i % 7 == 0 && go.transform.parent is null)
                all.Add(EngineObject.Instantiate(c));
        }
        return all;
    }

    /// <summary>
    /// The expected answer for RaycastAll: each collider is tested alone, with no broad phase. The
    /// mask has to be applied here because Collider.Raycast takes none; with mask 0b101 a collider
    /// on layer 1 gives 0b101 &amp; 0b010 = 0 and is skipped.
    /// </summary>
    private static RaycastHit[] BruteForce(List<Collider> all, Ray ray, float max, int mask)
    {
        var hits = new List<(RaycastHit Hit, int Order)>();
        for (int i = 0; i < all.Count; i++)
        {
            Collider c = all[i];
            if ((mask & (1 << c.gameObject.layer)) != 0 && c.Raycast(ray, out RaycastHit h, max))
                hits.Add((h, i));
        }
        // The list index breaks ties, which makes creation order part of what RaycastAll must
        // deliver.
        return hits.OrderBy(h => h.Hit.distance).ThenBy(h => h.Order).Select(h => h.Hit).ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ray_casts_in_a_random_3D_scene_match_a_loop_over_every_collider(int seed)
    {
        var r = new Random(seed);
        // Gives 334 colliders: 300 placed ones and 34 copies. Of the 43 multiples of 7 below 300,
        // 9 are multiples of 5 too, have a parent and are not copied.
        List<Collider> all = Scene3D(r, 300);
        int withHits = 0, withTies = 0;
        // The second round repeats the queries on a scene that changed after it had already been
        // queried, so bounds kept from the first round would show up as wrong hits.
        for (int round = 0; round < 2; round++)
        {
            for (int q = 0; q < 400; q++)
            {
                // Half the rays come from a distant plane towards the scene, like picks through a camera.
                Vector3 origin = q % 2 == 0 ? In(r, 30) : new Vector3(Between(r, -20, 20), Between(r, -20, 20), -40);
                // The direction is left at any length because Ray makes it unit length, so
                // distances are in world units on both sides.
                Vector3 dir = q % 2 == 0 ? In(r, 1) : new Vector3(Between(r, -0.2f, 0.2f), Between(r, -0.2f, 0.2f), 1);
                var ray = new Ray(origin, dir);
                float max = q % 3 == 0 ? float.PositiveInfinity : Between(r, 5, 80);
                // The mask -1 has every bit set and lets all layers through.
                int mask = q % 4 == 0 ? 0b101 : -1;
                RaycastHit[] expected = BruteForce(all, ray, max, mask);
                // Complete hits are compared with no tolerance, so the query must give exactly
                // what the collider's own Raycast gives, in the same order.
                Assert.Equal(expected, Physics.RaycastAll(ray, max, mask));
                Assert.Equal(expected.Length > 0, Physics.Raycast(ray, out RaycastHit nearest, max, mask));
                // On a miss FirstOrDefault gives a default hit, so the out value must then be
                // empty as well.
                Assert.Equal(expected.FirstOrDefault(), nearest);
                withHits += expected.Length > 0 ? 1 : 0;
                // The hits are sorted by distance, so comparing neighbours is enough to find a
                // tie.
                withTies += expected.Zip(expected.Skip(1)).Any(p => p.First.distance == p.Second.distance) ? 1 : 0;
            }
            // Round 0 moves the even indexes. A copy sits right after its source in the list, so
            // exactly one of the two moves and the pair is parted for the next round.
            foreach (Collider c in all.Where((_, i) => i % 2 == round))
                c.transform.position += In(r, 3);
        }
        // The scene must really be hit, ties included, for the comparison to say anything.
        Assert.True(withHits > 200, $"{withHits} rays hit");
        Assert.True(withTies > 5, $"{withTies} rays with ties");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Overlaps_in_a_random_3D_scene_match_a_loop_over_every_collider(int seed)
    {
        var r = new Random(seed);
        List<Collider> all = Scene3D(r, 300);
        for (int q = 0; q < 300; q++)
        {
            Vector3 center = In(r, 22);
            float radius = Between(r, 0.1f, 5f);
            // The pattern "is var p" matches anything and just names the closest point. A collider
            // counts when that point is no farther than the radius, the edge included; equal
            // distances fall back to the list index.
            Collider[] expected = all.Select((c, i) => (c, i))
                .Where(x => x.c.isActiveAndEnabled && x.c.ClosestPoint(center) is var p && Vector3.Distance(p, center) <= radius)
                .OrderBy(x => Vector3.Distance(x.c.ClosestPoint(center), center)).ThenBy(x => x.i)
                .Select(x => x.c).ToArray();
            Assert.Equal(expected, Physics.OverlapSphere(center, radius));
            // A box holds the sphere of its inner radius and lies within the sphere of its corner.
            Collider[] inBox = Physics.OverlapBox(center, new Vector3(radius), MathUtil.FromEuler(In(r, 180)));
            Assert.Empty(expected.Except(inBox));
            // The corner of a cube with half extent h lies h * √3 from its centre: 3.46 for 2.
            // Both spheres share the box's centre, so the two bounds hold for whatever rotation
            // was drawn.
            Collider[] outer = Physics.OverlapSphere(center, radius * MathF.Sqrt(3));
            Assert.Empty(inBox.Except(outer));
        }
    }

    /// <summary>The placement of one random 2D collider, kept to compute the answer independently.</summary>
    private sealed record Placed2D(Collider2D Collider, string Kind, Vector2 Center, float Angle, Vector2 Half, float Radius, int Order);

    /// <summary>
    /// Draws each collider and records its world placement, with the angle in radians. Half means
    /// the half extents for a box, zero for a circle and half the straight part, along y, for a
    /// capsule; Radius is what is added around that core, so it is 0 for a box. Order equals the
    /// index in the list.
    /// </summary>
    private static List<Placed2D> Scene2D(Random r, int count)
    {
        var all = new List<Placed2D>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i);
            var pos = new Vector2(Between(r, -20, 20), Between(r, -20, 20));
            float angle = Between(r, -180, 180);
            // A negative x scale mirrors the shape. It falls on boxes, since an index divisible by
            // 9 is divisible by 3 too.
            var scale = new Vector2(Between(r, 0.5f, 2f) * (i % 9 == 0 ? -1 : 1), Between(r, 0.5f, 2f));
            // The depth takes 0, 1 or 2 and plays no part in the 2D geometry, but it decides the
            // order of colliders at equal distance.
            go.transform.position = new Vector3(pos, r.Next(3));
            go.transform.eulerAngles = new Vector3(0, 0, angle);
            go.transform.localScale = new Vector3(scale, 1);
            go.layer = r.Next(2);
            var offset = new Vector2(Between(r, -1, 1), Between(r, -1, 1));
            float rad = angle * MathUtil.Deg2Rad;
            // Scale first, then turn, then move, as a transform does. Offset (1, 0) with scale (2,
            // 1) and a quarter turn puts the centre at pos + (0, 2). The scale keeps its sign
            // here, so a mirrored shape has its offset on the other side.
            Vector2 center = pos + Rotate(offset * scale, rad);
            // Extents must not be negative, so sizes use the scale without its sign.
            Vector2 abs = Vector2.Abs(scale);
            Placed2D placed;
            switch (i % 3)
            {
                case 0:
                {
                    BoxCollider2D b = go.AddComponent<BoxCollider2D>();
                    b.size = new Vector2(Between(r, 0.3f, 4f), Between(r, 0.3f, 4f));
                    b.offset = offset;
                    placed = new Placed2D(b, "box", center, rad, b.size * abs * 0.5f, 0f, all.Count);
                    break;
                }
                case 1:
                {
                    CircleCollider2D c = go.AddComponent<CircleCollider2D>();
                    c.radius = Between(r, 0.2f, 2f);
                    c.offset = offset;
                    // A circle stays a circle under uneven scale and takes the larger factor:
                    // radius 1 with scale (0.5, 2) becomes 2.
                    placed = new Placed2D(c, "circle", center, rad, Vector2.Zero, c.radius * MathF.Max(abs.X, abs.Y), all.Count);
                    break;
                }
                default:
                {
                    CapsuleCollider2D k = go.AddComponent<CapsuleCollider2D>();
                    k.size = new Vector2(Between(r, 0.3f, 2f), Between(r, 2f, 5f));
                    k.offset = offset;
                    // Size (1, 4) with scale (2, 1) gives (2, 4): radius 1 and a half straight
                    // part of 2 - 1 = 1. Scaled to (4, 1) the straight part would be negative, so
                    // it is held at 0 and a circle of radius 2 remains.
                    Vector2 s = k.size * abs;
                    // Upright: the width is the diameter and the rest of the height the straight part.
                    placed = new Placed2D(k, "capsule", center, rad, new Vector2(0, MathF.Max(s.Y * 0.5f - s.X * 0.5f, 0)), s.X * 0.5f, all.Count);
                    break;
                }
            }
            all.Add(placed);
        }
        return all;
    }

    /// <summary>
    /// Turns counter-clockwise: (1, 0) by a quarter turn gives (0, 1). Passing the negative angle
    /// takes a world vector into a shape's own frame.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float rad)
    {
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);
    }

    /// <summary>Entry of a ray into a rectangle of half extents around the origin: a slab test; 0 from inside.</summary>
    private static float Slab(Vector2 o, Vector2 d, Vector2 half)
    {
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y)
            return 0f;
        // Starting at 0 discards entries behind the origin. From (-5, 0) along +x into half
        // extents 0.5, x gives 4.5 and 5.5, so the entry is 4.5. From (5, 0) x gives -5.5 and
        // -4.5, so t1 < t0 and it is a miss.
        float t0 = 0f, t1 = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y, ha = axis == 0 ? half.X : half.Y;
            // Parallel to this pair of sides there is nothing to divide by: the origin is either
            // between them for the whole ray or outside for good. A zero direction takes this
            // branch on both axes, so a point outside gives infinity.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (MathF.Abs(oa) > ha)
                    return float.PositiveInfinity;
                continue;
            }
            float a = (-ha - oa) / da, b = (ha - oa) / da;
            t0 = MathF.Max(t0, MathF.Min(a, b));
            t1 = MathF.Min(t1, MathF.Max(a, b));
        }
        return t0 <= t1 ? t0 : float.PositiveInfinity;
    }

    /// <summary>
    /// Solves |m + t * d| = radius for the smaller t, which needs d of unit length, or zero for a
    /// point test. From (-5, 0) along +x with radius 1: cc = 24, b = -5, disc = 1, so t = 5 - 1 =
    /// 4. When b is not negative the ray does not approach the centre, so a start outside misses.
    /// </summary>
    private static float Circle(Vector2 o, Vector2 d, Vector2 c, float radius)
    {
        Vector2 m = o - c;
        float cc = m.LengthSquared() - radius * radius;
        if (cc <= 0f)
            return 0f;
        float b = Vector2.Dot(m, d);
        float disc = b * b - cc;
        return b < 0f && disc >= 0f ? -b - MathF.Sqrt(disc) : float.PositiveInfinity;
    }

    /// <summary>Entry of a ray into a placed shape grown by <paramref name="grow"/>, computed in the shape's own frame.</summary>
    private static float Entry(Placed2D p, Vector2 origin, Vector2 dir, float grow)
    {
        // Turning keeps lengths, so the result is a world distance too. Casting a circle is the
        // same as casting its centre as a ray against the shape grown by the circle's radius.
        Vector2 o = Rotate(origin - p.Center, -p.Angle), d = Rotate(dir, -p.Angle);
        float r = p.Radius + grow;
        switch (p.Kind)
        {
            case "circle":
                return Circle(o, d, Vector2.Zero, r);
            case "capsule":
                // The grown capsule is a rectangle joined to two end circles, and a ray enters a
                // union at the smallest of the entries into its parts.
                return MathF.Min(Slab(o, d, new Vector2(r, p.Half.Y)), MathF.Min(Circle(o, d, new Vector2(0, -p.Half.Y), r), Circle(o, d, new Vector2(0, p.Half.Y), r)));
            default:
            {
                // A box grown by a circle: two crossed rectangles and four corner circles.
                float t = MathF.Min(Slab(o, d, p.Half + new Vector2(grow, 0)), Slab(o, d, p.Half + new Vector2(0, grow)));
                // With no growth both rectangles are the box itself and the corner circles would
                // shrink to points, so they are left out.
                foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[p.Half, -p.Half, new(p.Half.X, -p.Half.Y), new(-p.Half.X, p.Half.Y)])
                    t = MathF.Min(t, grow > 0f ? Circle(o, d, corner, grow) : float.PositiveInfinity);
                return t;
            }
        }
    }

    /// <summary>How far a point lies outside a placed shape, worked out in the shape's own frame; 0 inside.</summary>
    private static float Gap(Placed2D p, Vector2 point)
    {
        Vector2 o = Rotate(point - p.Center, -p.Angle);
        Vector2 nearest = p.Kind switch
        {
            "circle" => Vector2.Zero,
            "capsule" => new Vector2(0, Math.Clamp(o.Y, -p.Half.Y, p.Half.Y)),
            _ => Vector2.Clamp(o, -p.Half, p.Half),
        };
        // Distance to the shape's core, less its radius. For a capsule with half straight part 1
        // and radius 0.5, the local point (2, 3) is nearest to (0, 1), 2.83 away, so the gap is
        // 2.33.
        return MathF.Max(Vector2.Distance(o, nearest) - p.Radius, 0f);
    }

    [Theory]
    [InlineData(11, 0f)]
    [InlineData(12, 0f)]
    [InlineData(13, 0.4f)]
    [InlineData(14, 1.5f)]
    public void Rays_and_circle_casts_in_a_random_2D_scene_match_an_answer_worked_out_shape_by_shape(int seed, float castRadius)
    {
        var r = new Random(seed);
        List<Placed2D> all = Scene2D(r, 300);
        int withHits = 0;
        for (int q = 0; q < 400; q++)
        {
            var origin = new Vector2(Between(r, -25, 25), Between(r, -25, 25));
            var dir = Vector2.Normalize(new Vector2(Between(r, -1, 1), Between(r, -1, 1)));
            float max = q % 3 == 0 ? float.PositiveInfinity : Between(r, 2, 40);
            int mask = q % 4 == 0 ? 1 : -1;
            // Infinity stands for a miss in Entry, and it would pass "t <= max" when max is
            // infinite too, so it has to be excluded separately.
            var expected = all
                .Where(p => (mask & (1 << p.Collider.gameObject.layer)) != 0)
                .Select(p => (p, t: Entry(p, origin, dir, castRadius)))
                .Where(x => x.t <= max && !float.IsPositiveInfinity(x.t)).ToList();
            RaycastHit2D[] hits = castRadius == 0f
                ? Physics2D.RaycastAll(origin, dir, max, mask)
                : Physics2D.CircleCastAll(origin, castRadius, dir, max, mask);
            // The same colliders at the same distances; rounding may swap only near-equal distances.
            Assert.Equal(expected.Select(x => x.p.Collider).OrderBy(c => c.InstanceId), hits.Select(h => h.collider!).OrderBy(c => c.InstanceId));
            foreach (RaycastHit2D h in hits)
            {
                (Placed2D p, float t) = expected.Single(x => x.p.Collider == h.collider);
                // A grazing hit's distance is badly conditioned in floats: then the cast's centre must at least lie on the grown edge.
                float gap = Gap(p, origin + dir * h.distance) - castRadius;
                // The allowance for grazing hits needs a distance above 0: a hit reported at the
                // start must have an expected entry within 1e-3 of it.
                Assert.True(MathF.Abs(t - h.distance) < 1e-3f || (h.distance > 0f && MathF.Abs(gap) < 1e-4f), $"{p.Kind}: expected {t}, got {h.distance}, gap {gap}");
            }
            for (int i = 1; i < hits.Length; i++)
            {
                Assert.True(hits[i - 1].distance <= hits[i].distance);
                // Hits at exactly equal distance must come with the lower z first and, at equal z,
                // the lower InstanceId.
                if (hits[i - 1].distance == hits[i].distance)
                {
                    (float z0, float z1) = (hits[i - 1].collider!.transform.position.Z, hits[i].collider!.transform.position.Z);
                    Assert.True(z0 < z1 || (z0 == z1 && hits[i - 1].collider!.InstanceId < hits[i].collider!.InstanceId));
                }
            }
            RaycastHit2D nearest = castRadius == 0f ? Physics2D.Raycast(origin, dir, max, mask) : Physics2D.CircleCast(origin, castRadius, dir, max, mask);
            Assert.Equal(hits.FirstOrDefault(), nearest);
            withHits += hits.Length > 0 ? 1 : 0;
        }
        Assert.True(withHits > 150, $"{withHits} casts hit");
    }

    /// <summary>Whether a box (centre, angle, half extents) overlaps a placed shape grown by <paramref name="grow"/>, by separating axes.</summary>
    private static bool BoxTouches(Vector2 center, float angle, Vector2 half, Placed2D p, float grow)
    {
        if (p.Kind != "box")
        {
            // A circle or a capsule: its core point or segment against the box grown by the shape's radius.
            Vector2 a = p.Center + Rotate(new Vector2(0, -p.Half.Y), p.Angle), b = p.Center + Rotate(new Vector2(0, p.Half.Y), p.Angle);
            // A circle has Half zero, so both ends coincide and the segment is a point.
            return SegmentBoxDistance(a, b, center, angle, half) <= p.Radius + grow;
        }
        // Two rectangles are apart exactly when one of their four edge directions separates them.
        // Adding grow to the half extents keeps the corners square, not rounded; the callers pass
        // 1e-3, 0 or -1e-3.
        Span<Vector2> axes = [Rotate(Vector2.UnitX, angle), Rotate(Vector2.UnitY, angle), Rotate(Vector2.UnitX, p.Angle), Rotate(Vector2.UnitY, p.Angle)];
        Vector2 ph = p.Half + new Vector2(grow);
        foreach (Vector2 axis in axes)
        {
            // Half the length of the box's shadow on the axis. A unit square turned by 45 degrees
            // has 0.5 * 0.707 * 2 = 0.707 on the x axis. Shadows that just meet count as touching.
            float ra = half.X * MathF.Abs(Vector2.Dot(Rotate(Vector2.UnitX, angle), axis)) + half.Y * MathF.Abs(Vector2.Dot(Rotate(Vector2.UnitY, angle), axis));
            float rb = ph.X * MathF.Abs(Vector2.Dot(Rotate(Vector2.UnitX, p.Angle), axis)) + ph.Y * MathF.Abs(Vector2.Dot(Rotate(Vector2.UnitY, p.Angle), axis));
            if (MathF.Abs(Vector2.Dot(p.Center - center, axis)) > ra + rb)
                return false;
        }
        return true;
    }

    // The distance of a segment to a box: zero when they cross, else the least of the end points to the box and the box corners to the segment.
    private static float SegmentBoxDistance(Vector2 a, Vector2 b, Vector2 center, float angle, Vector2 half)
    {
        Vector2 la = Rotate(a - center, -angle), lb = Rotate(b - center, -angle);
        // The direction is the whole segment, not a unit vector, so t runs from 0 at la to 1 at lb
        // and an entry beyond 1 lies past its end.
        if (Slab(la, lb - la, half) <= 1f)
            return 0f;
        float best = MathF.Min(Vector2.Distance(la, Vector2.Clamp(la, -half, half)), Vector2.Distance(lb, Vector2.Clamp(lb, -half, half)));
        foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[half, -half, new(half.X, -half.Y), new(-half.X, half.Y)])
        {
            Vector2 ab = lb - la;
            // Projects the corner onto the segment and holds it between the ends. A segment of no
            // length would divide by zero, so its one point is used.
            float s = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(corner - la, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(la + ab * s, corner));
        }
        return best;
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    public void Box_casts_in_a_random_2D_scene_stop_where_the_box_first_touches(int seed)
    {
        var r = new Random(seed);
        List<Placed2D> all = Scene2D(r, 200);
        int withHits = 0;
        for (int q = 0; q < 60; q++)
        {
            var origin = new Vector2(Between(r, -22, 22), Between(r, -22, 22));
            var dir = Vector2.Normalize(new Vector2(Between(r, -1, 1), Between(r, -1, 1)));
            var size = new Vector2(Between(r, 0.2f, 3f), Between(r, 0.2f, 3f));
            // The query takes degrees and the check here radians; both come from the same draw.
            float angle = Between(r, -90, 90), rad = angle * MathUtil.Deg2Rad;
            float max = Between(r, 0, 12);
            RaycastHit2D[] hits = Physics2D.BoxCastAll(origin, size, angle, dir, max);
            foreach (RaycastHit2D h in hits)
            {
                Placed2D p = all.Single(x => x.Collider == h.collider);
                Vector2 at = origin + dir * h.distance;
                // Touching where it stops, and apart a little before, unless it started overlapping.
                Assert.True(BoxTouches(at, rad, size * 0.5f, p, 1e-3f), $"{p.Kind} not touched at {h.distance}");
                // The step back of 2e-3 needs room behind the hit, so a box that stopped sooner is
                // not tested for being apart.
                if (h.distance > 2e-3f)
                    Assert.False(BoxTouches(origin + dir * (h.distance - 2e-3f), rad, size * 0.5f, p, 0f), $"{p.Kind} already touched before {h.distance}");
            }
            // Every shape the moving box overlaps on a fine walk along the path is among the hits, stopped no later.
            for (float t = 0; t <= max; t += 0.02f)
            {
                // Shapes are shrunk by 1e-3 here, so a mere graze does not demand a hit.
                foreach (Placed2D p in all.Where(p => BoxTouches(origin + dir * t, rad, size * 0.5f, p, -1e-3f)))
                {
                    // With no hit for this collider FirstOrDefault gives an empty one, which reads
                    // as false in the assertion.
                    RaycastHit2D h = hits.FirstOrDefault(x => x.collider == p.Collider);
                    Assert.True(h, $"{p.Kind} overlapped at {t} but not hit");
                    Assert.True(h.distance <= t + 1e-4f);
                }
            }
            withHits += hits.Length > 0 ? 1 : 0;
        }
        Assert.True(withHits > 20, $"{withHits} casts hit");
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void Point_overlaps_in_a_random_2D_scene_match_an_answer_worked_out_shape_by_shape(int seed)
    {
        var r = new Random(seed);
        List<Placed2D> all = Scene2D(r, 300);
        int found = 0;
        for (int round = 0; round < 2; round++)
        {
            for (int q = 0; q < 500; q++)
            {
                var point = new Vector2(Between(r, -22, 22), Between(r, -22, 22));
                // With a zero direction Entry gives 0 for a point inside or on the edge and
                // infinity outside, so comparing with exactly 0 is sound.
                Collider2D[] expected = all.Where(p => Entry(p, point, Vector2.Zero, 0f) == 0f)
                    .OrderBy(p => p.Collider.transform.position.Z).ThenBy(p => p.Order).Select(p => p.Collider).ToArray();
                Assert.Equal(expected, Physics2D.OverlapPointAll(point));
                // A ray with no direction must act as a point query, with the same colliders in
                // the same order.
                Assert.Equal(expected, Physics2D.RaycastAll(point, Vector2.Zero).Select(h => h.collider!));
                found += expected.Length;
            }
            // Move every other collider; the placements move with them.
            for (int i = round; i < all.Count; i += 2)
            {
                var delta = new Vector2(Between(r, -3, 3), Between(r, -3, 3));
                all[i].Collider.transform.position += new Vector3(delta, 0);
                // The record has to get the same delta as the collider, or the next round compares
                // against old places. Angle and sizes are unaffected by a move.
                all[i] = all[i] with { Center = all[i].Center + delta };
            }
        }
        Assert.True(found > 100, $"{found} colliders found");
    }
}
