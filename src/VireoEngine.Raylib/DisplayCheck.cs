using System.Runtime.InteropServices;

namespace VireoEngine.Raylib;

/// <summary>Whether an X display can be reached; raylib crashes the whole process when it opens a window without one.</summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "No display: set DISPLAY or run with --headless";

    // Xlib must be told before its first call that several threads will use it (this check runs beside
    // the window's own thread in tests and tools); without it concurrent connections can crash the process.
    private static readonly bool s_threadsInitialised = InitThreads();

    /// <summary>True when DISPLAY is set and an X connection to it opens.</summary>
    public static bool IsDisplayReachable()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display) || !s_threadsInitialised)
            return false;
        try
        {
            IntPtr handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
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
    private static partial int XCloseDisplay(IntPtr display);
}
