namespace VireoEngine;

/// <summary>A part of a game object. Created only through <see cref="GameObject.AddComponent{T}()"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _ownerActive;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to a game object.");

    /// <summary>The transform of this component's object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The name of this component's object.</summary>
    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    /// <summary>The layer of this component's object.</summary>
    public int layer => gameObject.layer;

    /// <summary>The first component of type T on this component's object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>The first component of the given type on this component's object.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <summary>Every component of type T on this component's object.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>The first component of type T on this object or its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every component of type T on this object and its children.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type T on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Looks for a component of type T on this component's object.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        OwnerActive = owner.activeInHierarchy;
    }

    internal GameObject? Owner => _gameObject;

    /// <summary>The owner's activity in the hierarchy, copied here so the frame loop's flags need no visit to the owner.</summary>
    internal bool OwnerActive
    {
        get => _ownerActive;
        set
        {
            _ownerActive = value;
            RefreshRuns();
        }
    }

    /// <summary>Called when the destroyed flag or the owner's activity changed.</summary>
    internal virtual void RefreshRuns() { }

    internal bool Awoken { get; set; }

    /// <summary>Called by the world when the component or its object goes away.</summary>
    internal virtual void OnRemoved() { }

    internal override void DestroyCore()
    {
        if (this is Transform)
        {
            gameObject.DestroyCore();
            return;
        }
        World.Current.RemoveComponent(this);
    }
}
