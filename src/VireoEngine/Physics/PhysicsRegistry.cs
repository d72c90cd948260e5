using System.Numerics;
using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>
/// The enabled colliders of one world and their broad phase, rebuilt lazily: only when a query
/// comes after a collider was added, removed, edited or moved.
/// </summary>
internal sealed class PhysicsRegistry
{
    private static readonly ConditionalWeakTable<World, PhysicsRegistry> s_registries = new();

    public readonly ColliderSet<Collider> Colliders = new(static c => c.RefreshShape(), static c => (c.WorldBounds.min, c.WorldBounds.max));
    public readonly ColliderSet<Collider2D> Colliders2D = new(static c => c.RefreshShape(), static c => (new Vector3(c.WorldArea.Min, 0f), new Vector3(c.WorldArea.Max, 0f)));

    /// <summary>Counts edits of collider settings, as <see cref="Transform.ChangeStamp"/> counts moves.</summary>
    public static int ShapeStamp { get; private set; }

    public static void ShapeEdited() => ShapeStamp++;

    public static PhysicsRegistry Of(World world) => s_registries.GetValue(world, static _ => new PhysicsRegistry());

    public static PhysicsRegistry Current => Of(World.Current);

    public void Add(Collider c) => Colliders.Add(c, c.RegistryIndex, i => c.RegistryIndex = i);

    public void Remove(Collider c) => Colliders.Remove(c.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    public void Add(Collider2D c) => Colliders2D.Add(c, c.RegistryIndex, i => c.RegistryIndex = i);

    public void Remove(Collider2D c) => Colliders2D.Remove(c.RegistryIndex, static (x, i) => x.RegistryIndex = i);
}

/// <summary>One kind of collider: a list without order (ties are ordered by creation, not by place here) and its tree.</summary>
internal sealed class ColliderSet<T> where T : Behaviour
{
    private readonly List<T> _items = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _boxes = new();
    private readonly BoundsTree _tree = new();
    private readonly Func<T, bool> _refresh;
    private readonly Func<T, (Vector3, Vector3)> _box;
    private bool _structureChanged = true;
    private int _moveStamp;
    private int _shapeStamp;

    public ColliderSet(Func<T, bool> refresh, Func<T, (Vector3, Vector3)> box)
    {
        _refresh = refresh;
        _box = box;
    }

    public IReadOnlyList<T> Items => _items;

    public void Add(T item, int index, Action<int> setIndex)
    {
        if (index >= 0)
            return;
        setIndex(_items.Count);
        _items.Add(item);
        _structureChanged = true;
    }

    public void Remove(int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= _items.Count)
            return;
        T item = _items[index];
        int last = _items.Count - 1;
        if (index != last)
        {
            _items[index] = _items[last];
            setIndex(_items[index], index);
        }
        _items.RemoveAt(last);
        setIndex(item, -1);
        _structureChanged = true;
    }

    /// <summary>The tree over the current shapes; brings shapes and tree up to date first.</summary>
    public BoundsTree Tree()
    {
        if (!_structureChanged && _moveStamp == Transform.ChangeStamp && _shapeStamp == PhysicsRegistry.ShapeStamp)
            return _tree;
        _moveStamp = Transform.ChangeStamp;
        _shapeStamp = PhysicsRegistry.ShapeStamp;
        bool changed = _structureChanged;
        foreach (T item in _items)
            changed |= _refresh(item);
        if (changed)
        {
            _boxes.Clear();
            foreach (T item in _items)
                _boxes.Add(_box(item));
            _tree.Build(_boxes);
        }
        _structureChanged = false;
        return _tree;
    }
}
