using System.Numerics;

namespace VireoEngine.UI;

/// <summary>Finds the UI elements under a pointer; the UI layer's ray-casters implement it.</summary>
public interface IUIRaycaster
{
    /// <summary>Appends every hit of this caster at the event's position.</summary>
    void Raycast(PointerEventData eventData, List<RaycastResult> results);
}

/// <summary>One pointer (a finger, or the mouse as touch 0) as the UI sees it.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem? eventSystem { get; }

    public int pointerId { get; set; }

    /// <summary>Screen pixels, origin at the bottom-left.</summary>
    public Vector2 position { get; set; }
}

/// <summary>A UI element hit by a ray-cast.</summary>
public readonly record struct RaycastResult(GameObject gameObject, IUIRaycaster module, float distance = 0f, int sortingOrder = 0, int depth = 0);

/// <summary>
/// The UI's pointer hub: the input layer reports where each pointer is, and ray-casts go through
/// every registered ray-caster, topmost hit first.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<IUIRaycaster> s_raycasters = new();
    private static readonly List<EventSystem> s_enabled = new();

    private readonly Dictionary<int, Vector2> _pointers = new();

    /// <summary>The event system in use: the first one enabled, unless set.</summary>
    public static EventSystem? current { get; set; }

    public static void RegisterRaycaster(IUIRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        if (!s_raycasters.Contains(raycaster))
            s_raycasters.Add(raycaster);
    }

    public static void UnregisterRaycaster(IUIRaycaster raycaster) => s_raycasters.Remove(raycaster);

    /// <summary>Records that a pointer is down at a screen position.</summary>
    public void SetPointer(int pointerId, Vector2 screenPosition) => _pointers[pointerId] = screenPosition;

    /// <summary>Records that a pointer is up.</summary>
    public void ReleasePointer(int pointerId) => _pointers.Remove(pointerId);

    public bool TryGetPointerPosition(int pointerId, out Vector2 screenPosition) => _pointers.TryGetValue(pointerId, out screenPosition);

    /// <summary>True when the pointer is down over a UI element; a pointer that is up is over nothing.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out Vector2 position))
            return false;
        var results = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { pointerId = pointerId, position = position }, results);
        return results.Count > 0;
    }

    /// <summary>Fills <paramref name="results"/> with the hits of every live ray-caster, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        s_raycasters.RemoveAll(static r => r is EngineObject o && o.IsDestroyed);
        foreach (IUIRaycaster raycaster in s_raycasters.ToArray())
        {
            if (raycaster is Behaviour b && !b.isActiveAndEnabled)
                continue;
            raycaster.Raycast(eventData, results);
        }
        // Stable: equal hits keep the order of their casters' registration.
        var ordered = results
            .OrderByDescending(static r => r.sortingOrder)
            .ThenByDescending(static r => r.depth)
            .ThenBy(static r => r.distance)
            .ToList();
        results.Clear();
        results.AddRange(ordered);
    }

    protected internal override void OnEnable()
    {
        s_enabled.Add(this);
        if (current is null || current.IsDestroyed || !current.isActiveAndEnabled)
            current = this;
    }

    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        _pointers.Clear();
        if (ReferenceEquals(current, this))
            current = s_enabled.Count > 0 ? s_enabled[0] : null;
    }
}
