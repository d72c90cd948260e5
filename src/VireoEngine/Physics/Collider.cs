using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A 3D shape on a game object for the physics queries (there are no dynamics). It follows its
/// object's position, rotation and lossy scale; queries see it while it is enabled on an object that
/// is active in the hierarchy, on its object's layer. Triggers are found like any other collider.
/// </summary>
public abstract class Collider : Behaviour
{
    private Solid _solid;
    private Bounds _bounds;
    private Transform? _shapeTransform;
    private int _shapeVersion = -1;
    private (Vector3, Vector4) _shapeParams;

    [SerializeField] private Vector3 _center;

    /// <summary>The shape's centre in local space.</summary>
    public Vector3 center
    {
        get => _center;
        set { _center = value; PhysicsRegistry.ShapeEdited(); }
    }

    /// <summary>Marks the collider as a trigger; queries include triggers all the same.</summary>
    [field: SerializeField]
    public bool isTrigger { get; set; }

    /// <summary>The world box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshShape();
            return _bounds;
        }
    }

    /// <summary>The world point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    internal Vector3 ClosestPoint(Vector3 position)
    {
        RefreshShape();
        return _solid.ClosestPoint(position);
    }

    /// <summary>
    /// Casts a ray against this collider alone, whatever its layer; false while it is disabled or inactive.
    /// A ray that starts inside hits at distance 0, at its origin, with the normal against its direction.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || !Physics.ValidRay(ray.origin, ray.direction, maxDistance))
            return false;
        return RaycastShape(ray.origin, ray.direction, maxDistance, out hitInfo);
    }

    internal int RegistryIndex { get; set; } = -1;

    internal ref readonly Solid WorldSolid
    {
        get
        {
            RefreshShape();
            return ref _solid;
        }
    }

    internal Bounds WorldBounds => _bounds;

    internal bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        RefreshShape();
        if (!Geometry3D.Raycast(_solid, origin, direction, maxDistance, out float t, out Vector3 normal))
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(origin + direction * t, normal, t, this);
        return true;
    }

    /// <summary>Brings the world shape up to date with the transform and the shape's settings; true when it changed.</summary>
    internal bool RefreshShape()
    {
        Transform t = transform;
        t.RefreshWorld();
        (Vector3, Vector4) p = ShapeParams;
        if (ReferenceEquals(t, _shapeTransform) && t.Version == _shapeVersion && p == _shapeParams)
            return false;
        _shapeTransform = t;
        _shapeVersion = t.Version;
        _shapeParams = p;
        _solid = BuildSolid(t);
        _bounds = _solid.WorldBounds();
        return true;
    }

    /// <summary>Every setting the shape is built from, so a change made by any path is noticed.</summary>
    private protected abstract (Vector3, Vector4) ShapeParams { get; }

    private protected abstract Solid BuildSolid(Transform t);

    private protected static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);

    /// <summary>Registers the collider with the world's physics.</summary>
    protected internal override void OnEnable() => PhysicsRegistry.Of(gameObject.World).Add(this);

    /// <summary>Removes the collider from the world's physics.</summary>
    protected internal override void OnDisable() => PhysicsRegistry.Of(gameObject.World).Remove(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>The box's size in local space.</summary>
    public Vector3 size
    {
        get => _size;
        set { _size = value; PhysicsRegistry.ShapeEdited(); }
    }

    private protected override (Vector3, Vector4) ShapeParams => (center, new Vector4(size, 0f));

    private protected override Solid BuildSolid(Transform t) =>
        Solid.Box(t.TransformPoint(center), t.rotation, Vector3.Abs(size) * AbsScale(t) * 0.5f);
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; the radius grows with the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    /// <summary>The sphere's radius in local space.</summary>
    public float radius
    {
        get => _radius;
        set { _radius = value; PhysicsRegistry.ShapeEdited(); }
    }

    private protected override (Vector3, Vector4) ShapeParams => (center, new Vector4(radius, 0f, 0f, 0f));

    private protected override Solid BuildSolid(Transform t)
    {
        Vector3 s = AbsScale(t);
        return Solid.Sphere(t.TransformPoint(center), MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>
/// A capsule along a local axis (<see cref="direction"/>: 0 x, 1 y, 2 z) of total <see cref="height"/>,
/// ends included. The radius grows with the larger of the two other scale axes, the height with the
/// axis' own scale; a height below the diameter gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    /// <summary>The capsule's radius in local space.</summary>
    public float radius
    {
        get => _radius;
        set { _radius = value; PhysicsRegistry.ShapeEdited(); }
    }

    [SerializeField] private float _height = 2f;

    /// <summary>The capsule's height in local space, end caps included.</summary>
    public float height
    {
        get => _height;
        set { _height = value; PhysicsRegistry.ShapeEdited(); }
    }

    [SerializeField] private int _direction = 1;

    /// <summary>The capsule's axis: 0 for x, 1 for y, 2 for z.</summary>
    public int direction
    {
        get => _direction;
        set { _direction = value; PhysicsRegistry.ShapeEdited(); }
    }

    private protected override (Vector3, Vector4) ShapeParams => (center, new Vector4(radius, height, direction, 0f));

    private protected override Solid BuildSolid(Transform t)
    {
        Vector3 s = AbsScale(t);
        int axis = Math.Clamp(direction, 0, 2);
        (Vector3 local, float along, float across) = axis switch
        {
            0 => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            1 => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
            _ => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
        };
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(MathF.Abs(height) * along * 0.5f, r);
        Vector3 c = t.TransformPoint(center);
        Vector3 w = t.TransformDirection(local) * (half - r);
        return Solid.Capsule(c - w, c + w, r);
    }
}

/// <summary>A ray's hit on a 3D collider; <see cref="collider"/> is null for no hit.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider? collider)
{
    /// <summary>The transform of the collider hit, or null.</summary>
    public Transform? transform => collider is { IsDestroyed: false } c ? c.transform : null;
}
