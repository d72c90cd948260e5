/*
 * Keeps copies of template objects in lists by key, so that callers can reuse them. Get takes a
 * copy out of its list and activates it, filling the list first when no live copy is left;
 * BackToPool deactivates the object and lists it again under the name it is given. That name must
 * equal the template's name for Get to find the object later. Lookups go through Pool, which
 * throws once the component has been destroyed.
 */
using VireoEngine;

/// <summary>A name-keyed pool of inactive scene objects, parented under the pool's own object.</summary>
public class PoolManager : Behaviour
{
    public static PoolManager? Instance;

    private Dictionary<string, List<Transform>>? _pool = new();

    public void Init(Transform template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        Fill(template.gameObject, template.name, size);
    }

    /// <summary>
    /// Keyed by the type's full name, whereas Get searches by the template's object name.
    /// </summary>
    public void Init<T>(T template, int size) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        string key = typeof(T).FullName ?? typeof(T).Name;
        EngineLog.Info("PoolManager Init " + key);
        Fill(template.gameObject, key, size);
    }

    public Transform Get(Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        string key = template.name;
        List<Transform>? list;
        while (!Pool.TryGetValue(key, out list) || Live(list).Count == 0)
            Init(template, 5);
        // Live pruned this same list in place, so index 0 exists and is not destroyed.
        Transform t = list[0];
        list.RemoveAt(0);
        t.gameObject.SetActive(true);
        return t;
    }

    public void BackToPool(string name, Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SetParent(transform, false);
        t.gameObject.SetActive(false);
        t.name = name;
        if (!Pool.TryGetValue(name, out List<Transform>? list))
        {
            list = new List<Transform>();
            Pool[name] = list;
        }
        // A second return of the same object must not list it twice, or two Get calls would share
        // it.
        if (!Live(list).Contains(t))
            list.Add(t);
    }

    /// <summary>
    /// Returns the pool's own list, so a caller's edits change the pool; an unknown name throws
    /// KeyNotFoundException.
    /// </summary>
    public List<Transform> GetListPool(string name) => Live(Pool[name]);

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        _pool?.Clear();
        _pool = null;
    }

    private Dictionary<string, List<Transform>> Pool => _pool ?? throw new InvalidOperationException("The pool has been destroyed.");

    private void Fill(GameObject template, string key, int size)
    {
        if (!Pool.TryGetValue(key, out List<Transform>? list))
        {
            list = new List<Transform>();
            Pool[key] = list;
        }
        else if (Live(list).Count >= size)
        {
            return;
        }
        if (size <= 0)
            return;
        // Adds the full size, not the shortfall: 3 live copies with size 5 become 8.
        for (int i = 0; i < size; i++)
        {
            GameObject copy = Instantiate(template, transform);
            copy.SetActive(false);
            copy.name = key;
            list.Add(copy.transform);
        }
    }

    // Objects destroyed while pooled (a scene load, a caller's Destroy) are forgotten, never handed out.
    private static List<Transform> Live(List<Transform> list)
    {
        list.RemoveAll(static t => t == null);
        return list;
    }
}
