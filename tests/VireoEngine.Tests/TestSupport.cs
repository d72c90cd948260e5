namespace VireoEngine.Tests;

/// <summary>A fresh folder under the temporary folder, removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vireo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The full path of a file in the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a file (and its folders) in the folder and gives its full path.</summary>
    public string File(string name, byte[] bytes)
    {
        string p = File(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects the engine log entries written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Text)> _entries = new();
    private readonly LogType _lineType;

    /// <param name="lineType">The type of entry <see cref="Lines"/> lists.</param>
    public LogCapture(LogType lineType = LogType.Error)
    {
        _lineType = lineType;
        EngineLog.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Text)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>The texts of the entries of the type given at construction.</summary>
    public IReadOnlyList<string> Lines => Entries.Where(e => e.Type == _lineType).Select(e => e.Text).ToArray();

    /// <summary>Warnings, errors, asserts and exceptions: the entries that report a problem.</summary>
    public IReadOnlyList<string> Problems => Entries.Where(e => e.Type != LogType.Log).Select(e => e.Text).ToArray();

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_entries)
            _entries.Add((type, condition));
    }
}
