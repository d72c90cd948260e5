/*
 * Checks the 2D colliders and the queries on them: rays, circle and box casts, point overlaps and
 * bounds. Shape or Make builds the targets, and the data rows carry distances, normals and points
 * worked out by hand, which Near compares within a small tolerance. Other tests cover the order of
 * results, the switches that hide a collider, templates and copies, and values that are not
 * numbers. Where a rule is shared with the 3D side, the test also builds 3D colliders through
 * RaycastTests.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Physics;

public sealed class Physics2DTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The comparison is strict, so a result with NaN in it fails: its distance is NaN, which is
    /// not less than anything.
    /// </summary>
    internal static void Near(Vector2 expected, Vector2 actual, float eps = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The angle is in degrees about z, and a null scale means no scaling. The z position has no
    /// part in a 2D shape's outline, but it orders results by depth and shows in the bounds. The
    /// collider is added last, on an object already placed.
    /// </summary>
    internal static T Make<T>(float x, float y, float z = 0f, float angle = 0f, Vector3? scale = null, string name = "c") where T : Collider2D
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, z);
        go.transform.eulerAngles = new Vector3(0, 0, angle);
        go.transform.localScale = scale ?? Vector3.One;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Gives the ray tests one collider per name. An unknown name throws, so a wrong row can't pass
    /// as a miss.
    /// </summary>
    private static Collider2D Shape(string kind)
    {
        switch (kind)
        {
            case "box":
                return Make<BoxCollider2D>(0, 0);
            case "box-45":
                return Make<BoxCollider2D>(0, 0, angle: 45);
            case "box-offset-scaled":
            {
                // Offset 1 under a scale of 2: centre (2, 0), x from 1 to 3.
                BoxCollider2D b = Make<BoxCollider2D>(0, 0, scale: new Vector3(2, 2, 1));
                b.offset = new Vector2(1, 0);
                return b;
            }
            case "box-offset-turned":
            {
                // Two long along x from the pivot, turned a quarter: y from 0 to 2.
                BoxCollider2D b = Make<BoxCollider2D>(0, 0, angle: 90);
                b.size = new Vector2(2, 1);
                b.offset = new Vector2(1, 0);
                return b;
            }
            case "circle":
                // A circle stays round under uneven scale and takes the larger factor: radius 0.5
                // x 2 = 1, so it spans y from 4 to 6 and x from -1 to 1.
                return Make<CircleCollider2D>(0, 5, scale: new Vector3(1, 2, 1));
            case "capsule":
                return Sized(Make<CapsuleCollider2D>(0, 0), new Vector2(1, 4), CapsuleDirection2D.Vertical);
            case "capsule-flat":
                return Sized(Make<CapsuleCollider2D>(0, 0), new Vector2(4, 1), CapsuleDirection2D.Horizontal);
            case "capsule-turned":
                // The quarter turn lays the upright capsule along x from -2 to 2, the same outline
                // as the flat one, reached through rotation instead of direction.
                return Sized(Make<CapsuleCollider2D>(0, 0, angle: 90), new Vector2(1, 4), CapsuleDirection2D.Vertical);
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Returns the collider it was given, so a capsule can be made and sized in one expression.
    /// </summary>
    internal static CapsuleCollider2D Sized(CapsuleCollider2D c, Vector2 size, CapsuleDirection2D direction)
    {
        c.size = size;
        c.direction = direction;
        return c;
    }

    /// <summary>
    /// The columns are shape, origin, direction, longest distance, expected distance and expected
    /// normal. A direction of length 3 gives the same distance as one of length 1. A ray that
    /// starts inside hits at distance 0 with a normal against its direction, and a hit exactly at
    /// the longest distance counts. In the diamond's row the ray runs 0.1 above the middle, so it
    /// meets the slope at x = -0.607 and travels 4.393.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float, float, Vector2> RayHits() => new()
    {
        { "box", new(-5, 0), new(1, 0), 100f, 4.5f, new(-1, 0) },
        { "box", new(-5, 0), new(3, 0), 100f, 4.5f, new(-1, 0) },
        { "box", new(0, 5), new(0, -1), 100f, 4.5f, new(0, 1) },
        { "box", new(0.2f, 0.1f), new(1, 0), 100f, 0f, new(-1, 0) },
        { "box", new(-5, 0), new(1, 0), 4.5f, 4.5f, new(-1, 0) },
        { "box-45", new(-5, 0.1f), new(1, 0), 100f, 5f - (0.70710678f - 0.1f), new(-0.70710678f, 0.70710678f) },
        { "box-offset-scaled", new(-5, 0), new(1, 0), 100f, 6f, new(-1, 0) },
        { "box-offset-turned", new(0, -5), new(0, 1), 100f, 5f, new(0, -1) },
        { "box-offset-turned", new(0, 5), new(0, -1), 100f, 3f, new(0, 1) },
        { "circle", new(0, 0), new(0, 1), 100f, 4f, new(0, -1) },
        { "circle", new(-1, 0), new(0, 1), 100f, 5f, new(-1, 0) },
        { "capsule", new(0, 10), new(0, -1), 100f, 8f, new(0, 1) },
        { "capsule", new(-5, 1.5f), new(1, 0), 100f, 4.5f, new(-1, 0) },
        { "capsule-flat", new(10, 0), new(-1, 0), 100f, 8f, new(1, 0) },
        { "capsule-turned", new(10, 0), new(-1, 0), 100f, 8f, new(1, 0) },
        { "capsule-turned", new(1.5f, -5), new(0, 1), 100f, 4.5f, new(0, -1) },
    };

    [Theory]
    [MemberData(nameof(RayHits))]
    public void A_2D_ray_enters_each_shape_where_the_analytic_answer_says(string kind, Vector2 origin, Vector2 dir, float max, float distance, Vector2 normal)
    {
        Collider2D c = Shape(kind);
        RaycastHit2D hit = Physics2D.Raycast(origin, dir, max);
        // The hit itself converts to a bool, true when something was found.
        Assert.True(hit);
        Assert.Same(c, hit.collider);
        Assert.Same(c.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 4);
        // The fraction is the share of the longest distance allowed, not of the direction's
        // length: 4.5 out of 100 gives 0.045.
        Assert.Equal(distance / max, hit.fraction, 4);
        // The direction is normalised first because the distance is in world units, whatever the
        // length of the vector passed in.
        Near(origin + Vector2.Normalize(dir) * distance, hit.point);
        Near(normal, hit.normal);
    }

    /// <summary>
    /// The rows miss by a little where they can, since touching an edge counts as a hit: a length
    /// of 4.49 where the face is 4.5 away, or a ray at y = 0.72 over a diamond that ends at 0.7071.
    /// One row points away from the box.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float> RayMisses() => new()
    {
        { "box", new(-5, 0), new(1, 0), 4.49f },
        { "box", new(-5, 0), new(-1, 0), 100f },
        { "box", new(-5, 0.51f), new(1, 0), 100f },
        { "box-45", new(-5, 0.72f), new(1, 0), 100f },
        { "box-offset-turned", new(-5, -0.01f), new(1, 0), 100f },
        { "circle", new(1.01f, 0), new(0, 1), 100f },
        { "capsule", new(-5, 2.01f), new(1, 0), 100f },
        { "capsule-turned", new(2.01f, -5), new(0, 1), 100f },
    };

    [Theory]
    [MemberData(nameof(RayMisses))]
    public void A_2D_ray_past_the_shape_or_short_of_it_misses(string kind, Vector2 origin, Vector2 dir, float max)
    {
        // The collider exists but is never looked at again, as a miss must leave the hit's
        // collider null and the list empty.
        Shape(kind);
        RaycastHit2D hit = Physics2D.Raycast(origin, dir, max);
        Assert.False(hit);
        Assert.Null(hit.collider);
        Assert.Empty(Physics2D.RaycastAll(origin, dir, max));
    }

    /// <summary>
    /// The rows reach zero length in three ways: no direction, no distance, and neither. Each must
    /// act as a point query at the origin of the cast.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_cast_of_zero_length_reports_the_colliders_holding_its_origin_by_depth_then_creation(float dx, float dy, float distance)
    {
        // Made first but placed deepest at z = 2, so it must come last. The two at z = -1 share a
        // depth and fall back to creation order.
        BoxCollider2D back = Make<BoxCollider2D>(0, 0, z: 2, name: "back");
        CircleCollider2D frontA = Make<CircleCollider2D>(0.3f, 0, z: -1, name: "frontA");
        BoxCollider2D frontB = Make<BoxCollider2D>(0.5f, 0, z: -1, name: "frontB");
        Make<BoxCollider2D>(3, 0, name: "elsewhere");
        // Turning it off and on must not cost it its place before frontB.
        frontA.enabled = false;
        frontA.enabled = true;
        var dir = new Vector2(dx, dy);
        RaycastHit2D[] hits = Physics2D.RaycastAll(new Vector2(0.4f, 0), dir, distance);
        Assert.Equal(new Collider2D[] { frontA, frontB, back }, hits.Select(h => h.collider!));
        Assert.All(hits, h => Assert.Equal(0f, h.distance));
        Assert.All(hits, h => Assert.Equal(new Vector2(0.4f, 0), h.point));
        // Normalising a zero vector gives NaN, so the expression swaps in a unit vector and
        // multiplies it by 0. The expected normal is therefore (-1, 0) for the row with a
        // direction and zero for the other two.
        Assert.All(hits, h => Assert.Equal(-Vector2.Normalize(dir == Vector2.Zero ? Vector2.UnitX : dir) * (dir == Vector2.Zero ? 0f : 1f), h.normal));
        // The single query must return the first entry of the full list, so both keep one order.
        Assert.Same(frontA, Physics2D.Raycast(new Vector2(0.4f, 0), dir, distance).collider);
        Assert.Equal(new Collider2D[] { frontA, frontB, back }, Physics2D.OverlapPointAll(new Vector2(0.4f, 0)));
        Assert.Same(frontA, Physics2D.OverlapPoint(new Vector2(0.4f, 0)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0f, true)]
    [InlineData(0.51f, 0f, false)]
    [InlineData(0f, 0.501f, false)]
    public void OverlapPoint_counts_the_edge(float x, float y, bool found)
    {
        BoxCollider2D b = Make<BoxCollider2D>(0, 0);
        // The world's query and the collider's own test must agree on the edge: a point at exactly
        // 0.5 is inside, and one at 0.501 is not.
        Assert.Equal(found ? b : null, Physics2D.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(found, b.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Bounds_of_a_turned_bone_box_follow_the_bone()
    {
        // A bone of length 2 at (1, 2, 3) turned 30 degrees, its box along the bone and 2.2 thick.
        BoxCollider2D b = Make<BoxCollider2D>(1, 2, z: 3, angle: 30);
        b.size = new Vector2(2, 2.2f);
        // The offset moves the box one unit along the turned bone, so its centre is the pivot plus
        // (cos 30, sin 30), about (1.866, 2.5).
        b.offset = new Vector2(1, 0);
        Bounds bounds = b.bounds;
        float c30 = MathF.Cos(MathF.PI / 6), s30 = 0.5f;
        RaycastTests.Near(new Vector3(1 + c30, 2 + s30, 3), bounds.center);
        // The half extents of the turned box add both sides' reach: 1 x 0.866 + 1.1 x 0.5 = 1.416
        // along x, and 1 x 0.5 + 1.1 x 0.866 = 1.453 along y. The depth is 0, which is why a point
        // 0.01 behind the plane is outside.
        RaycastTests.Near(new Vector3(c30 + 1.1f * s30, s30 + 1.1f * c30, 0) * 2, bounds.size);
        Assert.True(bounds.Contains(new Vector3(1.5f, 2.2f, 3)));
        Assert.False(bounds.Contains(new Vector3(1.5f, 2.2f, 3.01f)));
        // The bounds must follow a later turn of the transform: at angle 0 the offset points along
        // x and the centre becomes (2, 2).
        b.transform.eulerAngles = Vector3.Zero;
        RaycastTests.Near(new Vector3(2, 2, 3), b.bounds.center);
    }

    [Fact]
    public void Bounds_of_circles_and_capsules_take_their_scale()
    {
        // The diameter of 1 takes the larger scale factor, 3, in both directions, so the bounds
        // are square although the scale is uneven.
        CircleCollider2D c = Make<CircleCollider2D>(1, 1, scale: new Vector3(3, -2, 1));
        RaycastTests.Near(new Vector3(3, 3, 0), c.bounds.size);
        CapsuleCollider2D k = Sized(Make<CapsuleCollider2D>(0, 0, angle: 90), new Vector2(2, 6), CapsuleDirection2D.Vertical);
        // The offset turns with the object: one unit up becomes one unit to the left after a
        // quarter turn.
        k.offset = new Vector2(0, 1);
        // Upright 6 tall around (0, 1), turned a quarter: 6 wide around (-1, 0).
        RaycastTests.Near(new Vector3(-1, 0, 0), k.bounds.center);
        RaycastTests.Near(new Vector3(6, 2, 0), k.bounds.size);
        // A length below the diameter makes a circle of that diameter.
        k.size = new Vector2(2, 1);
        RaycastTests.Near(new Vector3(2, 2, 0), k.bounds.size);
    }

    /// <summary>Circle casts of radius 0.5 and box casts of size 1 from x = -5 along +x, against a target at the origin.</summary>
    public static TheoryData<string, string, float, float, float, Vector2, Vector2> CastRows() => new()
    {
        { "circle", "box", 0f, 0f, 4f, new(-1, 0), new(-0.5f, 0) },
        // Past the top face: the corner (-0.5, 0.5) is met 0.4 before the centre's x reaches it.
        { "circle", "box", 0.8f, 0f, 4.1f, new(-0.8f, 0.6f), new(-0.5f, 0.5f) },
        { "circle", "circle", 0f, 0f, 4f, new(-1, 0), new(-0.5f, 0) },
        { "circle", "capsule", 1.5f, 0f, 4f, new(-1, 0), new(-0.5f, 1.5f) },
        { "box", "box", 0f, 0f, 4f, new(-1, 0), new(-0.5f, 0) },
        { "box", "box", 0.9f, 0f, 4f, new(-1, 0), new(-0.5f, 0.5f) },
        // A diamond's corner meets the face.
        { "box", "box", 0f, 45f, 5f - 0.5f - 0.70710678f, new(-1, 0), new(-0.5f, 0) },
        { "box", "circle", 0f, 0f, 4f, new(-1, 0), new(-0.5f, 0) },
        { "box", "capsule", 1.5f, 0f, 4f, new(-1, 0), new(-0.5f, 1.5f) },
        { "box", "capsule", 2.3f, 0f, 5f - 0.5f - 0.4f, new(-0.8f, 0.6f), new(-0.4f, 1.8f) },
    };

    /// <summary>
    /// In the last row the box's bottom corners ride at y = 1.8, which is 0.3 above the middle of
    /// the capsule's top cap at (0, 1.5). With radius 0.5 the leading corner meets it 0.4 to the
    /// left, at (-0.4, 1.8). The box's centre is then at x = -0.9, 4.1 from the start, and the
    /// normal is (-0.4, 0.3) / 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(CastRows))]
    public void Circle_and_box_casts_meet_the_target_where_the_analytic_answer_says(string cast, string target, float y, float angle, float distance, Vector2 normal, Vector2 point)
    {
        Collider2D t = target switch
        {
            "box" => Make<BoxCollider2D>(0, 0),
            "circle" => Make<CircleCollider2D>(0, 0),
            _ => Sized(Make<CapsuleCollider2D>(0, 0), new Vector2(1, 4), CapsuleDirection2D.Vertical),
        };
        // The row's y shifts the start of the cast while the target stays at the origin. The angle
        // is used by box casts alone.
        var origin = new Vector2(-5, y);
        RaycastHit2D hit = cast == "circle"
            ? Physics2D.CircleCast(origin, 0.5f, Vector2.UnitX, 50f)
            : Physics2D.BoxCast(origin, Vector2.One, angle, Vector2.UnitX, 50f);
        Assert.Same(t, hit.collider);
        Assert.Equal(distance, hit.distance, 4);
        Assert.Equal(distance / 50f, hit.fraction, 4);
        Near(normal, hit.normal);
        Near(point, hit.point);
        // The same cast stopped 0.01 short must find nothing, which shows that contact isn't
        // reported early.
        RaycastHit2D[] all = cast == "circle"
            ? Physics2D.CircleCastAll(origin, 0.5f, Vector2.UnitX, distance - 0.01f)
            : Physics2D.BoxCastAll(origin, Vector2.One, angle, Vector2.UnitX, distance - 0.01f);
        Assert.Empty(all);
    }

    /// <summary>
    /// The limits for the box cast are 0.5 + 0.5 = 1 unturned and 0.7071 + 0.5 = 1.2071 with a
    /// corner pointing at the target. The circle of radius 0.3 reaches to 0.8 at a face. At the
    /// corner, (0.7, 0.7) is 0.283 away and found, while (0.72, 0.72) is 0.311 away and missed.
    /// </summary>
    [Theory]
    [InlineData("box", 0.9f, 0f, 0f, true)]
    [InlineData("box", 1.01f, 0f, 0f, false)]
    [InlineData("box", 1.2f, 0f, 45f, true)]
    [InlineData("box", 1.21f, 0f, 45f, false)]
    [InlineData("circle", 0.75f, 0f, 0f, true)]
    [InlineData("circle", 0.81f, 0f, 0f, false)]
    [InlineData("circle", 0.7f, 0.7f, 0f, true)]
    [InlineData("circle", 0.72f, 0.72f, 0f, false)]
    public void Zero_length_box_and_circle_casts_report_what_the_shape_overlaps(string cast, float x, float y, float angle, bool found)
    {
        BoxCollider2D b = Make<BoxCollider2D>(0, 0);
        var at = new Vector2(x, y);
        RaycastHit2D[] hits = cast == "box"
            ? Physics2D.BoxCastAll(at, Vector2.One, angle, Vector2.Zero, 0f)
            : Physics2D.CircleCastAll(at, 0.3f, Vector2.Zero, 0f);
        Assert.Equal(found ? new Collider2D[] { b } : [], hits.Select(h => h.collider!));
        if (found)
        {
            // A cast that goes nowhere has no direction to oppose, so its normal is zero and its
            // distance 0.
            Assert.Equal(0f, hits[0].distance);
            Assert.Equal(Vector2.Zero, hits[0].normal);
            // The point of the box nearest the cast's centre.
            Near(Vector2.Clamp(at, new Vector2(-0.5f), new Vector2(0.5f)), hits[0].point);
        }
    }

    [Fact]
    public void Layers_triggers_and_switches_choose_the_2D_colliders()
    {
        // One box is used throughout, and each switch is turned back on before the next is tried,
        // so a miss has a single cause.
        BoxCollider2D b = Make<BoxCollider2D>(0, 0);
        b.gameObject.layer = 9;
        b.isTrigger = true;
        // The mask has one bit per layer: 1 << 9 selects layer 9, and 1 selects layer 0 alone. The
        // box is a trigger by now and must still be found.
        Assert.True(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10f, 1 << 9));
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10f, 1));
        Assert.Empty(Physics2D.OverlapPointAll(Vector2.Zero, ~(1 << 9)));
        b.enabled = false;
        Assert.False(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10f));
        b.enabled = true;
        b.gameObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        b.gameObject.SetActive(true);
        Assert.Same(b, Physics2D.OverlapPoint(Vector2.Zero));
        // No Step runs between a change and its query, so moving or resizing must count at once.
        // At x = 5 the unit box starts at 4.5 and misses the origin, and at a width of 11 it
        // starts at -0.5 and covers it.
        b.transform.position = new Vector3(5, 0, 0);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        b.size = new Vector2(11, 1);
        Assert.Same(b, Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void A_ray_through_two_touching_boxes_finds_both_even_through_their_shared_corner()
    {
        BoxCollider2D a = Make<BoxCollider2D>(0, 0, name: "a");
        BoxCollider2D b = Make<BoxCollider2D>(1, 1, name: "b");
        // The ray runs along the diagonal and leaves box a at (0.5, 0.5), the very corner where it
        // enters box b. Rounding there must not lose the second box.
        RaycastHit2D[] hits = Physics2D.RaycastAll(new Vector2(-1, -1), new Vector2(1, 1), 10f);
        Assert.Equal(new Collider2D[] { a, b }, hits.Select(h => h.collider!));
        // The entries lie at (-0.5, -0.5) and (0.5, 0.5), which are 0.5 and 1.5 diagonals of a
        // unit square from the start.
        Assert.Equal(0.5f * MathF.Sqrt(2), hits[0].distance, 4);
        Assert.Equal(1.5f * MathF.Sqrt(2), hits[1].distance, 4);
    }

    [Fact]
    public void Colliders_from_a_template_and_their_copies_take_the_template_fields()
    {
        // The names in the fields object are those of the collider's own members, and both a 2D
        // and a 3D collider are filled from one template.
        ObjectTemplate t = ObjectTemplate.Parse("""
            { "name": "Bone", "layer": 5, "transform": { "position": [2, 0, 0], "rotation": [0, 0, 90] },
              "components": [
                { "type": "BoxCollider2D", "fields": { "size": [2, 1], "offset": [1, 0], "isTrigger": true } },
                { "type": "SphereCollider", "fields": { "radius": 2, "center": [0, 0, 10] } } ] }
            """, "bone.template.json")!;
        GameObject bone = t.Instantiate();
        GameObject copy = EngineObject.Instantiate(bone);
        // Only the position changes, so the copy has to bring its own layer, turn, size and offset
        // for the query at (20, 1.9) to find it.
        copy.transform.position = new Vector3(20, 0, 0);
        // Two long from the pivot, turned a quarter: y from 0 to 2 above x = 2.
        Assert.Equal(new Collider2D[] { bone.GetComponent<BoxCollider2D>()! }, Physics2D.OverlapPointAll(new Vector2(2, 1.9f), 1 << 5));
        Assert.Equal(new Collider2D[] { copy.GetComponent<BoxCollider2D>()! }, Physics2D.OverlapPointAll(new Vector2(20, 1.9f), 1 << 5));
        // The flag was set only in the template, so it must have come through both the making of
        // the bone and the copying.
        Assert.True(copy.GetComponent<BoxCollider2D>()!.isTrigger);
        // The sphere's centre lies along z, which a turn about z leaves in place, so both spheres
        // sit at z = 10. The ray there enters the bone's at x = 0 and the copy's at x = 18, in
        // that order.
        Assert.Equal(new Collider[] { bone.GetComponent<SphereCollider>()!, copy.GetComponent<SphereCollider>()! },
            VireoEngine.Physics.RaycastAll(new Ray(new Vector3(-10, 0, 10), Vector3.UnitX), 100f, 1 << 5).Select(h => h.collider!));
    }

    [Fact]
    public void Colliders_with_settings_that_are_not_numbers_are_never_found_and_hide_no_other_collider()
    {
        // The broken colliders are placed on the spot the queries search, ahead of the good ones
        // in creation order, so one that confused the search could hide what comes after it.
        Make<BoxCollider2D>(0, 0).size = new Vector2(float.NaN, 1);
        Make<CircleCollider2D>(0, 0).radius = float.NaN;
        Sized(Make<CapsuleCollider2D>(0, 0), new Vector2(1, float.NaN), CapsuleDirection2D.Vertical);
        Make<CircleCollider2D>(0, 0, scale: new Vector3(float.NaN, 1, 1));
        // Endless along x but away from the queries: its box must not hide the others either.
        Make<BoxCollider2D>(0, 3).size = new Vector2(float.PositiveInfinity, 1);
        // The 3D queries are held to the same rule, with one broken box, sphere and capsule.
        RaycastTests.Make<BoxCollider>(Vector3.Zero).size = new Vector3(1, float.NaN, 1);
        RaycastTests.Make<SphereCollider>(Vector3.Zero).radius = float.NaN;
        var capsule = RaycastTests.Make<CapsuleCollider>(Vector3.Zero);
        capsule.height = float.NaN;
        // It lies at z = 1, behind the broken ones at z = 0, so it is found only if those in front
        // are passed over.
        CircleCollider2D good = Make<CircleCollider2D>(0, 0, z: 1);
        SphereCollider good3 = RaycastTests.Make<SphereCollider>(Vector3.Zero);

        // Each list must hold the good collider alone, which rules out both a false find and a
        // lost one. The endless box starts at y = 2.5, above the reach of these queries.
        Assert.Equal(new Collider2D[] { good }, Physics2D.OverlapPointAll(Vector2.Zero));
        Assert.Equal(new Collider2D[] { good }, Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.UnitX).Select(h => h.collider!));
        Assert.Equal(new Collider2D[] { good }, Physics2D.BoxCastAll(new Vector2(-5, 0), Vector2.One, 30f, Vector2.UnitX, 10f).Select(h => h.collider!));
        Assert.Equal(new Collider2D[] { good }, Physics2D.CircleCastAll(new Vector2(-5, 0), 0.5f, Vector2.UnitX, 10f).Select(h => h.collider!));
        Assert.Equal(new Collider[] { good3 }, VireoEngine.Physics.RaycastAll(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX)).Select(h => h.collider!));
        Assert.Equal(new Collider[] { good3 }, VireoEngine.Physics.OverlapSphere(Vector3.Zero, 1f));
        // The turned box adds the path for a rotated query, as the sphere query before it has no
        // rotation.
        Assert.Equal(new Collider[] { good3 }, VireoEngine.Physics.OverlapBox(Vector3.Zero, Vector3.One, MathUtil.FromEuler(0, 0, 30)));
    }

    /// <summary>
    /// Each name stands for one bad argument, and the test leaves the others usable.
    /// </summary>
    public static TheoryData<string> BadCasts() => new()
    {
        "nan origin", "infinite origin", "nan direction", "nan distance", "negative distance", "negative radius", "negative size", "nan angle",
    };

    [Theory]
    [MemberData(nameof(BadCasts))]
    public void Casts_with_bad_numbers_find_nothing(string what)
    {
        // The box covers the origin, so the same casts with sound numbers would find it, and an
        // empty result means the bad one was refused.
        Make<BoxCollider2D>(0, 0);
        Vector2 origin = what switch { "nan origin" => new(float.NaN, 0), "infinite origin" => new(float.NegativeInfinity, 0), _ => Vector2.Zero };
        Vector2 dir = what == "nan direction" ? new Vector2(float.NaN, 1) : Vector2.UnitX;
        float distance = what switch { "nan distance" => float.NaN, "negative distance" => -1f, _ => 1f };
        float radius = what == "negative radius" ? -1f : 0.5f;
        Vector2 size = what == "negative size" ? new Vector2(-1, 1) : Vector2.One;
        float angle = what == "nan angle" ? float.NaN : 0f;
        // A ray takes no radius, size or angle. In these rows its arguments are all sound and it
        // would hit the box, so the ray checks are left out.
        bool shapeOnly = what is "negative radius" or "negative size" or "nan angle";
        if (!shapeOnly)
        {
            Assert.False(Physics2D.Raycast(origin, dir, distance));
            Assert.Empty(Physics2D.RaycastAll(origin, dir, distance));
        }
        // A circle cast has neither size nor angle, so those two rows would give it good numbers
        // and a real hit.
        if (what != "negative size" && what != "nan angle")
            Assert.Empty(Physics2D.CircleCastAll(origin, radius, dir, distance));
        // A box cast has no radius, so that row can't make it fail.
        if (what != "negative radius")
            Assert.Empty(Physics2D.BoxCastAll(origin, size, angle, dir, distance));
        // A point query takes only a position, so it is checked just where the origin itself is
        // bad.
        if (what is "nan origin" or "infinite origin")
            Assert.Empty(Physics2D.OverlapPointAll(origin));
    }
}
