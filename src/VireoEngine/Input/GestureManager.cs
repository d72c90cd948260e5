using System.Numerics;
using System.Runtime.CompilerServices;
using VireoEngine.UI;

namespace VireoEngine;

/// <summary>
/// The gesture recognisers of one world and the touches they get. Each frame, in the world's gesture step (after the
/// pointer state, before UI pointer events), it hands every touch event to every enabled recogniser, then lets each
/// recogniser update its state once.
/// </summary>
public sealed class GestureManager
{
    private static readonly ConditionalWeakTable<World, GestureManager> s_managers = new();

    private readonly World _world;
    private readonly InputState _input;
    private readonly List<GestureRecognizer> _recognizers = new();
    private readonly List<Type> _passThroughDenied = new();
    private readonly List<int> _routed = new();
    private readonly List<int> _ignored = new();
    private readonly List<RaycastResult> _hits = new();
    private GestureRecognizer[] _snapshot = [];
    private bool _changed;

    private GestureManager(World world)
    {
        _world = world;
        _input = InputState.Of(world);
        world.AddFrameHook(FramePhase.Gestures, Run);
    }

    /// <summary>The manager of the current world, made on first use.</summary>
    public static GestureManager Instance => Of(World.Current);

    /// <summary>The gesture manager of the world.</summary>
    public static GestureManager Of(World world) => s_managers.GetValue(world, static w => new GestureManager(w));

    /// <summary>False: the recognisers follow one finger at a time, the first down; fingers that go down while it is held are ignored until they lift.</summary>
    public bool multiTouch { get; set; } = true;

    /// <summary>The recognisers, in the order they were added.</summary>
    public IReadOnlyList<GestureRecognizer> recognizers => _recognizers;

    /// <summary>The UI component types that deny pass-through: a touch that goes down over a UI element carrying one reaches no recogniser.</summary>
    public IReadOnlyList<Type> passThroughDenied => _passThroughDenied;

    /// <summary>Stops touches on components of the type from reaching gestures.</summary>
    public void DenyPassThrough(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!_passThroughDenied.Contains(componentType))
            _passThroughDenied.Add(componentType);
    }

    /// <summary>Lets touches on components of the type reach gestures again.</summary>
    public void AllowPassThrough(Type componentType) => _passThroughDenied.Remove(componentType);

    /// <summary>Adds a recogniser: it follows the touches that go down from now on.</summary>
    public void Add(GestureRecognizer recognizer)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        if (ReferenceEquals(recognizer.manager, this))
            return;
        if (recognizer.manager is not null)
            throw new InvalidOperationException("The recogniser belongs to another gesture manager.");
        recognizer.manager = this;
        _recognizers.Add(recognizer);
        _changed = true;
    }

    /// <summary>Removes a recogniser and resets it (a gesture under way is cancelled).</summary>
    public void Remove(GestureRecognizer recognizer)
    {
        if (recognizer is null || !ReferenceEquals(recognizer.manager, this))
            return;
        recognizer.manager = null;
        _recognizers.Remove(recognizer);
        _changed = true;
        recognizer.Reset();
    }

    /// <summary>
    /// Feeds one frame's touches (as the pointer state reports them) to the recognisers, at a time of the engine's unscaled clock.
    /// The frame step calls it with the world's touches; it is public for callers that feed touches of their own.
    /// </summary>
    public void Process(IReadOnlyList<Touch> touches, double time)
    {
        ArgumentNullException.ThrowIfNull(touches);
        if (_changed)
        {
            _snapshot = _recognizers.ToArray();
            _changed = false;
        }
        GestureRecognizer[] recognizers = _snapshot;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    if (_routed.Contains(touch.fingerId) || _ignored.Contains(touch.fingerId))
                        break;
                    if ((!multiTouch && _routed.Count > 0) || OverDenyingUI(touch.position))
                    {
                        _ignored.Add(touch.fingerId);
                        break;
                    }
                    _routed.Add(touch.fingerId);
                    foreach (GestureRecognizer r in recognizers)
                    {
                        if (r.enabled && ReferenceEquals(r.manager, this))
                            r.TouchBegan(touch);
                    }
                    break;
                case TouchPhase.Moved:
                    if (!_routed.Contains(touch.fingerId))
                        break;
                    foreach (GestureRecognizer r in recognizers)
                    {
                        if (r.enabled && ReferenceEquals(r.manager, this))
                            r.TouchMoved(touch);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    _ignored.Remove(touch.fingerId);
                    if (!_routed.Remove(touch.fingerId))
                        break;
                    foreach (GestureRecognizer r in recognizers)
                    {
                        if (r.enabled && ReferenceEquals(r.manager, this))
                            r.TouchEnded(touch, touch.phase == TouchPhase.Canceled);
                    }
                    break;
            }
        }
        foreach (GestureRecognizer r in recognizers)
        {
            if (r.enabled && ReferenceEquals(r.manager, this))
                r.Frame(time);
        }
    }

    private void Run() => Process(_input.Touches, _world.Clock.UnscaledTime);

    private bool OverDenyingUI(Vector2 position)
    {
        if (_passThroughDenied.Count == 0 || EventSystem.current is not { } system || system.IsDestroyed || !system.isActiveAndEnabled || !ReferenceEquals(system.gameObject.World, _world))
            return false;
        system.RaycastAll(new PointerEventData(system) { position = position }, _hits);
        foreach (RaycastResult hit in _hits)
        {
            foreach (Type type in _passThroughDenied)
            {
                if (hit.gameObject.GetComponent(type) is not null)
                    return true;
            }
        }
        return false;
    }
}
