using System.Numerics;

namespace VireoEngine;

/// <summary>
/// Queries against the enabled 2D colliders of the current world, in the x-y plane (there are no
/// dynamics). Triggers are included. Directions are made unit length; a direction or distance of
/// zero makes a query report the colliders that hold its start (its origin, or its shape placed
/// there). A query that starts inside or overlapping a collider hits it at distance 0, at the point
/// of the collider nearest to its origin, with the normal against its direction (zero for no
/// direction). Several hits come nearest first; equal distances by the colliders' world z, lower
/// first (nearer a camera looking along +z), then in the order they were created; point overlaps come
/// in that same z and creation order. A NaN or infinite position, a NaN or negative distance or size
/// finds nothing.
/// </summary>
public static class Physics2D
{
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer: the engine has no layer that rays ignore.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>The nearest 2D collider the ray hits within the distance.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(Cast.Ray(origin, direction, distance), layerMask);

    /// <summary>Every 2D collider the ray hits within the distance.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        All(Cast.Ray(origin, direction, distance), layerMask);

    /// <summary>A circle of the radius moved from the origin along the direction.</summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(Cast.Circle(origin, radius, direction, distance), layerMask);

    /// <summary>Every 2D collider a moving circle hits within the distance.</summary>
    public static RaycastHit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        All(Cast.Circle(origin, radius, direction, distance), layerMask);

    /// <summary>A box of the size, turned by the angle in degrees, moved from the origin along the direction.</summary>
    public static RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Nearest(Cast.Box(origin, size, angle, direction, distance), layerMask);

    /// <summary>Every 2D collider a moving box hits within the distance.</summary>
    public static RaycastHit2D[] BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        All(Cast.Box(origin, size, angle, direction, distance), layerMask);

    /// <summary>The first collider holding the point (edges included), in the order of <see cref="OverlapPointAll"/>.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        Collider2D[] all = OverlapPointAll(point, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every collider holding the point (edges included).</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        if (!Finite(point))
            return [];
        ColliderSet<Collider2D> set = PhysicsRegistry.Current.Colliders2D;
        var candidates = new List<int>();
        var at = new Vector3(point, 0f);
        set.Tree().Overlap(at, at, candidates);
        var found = new List<Collider2D>();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (int i in candidates)
        {
            Collider2D c = set.Items[i];
            if (Physics.InMask(c, layerMask) && Geometry2D.Contains(c.Corners(corners), c.WorldShape.Radius, point))
                found.Add(c);
        }
        found.Sort(static (a, b) => Compare(0f, 0f, a, b));
        return found.ToArray();
    }

    /// <summary>One collider against a ray, as the queries test it: the baseline of the benchmark's loop without the broad phase.</summary>
    internal static bool RaycastOne(Collider2D c, Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit)
    {
        hit = default;
        Cast cast = Cast.Ray(origin, direction, distance);
        return cast.Valid && cast.Test(c, distance, out hit);
    }

    private static int Compare(in RaycastHit2D a, in RaycastHit2D b) => Compare(a.distance, b.distance, a.collider!, b.collider!);

    private static RaycastHit2D Nearest(in Cast cast, int layerMask)
    {
        if (!cast.Valid)
            return default;
        ColliderSet<Collider2D> set = PhysicsRegistry.Current.Colliders2D;
        var visitor = new NearestVisitor(set.Items, cast, layerMask);
        cast.Walk(set, ref visitor);
        return visitor.Best;
    }

    private static RaycastHit2D[] All(in Cast cast, int layerMask)
    {
        if (!cast.Valid)
            return [];
        ColliderSet<Collider2D> set = PhysicsRegistry.Current.Colliders2D;
        var visitor = new AllVisitor(set.Items, cast, layerMask);
        cast.Walk(set, ref visitor);
        if (visitor.Hits is not { } hits)
            return [];
        hits.Sort(static (a, b) => Compare(a, b));
        return hits.ToArray();
    }

    private static int Compare(float da, float db, Collider2D a, Collider2D b)
    {
        int c = da.CompareTo(db);
        if (c != 0)
            return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>One moving shape: a point, a circle or a box, its path, and its test against a collider as a ray against their Minkowski sum.</summary>
    private readonly struct Cast
    {
        private readonly Vector2 _origin;
        private readonly Vector2 _dir;
        private readonly float _radius;
        // Box corners relative to the origin; none for a point or a circle.
        private readonly Vector2 _q0, _q1, _q2, _q3;
        private readonly bool _box;

        private Cast(Vector2 origin, Vector2 direction, float distance, float radius, bool valid, bool box, in Shape2D corners)
        {
            _origin = origin;
            _dir = Unit(direction);
            _radius = radius;
            _box = box;
            _q0 = corners.P0;
            _q1 = corners.P1;
            _q2 = corners.P2;
            _q3 = corners.P3;
            Distance = distance;
            Valid = valid && Finite(origin) && Finite(_dir) && distance >= 0f;
        }

        public bool Valid { get; }

        public float Distance { get; }

        public static Cast Ray(Vector2 origin, Vector2 direction, float distance) =>
            new(origin, direction, distance, 0f, true, false, default);

        public static Cast Circle(Vector2 origin, float radius, Vector2 direction, float distance) =>
            new(origin, direction, distance, radius, radius >= 0f && float.IsFinite(radius), false, default);

        public static Cast Box(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance)
        {
            bool valid = Finite(size) && size.X >= 0f && size.Y >= 0f && float.IsFinite(angle);
            Shape2D corners = valid ? Shape2D.Box(Vector2.Zero, angle * MathUtil.Deg2Rad, size * 0.5f) : default;
            return new Cast(origin, direction, distance, 0f, valid, true, corners);
        }

        /// <summary>Offers the visitor the colliders whose boxes the moving shape may reach: a ray walk for a point, the box around the whole path otherwise.</summary>
        public void Walk<TVisitor>(ColliderSet<Collider2D> set, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
        {
            BoundsTree tree = set.Tree();
            if (!_box && _radius == 0f)
            {
                tree.Ray(new Vector3(_origin, 0f), new Vector3(_dir, 0f), ref visitor);
                return;
            }
            if (float.IsPositiveInfinity(Distance))
            {
                for (int i = 0; i < set.Items.Count; i++)
                    visitor.Visit(i);
                return;
            }
            Vector2 extent = _box ? Vector2.Max(Vector2.Abs(_q0), Vector2.Abs(_q1)) : new Vector2(_radius);
            Vector2 end = _origin + _dir * Distance;
            var found = new List<int>();
            tree.Overlap(new Vector3(Vector2.Min(_origin, end) - extent, 0f), new Vector3(Vector2.Max(_origin, end) + extent, 0f), found);
            foreach (int i in found)
                visitor.Visit(i);
        }

        public bool Test(Collider2D c, float limit, out RaycastHit2D hit)
        {
            hit = default;
            ref readonly Shape2D target = ref c.WorldShape;
            ReadOnlySpan<Vector2> corners = c.Corners(stackalloc Vector2[4]);
            Span<Vector2> sum = stackalloc Vector2[16];
            ReadOnlySpan<Vector2> poly = corners;
            float radius = target.Radius + _radius;
            if (_box)
            {
                ReadOnlySpan<Vector2> mover = [_q0, _q1, _q2, _q3];
                poly = sum[..Geometry2D.MinkowskiDifference(corners, mover, sum)];
            }
            if (!Geometry2D.Raycast(poly, radius, _origin, _dir, limit, out float t, out Vector2 normal))
                return false;
            Vector2 at = _origin + _dir * t;
            Vector2 point = t == 0f ? Geometry2D.ClosestPoint(corners, target.Radius, _origin)
                : _box ? Geometry2D.ClosestPoint(corners, target.Radius, Support(at, -normal))
                : at - normal * _radius;
            float fraction = Distance > 0f && float.IsFinite(Distance) ? t / Distance : 0f;
            hit = new RaycastHit2D(point, normal, t, fraction, c);
            return true;
        }

        // The point of the moved box farthest along the direction; the middle of a face that lies across it.
        private Vector2 Support(Vector2 at, Vector2 direction)
        {
            ReadOnlySpan<Vector2> q = [_q0, _q1, _q2, _q3];
            float best = float.NegativeInfinity;
            foreach (Vector2 p in q)
                best = MathF.Max(best, Vector2.Dot(p, direction));
            Vector2 sum = Vector2.Zero;
            int n = 0;
            float tolerance = 1e-5f * (1f + MathF.Abs(best));
            foreach (Vector2 p in q)
            {
                if (Vector2.Dot(p, direction) >= best - tolerance)
                {
                    sum += p;
                    n++;
                }
            }
            return at + sum / n;
        }

        private static Vector2 Unit(Vector2 v)
        {
            if (!Finite(v))
                return new Vector2(float.NaN);
            float m = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
            return m == 0f ? Vector2.Zero : Vector2.Normalize(v / m);
        }
    }

    private struct NearestVisitor(IReadOnlyList<Collider2D> items, Cast cast, int layerMask) : IRayVisitor
    {
        public RaycastHit2D Best;

        public float Limit { get; private set; } = cast.Distance;

        public void Visit(int item)
        {
            Collider2D c = items[item];
            if (!Physics.InMask(c, layerMask) || !cast.Test(c, Limit, out RaycastHit2D hit))
                return;
            if (Best.collider is null || Compare(hit, Best) < 0)
            {
                Best = hit;
                Limit = hit.distance;
            }
        }
    }

    private struct AllVisitor(IReadOnlyList<Collider2D> items, Cast cast, int layerMask) : IRayVisitor
    {
        public List<RaycastHit2D>? Hits;

        public readonly float Limit => cast.Distance;

        public void Visit(int item)
        {
            Collider2D c = items[item];
            if (Physics.InMask(c, layerMask) && cast.Test(c, cast.Distance, out RaycastHit2D hit))
                (Hits ??= new List<RaycastHit2D>()).Add(hit);
        }
    }
}
