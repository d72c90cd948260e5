/*
 * Runs small hand-placed scenes through the 3D ray, line and overlap queries and checks them
 * against answers worked out by hand. Make places an object with one collider, and Shape turns the
 * kind names in the Hits and Misses tables into such colliders, so a row's numbers make sense only
 * beside its shape. The expected values rest on the defaults of a box one unit wide and a sphere
 * of radius 0.5. Creating a collider is enough for the static queries to find it while the test's
 * world lives.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Physics;

using Physics = VireoEngine.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares by distance, not component by component, to leave room for float rounding.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The scale is nullable because a default Vector3 is zero, which would flatten the shape,
    /// while zero is the right default for the angles. The component is added last, once the object
    /// has its pose.
    /// </summary>
    internal static T Make<T>(Vector3 position, Vector3 euler = default, Vector3? scale = null, string name = "c") where T : Component
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        go.transform.localScale = scale ?? Vector3.One;
        return go.AddComponent<T>();
    }

    /// <summary>One collider of each kind in the rows below, with their placements.</summary>
    private static Collider Shape(string kind) => kind switch
    {
        "box" => Make<BoxCollider>(Vector3.Zero),
        // Size 2 along x turned a quarter about z: 2 units tall.
        "box-turned" => Sized(Make<BoxCollider>(Vector3.Zero, new Vector3(0, 0, 90)), new Vector3(2, 1, 1)),
        "box-45" => Make<BoxCollider>(Vector3.Zero, new Vector3(0, 0, 45)),
        // Half a unit wide, scaled by 2 under a parent scaled by 2 with an offset centre: x from 1 to 3.
        "box-scaled" => ScaledChild(),
        "sphere" => Make<SphereCollider>(new Vector3(0, 0, 5), scale: new Vector3(1, 2, 1)),
        // Along y, from y = -2 to 2 with its caps.
        "capsule" => Tall(Make<CapsuleCollider>(Vector3.Zero)),
        // Along y turned a quarter about z: along x, from x = -2 to 2.
        "capsule-turned" => Tall(Make<CapsuleCollider>(Vector3.Zero, new Vector3(0, 0, 90))),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Hands back the collider it was given, so that Shape can set a size within a switch arm.
    /// </summary>
    private static BoxCollider Sized(BoxCollider b, Vector3 size)
    {
        b.size = size;
        return b;
    }

    /// <summary>
    /// The height covers the caps: 4 gives 2 units each way from the centre, of which 1.5 are
    /// straight at radius 0.5.
    /// </summary>
    private static CapsuleCollider Tall(CapsuleCollider c)
    {
        c.height = 4f;
        return c;
    }

    /// <summary>
    /// The child's origin lands at x = 0.5 * 2 = 1 and its x scale is 2 * 2 = 4. The centre is then
    /// 1 + 0.25 * 4 = 2 and the width 0.5 * 4 = 2, which gives x from 1 to 3.
    /// </summary>
    private static BoxCollider ScaledChild()
    {
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0.5f, 0, 0);
        child.transform.localScale = new Vector3(2, 1, 1);
        BoxCollider b = child.AddComponent<BoxCollider>();
        b.size = new Vector3(0.5f, 1, 1);
        b.center = new Vector3(0.25f, 0, 0);
        return b;
    }

    /// <summary>
    /// Columns: kind, origin, direction, longest distance, expected distance, expected normal. A
    /// start inside a shape gives distance 0 and a normal against the ray, and a hit at exactly the
    /// longest distance counts. The sphere's scale of (1, 2, 1) makes it a sphere of radius 1, by
    /// the largest factor, so from the origin to z = 5 the distance is 4.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, Vector3> Hits() => new()
    {
        { "box", new(-5, 0, 0), new(1, 0, 0), 100f, 4.5f, new(-1, 0, 0) },
        { "box", new(0, 0, 5), new(0, 0, -1), 100f, 4.5f, new(0, 0, 1) },
        { "box", new(0, 0, 0), new(1, 0, 0), 100f, 0f, new(-1, 0, 0) },
        { "box", new(-5, 0, 0), new(1, 0, 0), 4.5f, 4.5f, new(-1, 0, 0) },
        { "box-turned", new(0, -5, 0), new(0, 1, 0), 100f, 4f, new(0, -1, 0) },
        { "box-turned", new(-5, 0.9f, 0), new(1, 0, 0), 100f, 4.5f, new(-1, 0, 0) },
        // The upper-left face of a diamond: -x + y = 0.5·√2 at y = 0.1.
        { "box-45", new(-5, 0.1f, 0), new(1, 0, 0), 100f, 5f - (0.70710678f - 0.1f), new(-0.70710678f, 0.70710678f, 0) },
        { "box-scaled", new(-5, 0, 0), new(1, 0, 0), 100f, 6f, new(-1, 0, 0) },
        { "box-scaled", new(10, 0, 0), new(-1, 0, 0), 100f, 7f, new(1, 0, 0) },
        { "sphere", new(0, 0, 0), new(0, 0, 1), 100f, 4f, new(0, 0, -1) },
        { "sphere", new(0, 1, -3), new(0, 0, 1), 100f, 8f, new(0, 1, 0) },
        { "sphere", new(0, 0, 5), new(0, 1, 0), 100f, 0f, new(0, -1, 0) },
        { "capsule", new(-5, 1.5f, 0), new(1, 0, 0), 100f, 4.5f, new(-1, 0, 0) },
        { "capsule", new(0, 10, 0), new(0, -1, 0), 100f, 8f, new(0, 1, 0) },
        { "capsule", new(0, -10, 0), new(0, 1, 0), 100f, 8f, new(0, -1, 0) },
        { "capsule-turned", new(10, 0, 0), new(-1, 0, 0), 100f, 8f, new(1, 0, 0) },
        { "capsule-turned", new(1.5f, 0, -5), new(0, 0, 1), 100f, 4.5f, new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_ray_enters_each_shape_where_the_analytic_answer_says(string kind, Vector3 origin, Vector3 dir, float max, float distance, Vector3 normal)
    {
        Collider c = Shape(kind);
        // The world query and the collider's own Raycast must give equal hits, so each row checks
        // both ways in.
        Assert.True(Physics.Raycast(new Ray(origin, dir), out RaycastHit hit, max));
        Assert.Same(c, hit.collider);
        Assert.Same(c.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 4);
        Near(origin + Vector3.Normalize(dir) * distance, hit.point);
        Near(normal, hit.normal);
        Assert.True(c.Raycast(new Ray(origin, dir), out RaycastHit own, max));
        Assert.Equal(hit, own);
    }

    /// <summary>
    /// Each row misses narrowly or points away. The box face is 4.5 away and the limit 4.49; the
    /// diamond's tip is at 0.707 and the ray at 0.72. The capsule rays at 2.4 pass the cap, which
    /// ends at 2, but would hit if the height of 4 left out the caps and they reached 2.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Misses() => new()
    {
        { "box", new(-5, 0, 0), new(1, 0, 0), 4.49f },
        { "box", new(-5, 0, 0), new(-1, 0, 0), 100f },
        { "box", new(-5, 0.51f, 0), new(1, 0, 0), 100f },
        { "box-45", new(-5, 0.72f, 0), new(1, 0, 0), 100f },
        { "box-scaled", new(-5, 0, 0), new(1, 0, 0), 5.99f },
        { "sphere", new(0, 1.01f, 0), new(0, 0, 1), 100f },
        { "capsule", new(-5, 2.4f, 0), new(1, 0, 0), 100f },
        { "capsule-turned", new(2.4f, 0, -5), new(0, 0, 1), 100f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_ray_past_the_shape_or_short_of_it_misses(string kind, Vector3 origin, Vector3 dir, float max)
    {
        Collider c = Shape(kind);
        Assert.False(Physics.Raycast(new Ray(origin, dir), out RaycastHit hit, max));
        // A miss must leave the out value empty, so that a caller can't pick up a collider from
        // it.
        Assert.Null(hit.collider);
        Assert.False(c.Raycast(new Ray(origin, dir), out _, max));
        Assert.Empty(Physics.RaycastAll(new Ray(origin, dir), max));
    }

    [Fact]
    public void RaycastAll_comes_nearest_first_and_equal_distances_in_creation_order()
    {
        // Created first but farthest away, so sorting by creation alone would put it at the front
        // and fail.
        SphereCollider far = Make<SphereCollider>(new Vector3(0, 0, 10), name: "far");
        BoxCollider first = Make<BoxCollider>(new Vector3(0, 0, 5), name: "first");
        BoxCollider second = Make<BoxCollider>(new Vector3(0, 0, 5), name: "second");
        BoxCollider third = Make<BoxCollider>(new Vector3(0, 0, 5), name: "third");
        // Re-enabling moves the first box to the end of the registry's list; the answer must not change.
        first.enabled = false;
        first.enabled = true;
        RaycastHit[] hits = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new Collider[] { first, second, third, far }, hits.Select(h => h.collider!));
        Assert.Equal(new[] { 4.5f, 4.5f, 4.5f, 9.5f }, hits.Select(h => h.distance));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit nearest));
        Assert.Same(first, nearest.collider);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. -1 has all bits set, ~1 all but layer 0, and
    /// int.MinValue is the sign bit alone, which is layer 31.
    /// </summary>
    [Theory]
    [InlineData(8, 1 << 8, true)]
    [InlineData(8, 1, false)]
    [InlineData(8, 0, false)]
    [InlineData(8, -1, true)]
    [InlineData(0, ~1, false)]
    [InlineData(31, int.MinValue, true)]
    public void Layer_masks_choose_the_colliders(int layer, int mask, bool hit)
    {
        BoxCollider b = Make<BoxCollider>(new Vector3(0, 0, 5));
        b.gameObject.layer = layer;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(hit, Physics.Raycast(ray, 100f, mask));
        Assert.Equal(hit ? 1 : 0, Physics.RaycastAll(ray, 100f, mask).Length);
        Assert.Equal(hit ? 1 : 0, Physics.OverlapSphere(new Vector3(0, 0, 5), 1f, mask).Length);
        // Collider.Raycast takes no mask, so it finds the box in the rows where the queries must
        // not.
        Assert.True(b.Raycast(ray, out _, 100f));
    }

    /// <summary>
    /// These strings select the arms of the switch in the test below; one that matches no arm there
    /// is handled as "destroyed".
    /// </summary>
    public static TheoryData<string> Switches() => new() { "collider disabled", "object inactive", "parent inactive", "destroyed" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Disabled_inactive_and_destroyed_colliders_are_not_found_and_come_back_when_switched_on(string how)
    {
        var parent = new GameObject("parent");
        BoxCollider b = Make<BoxCollider>(new Vector3(0, 0, 5));
        // Keeps the world position, so the box stays at z = 5 and the ray still meets it.
        b.transform.SetParent(parent.transform, true);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray));
        // Choosing the arm already switches the collider off, because Toggle runs its first action
        // at once. What is stored in "on" is the way back, which runs later.
        Action on = how switch
        {
            "collider disabled" => Toggle(() => b.enabled = false, () => b.enabled = true),
            "object inactive" => Toggle(() => b.gameObject.SetActive(false), () => b.gameObject.SetActive(true)),
            "parent inactive" => Toggle(() => parent.SetActive(false), () => parent.SetActive(true)),
            _ => Toggle(() => EngineObject.DestroyImmediate(b), () => { }),
        };
        Assert.False(Physics.Raycast(ray));
        // The collider's own Raycast must return false here too, even on a destroyed collider, and
        // not throw.
        Assert.False(b.Raycast(ray, out _, 100f));
        Assert.Empty(Physics.OverlapBox(new Vector3(0, 0, 5), Vector3.One));
        on();
        // A destroyed collider has an empty way back, so it must stay unfound; the other three are
        // hit again.
        Assert.Equal(how != "destroyed", Physics.Raycast(ray));
    }

    /// <summary>
    /// Runs off now and returns on unrun, which lets each arm of the switch hold both halves of a
    /// change.
    /// </summary>
    private static Action Toggle(Action off, Action on)
    {
        off();
        return on;
    }

    [Fact]
    public void Triggers_are_found()
    {
        SphereCollider s = Make<SphereCollider>(new Vector3(0, 0, 5));
        s.isTrigger = true;
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit hit));
        Assert.Same(s, hit.collider);
        // The small sphere lies wholly inside the trigger, so it must be found without reaching
        // its surface.
        Assert.Single(Physics.OverlapSphere(new Vector3(0, 0, 5), 0.1f));
    }

    /// <summary>
    /// The query between each two edits matters: it gives the engine a chance to store bounds,
    /// which the next edit must make out of date. The front face goes from 5 - 0.5 = 4.5 to 8 - 0.5
    /// = 7.5, then with the parent's 2 to 9.5. A depth of 5 brings it back to 10 - 2.5 = 7.5.
    /// </summary>
    [Fact]
    public void Queries_follow_moves_of_the_object_and_its_parent_and_edits_of_the_shape()
    {
        var parent = new GameObject("parent");
        BoxCollider b = Make<BoxCollider>(new Vector3(0, 0, 5));
        b.transform.SetParent(parent.transform, true);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal(4.5f, hit.distance, 4);
        b.transform.position = new Vector3(0, 0, 8);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(7.5f, hit.distance, 4);
        parent.transform.position = new Vector3(0, 0, 2);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(9.5f, hit.distance, 4);
        b.size = new Vector3(1, 1, 5);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(7.5f, hit.distance, 4);
        // Lifts the box to y from 2.5 to 3.5, clear of the ray along z.
        b.center = new Vector3(0, 3, 0);
        Assert.False(Physics.Raycast(ray));
        Assert.Equal(new Vector3(0, 3, 10), b.bounds.center);
    }

    /// <summary>
    /// The box's near face is at x = -0.5, 4.5 from the start at -5. Ending at -1 stops short of
    /// it, ending at 0 stops inside, and ending at 10 goes through without changing the distance.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, false, 0f)]
    [InlineData(0f, 0f, 0f, true, 4.5f)]
    [InlineData(10f, 0f, 0f, true, 4.5f)]
    public void Linecast_hits_only_within_the_segment(float endX, float endY, float endZ, bool hit, float distance)
    {
        Make<BoxCollider>(Vector3.Zero);
        var start = new Vector3(-5, 0, 0);
        Assert.Equal(hit, Physics.Linecast(start, new Vector3(endX, endY, endZ), out RaycastHit h));
        if (hit)
            Assert.Equal(distance, h.distance, 4);
    }

    [Fact]
    public void A_segment_of_no_length_finds_the_collider_that_holds_it()
    {
        BoxCollider b = Make<BoxCollider>(Vector3.Zero);
        // Start and end coincide, so there is no direction to follow, and the line acts as a point
        // test with distance 0.
        Assert.True(Physics.Linecast(new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 0), out RaycastHit hit));
        Assert.Same(b, hit.collider);
        Assert.Equal(0f, hit.distance);
        Assert.False(Physics.Linecast(new Vector3(2, 0, 0), new Vector3(2, 0, 0)));
    }

    [Fact]
    public void Collider_Raycast_sees_only_its_own_collider()
    {
        Make<BoxCollider>(new Vector3(0, 0, 2), name: "in front");
        SphereCollider behind = Make<SphereCollider>(new Vector3(0, 0, 6), name: "behind");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(behind.Raycast(ray, out RaycastHit hit, 100f));
        Assert.Same(behind, hit.collider);
        Assert.Equal(5.5f, hit.distance, 4);
        // The sphere's near side is at 6 - 0.5 = 5.5, beyond the limit of 5, so the longest
        // distance holds for a single collider too.
        Assert.False(behind.Raycast(ray, out _, 5f));
        Assert.True(Physics.Raycast(ray, out RaycastHit nearest));
        Assert.NotSame(behind, nearest.collider);
    }

    public static TheoryData<Vector3, Vector3, float> BadRays() => new()
    {
        { new(float.NaN, 0, 0), Vector3.UnitZ, 100f },
        { Vector3.Zero, new(0, float.NaN, 1), 100f },
        { new(float.PositiveInfinity, 0, 0), Vector3.UnitZ, 100f },
        { Vector3.Zero, Vector3.UnitZ, float.NaN },
        { Vector3.Zero, Vector3.UnitZ, -1f },
    };

    [Theory]
    [MemberData(nameof(BadRays))]
    public void Rays_with_bad_numbers_find_nothing(Vector3 origin, Vector3 dir, float max)
    {
        Make<BoxCollider>(new Vector3(0, 0, 5));
        // Holds the origin, where most of these rays start. A start inside gives a hit at distance
        // 0 for good input, so this checks that bad numbers are turned down before that case.
        Make<SphereCollider>(Vector3.Zero);
        Assert.False(Physics.Raycast(origin, dir, out _, max));
        Assert.Empty(Physics.RaycastAll(origin, dir, max));
    }

    [Fact]
    public void A_ray_reads_as_its_origin_and_direction_with_two_decimals()
    {
        // The direction of length 2 prints as 1.00 because Ray makes it unit length, and 0.006
        // rounds up to 0.01.
        var ray = new Ray(new Vector3(1.234f, -5f, 0.006f), new Vector3(0, 0, 2));
        Assert.Equal("Origin: (1.23, -5.00, 0.01), Dir: (0.00, 0.00, 1.00)", ray.ToString());
    }

    [Fact]
    public void A_long_finite_direction_is_made_unit_length()
    {
        Make<BoxCollider>(new Vector3(0, 0, 5));
        // 3e38 is near the largest float, so its square overflows to infinity. Dividing by a
        // length computed that way would give a zero direction and miss the box.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3e38f), out RaycastHit hit));
        Assert.Equal(4.5f, hit.distance, 4);
    }
}
