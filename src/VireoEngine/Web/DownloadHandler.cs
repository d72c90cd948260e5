using System.Security.Cryptography;

namespace VireoEngine;

/// <summary>
/// Receives a request's body. Transfers call the receiving members on their own thread; the main thread
/// reads <see cref="data"/> and <see cref="text"/> only once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The body kept in memory, or null when this handler keeps none.</summary>
    public byte[]? data => GetData();

    /// <summary>The body as UTF-8 text (no byte-order mark), or null when this handler keeps none.</summary>
    public string? text => GetText();

    /// <summary>Set when the whole body has arrived.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the handler refused the data, or null.</summary>
    public string? error { get; protected set; }

    /// <summary>The announced body length in bytes, or -1 when unknown.</summary>
    protected internal virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>Takes the next piece of the body; false makes the transfer fail with a data-processing error.</summary>
    protected internal abstract bool ReceiveData(byte[] buffer, int count);

    /// <summary>The body has ended; false makes the transfer fail with a data-processing error.</summary>
    protected internal virtual bool CompleteContent()
    {
        isDone = true;
        return true;
    }

    /// <summary>The body received as bytes, or null.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The body received as UTF-8 text, or null.</summary>
    protected virtual string? GetText()
    {
        byte[]? bytes = GetData();
        return bytes is null ? null : TextAsset.DecodeUtf8(bytes);
    }

    /// <summary>Releases what the handler holds.</summary>
    public virtual void Dispose()
    {
    }
}

/// <summary>Keeps the whole body in memory; on request also its MD5, taken on the transfer's thread as the body arrives.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream _buffer = new();
    private IncrementalHash? _md5Hash;
    private string? _md5;
    private byte[]? _data;
    private string? _text;

    /// <summary>A handler that keeps the body.</summary>
    /// <param name="hashMd5">Also hash the body with MD5 (read through <see cref="md5"/>), off the main thread.</param>
    public DownloadHandlerBuffer(bool hashMd5 = false)
    {
        if (hashMd5)
            _md5Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    /// <summary>The MD5 of the whole body in lower-case hex once it has arrived; null when not asked for or not complete.</summary>
    public string? md5 => isDone ? _md5 : null;

    /// <inheritdoc/>
    protected internal override void ReceiveContentLength(long length)
    {
        if (length > 0 && length <= Array.MaxLength && _buffer.Length == 0)
            _buffer.Capacity = (int)length;
    }

    /// <inheritdoc/>
    protected internal override bool ReceiveData(byte[] buffer, int count)
    {
        _buffer.Write(buffer, 0, count);
        _md5Hash?.AppendData(buffer, 0, count);
        return true;
    }

    /// <inheritdoc/>
    protected internal override bool CompleteContent()
    {
        if (_md5Hash is not null)
            _md5 = Convert.ToHexStringLower(_md5Hash.GetHashAndReset());
        return base.CompleteContent();
    }

    /// <inheritdoc/>
    protected override byte[]? GetData() => _data ??= WholeBody();

    // A body that filled its announced length exactly is handed out as it is, not copied.
    private byte[] WholeBody() =>
        _buffer.TryGetBuffer(out ArraySegment<byte> whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length ? whole.Array : _buffer.ToArray();

    /// <inheritdoc/>
    protected override string? GetText() => _text ??= TextAsset.DecodeUtf8(GetData()!);

    /// <inheritdoc/>
    public override void Dispose()
    {
        _buffer.Dispose();
        _buffer = new MemoryStream();
        _md5Hash?.Dispose();
        _md5Hash = null;
    }
}

/// <summary>
/// Writes the body to a part file ("<c>path</c>.part" unless given) and renames it to the path once the whole body has arrived, so
/// the path never holds a partial file; a transfer that ends any other way leaves no part file behind.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly object _gate = new();
    private FileStream? _stream;
    private bool _completed;
    private bool _disposed;

    /// <summary>A handler that writes the body to the path, through "path.part".</summary>
    public DownloadHandlerFile(string path)
        : this(path, path + ".part")
    {
    }

    /// <param name="path">Where the whole body ends up.</param>
    /// <param name="partPath">Where the body is written until it is whole; its folder is created as needed.</param>
    public DownloadHandlerFile(string path, string partPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(partPath);
        Path = path;
        PartPath = partPath;
    }

    /// <summary>Where the whole body ends up.</summary>
    public string Path { get; }

    /// <summary>Where the body is written until it is whole.</summary>
    public string PartPath { get; }

    /// <inheritdoc/>
    protected internal override bool ReceiveData(byte[] buffer, int count)
    {
        lock (_gate)
        {
            if (!Open())
                return false;
            try
            {
                _stream!.Write(buffer, 0, count);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = "Cannot write " + PartPath + ": " + ex.Message;
                return false;
            }
        }
    }

    /// <inheritdoc/>
    protected internal override bool CompleteContent()
    {
        lock (_gate)
        {
            if (!Open())
                return false;
            try
            {
                _stream!.Dispose();
                _stream = null;
                string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                File.Move(PartPath, Path, overwrite: true);
                _completed = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = "Cannot move " + PartPath + " to " + Path + ": " + ex.Message;
                return false;
            }
        }
        return base.CompleteContent();
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
            // Nothing was written when the transfer never got a body: then there is no part file, maybe no folder.
            if (!_completed && File.Exists(PartPath))
            {
                try
                {
                    File.Delete(PartPath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Warning("Cannot delete " + PartPath + ": " + ex.Message);
                }
            }
        }
    }

    private bool Open()
    {
        if (_stream is not null)
            return true;
        if (_disposed)
        {
            error = "The download handler was disposed";
            return false;
        }
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(PartPath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            _stream = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.None);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "Cannot write " + PartPath + ": " + ex.Message;
            return false;
        }
    }
}
