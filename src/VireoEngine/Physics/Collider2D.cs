using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A 2D shape in the x-y plane of its object for the 2D physics queries. It follows the object's
/// x-y position, its rotation about z and the x-y part of its lossy scale; its world z is the
/// object's. Queries see it while it is enabled on an active object, on its object's layer;
/// triggers are found like any other collider.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Shape2D _shape;
    private Bounds _bounds;
    private Transform? _shapeTransform;
    private int _shapeVersion = -1;
    private (Vector3, Vector2) _shapeParams;

    [SerializeField] private Vector2 _offset;

    /// <summary>The shape's centre in the object's local x-y plane.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; PhysicsRegistry.ShapeEdited(); }
    }

    /// <summary>Marks the collider as a trigger; queries include triggers all the same.</summary>
    [field: SerializeField]
    public bool isTrigger { get; set; }

    /// <summary>The world box around the shape: its x-y extent, at the object's z with no depth.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshShape();
            return _bounds;
        }
    }

    /// <summary>Whether the world point lies in the shape (its edge included).</summary>
    internal bool OverlapPoint(Vector2 point) => Geometry2D.Contains(Corners(stackalloc Vector2[4]), _shape.Radius, point);

    internal int RegistryIndex { get; set; } = -1;

    internal float Depth => _bounds.center.Z;

    internal (Vector2 Min, Vector2 Max) WorldArea { get; private set; }

    internal ref readonly Shape2D WorldShape
    {
        get
        {
            RefreshShape();
            return ref _shape;
        }
    }

    internal ReadOnlySpan<Vector2> Corners(Span<Vector2> buffer)
    {
        RefreshShape();
        _shape.CopyCorners(buffer);
        return buffer[.._shape.Count];
    }

    /// <summary>Brings the world shape up to date with the transform and the shape's settings; true when it changed.</summary>
    internal bool RefreshShape()
    {
        Transform t = transform;
        t.RefreshWorld();
        (Vector3, Vector2) p = (ShapeSettings, offset);
        if (ReferenceEquals(t, _shapeTransform) && t.Version == _shapeVersion && p == _shapeParams)
            return false;
        _shapeTransform = t;
        _shapeVersion = t.Version;
        _shapeParams = p;
        Vector3 pos = t.position;
        Vector3 s3 = t.lossyScale;
        var scale = new Vector2(s3.X, s3.Y);
        float angle = PlaneAngle(t.rotation);
        var (sin, cos) = MathF.SinCos(angle);
        Vector2 o = offset * scale;
        var center = new Vector2(pos.X + cos * o.X - sin * o.Y, pos.Y + sin * o.X + cos * o.Y);
        _shape = BuildShape(center, angle, Vector2.Abs(scale));
        WorldArea = _shape.WorldBounds();
        (Vector2 lo, Vector2 hi) = WorldArea;
        _bounds = Bounds.FromMinMax(new Vector3(lo, pos.Z), new Vector3(hi, pos.Z));
        return true;
    }

    /// <summary>Every setting the shape is built from besides the offset, so that a change made by any path is noticed.</summary>
    private protected abstract Vector3 ShapeSettings { get; }

    private protected abstract Shape2D BuildShape(Vector2 center, float angle, Vector2 scale);

    // The angle of the object's x axis in the x-y plane; its y axis when the x axis points along z.
    private static float PlaneAngle(Quaternion rotation)
    {
        Vector3 x = Vector3.Transform(Vector3.UnitX, rotation);
        if (x.X * x.X + x.Y * x.Y > 1e-12f)
            return MathF.Atan2(x.Y, x.X);
        Vector3 y = Vector3.Transform(Vector3.UnitY, rotation);
        return MathF.Atan2(y.Y, y.X) - MathF.PI / 2f;
    }

    /// <summary>Registers the collider with the world's physics.</summary>
    protected internal override void OnEnable() => PhysicsRegistry.Of(gameObject.World).Add(this);

    /// <summary>Removes the collider from the world's physics.</summary>
    protected internal override void OnDisable() => PhysicsRegistry.Of(gameObject.World).Remove(this);
}

/// <summary>A box of <see cref="size"/> around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    /// <summary>The box's size in local space.</summary>
    public Vector2 size
    {
        get => _size;
        set { _size = value; PhysicsRegistry.ShapeEdited(); }
    }

    private protected override Vector3 ShapeSettings => new(size, 0f);

    private protected override Shape2D BuildShape(Vector2 center, float angle, Vector2 scale) =>
        Shape2D.Box(center, angle, Vector2.Abs(size) * scale * 0.5f);
}

/// <summary>A circle of <see cref="radius"/> around the offset; the radius grows with the larger scale axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    /// <summary>The circle's radius in local space.</summary>
    public float radius
    {
        get => _radius;
        set { _radius = value; PhysicsRegistry.ShapeEdited(); }
    }

    private protected override Vector3 ShapeSettings => new(radius, 0f, 0f);

    private protected override Shape2D BuildShape(Vector2 center, float angle, Vector2 scale) =>
        Shape2D.Circle(center, MathF.Abs(radius) * MathF.Max(scale.X, scale.Y));
}

/// <summary>The axis of a 2D capsule.</summary>
public enum CapsuleDirection2D
{
    /// <summary>Along y.</summary>
    Vertical = 0,
    /// <summary>Along x.</summary>
    Horizontal = 1,
}

/// <summary>
/// A capsule filling <see cref="size"/>: a vertical one has the width as its diameter and rounded top
/// and bottom; a size with the length below the diameter gives a circle of that diameter.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = new(0.5f, 1f);

    /// <summary>The capsule's size in local space.</summary>
    public Vector2 size
    {
        get => _size;
        set { _size = value; PhysicsRegistry.ShapeEdited(); }
    }

    [SerializeField] private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    /// <summary>The capsule's axis.</summary>
    public CapsuleDirection2D direction
    {
        get => _direction;
        set { _direction = value; PhysicsRegistry.ShapeEdited(); }
    }

    private protected override Vector3 ShapeSettings => new(size, (float)direction);

    private protected override Shape2D BuildShape(Vector2 center, float angle, Vector2 scale)
    {
        Vector2 s = Vector2.Abs(size) * scale;
        bool vertical = direction != CapsuleDirection2D.Horizontal;
        float r = (vertical ? s.X : s.Y) * 0.5f;
        float half = MathF.Max((vertical ? s.Y : s.X) * 0.5f - r, 0f);
        var (sin, cos) = MathF.SinCos(angle);
        Vector2 axis = vertical ? new Vector2(-sin, cos) : new Vector2(cos, sin);
        return Shape2D.Capsule(center - axis * half, center + axis * half, r);
    }
}

/// <summary>
/// A 2D query's hit; <see cref="collider"/> is null for no hit, and the hit reads as false then.
/// <see cref="fraction"/> is the distance over the query's length (0 for an unlimited or zero length).
/// </summary>
public readonly record struct RaycastHit2D(Vector2 point, Vector2 normal, float distance, float fraction, Collider2D? collider)
{
    /// <summary>The transform of the collider hit, or null.</summary>
    public Transform? transform => collider is { IsDestroyed: false } c ? c.transform : null;

    /// <summary>True when something was hit.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
