using System.Numerics;

namespace VireoEngine;

/// <summary>
/// Queries against the enabled 3D colliders of the current world (there are no dynamics).
/// Triggers are included. A ray that starts inside a collider hits it at distance 0, at its origin,
/// with the normal against its direction. Several hits come nearest first; equal distances in the
/// order the colliders were created. Overlaps come nearest to the query's centre first (0 for a
/// collider holding the centre), equal distances in creation order. A NaN or infinite position, a NaN
/// or negative distance or size finds nothing.
/// </summary>
public static class Physics
{
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer: the engine has no layer that rays ignore.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>The nearest collider the ray hits within the distance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);

    /// <summary>True when the ray hits a collider within the distance.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(ray.origin, ray.direction, maxDistance, layerMask, out _);

    /// <summary>The nearest collider the ray from the origin hits within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(origin, Unit(direction), maxDistance, layerMask, out hitInfo);

    /// <summary>True when the ray from the origin hits a collider within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(origin, Unit(direction), maxDistance, layerMask, out _);

    /// <summary>Every collider the ray hits within the distance.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        All(ray.origin, ray.direction, maxDistance, layerMask);

    /// <summary>Every collider the ray from the origin hits within the distance.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        All(origin, Unit(direction), maxDistance, layerMask);

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>; a segment of no length finds what holds its start.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers) =>
        Nearest(start, Unit(end - start), Vector3.Distance(start, end), layerMask, out hitInfo);

    /// <summary>True when a collider lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) =>
        Linecast(start, end, out _, layerMask);

    /// <summary>The colliders that touch the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        if (!Finite(position) || !(radius >= 0f) || float.IsInfinity(radius))
            return [];
        var r = new Vector3(radius);
        return Overlaps(position, position - r, position + r, layerMask, c => Geometry3D.OverlapsSphere(c.WorldSolid, position, radius));
    }

    /// <summary>The colliders that touch the box of the half extents, turned by the orientation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        if (!Finite(center) || !Finite(halfExtents) || halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f || !Finite(orientation))
            return [];
        Quaternion q = Quaternion.Normalize(orientation);
        Bounds area = Solid.Box(center, q, halfExtents).WorldBounds();
        return Overlaps(center, area.min, area.max, layerMask, c => Geometry3D.OverlapsBox(c.WorldSolid, center, q, halfExtents));
    }

    /// <summary>The colliders that overlap an unrotated box.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    internal static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance) =>
        Finite(origin) && Finite(direction) && maxDistance >= 0f;

    internal static bool InMask(Behaviour c, int layerMask) => (layerMask & (1 << c.gameObject.layer)) != 0;

    private static bool Nearest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance))
            return false;
        ColliderSet<Collider> set = PhysicsRegistry.Current.Colliders;
        var visitor = new NearestVisitor(set.Items, origin, direction, maxDistance, layerMask);
        set.Tree().Ray(origin, direction, ref visitor);
        hit = visitor.Best;
        return hit.collider is not null;
    }

    private static RaycastHit[] All(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!ValidRay(origin, direction, maxDistance))
            return [];
        ColliderSet<Collider> set = PhysicsRegistry.Current.Colliders;
        var visitor = new AllVisitor(set.Items, origin, direction, maxDistance, layerMask);
        set.Tree().Ray(origin, direction, ref visitor);
        if (visitor.Hits is not { } hits)
            return [];
        hits.Sort(static (a, b) => Compare(a.distance, b.distance, a.collider!, b.collider!));
        return hits.ToArray();
    }

    private static Collider[] Overlaps(Vector3 center, Vector3 min, Vector3 max, int layerMask, Func<Collider, bool> touches)
    {
        ColliderSet<Collider> set = PhysicsRegistry.Current.Colliders;
        var candidates = new List<int>();
        set.Tree().Overlap(min, max, candidates);
        var found = new List<(float Distance, Collider Collider)>();
        foreach (int i in candidates)
        {
            Collider c = set.Items[i];
            if (InMask(c, layerMask) && touches(c))
                found.Add((c.WorldSolid.Distance(center), c));
        }
        found.Sort(static (a, b) => Compare(a.Distance, b.Distance, a.Collider, b.Collider));
        return found.Select(static f => f.Collider).ToArray();
    }

    private static int Compare(float da, float db, Behaviour a, Behaviour b)
    {
        int c = da.CompareTo(db);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    }

    // Scaled down by its largest component first, so that a long finite direction does not overflow.
    private static Vector3 Unit(Vector3 v)
    {
        if (!Finite(v))
            return new Vector3(float.NaN);
        float m = Vector3.Abs(v).Max();
        return m == 0f ? Vector3.Zero : Vector3.Normalize(v / m);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 0f;

    private struct NearestVisitor(IReadOnlyList<Collider> items, Vector3 origin, Vector3 direction, float maxDistance, int layerMask) : IRayVisitor
    {
        public RaycastHit Best;

        public float Limit { get; private set; } = maxDistance;

        public void Visit(int item)
        {
            Collider c = items[item];
            if (!InMask(c, layerMask) || !c.RaycastShape(origin, direction, Limit, out RaycastHit hit))
                return;
            if (Best.collider is null || hit.distance < Best.distance || (hit.distance == Best.distance && c.CreationOrder < Best.collider.CreationOrder))
            {
                Best = hit;
                Limit = hit.distance;
            }
        }
    }

    private struct AllVisitor(IReadOnlyList<Collider> items, Vector3 origin, Vector3 direction, float maxDistance, int layerMask) : IRayVisitor
    {
        public List<RaycastHit>? Hits;

        public readonly float Limit => maxDistance;

        public void Visit(int item)
        {
            Collider c = items[item];
            if (InMask(c, layerMask) && c.RaycastShape(origin, direction, maxDistance, out RaycastHit hit))
                (Hits ??= new List<RaycastHit>()).Add(hit);
        }
    }
}
