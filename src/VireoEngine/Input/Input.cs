using System.Numerics;
using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>The stage of a touch in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began = 0,
    /// <summary>The finger moved.</summary>
    Moved = 1,
    /// <summary>The finger is down and has not moved.</summary>
    Stationary = 2,
    /// <summary>The finger left the screen.</summary>
    Ended = 3,
    /// <summary>The system cancelled the touch.</summary>
    Canceled = 4,
}

/// <summary>Keys of the keyboard the input layer reports.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Return key.</summary>
    Return,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The 0 key of the top row.</summary>
    Alpha0,
    /// <summary>The 1 key of the top row.</summary>
    Alpha1,
    /// <summary>The 2 key of the top row.</summary>
    Alpha2,
    /// <summary>The 3 key of the top row.</summary>
    Alpha3,
    /// <summary>The 4 key of the top row.</summary>
    Alpha4,
    /// <summary>The 5 key of the top row.</summary>
    Alpha5,
    /// <summary>The 6 key of the top row.</summary>
    Alpha6,
    /// <summary>The 7 key of the top row.</summary>
    Alpha7,
    /// <summary>The 8 key of the top row.</summary>
    Alpha8,
    /// <summary>The 9 key of the top row.</summary>
    Alpha9,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The up arrow key.</summary>
    UpArrow,
    /// <summary>The down arrow key.</summary>
    DownArrow,
    /// <summary>The right arrow key.</summary>
    RightArrow,
    /// <summary>The left arrow key.</summary>
    LeftArrow,
    /// <summary>The F1 key.</summary>
    F1,
    /// <summary>The F2 key.</summary>
    F2,
    /// <summary>The F3 key.</summary>
    F3,
    /// <summary>The F4 key.</summary>
    F4,
    /// <summary>The F5 key.</summary>
    F5,
    /// <summary>The F6 key.</summary>
    F6,
    /// <summary>The F7 key.</summary>
    F7,
    /// <summary>The F8 key.</summary>
    F8,
    /// <summary>The F9 key.</summary>
    F9,
    /// <summary>The F10 key.</summary>
    F10,
    /// <summary>The F11 key.</summary>
    F11,
    /// <summary>The F12 key.</summary>
    F12,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Control key.</summary>
    LeftControl,
    /// <summary>The right Control key.</summary>
    RightControl,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt key.</summary>
    RightAlt,
}

/// <summary>One finger on the screen; positions in pixels from the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1);

/// <summary>
/// The pointer and keyboard state of one world. The backend (or a test) reports the raw mouse with <see cref="SetMouse"/>
/// (keys with <see cref="SetKey"/>, dropped files with <see cref="AddDroppedFiles"/>), and tests queue fingers with
/// <see cref="TouchDown"/>, <see cref="TouchMove"/> and <see cref="TouchUp"/>; at the start of each frame (the world's
/// pointer-state step, before gestures and UI) the state turns it into this frame's buttons, their presses and releases,
/// and the touches: touch 0 follows the left button, unless a scripted finger 0 is down.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private static readonly ConditionalWeakTable<World, InputState> s_states = new();

    private readonly bool[] _rawButtons = new bool[ButtonCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    // A button that changed since the last frame: a press and a release both reported between two frames still make a click.
    private readonly bool[] _changed = new bool[ButtonCount];
    private Vector2 _rawPosition;
    private Vector2 _rawScroll;
    private Vector2 _lastTouchPosition;
    private readonly System.Text.StringBuilder _rawTyped = new();
    private readonly HashSet<KeyCode> _rawKeys = new();
    private readonly HashSet<KeyCode> _heldKeys = new();
    private readonly HashSet<KeyCode> _downKeys = new();
    private readonly HashSet<KeyCode> _upKeys = new();
    private readonly List<string> _rawDropped = new();
    private Touch? _touch;
    private readonly World _world;
    private readonly ScriptedFingers _fingers = new();
    private readonly List<Touch> _touches = new();
    private int? _primaryFinger;

    private InputState(World world)
    {
        _world = world;
        world.AddFrameHook(FramePhase.PointerState, BeginFrame);
    }

    /// <summary>The input state of the world.</summary>
    public static InputState Of(World world) => s_states.GetValue(world, static w => new InputState(w));

    /// <summary>The mouse position in screen pixels, from the bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>The scroll of the mouse wheel this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Reports the mouse as it is now: position in pixels from the bottom-left, buttons 0 left, 1 right, 2 middle.</summary>
    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false, Vector2 scroll = default)
    {
        _rawPosition = position;
        SetButton(0, left);
        SetButton(1, right);
        SetButton(2, middle);
        _rawScroll += scroll;
    }

    /// <summary>Reports one mouse button as it is now (0 left, 1 right, 2 middle), for backends that see each press and release.</summary>
    public void SetButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount)
            return;
        if (_rawButtons[button] != down)
            _changed[button] = true;
        _rawButtons[button] = down;
    }

    /// <summary>Queues a scripted finger going down at a screen point (pixels from the bottom-left) at a time of the engine's unscaled clock.</summary>
    public void TouchDown(int fingerId, Vector2 position, double atSeconds) => _fingers.Queue(fingerId, ScriptedFingers.Kind.Down, position, atSeconds);

    /// <summary>Queues a scripted finger moving to a screen point at a time of the engine's unscaled clock.</summary>
    public void TouchMove(int fingerId, Vector2 position, double atSeconds) => _fingers.Queue(fingerId, ScriptedFingers.Kind.Move, position, atSeconds);

    /// <summary>Queues a scripted finger lifting where it is, at a time of the engine's unscaled clock.</summary>
    public void TouchUp(int fingerId, double atSeconds) => _fingers.Queue(fingerId, ScriptedFingers.Kind.Up, default, atSeconds);

    /// <summary>Queues a scripted finger's touch being cancelled by the system, at a time of the engine's unscaled clock.</summary>
    public void TouchCancel(int fingerId, double atSeconds) => _fingers.Queue(fingerId, ScriptedFingers.Kind.Cancel, default, atSeconds);

    /// <summary>Reports text typed since the last frame: characters, "\b" for a backspace, "\n" for return.</summary>
    public void AddTypedText(string text) => _rawTyped.Append(text);

    /// <summary>Reports whether a key is down now.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (key == KeyCode.None)
            return;
        if (down)
            _rawKeys.Add(key);
        else
            _rawKeys.Remove(key);
    }

    /// <summary>Reports files dropped on the window since the last frame, by full path.</summary>
    public void AddDroppedFiles(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (string p in paths)
        {
            if (!string.IsNullOrEmpty(p))
                _rawDropped.Add(p);
        }
    }

    /// <summary>The files dropped before this frame, in the order reported; empty on most frames.</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = [];

    /// <summary>True while the key is held down.</summary>
    public bool KeyHeld(KeyCode key) => _heldKeys.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool KeyPressed(KeyCode key) => _downKeys.Contains(key);

    /// <summary>True in the frame the key went up.</summary>
    public bool KeyReleased(KeyCode key) => _upKeys.Contains(key);

    /// <summary>The text typed before this frame, as reported with <see cref="AddTypedText"/>.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True while the mouse button is held down.</summary>
    public bool Held(int button) => (uint)button < ButtonCount && _held[button];

    /// <summary>True in the frame the mouse button went down.</summary>
    public bool Pressed(int button) => (uint)button < ButtonCount && _down[button];

    /// <summary>True in the frame the mouse button went up.</summary>
    public bool Released(int button) => (uint)button < ButtonCount && _up[button];

    /// <summary>The first touch, or null.</summary>
    public Touch? Touch0 => _touch;

    /// <summary>
    /// This frame's touches, touch 0 first, then scripted fingers by id; with the engine's multi-touch switch off,
    /// only the finger that went down while no other was reported.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;

    private void BeginFrame()
    {
        MousePosition = _rawPosition;
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        TypedText = _rawTyped.ToString();
        _rawTyped.Clear();
        DroppedFiles = _rawDropped.Count == 0 ? [] : _rawDropped.ToArray();
        _rawDropped.Clear();
        _downKeys.Clear();
        _upKeys.Clear();
        foreach (KeyCode k in _rawKeys)
        {
            if (_heldKeys.Add(k))
                _downKeys.Add(k);
        }
        foreach (KeyCode k in _heldKeys)
        {
            if (!_rawKeys.Contains(k))
                _upKeys.Add(k);
        }
        _heldKeys.ExceptWith(_upKeys);
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = _rawButtons[i];
            // Back where it was after a change: show the change this frame, and the raw state next frame.
            if (_changed[i] && now == _held[i])
                now = !now;
            _changed[i] = false;
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        if (_down[0])
        {
            _touch = new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began);
        }
        else if (_held[0])
        {
            Vector2 delta = MousePosition - _lastTouchPosition;
            _touch = new Touch(0, MousePosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        else if (_up[0])
        {
            _touch = new Touch(0, MousePosition, MousePosition - _lastTouchPosition, TouchPhase.Ended);
        }
        else
        {
            _touch = null;
        }
        _lastTouchPosition = MousePosition;
        _fingers.Advance(_world.Clock.UnscaledTime);
        if (_fingers.Current(0) is { } scripted0)
            _touch = scripted0;
        CollectTouches();
    }

    private void CollectTouches()
    {
        _touches.Clear();
        if (_touch is { } t0)
            _touches.Add(t0);
        foreach (Touch t in _fingers.Touches)
        {
            if (t.fingerId != 0)
                _touches.Add(t);
        }
        if (_world.App.MultiTouchEnabled)
        {
            _primaryFinger = null;
            return;
        }
        if (_primaryFinger is null)
        {
            foreach (Touch t in _touches)
            {
                if (t.phase == TouchPhase.Began)
                {
                    _primaryFinger = t.fingerId;
                    break;
                }
            }
        }
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].fingerId != _primaryFinger)
                _touches.RemoveAt(i);
        }
        if (_touches.Count == 1 && _touches[0].phase is TouchPhase.Ended or TouchPhase.Canceled)
            _primaryFinger = null;
    }
}

/// <summary>Fingers that tests queue at times of the engine clock; each finger goes down or up at most once a frame.</summary>
internal sealed class ScriptedFingers
{
    public enum Kind { Down, Move, Up, Cancel }

    private readonly List<(int Finger, Kind Kind, Vector2 Position, double At)> _queue = new();
    private readonly SortedDictionary<int, Finger> _fingers = new();
    private readonly HashSet<int> _changed = new();
    private readonly HashSet<int> _deferred = new();
    private readonly List<Touch> _touches = new();

    public IReadOnlyList<Touch> Touches => _touches;

    public void Queue(int finger, Kind kind, Vector2 position, double at)
    {
        if (finger < 0)
            throw new ArgumentOutOfRangeException(nameof(finger), "Finger ids are 0 or more.");
        if (double.IsNaN(at))
            throw new ArgumentOutOfRangeException(nameof(at));
        // After every event due at the same time or earlier, so events at one time keep the order they were queued in.
        int i = _queue.Count;
        while (i > 0 && _queue[i - 1].At > at)
            i--;
        _queue.Insert(i, (finger, kind, position, at));
    }

    public Touch? Current(int finger)
    {
        foreach (Touch t in _touches)
        {
            if (t.fingerId == finger)
                return t;
        }
        return null;
    }

    /// <summary>Applies every event due by <paramref name="now"/>; a second down or up of one finger waits for the next frame.</summary>
    public void Advance(double now)
    {
        if (_fingers.Count == 0 && _queue.Count == 0)
        {
            _touches.Clear();
            return;
        }
        foreach (int id in _fingers.Where(static f => !f.Value.Down).Select(static f => f.Key).ToArray())
            _fingers.Remove(id);
        foreach (Finger f in _fingers.Values)
        {
            f.Last = f.Position;
            f.Phase = TouchPhase.Stationary;
        }
        _changed.Clear();
        _deferred.Clear();
        int i = 0;
        while (i < _queue.Count && _queue[i].At <= now + 1e-6)
        {
            (int id, Kind kind, Vector2 position, _) = _queue[i];
            if (_deferred.Contains(id))
            {
                i++;
                continue;
            }
            _fingers.TryGetValue(id, out Finger? f);
            bool edge = kind != Kind.Move && (kind == Kind.Down ? f is not { Down: true } : f is { Down: true });
            if (edge && _changed.Contains(id))
            {
                _deferred.Add(id);
                i++;
                continue;
            }
            _queue.RemoveAt(i);
            if (kind == Kind.Down && edge)
            {
                _fingers[id] = new Finger { Down = true, Position = position, Last = position, Phase = TouchPhase.Began };
                _changed.Add(id);
            }
            else if (kind == Kind.Move && f is { Down: true })
            {
                f.Position = position;
            }
            else if (edge)
            {
                f!.Down = false;
                f.Phase = kind == Kind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                _changed.Add(id);
            }
        }
        _touches.Clear();
        foreach ((int id, Finger f) in _fingers)
        {
            TouchPhase phase = f.Phase == TouchPhase.Stationary && f.Position != f.Last ? TouchPhase.Moved : f.Phase;
            _touches.Add(new Touch(id, f.Position, phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.Last, phase));
        }
    }

    private sealed class Finger
    {
        public bool Down;
        public Vector2 Position;
        public Vector2 Last;
        public TouchPhase Phase;
    }
}

/// <summary>The current world's pointer: the mouse, touch 0 while the left button is held (and on the frame it is let go), and scripted fingers.</summary>
public static class Input
{
    private static InputState State => InputState.Of(World.Current);

    /// <summary>The mouse position in screen pixels, from the bottom-left.</summary>
    public static Vector3 mousePosition => new(State.MousePosition, 0f);

    /// <summary>The scroll of the mouse wheel this frame.</summary>
    public static Vector2 mouseScrollDelta => State.ScrollDelta;

    /// <summary>Whether the app accepts more than one touch at a time.</summary>
    public static bool multiTouchEnabled
    {
        get => World.Current.App.MultiTouchEnabled;
        set => World.Current.App.MultiTouchEnabled = value;
    }

    /// <summary>Text typed before this frame: characters, "\b" for a backspace, "\n" for return.</summary>
    public static string inputString => State.TypedText;

    /// <summary>The number of touches this frame.</summary>
    public static int touchCount => State.Touches.Count;

    /// <summary>The touches of this frame.</summary>
    public static Touch[] touches => State.Touches.ToArray();

    /// <summary>Files dropped on the window before this frame; empty on most frames.</summary>
    public static IReadOnlyList<string> droppedFiles => State.DroppedFiles;

    /// <summary>True while the key is held down.</summary>
    public static bool GetKey(KeyCode key) => State.KeyHeld(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State.KeyPressed(key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => State.KeyReleased(key);

    /// <summary>True while the mouse button is held down.</summary>
    public static bool GetMouseButton(int button) => State.Held(button);

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => State.Pressed(button);

    /// <summary>True in the frame the mouse button went up.</summary>
    public static bool GetMouseButtonUp(int button) => State.Released(button);

    /// <summary>The touch at the index of this frame's touches.</summary>
    public static Touch GetTouch(int index)
    {
        IReadOnlyList<Touch> touches = State.Touches;
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "There is no touch at that index.");
        return touches[index];
    }
}
