/*
 * Provides two disposable helpers for tests: one records engine log entries, the other owns a
 * temporary folder. Both take hold of their resource in the constructor and let go in Dispose, so
 * callers keep them in a using. LogCapture's filtered views are all built from the Entries
 * snapshot.
 */
using VireoEngine;

namespace Host.Tests.Core;

/// <summary>Collects the engine log's raised entries while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Guards _entries, so a message raised on another thread cannot change the list while it is
    /// being copied or cleared.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(string Text, LogType Type)> _entries = new();

    public LogCapture()
    {
        EngineLog.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(string Text, LogType Type)> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Texts => Entries.Select(static e => e.Text).ToArray();

    /// <summary>The texts of info lines with the leading local date and time and " -- " removed.</summary>
    public IReadOnlyList<string> InfoBodies => Entries
        .Where(static e => e.Type == LogType.Log)
        .Select(static e => StripTime(e.Text))
        .ToArray();

    public IReadOnlyList<string> Errors => Entries.Where(static e => e.Type == LogType.Error).Select(static e => e.Text).ToArray();

    /// <summary>
    /// Cuts after the first marker, which is four characters long: "10:00 -- a -- b" gives "a --
    /// b". A line without the marker comes back unchanged.
    /// </summary>
    public static string StripTime(string line)
    {
        int at = line.IndexOf(" -- ", StringComparison.Ordinal);
        return at < 0 ? line : line[(at + 4)..];
    }

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }

    /// <summary>
    /// The event is static and would otherwise keep this object alive and collecting.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_gate)
            _entries.Add((condition, type));
    }
}

/// <summary>A temporary folder removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = Directory.CreateTempSubdirectory("vireo-host-").FullName;
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // Read-only files can make the recursive delete fail, so their attributes are reset first.
        foreach (string f in Directory.GetFiles(Path, "*", SearchOption.AllDirectories))
            File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(Path, true);
    }
}
