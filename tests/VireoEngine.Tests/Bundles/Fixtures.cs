namespace VireoEngine.Tests.Bundles;

/// <summary>A folder under the temp path, deleted at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vireo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name, byte[] bytes)
    {
        string p = System.IO.Path.Combine(Path, name);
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

/// <summary>Collects the engine log's entries of one type while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogType _type;
    private readonly EngineLog.MessageHandler _handler;

    public LogCapture(LogType type = LogType.Error)
    {
        _type = type;
        _handler = (c, _, t) =>
        {
            if (t == _type)
                Lines.Add(c);
        };
        EngineLog.MessageLogged += _handler;
    }

    public List<string> Lines { get; } = new();

    public void Dispose() => EngineLog.MessageLogged -= _handler;
}

/// <summary>A stand-in for another module's asset type, made by a test decoder.</summary>
public sealed class Piece : EngineObject
{
    public Piece(string name, float width)
    {
        this.name = name;
        Width = width;
    }

    public float Width { get; }

    internal override void DestroyCore() => IsDestroyed = true;
}

internal static class Samples
{
    public const string Root = "Assets/AssetsPackage/";

    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodeToPNG();
    }

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
