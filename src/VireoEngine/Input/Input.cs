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

/// <summary>One finger on the screen; positions in pixels from the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1);

/// <summary>
/// The pointer state of one world. The backend (or a test) reports the raw mouse with <see cref="SetMouse"/>;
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
