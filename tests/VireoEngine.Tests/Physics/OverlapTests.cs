/*
 * Checks the 3D overlap queries, OverlapSphere and OverlapBox, against distances worked out by
 * hand. The row-driven shape tests have Place build one collider by name and then ask whether the
 * query's result contains it. The remaining tests cover a slanted capsule, the order of results
 * and input that is no valid number. Make comes from RaycastTests through the static using. The
 * alias for Physics is needed because the enclosing namespace ends in the same name and would
 * otherwise win.
 */
using System.Numerics;
using VireoEngine;
using static VireoEngine.Tests.Physics.RaycastTests;

namespace VireoEngine.Tests.Physics;

using Physics = VireoEngine.Physics;

public sealed class OverlapTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A unit sphere at the origin against one collider placed by the row.</summary>
    public static TheoryData<string, float, float, bool> SphereRows() => new()
    {
        // The box's face is at x - 0.5; touching counts.
        { "box", 1.4f, 0f, true },
        { "box", 1.5f, 0f, true },
        { "box", 1.6f, 0f, false },
        // A diamond's corner reaches 0.7071 towards the sphere.
        { "box-45", 1.6f, 0f, true },
        { "box-45", 1.75f, 0f, false },
        // A box corner at (0.7, 0.7): 0.99 away.
        { "box", 1.2f, 1.2f, true },
        { "box", 1.22f, 1.22f, false },
        { "sphere", 1.5f, 0f, true },
        { "sphere", 1.51f, 0f, false },
        // An upright capsule of height 4 and radius 0.5 three units up: its lower cap ends at y = 2.
        { "capsule", 0f, 3f, true },
        { "capsule", 0f, 3.01f, false },
        { "capsule", 1.5f, 3f, false },
    };

    /// <summary>
    /// The rows sit close to either side of contact. For the last capsule row the axis ends at
    /// (1.5, 1.5), 2.12 from the centre, more than the two radii of 1 and 0.5 together, although
    /// its cap reaches down as far as in the row that only touches.
    /// </summary>
    [Theory]
    [MemberData(nameof(SphereRows))]
    public void OverlapSphere_finds_the_shapes_it_touches(string kind, float x, float y, bool found)
    {
        Collider c = Place(kind, new Vector3(x, y, 0));
        Collider[] hits = Physics.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(found, hits.Contains(c));
    }

    /// <summary>A box of half extents 0.5 at the origin, turned 45 degrees about z when the row says, against one collider.</summary>
    public static TheoryData<string, float, float, bool, bool> BoxRows() => new()
    {
        // Unturned, the query reaches x = 0.5; turned, its corner reaches 0.7071.
        { "box", 1.2f, 0f, false, true },
        { "box", 1.25f, 0f, false, false },
        { "box", 1.0f, 0f, true, true },
        { "box", 1.01f, 0f, false, true },
        { "box", 0.99f, 0f, true, true },
        // Two diamonds: face against face at x = 2·0.7071.
        { "box-45", 1.414f, 0f, false, true },
        { "box-45", 1.42f, 0f, false, false },
        { "box-45", 1.0f, 0f, true, true },
        { "sphere", 1.2f, 0f, false, true },
        { "sphere", 1.21f, 0f, false, false },
        { "sphere", 0.8f, 0.8f, true, false },
        { "sphere", 1.06f, 1.06f, false, false },
        { "capsule", 0f, 2.5f, true, true },
        { "capsule", 0f, 2.6f, false, true },
        { "capsule", 0f, 2.72f, false, false },
    };

    /// <summary>
    /// Turning the query can lose a hit as well as gain one. For the sphere at (0.8, 0.8) the
    /// unturned corner (0.5, 0.5) is 0.42 away, within its radius of 0.5. Turned, a flat face
    /// points at the sphere 0.5 from the centre, and with the sphere's centre 1.13 out the gap is
    /// 0.63.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxRows))]
    public void OverlapBox_finds_the_shapes_it_touches(string kind, float x, float y, bool unturned, bool turned)
    {
        Collider c = Place(kind, new Vector3(x, y, 0));
        Assert.Equal(unturned, Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity).Contains(c));
        Assert.Equal(turned, Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), MathUtil.FromEuler(0, 0, 45)).Contains(c));
    }

    /// <summary>
    /// At radius 1.0 the capsule's upright bounding box still overlaps the query, so the expected
    /// miss holds only if the true distance from axis to corner is measured.
    /// </summary>
    [Theory]
    [InlineData(1.1f, true)]
    [InlineData(1.0f, false)]
    public void A_slanted_capsule_touches_a_box_corner_only_within_its_radius(float radius, bool found)
    {
        // Axis from (1, 1.5) to (1.5, 1): 1.0607 from the box corner (0.5, 0.5).
        CapsuleCollider c = Make<CapsuleCollider>(new Vector3(1.25f, 1.25f, 0), new Vector3(0, 0, -45));
        // Direction 0 lays the capsule along its own x axis, which the turn of -45 degrees then
        // slants down to the right.
        c.direction = 0;
        c.radius = radius;
        // The height includes both caps, so adding the radius on each side keeps the axis at the
        // same two end points for every row.
        c.height = 2f * (0.35355339f + radius);
        Assert.Equal(found, Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity).Contains(c));
    }

    [Fact]
    public void Overlaps_come_nearest_to_the_centre_first_then_in_creation_order()
    {
        // Created first but listed last: its nearest point is 1.7 from the centre, against 1.1 for
        // the sphere called near. The other two hold the centre, so both count as distance 0 and
        // creation order decides.
        Collider far = Make<SphereCollider>(new Vector3(2.2f, 0, 0), name: "far");
        Collider holdsA = Make<BoxCollider>(Vector3.Zero, name: "a");
        Collider near = Make<SphereCollider>(new Vector3(0, -1.6f, 0), name: "near");
        Collider holdsB = Make<SphereCollider>(new Vector3(0.1f, 0, 0), name: "b");
        // Switching a collider off and on again must not move it behind those created after it.
        holdsA.enabled = false;
        holdsA.enabled = true;
        Assert.Equal(new[] { holdsA, holdsB, near, far }, Physics.OverlapSphere(Vector3.Zero, 2f));
        Assert.Equal(new[] { holdsA, holdsB, near, far }, Physics.OverlapBox(Vector3.Zero, new Vector3(2f)));
    }

    public static TheoryData<Vector3, float> BadSpheres() => new()
    {
        { new(float.NaN, 0, 0), 1f },
        { new(0, float.PositiveInfinity, 0), 1f },
        { Vector3.Zero, float.NaN },
        { Vector3.Zero, -1f },
        { Vector3.Zero, float.PositiveInfinity },
    };

    /// <summary>
    /// The size serves as the sphere's radius and as each half extent of the box. The collider at
    /// the origin would be found by usable numbers, so an empty result comes from the refusal. An
    /// infinite size finds nothing either, rather than everything.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSpheres))]
    public void Overlaps_with_bad_numbers_find_nothing(Vector3 center, float size)
    {
        Make<BoxCollider>(Vector3.Zero);
        Assert.Empty(Physics.OverlapSphere(center, size));
        Assert.Empty(Physics.OverlapBox(center, new Vector3(size)));
        // These two use a sound centre and size whatever the row says, so that only the rotation
        // is at fault: one is not a number, the other has zero length and describes no turn.
        Assert.Empty(Physics.OverlapBox(Vector3.Zero, Vector3.One, new Quaternion(float.NaN, 0, 0, 1)));
        Assert.Empty(Physics.OverlapBox(Vector3.Zero, Vector3.One, new Quaternion(0, 0, 0, 0)));
    }

    /// <summary>
    /// An unknown kind throws, so a mistyped row fails instead of testing some other shape.
    /// </summary>
    private static Collider Place(string kind, Vector3 at) => kind switch
    {
        "box" => Make<BoxCollider>(at),
        "box-45" => Make<BoxCollider>(at, new Vector3(0, 0, 45)),
        "sphere" => Make<SphereCollider>(at),
        "capsule" => Tall(Make<CapsuleCollider>(at)),
        _ => throw new ArgumentException(kind),
    };

    private static CapsuleCollider Tall(CapsuleCollider c)
    {
        // Only the height changes. With the radius of 0.5 the axis runs 1.5 up and down from the
        // centre.
        c.height = 4f;
        return c;
    }
}
