using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace VireoEngine.Raylib;

/// <summary>Size and title of the window.</summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Vireo", bool Resizable = true, int TargetFps = 60);

/// <summary>
/// The game's window: opens it, drives the world one frame per displayed frame, feeds the mouse
/// (as touch 0), the keys, dropped files and focus changes to the world, and shuts the world down when the window closes.
/// Frames are paced by sleeping to the target rate, and to a lower one while the window is in the background.
/// raylib allows one window per process, on the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const string NoWindowMessage = "The window could not be opened: the display offers no OpenGL 3.3";

    private readonly World _world;
    private readonly FramePacer _pacer;
    private bool _focused;
    private bool _closed;

    private RaylibWindow(World world, WindowOptions options)
    {
        _world = world;
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        // raylib's own frame limit spins the last part of every wait: the pacer sleeps instead.
        RL.SetTargetFPS(0);
        _pacer = new FramePacer(options.TargetFps);
        // The pointer state first, so its input hook runs before any gesture or UI hook added later.
        InputState.Of(world);
        Backend = new RaylibBackend();
        Pipeline = RenderPipeline.Install(world, Backend);
        _focused = RL.IsWindowFocused();
        UpdateScreenSize();
    }

    public RaylibBackend Backend { get; }

    public RenderPipeline Pipeline { get; }

    public World World => _world;

    /// <summary>
    /// A pointer that replaces the real mouse while set (position in engine pixels from the bottom-left, left button held or not),
    /// so a test or a recorded run can press on-screen buttons.
    /// </summary>
    public (Vector2 Position, bool LeftDown)? PointerOverride { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The level of raylib's own log lines that reach the console.</summary>
    internal const Raylib_cs.TraceLogLevel TraceLevel = Raylib_cs.TraceLogLevel.Warning;

    /// <summary>
    /// Opens the window for the world, or gives the reason it cannot. Without a reachable display raylib is not
    /// touched at all: it would crash the process.
    /// </summary>
    public static RaylibWindow? TryOpen(World world, WindowOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(world);
        return TryOpen(options, () => world, out error);
    }

    /// <summary>
    /// Opens the window, then asks for the world it drives: the world can be readied on another thread while the
    /// window opens. The world is not asked for when the window does not open.
    /// </summary>
    public static RaylibWindow? TryOpen(WindowOptions options, Func<World> readyWorld, out string? error)
    {
        ArgumentNullException.ThrowIfNull(readyWorld);
        // Held until the window has its own connection: had the check's been the server's last client, its close would
        // start a reset that refuses GLFW's connection, and raylib then sets up GL with no context and crashes.
        using DisplayConnection? held = DisplayCheck.Connect(Environment.GetEnvironmentVariable("DISPLAY"));
        if (held is null)
        {
            error = DisplayCheck.NoDisplayMessage;
            return null;
        }
        FontFiles.BeginSystemFontSearch();
        RL.SetTraceLogLevel(TraceLevel);
        var flags = Raylib_cs.ConfigFlags.VSyncHint;
        if (options.Resizable)
            flags |= Raylib_cs.ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            error = NoWindowMessage;
            return null;
        }
        World world;
        try
        {
            world = readyWorld();
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }
        error = null;
        return new RaylibWindow(world, options);
    }

    /// <summary>Runs one frame; false once the window was closed or the game asked to quit (the world is then shut down).</summary>
    public bool RunFrame(float? deltaSeconds = null)
    {
        if (_closed)
            return false;
        if (RL.WindowShouldClose() || _world.QuitRequested)
        {
            Close();
            return false;
        }
        _pacer.FrameBegins();
        UpdateScreenSize();
        FeedInput();
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _world.SendApplicationFocus(focused);
        }
        _world.Step(deltaSeconds ?? RL.GetFrameTime());
        FrameCount++;
        _pacer.WaitForNextFrame(InBackground(focused));
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null, Action<int>? afterFrame = null)
    {
        while ((maxFrames is null || FrameCount < maxFrames) && RunFrame())
            afterFrame?.Invoke(FrameCount);
    }

    /// <summary>Shuts the world down (quit callbacks) and closes the window; safe to call twice.</summary>
    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        _world.Shutdown();
        Backend.Dispose();
        RL.CloseWindow();
    }

    public void Dispose() => Close();

    /// <summary>Unfocused, hidden or minimized: nobody is looking at the frames closely.</summary>
    private static bool InBackground(bool focused) => !focused || RL.IsWindowHidden() || RL.IsWindowMinimized();

    private void UpdateScreenSize()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.width || h != Screen.height))
            Screen.SetSize(w, h);
    }

    private void FeedInput()
    {
        MouseButtonEdges.Install();
        if (PointerOverride is { } injected)
        {
            MouseButtonEdges.Clear();
            InputState.Of(_world).SetMouse(injected.Position, injected.LeftDown);
        }
        else
        {
            Vector2 m = RL.GetMousePosition();
            // raylib counts y down from the top; the engine counts up from the bottom.
            var position = new Vector2(m.X, Screen.height - m.Y);
            // Each press and release as it came first, so a click whose both halves fell in one poll still shows; then the state now.
            MouseButtonEdges.Drain(InputState.Of(_world).SetButton);
            InputState.Of(_world).SetMouse(position,
                RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
                RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
                RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
                RL.GetMouseWheelMoveV());
        }
        FeedTypedText();
        FeedKeys();
        FeedDroppedFiles();
    }

    private void FeedKeys()
    {
        InputState input = InputState.Of(_world);
        foreach ((KeyCode key, Raylib_cs.KeyboardKey rk) in s_keys)
            input.SetKey(key, RL.IsKeyDown(rk));
    }

    private void FeedDroppedFiles()
    {
        if (!RL.IsFileDropped())
            return;
        string[] files = RL.GetDroppedFiles();
        if (files.Length > 0)
            InputState.Of(_world).AddDroppedFiles(files);
    }

    private static readonly (KeyCode Key, Raylib_cs.KeyboardKey Raylib)[] s_keys = BuildKeyTable();

    private static (KeyCode, Raylib_cs.KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, Raylib_cs.KeyboardKey)>
        {
            (KeyCode.Backspace, Raylib_cs.KeyboardKey.Backspace),
            (KeyCode.Tab, Raylib_cs.KeyboardKey.Tab),
            (KeyCode.Return, Raylib_cs.KeyboardKey.Enter),
            (KeyCode.Escape, Raylib_cs.KeyboardKey.Escape),
            (KeyCode.Space, Raylib_cs.KeyboardKey.Space),
            (KeyCode.UpArrow, Raylib_cs.KeyboardKey.Up),
            (KeyCode.DownArrow, Raylib_cs.KeyboardKey.Down),
            (KeyCode.RightArrow, Raylib_cs.KeyboardKey.Right),
            (KeyCode.LeftArrow, Raylib_cs.KeyboardKey.Left),
            (KeyCode.LeftShift, Raylib_cs.KeyboardKey.LeftShift),
            (KeyCode.RightShift, Raylib_cs.KeyboardKey.RightShift),
            (KeyCode.LeftControl, Raylib_cs.KeyboardKey.LeftControl),
            (KeyCode.RightControl, Raylib_cs.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, Raylib_cs.KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, Raylib_cs.KeyboardKey.RightAlt),
        };
        // Letters, digits and function keys run in the same order in both tables.
        for (int i = 0; i < 26; i++)
            table.Add((KeyCode.A + i, Raylib_cs.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            table.Add((KeyCode.Alpha0 + i, Raylib_cs.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            table.Add((KeyCode.F1 + i, Raylib_cs.KeyboardKey.F1 + i));
        return table.ToArray();
    }

    /// <summary>Hands this frame's typed characters to the pointer state; backspace as "\b", return as "\n".</summary>
    private void FeedTypedText()
    {
        var typed = new System.Text.StringBuilder();
        for (int codepoint = RL.GetCharPressed(); codepoint > 0; codepoint = RL.GetCharPressed())
        {
            if (System.Text.Rune.IsValid(codepoint))
                typed.Append(char.ConvertFromUtf32(codepoint));
        }
        if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(Raylib_cs.KeyboardKey.Backspace))
            typed.Append('\b');
        if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.Enter) || RL.IsKeyPressed(Raylib_cs.KeyboardKey.KpEnter))
            typed.Append('\n');
        if (typed.Length > 0)
            InputState.Of(_world).AddTypedText(typed.ToString());
    }
}
