/*
 * Answers ray and line queries for scripts, mostly by wrapping the engine's bool-plus-out calls so
 * that a miss becomes null. Layer-based casts all end in Nearest, which takes a bit mask; the
 * single-layer variants build that mask with LayerMask, while the plural ones pass the caller's
 * mask on unchanged. Casts without a ray argument start from PointerRay and so need a main camera.
 */
using System.Numerics;
using VireoEngine;

/// <summary>3D ray-cast shortcuts for the scripts: each answers the nearest hit, or nothing on a miss.</summary>
public sealed class PhysicsTool
{
    public static bool Linecast(Vector3 begin, Vector3 end, out RaycastHit hit) => Physics.Linecast(begin, end, out hit);

    public static RaycastHit? RayCastLayer(int distance, int layer) => Nearest(PointerRay(), distance, LayerMask(layer));

    public static RaycastHit? RayCastLayers(int distance, int layers) => Nearest(PointerRay(), distance, layers);

    public static RaycastHit? LineCastLayer(Ray ray, int distance, int layer)
    {
        // The debug line scales with the direction's length: direction (0, 0, 2) and distance 10
        // draw 20 units.
        DebugDraw.Line(ray.origin, ray.origin + ray.direction * distance, Color.red, 0f);
        return Nearest(ray, distance, LayerMask(layer));
    }

    public static RaycastHit? LineCastLayers(Vector3 origin, Vector3 drection, int distance, int layers) =>
        Nearest(new Ray(origin, drection), distance, layers);

    public static RaycastHit? ColliderCast(Collider collider, int distance)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return collider.Raycast(PointerRay(), out RaycastHit hit, distance) ? hit : null;
    }

    // Layer numbers wrap at 32, so layer 40 is layer 8.
    private static int LayerMask(int layer) => 1 << (layer & 31);

    private static RaycastHit? Nearest(Ray ray, int distance, int layers) =>
        Physics.Raycast(ray, out RaycastHit hit, distance, layers) ? hit : null;

    private static Ray PointerRay()
    {
        // Throwing keeps a missing camera distinct from a miss, which is null.
        Camera camera = Camera.main ?? throw new InvalidOperationException("PhysicsTool needs a main camera for the pointer ray");
        return camera.ScreenPointToRay(Input.mousePosition);
    }
}
