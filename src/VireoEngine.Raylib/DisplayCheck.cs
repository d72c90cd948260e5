using System.Runtime.InteropServices;

namespace VireoEngine.Raylib;

/// <summary>Whether an X display can be reached; raylib crashes the whole process when it opens a window without one.</summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "No display: set DISPLAY or run with --headless";

    // An X server resets when its last client leaves; a connection made meanwhile waits and is refused (up to 0.6 s
    // under load, and the next one was always taken), so a refusal is tried again before the display counts as gone.
    private const int ConnectAttempts = 3;
    private const int RetryDelayMilliseconds = 50;

    // Xlib must be told before its first call that several threads will use it (this check runs beside
    // the window's own thread in tests and tools); without it concurrent connections can crash the process.
    private static readonly bool s_threadsInitialised = InitThreads();

    /// <summary>True when DISPLAY is set and an X connection to it opens.</summary>
    public static bool IsDisplayReachable()
    {
        using DisplayConnection? connection = Connect(Environment.GetEnvironmentVariable("DISPLAY"));
        return connection is not null;
    }

    /// <summary>
    /// An open connection to the display (":1", say), or null when it does not answer. While one is held the server
    /// cannot reset, so a connection opened beside it (the window's own) is not refused.
    /// </summary>
    public static DisplayConnection? Connect(string? display)
    {
        if (string.IsNullOrWhiteSpace(display) || !s_threadsInitialised)
            return null;
        try
        {
            for (int attempt = 1; attempt <= ConnectAttempts; attempt++)
            {
                IntPtr handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero)
                    return new DisplayConnection(handle);
                if (attempt < ConnectAttempts)
                    Thread.Sleep(RetryDelayMilliseconds);
            }
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool InitThreads()
    {
        try
        {
            return XInitThreads() != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);
}

/// <summary>An X connection made by <see cref="DisplayCheck.Connect"/>; disposing closes it.</summary>
public sealed class DisplayConnection : IDisposable
{
    private IntPtr _handle;

    internal DisplayConnection(IntPtr handle) => _handle = handle;

    public void Dispose()
    {
        IntPtr handle = Interlocked.Exchange(ref _handle, IntPtr.Zero);
        if (handle != IntPtr.Zero)
            _ = DisplayCheck.XCloseDisplay(handle);
    }
}
