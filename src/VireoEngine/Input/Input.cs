using System.Numerics;
using System.Runtime.CompilerServices;

namespace VireoEngine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>Keys of the keyboard the input layer reports.</summary>
public enum KeyCode
{
    None = 0,
    Backspace,
    Tab,
    Return,
    Escape,
    Space,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow,
    DownArrow,
    RightArrow,
    LeftArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
}

/// <summary>One finger on the screen; positions in pixels from the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1);

/// <summary>
/// The pointer and keyboard state of one world. The backend (or a test) reports the raw mouse with <see cref="SetMouse"/>
/// (keys with <see cref="SetKey"/>, dropped files with <see cref="AddDroppedFiles"/>);
/// at the start of each frame the state turns it into this frame's buttons, their presses and releases,
/// and touch 0, which follows the left button. Its frame hook is added when it is first asked for:
/// ask before adding hooks (gestures, UI) that read it.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private static readonly ConditionalWeakTable<World, InputState> s_states = new();

    private readonly bool[] _rawButtons = new bool[ButtonCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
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

    private InputState(World world) => world.AddFrameHook(FramePhase.Input, BeginFrame);

    public static InputState Of(World world) => s_states.GetValue(world, static w => new InputState(w));

    public Vector2 MousePosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Reports the mouse as it is now: position in pixels from the bottom-left, buttons 0 left, 1 right, 2 middle.</summary>
    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false, Vector2 scroll = default)
    {
        _rawPosition = position;
        _rawButtons[0] = left;
        _rawButtons[1] = right;
        _rawButtons[2] = middle;
        _rawScroll += scroll;
    }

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

    public bool KeyHeld(KeyCode key) => _heldKeys.Contains(key);

    public bool KeyPressed(KeyCode key) => _downKeys.Contains(key);

    public bool KeyReleased(KeyCode key) => _upKeys.Contains(key);

    /// <summary>The text typed before this frame, as reported with <see cref="AddTypedText"/>.</summary>
    public string TypedText { get; private set; } = "";

    public bool Held(int button) => (uint)button < ButtonCount && _held[button];

    public bool Pressed(int button) => (uint)button < ButtonCount && _down[button];

    public bool Released(int button) => (uint)button < ButtonCount && _up[button];

    public Touch? Touch0 => _touch;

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
    }
}

/// <summary>The current world's pointer: the mouse, and touch 0 while the left button is held (and on the frame it is let go).</summary>
public static class Input
{
    private static InputState State => InputState.Of(World.Current);

    public static Vector3 mousePosition => new(State.MousePosition, 0f);

    public static Vector2 mouseScrollDelta => State.ScrollDelta;

    public static bool multiTouchEnabled
    {
        get => World.Current.App.MultiTouchEnabled;
        set => World.Current.App.MultiTouchEnabled = value;
    }

    /// <summary>Text typed before this frame: characters, "\b" for a backspace, "\n" for return.</summary>
    public static string inputString => State.TypedText;

    public static int touchCount => State.Touch0 is null ? 0 : 1;

    public static Touch[] touches => State.Touch0 is { } t ? [t] : [];

    /// <summary>Files dropped on the window before this frame; empty on most frames.</summary>
    public static IReadOnlyList<string> droppedFiles => State.DroppedFiles;

    public static bool GetKey(KeyCode key) => State.KeyHeld(key);

    public static bool GetKeyDown(KeyCode key) => State.KeyPressed(key);

    public static bool GetKeyUp(KeyCode key) => State.KeyReleased(key);

    public static bool GetMouseButton(int button) => State.Held(button);

    public static bool GetMouseButtonDown(int button) => State.Pressed(button);

    public static bool GetMouseButtonUp(int button) => State.Released(button);

    public static Touch GetTouch(int index)
    {
        if (index != 0 || State.Touch0 is not { } t)
            throw new ArgumentOutOfRangeException(nameof(index), "There is no touch at that index.");
        return t;
    }
}
