using System.Numerics;
using System.Runtime.CompilerServices;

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
    /// <summary>Pointer data for the event system.</summary>
    public PointerEventData(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    /// <summary>The event system that sends the event.</summary>
    public EventSystem? eventSystem { get; }

    /// <summary>The pointer's id: the touch id, or the mouse button.</summary>
    public int pointerId { get; set; }

    /// <summary>Screen pixels, origin at the bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>The topmost UI element under the pointer this frame.</summary>
    public RaycastResult? pointerCurrentRaycast { get; set; }

    /// <summary>The object that took the pointer down (a down or click handler).</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The topmost element hit when the pointer went down, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object the pointer is over, for enter and exit.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that receives drag events during this press.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>True while the pointer drags.</summary>
    public bool dragging { get; set; }

    /// <summary>False once the press has turned into a drag that the pressed object does not handle.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Presses in a row on the same object, each within <see cref="EventSystem.clickInterval"/> of the one before; 1 for a single press.</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled seconds since start-up of the last press.</summary>
    public float clickTime
    {
        get => (float)PressTime;
        set => PressTime = value;
    }

    // Kept in the clock's own precision, so a press exactly one interval after the last compares as a tie.
    internal double PressTime { get; set; }

    /// <summary>The object that took the last press, kept after the release so the next press can count on from it.</summary>
    public GameObject? lastPress { get; set; }

    /// <summary>The topmost UI element under the pointer when it went down.</summary>
    public RaycastResult? pointerPressRaycast { get; set; }

    /// <summary>The mouse button behind the pointer; touch 0 is the left button.</summary>
    public InputButton button { get; set; } = InputButton.Left;

    /// <summary>The wheel's movement this frame: y positive when turned away from the user.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>False lets a drag begin on the first movement; a potential-drag handler may turn it off for its press.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>Set by a handler that has dealt with the event; cleared at the start of every frame.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => used = true;

    /// <summary>Marks the event as not handled.</summary>
    public void Reset() => used = false;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>A mouse button.</summary>
public enum InputButton
{
    /// <summary>The left button.</summary>
    Left = 0,
    /// <summary>The right button.</summary>
    Right = 1,
    /// <summary>The middle button.</summary>
    Middle = 2,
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
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _touch0;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds within which a press on the same object counts on as a double (triple...) press; strictly less.</summary>
    public float clickInterval { get; set; } = 0.3f;

    /// <summary>What the event system knows of touch 0 (the mouse) since it last went down; null before any input.</summary>
    public PointerEventData? Touch0Data => _touch0;

    /// <summary>The event system in use: the first one enabled, unless set.</summary>
    public static EventSystem? current { get; set; }

    /// <summary>Adds a raycaster pointer events ask.</summary>
    public static void RegisterRaycaster(IUIRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        if (!s_raycasters.Contains(raycaster))
            s_raycasters.Add(raycaster);
    }

    /// <summary>Removes a raycaster.</summary>
    public static void UnregisterRaycaster(IUIRaycaster raycaster) => s_raycasters.Remove(raycaster);

    /// <summary>Records that a pointer is down at a screen position.</summary>
    public void SetPointer(int pointerId, Vector2 screenPosition) => _pointers[pointerId] = screenPosition;

    /// <summary>Records that a pointer is up.</summary>
    public void ReleasePointer(int pointerId) => _pointers.Remove(pointerId);

    /// <summary>The screen position of a pointer that is down.</summary>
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

    /// <summary>
    /// Turns this frame's touch 0 into pointer events: enter and exit as it moves over elements, down, up and
    /// click, begin-drag, drag and end-drag once a press moves past <see cref="pixelDragThreshold"/>, and the wheel's scroll.
    /// The world's input phase calls it for the current event system.
    /// </summary>
    public void ProcessInput(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        PointerEventData data = _touch0 ??= new PointerEventData(this) { pointerId = 0, position = input.MousePosition };
        Vector2 position = input.MousePosition;
        data.Reset();
        data.delta = position - data.position;
        data.position = position;
        data.scrollDelta = input.ScrollDelta;
        RaycastAll(data, _hits);
        data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        GameObject? over = _hits.Count > 0 ? _hits[0].gameObject : null;
        _hits.Clear();

        // Press and release first, then enter and exit, then the drag: a release answers the object it leaves.
        if (input.Pressed(0))
            Press(data, over);
        if (input.Released(0))
        {
            Release(data, over);
            ReleasePointer(0);
        }
        MoveOver(data, over);
        if (input.Held(0))
        {
            SetPointer(0, position);
            Drag(data);
        }
        if (data.scrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.rawPointerPress = over;
        // The pointer may have appeared here this frame (a finger): it enters before it goes down.
        MoveOver(data, over);
        GameObject? pressed = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Counted before the down event, so its handlers read this press's count and time.
        double now = gameObject.World.Clock.UnscaledTime;
        bool again = pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.PressTime < clickInterval;
        data.clickCount = again ? data.clickCount + 1 : 1;
        data.PressTime = now;
        data.lastPress = pressed;
        ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerDownHandler);
        data.pointerPress = pressed;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDragHandler);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || data.pointerDrag.IsDestroyed)
            return;
        if (!data.dragging && (!data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                // Another object takes the gesture over: the pressed one lets go and will not be clicked.
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.IsPointerMoving())
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && data.eligibleForClick && ReferenceEquals(data.pointerPress, clickHandler))
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        if (data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>Exit goes to the objects left behind up the old hierarchy, enter to the new ones, below the common parent.</summary>
    private static void MoveOver(PointerEventData data, GameObject? over)
    {
        GameObject? old = data.pointerEnter is { IsDestroyed: false } e ? e : null;
        if (ReferenceEquals(old, over))
            return;
        List<GameObject> oldChain = Chain(old), newChain = Chain(over);
        data.pointerEnter = over;
        foreach (GameObject go in oldChain)
        {
            if (!newChain.Contains(go))
                ExecuteEvents.Execute(go, data, ExecuteEvents.pointerExitHandler);
        }
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            if (!oldChain.Contains(newChain[i]))
                ExecuteEvents.Execute(newChain[i], data, ExecuteEvents.pointerEnterHandler);
        }
    }

    private static List<GameObject> Chain(GameObject? go)
    {
        var chain = new List<GameObject>();
        for (Transform? t = go?.transform; t is not null; t = t.parent)
            chain.Add(t.gameObject);
        return chain;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        PointerInputHook.Install(gameObject.World);
        s_enabled.Add(this);
        if (current is null || current.IsDestroyed || !current.isActiveAndEnabled)
            current = this;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        _pointers.Clear();
        _touch0 = null;
        if (ReferenceEquals(current, this))
            current = s_enabled.Count > 0 ? s_enabled[0] : null;
    }
}

/// <summary>The world's input-phase hook that hands each frame's pointer to the current event system.</summary>
internal sealed class PointerInputHook
{
    private static readonly ConditionalWeakTable<World, PointerInputHook> s_hooks = new();

    private readonly World _world;
    private readonly InputState _input;

    private PointerInputHook(World world)
    {
        _world = world;
        // The pointer state first, so its own hook has turned the raw mouse into this frame's touch before ours runs.
        _input = InputState.Of(world);
        world.AddFrameHook(FramePhase.Input, Run);
    }

    public static void Install(World world) => s_hooks.GetValue(world, static w => new PointerInputHook(w));

    private void Run()
    {
        EventSystem? system = EventSystem.current;
        if (system is null || system.IsDestroyed || !system.isActiveAndEnabled || !ReferenceEquals(system.gameObject.World, _world))
            return;
        system.ProcessInput(_input);
    }
}
