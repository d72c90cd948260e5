namespace VireoEngine.Tests.Storage;

/// <summary>Tests that share the engine's current world run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WorldCollection
{
    public const string Name = "Storage and templates";
}

/// <summary>A fresh folder under the temporary folder, removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vireo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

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

    public LogCapture() => EngineLog.MessageLogged += OnMessage;

    public IReadOnlyList<(LogType Type, string Text)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>Warnings, errors, asserts and exceptions: the entries that report a problem.</summary>
    public IReadOnlyList<string> Problems => Entries.Where(e => e.Type != LogType.Log).Select(e => e.Text).ToArray();

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_entries)
            _entries.Add((type, condition));
    }
}
