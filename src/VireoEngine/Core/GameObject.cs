namespace VireoEngine;

/// <summary>
/// A named object of a scene: a transform, an active flag, a layer and a list of components.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    /// <summary>An empty object named "New Game Object".</summary>
    public GameObject() : this("New Game Object") { }

    /// <summary>An object with the given name and components, in the active scene.</summary>
    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        World = World.Current;
        OwnerScene = World.ActiveScene;
        transform = Array.IndexOf(components, typeof(RectTransform)) >= 0 ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World.RegisterObject(this);
        foreach (Type t in components)
        {
            if (t != typeof(RectTransform))
                AddComponent(t);
        }
    }

    internal World World { get; }

    /// <summary>The object's transform, always present.</summary>
    public Transform transform { get; private set; }

    /// <summary>The transform as a UI rectangle, when it is one.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The object's layer, used by cameras and physics queries.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>The object's tag.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The object's own active state, whatever its parents'.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>The scene the object belongs to.</summary>
    public Scene scene => OwnerScene;

    internal Scene OwnerScene { get; set; }

    /// <summary>The object itself.</summary>
    public GameObject gameObject => this;

    /// <summary>The object's components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object and, with it, its children.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityChanged(was);
    }

    /// <summary>Adds a component of type T.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("A game object has exactly one transform.", nameof(type));
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        if (type == typeof(RectTransform))
            return transform as RectTransform ?? ReplaceTransformWithRect();
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        World.RegisterComponent(component);
        if (activeInHierarchy)
            World.WakeAndEnable(component);
        return component;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>The first component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>Every component of type T.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (Transform child in transform.Children)
        {
            T? found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its children.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? c = t.gameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>The component of type T, added when the object has none.</summary>
    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first object active in the hierarchy with the given name, or at the given path from a root.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    /// <summary>The first component of the type on an object active in the hierarchy.</summary>
    public static T? FindFirstOfType<T>() where T : class => World.Current.FindFirstOfType<T>();

    /// <summary>The first live object of the given type in the current world, or null.</summary>
    public static object? FindFirstOfType(Type type) => World.Current.FindFirstOfType(type);

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // A UI object's transform is a rectangle: it takes over the plain transform's place, pose and children.
    private RectTransform ReplaceTransformWithRect()
    {
        var rect = new RectTransform();
        rect.Attach(this);
        transform.HandOverTo(rect);
        _components[0] = rect;
        transform = rect;
        return rect;
    }

    internal int RootIndex() => OwnerScene.Roots.IndexOf(this);

    internal void OnParentChanged() => World.OnParentChanged(this);

    internal void SetSceneOfTree(Scene scene)
    {
        OwnerScene = scene;
        foreach (Transform child in transform.Children)
            child.gameObject.SetSceneOfTree(scene);
    }

    /// <summary>Recomputes the cached activity of this subtree and runs enable/disable where it changed.</summary>
    internal void OnHierarchyActivityChanged(bool wasActive)
    {
        bool parentActive = transform.parent?.gameObject._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive;
        if (now == wasActive)
        {
            _activeInHierarchy = now;
            return;
        }
        _activeInHierarchy = now;
        foreach (Component c in _components)
            c.OwnerActive = now;
        if (now)
        {
            foreach (Component c in _components.ToArray())
            {
                if (!c.IsDestroyed && _activeInHierarchy)
                    World.WakeAndEnable(c);
            }
        }
        else
        {
            foreach (Component c in _components.ToArray())
                World.DisableForDeactivation(c);
        }
        foreach (Transform child in transform.Children.ToArray())
        {
            GameObject go = child.gameObject;
            go.OnHierarchyActivityChanged(go._activeInHierarchy);
        }
    }

    internal override void DestroyCore() => World.DestroyObjectTree(this);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (Transform child in transform.Children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }
}
