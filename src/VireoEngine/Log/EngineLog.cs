using System.Diagnostics;
using System.Text;

namespace VireoEngine;

/// <summary>
/// The engine's log. Entries go to the console, to an optional log file and to the
/// <see cref="MessageLogged"/> event. It may be written from any thread.
/// </summary>
public static class EngineLog
{
    /// <summary>Receives one log entry: its text, its stack trace and its type.</summary>
    public delegate void MessageHandler(string condition, string stackTrace, LogType type);

    private static readonly object s_writeLock = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;

    // Set while this thread runs the event's handlers: entries they write are still
    // written out but not raised again, so a handler that logs cannot feed on itself.
    [ThreadStatic] private static bool t_raising;

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public static event MessageHandler? MessageLogged;

    /// <summary>Whether entries are echoed to standard output and error.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The log file currently written, if any.</summary>
    public static string? FilePath
    {
        get { lock (s_writeLock) return s_filePath; }
    }

    /// <summary>Logs a message.</summary>
    public static void Info(object? message) => Write(LogType.Log, ToText(message), "");

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message) => Write(LogType.Warning, ToText(message), "");

    /// <summary>Logs an error with the current stack.</summary>
    public static void Error(object? message) => Write(LogType.Error, ToText(message), CurrentStack());

    /// <summary>Logs an assertion failure when the condition is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(LogType.Assert, message is null ? "Assertion failed" : ToText(message), CurrentStack());
    }

    /// <summary>Logs an exception with its stack.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");
    }

    /// <summary>Writes one entry with an explicit type and stack text.</summary>
    public static void Write(LogType type, string condition, string stackTrace)
    {
        WriteOut(type, condition, stackTrace);
        if (t_raising)
            return;
        var handlers = MessageLogged;
        if (handlers is null)
            return;
        t_raising = true;
        try
        {
            foreach (MessageHandler handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(condition, stackTrace, type);
                }
                catch (Exception ex)
                {
                    WriteOut(LogType.Exception, "log handler failed: " + ex.Message, ex.StackTrace ?? "");
                }
            }
        }
        finally
        {
            t_raising = false;
        }
    }

    /// <summary>Starts writing every entry to the given file (appending); null stops it.</summary>
    public static void OpenFile(string? path)
    {
        lock (s_writeLock)
        {
            s_file?.Dispose();
            s_file = null;
            s_filePath = null;
            if (string.IsNullOrEmpty(path))
                return;
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                s_filePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[Error] cannot open log file " + path + ": " + ex.Message);
            }
        }
    }

    private static void WriteOut(LogType type, string condition, string stackTrace)
    {
        string prefix = type switch
        {
            LogType.Log => "[Info] ",
            LogType.Warning => "[Warning] ",
            LogType.Error => "[Error] ",
            LogType.Assert => "[Assert] ",
            _ => "[Exception] ",
        };
        bool withStack = type is LogType.Exception && stackTrace.Length > 0;
        string line = withStack ? prefix + condition + "\n" + stackTrace : prefix + condition;
        lock (s_writeLock)
        {
            if (ConsoleEnabled)
            {
                if (type is LogType.Log or LogType.Warning)
                    Console.Out.WriteLine(line);
                else
                    Console.Error.WriteLine(line);
            }
            s_file?.WriteLine(line);
        }
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    private static string CurrentStack()
    {
        // Skip the log's own frames so the text starts at the caller.
        var trace = new StackTrace(2, true);
        return trace.ToString();
    }
}
