/*
 * Checks the static casts of PhysicsTool against boxes lined up on the z axis. The pointer casts
 * are given no camera or position, so the constructor places the main camera at z -10 and the
 * mouse at the screen's centre, which sends the pointer ray straight along that axis. Tests add
 * the boxes they need, and Dispose ends the world after each one.
 */
using System.Numerics;
using VireoEngine;

namespace Host.Tests.Toolkit;

public sealed class PhysicsToolTests : IDisposable
{
    private readonly World _world = new();
    private readonly Camera _camera;

    public PhysicsToolTests()
    {
        Screen.SetSize(200, 100);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        InputState.Of(_world).SetMouse(new Vector2(100f, 50f), false);
        _world.Step(1f / 60f);
    }

    public void Dispose() => _world.Dispose();

    private static BoxCollider Box(string name, float z, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0f, 0f, z);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The far box is created first, so an answer in creation order would show. The last line runs
    /// backwards from z 10 and therefore meets the far box first.
    /// </summary>
    [Fact]
    public void Hit_order_nearest_first_whatever_the_creation_order()
    {
        Box("far", 6f);
        Box("near", 2f);
        Box("middle", 4f);

        Assert.Equal("near", PhysicsTool.RayCastLayers(100, -1)!.Value.collider!.name);
        Assert.Equal("near", PhysicsTool.LineCastLayers(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 100, -1)!.Value.collider!.name);
        Assert.True(PhysicsTool.Linecast(new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, -10f), out RaycastHit back));
        Assert.Equal("far", back.collider!.name);
    }

    /// <summary>
    /// 40 modulo 32 is 8, so asking for layer 40 finds the box on layer 8.
    /// </summary>
    [Theory]
    [InlineData(8, 8, true)]
    [InlineData(40, 8, true)]
    [InlineData(8, 9, false)]
    [InlineData(0, 8, false)]
    public void A_layer_number_tests_that_one_layer_modulo_32(int asked, int boxLayer, bool hits)
    {
        Box("box", 0f, boxLayer);

        Assert.Equal(hits, PhysicsTool.RayCastLayer(100, asked).HasValue);
        Assert.Equal(hits, PhysicsTool.LineCastLayer(new Ray(new Vector3(0f, 0f, -10f), Vector3.UnitZ), 100, asked).HasValue);
    }

    /// <summary>
    /// 256 is bit 8, the layer of the box. The mask -1 lets every layer through, but the front face
    /// is 9.5 from the camera and a distance of 5 falls short.
    /// </summary>
    [Theory]
    [InlineData(0, 100, false)]
    [InlineData(256, 100, true)]
    [InlineData(-1, 5, false)]
    public void A_mask_and_a_distance_limit_the_pointer_ray(int mask, int distance, bool hits)
    {
        Box("box", 0f, 8);

        Assert.Equal(hits, PhysicsTool.RayCastLayers(distance, mask).HasValue);
    }

    [Fact]
    public void ColliderCast_sees_only_the_given_collider_even_behind_another()
    {
        Box("front", 0f);
        BoxCollider back = Box("back", 5f);

        RaycastHit? hit = PhysicsTool.ColliderCast(back, 100);

        Assert.Same(back, hit!.Value.collider);
        // The front faces are 9.5 and 14.5 from the camera, so 10 separates the two boxes.
        Assert.True(hit.Value.distance > 10f, "the hit lies on the back box, beyond the front one");
    }

    /// <summary>
    /// There is no box here, so the line is drawn for a miss too; it ends at origin plus direction
    /// times distance.
    /// </summary>
    [Fact]
    public void LineCastLayer_draws_its_diagnostic_line()
    {
        PhysicsTool.LineCastLayer(new Ray(Vector3.Zero, Vector3.UnitX), 3, 0);

        DebugLine line = Assert.Single(DebugDraw.ActiveLines(_world));
        Assert.Equal((Vector3.Zero, new Vector3(3f, 0f, 0f), Color.red), (line.Start, line.End, line.Color));
    }
}
