using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using VireoEngine;
using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>
/// A display (the one in DISPLAY when it answers, else an Xvfb of our own) and one window on it for the
/// whole run: raylib allows one window per process, and its GL calls must stay on the thread that opened it,
/// so everything that touches the window runs on the fixture's own thread through <see cref="Invoke{T}"/>.
/// </summary>
public sealed partial class WindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private Process? _xvfb;
    private RaylibWindow? _window;
    private World? _world;

    public WindowFixture()
    {
        try
        {
            Display = DisplayProvider.Acquire(out _xvfb);
        }
        catch (InvalidOperationException ex)
        {
            Problem = ex.Message;
            return;
        }
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        _thread.Start();
        Problem = Invoke(() =>
        {
            _world = new World();
            _window = RaylibWindow.TryOpen(_world, new WindowOptions(Width, Height, "Window tests", Resizable: false, TargetFps: 0), out string? error);
            return error;
        });
    }

    /// <summary>Why there is no window; null when there is one.</summary>
    public string? Problem { get; }

    public string? Display { get; }

    public RaylibWindow Window => _window ?? throw new InvalidOperationException(Problem ?? "no window");

    public World World => _world ?? throw new InvalidOperationException(Problem ?? "no window");

    /// <summary>Runs the function on the window's thread and hands back its result (or its exception).</summary>
    public T Invoke<T>(Func<T> work)
    {
        if (_thread is null)
            throw new InvalidOperationException(Problem);
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null)
            throw new AggregateException("window thread", failure);
        return result;
    }

    /// <summary>Clears the scene: every test starts from an empty world.</summary>
    public void Reset() => Invoke(() =>
    {
        World.LoadScene("Empty");
        return 0;
    });

    /// <summary>A test's start: it fails when there is no window, else it begins from an empty world.</summary>
    public WindowFixture Fresh()
    {
        Assert.True(Problem is null, Problem);
        Reset();
        return this;
    }

    /// <summary>On the window's thread: runs frames of 1/60 s until the condition holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Window.RunFrame(1f / 60f);
        }
        return condition();
    }

    /// <summary>Ends a run of the player's launch: its app-wide objects live across scene loads, and later tests start without them.</summary>
    public void EndLaunchRun()
    {
        Invoke(() =>
        {
            foreach (GameObject go in World.KeptScene.GetRootGameObjects())
                EngineObject.DestroyImmediate(go);
            VireoEngine.Lua.LuaHooks.ClearAll();
            World.App.ReachabilityOverride = null;
            return 0;
        });
        Reset();
    }

    /// <summary>Runs one frame and gives the screen as it was drawn.</summary>
    public Texture2D RenderScreen()
    {
        ReadbackRequest request = Window.Pipeline.RequestReadback();
        Window.RunFrame(1f / 60f);
        Assert.True(request.IsDone, "the read-back was not served at the end of the frame");
        Assert.NotNull(request.Texture);
        return request.Texture!;
    }

    /// <summary>The main camera at (0, 0, -10), orthographic at 100 screen pixels a world unit about the screen's centre.</summary>
    public static Camera PixelCamera(Color background, string name = "Camera")
    {
        var go = new GameObject(name) { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = Screen.height / 200f;
        cam.backgroundColor = background;
        return cam;
    }

    public static string SaveScreenshot(Texture2D picture, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, picture.EncodeToPNG());
        return path;
    }

    public void Dispose()
    {
        if (_thread is not null)
        {
            Invoke(() =>
            {
                _window?.Close();
                _world?.Dispose();
                return 0;
            });
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }
        DisplayProvider.Release(_xvfb);
        _xvfb = null;
    }

    private void Loop()
    {
        foreach (Action a in _work.GetConsumingEnumerable())
            a();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>A test that needs a display: skipped on a developer's machine that has none, and failing in CI (CI=true).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProvider.CanProvide() && !DisplayProvider.IsCi)
            Skip = "No display and no Xvfb: window tests are skipped outside CI";
    }
}

/// <summary>A table of window cases: skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayProvider.CanProvide() && !DisplayProvider.IsCi)
            Skip = "No display and no Xvfb: window tests are skipped outside CI";
    }
}

/// <summary>Finds or starts an X display and sets DISPLAY for this process, managed and native.</summary>
public static partial class DisplayProvider
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<bool> s_canProvide = new(() => DisplayCheck.IsDisplayReachable() || FindXvfb() is not null);

    /// <summary>Asked by every window test's attribute: worked out once, not an X connection per test.</summary>
    public static bool CanProvide() => s_canProvide.Value;

    public static bool CanStartXvfb => FindXvfb() is not null;

    public static string Acquire(out Process? started)
    {
        started = null;
        if (DisplayCheck.IsDisplayReachable())
            return Environment.GetEnvironmentVariable("DISPLAY")!;
        Process p = StartXvfb(out string display);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // GLFW reads the native environment, which the managed setter does not change.
        _ = setenv("DISPLAY", display, 1);
        if (!DisplayCheck.IsDisplayReachable())
        {
            Release(p);
            throw new InvalidOperationException("Xvfb started but display " + display + " does not answer");
        }
        started = p;
        return display;
    }

    /// <summary>Starts an Xvfb of its own on a free display and gives its name (":5", say); DISPLAY is left as it is.</summary>
    public static Process StartXvfb(out string display)
    {
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("No display: DISPLAY is not reachable and Xvfb is not installed");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb picks a free display and writes its number to file descriptor 1, our pipe.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        Process p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result?.Trim(), out int number))
        {
            Release(p);
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        display = ":" + number;
        return p;
    }

    public static void Release(Process? xvfb)
    {
        if (xvfb is null)
            return;
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }

    private static string? FindXvfb()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (dir.Length > 0 && File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
