namespace CustomDataStruct;

/// <summary>A fixed byte block with a memory stream over it and a reader and writer made on first use when allowed.</summary>
public sealed class StreamBuffer : IDisposable
{
    private readonly byte[] buffer;
    private readonly MemoryStream memStream;
    private BinaryReader? binaryReader;
    private BinaryWriter? binaryWriter;

    public StreamBuffer(int bufferSize, bool canWrite = true, bool canRead = true)
    {
        if (bufferSize <= 0)
            throw new ArgumentOutOfRangeException(nameof(bufferSize), "A stream buffer holds at least one byte.");
        buffer = new byte[bufferSize];
        memStream = new MemoryStream(buffer, 0, bufferSize, true, true);
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public bool canRead { get; private set; }

    public bool canWrite { get; private set; }

    public int size => buffer.Length;

    public BinaryReader? reader => canRead ? binaryReader ??= new BinaryReader(memStream) : null;

    public BinaryWriter? writer => canWrite ? binaryWriter ??= new BinaryWriter(memStream) : null;

    internal void SetModes(bool canWrite, bool canRead)
    {
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public byte[] GetBuffer() => buffer;

    public int Position() => (int)memStream.Position;

    public void SetPosition(int offset) => memStream.Position = offset;

    public void ResetStream() => memStream.Position = 0;

    public void ClearBuffer() => Array.Clear(buffer);

    public void CopyFrom(byte[] src, int srcOffset, int dstOffset, int length) => Buffer.BlockCopy(src, srcOffset, buffer, dstOffset, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffset, int length) => Buffer.BlockCopy(buffer, srcOffset, dst, dstOffset, length);

    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    public void Dispose()
    {
        binaryReader?.Dispose();
        binaryWriter?.Dispose();
        memStream.Dispose();
    }
}

/// <summary>Size-keyed pools of stream buffers and of byte blocks, each under its own lock.</summary>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Stack<StreamBuffer>> s_streams = new();
    private static readonly Dictionary<int, Stack<byte[]>> s_buffers = new();
    private static int s_bufferCount;

    public static StreamBuffer GetStream(int expectedSize, bool canWrite = true, bool canRead = true)
    {
        lock (s_streams)
        {
            if (s_streams.TryGetValue(expectedSize, out Stack<StreamBuffer>? pooled) && pooled.Count > 0)
            {
                StreamBuffer stream = pooled.Pop();
                stream.SetModes(canWrite, canRead);
                return stream;
            }
        }
        return new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream is null)
            return;
        stream.ClearBuffer();
        stream.ResetStream();
        lock (s_streams)
        {
            if (!s_streams.TryGetValue(stream.size, out Stack<StreamBuffer>? pooled))
                s_streams[stream.size] = pooled = new Stack<StreamBuffer>();
            pooled.Push(stream);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0)
            return [];
        lock (s_buffers)
        {
            if (s_buffers.TryGetValue(expectedSize, out Stack<byte[]>? pooled) && pooled.Count > 0)
            {
                s_bufferCount--;
                return pooled.Pop();
            }
        }
        return new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        byte[] copy = GetBuffer(length);
        streamBuffer.CopyTo(copy, start, 0, length);
        return copy;
    }

    public static byte[] DeepCopy(byte[] bytes)
    {
        byte[] copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is not { Length: > 0 })
            return;
        Array.Clear(buffer);
        lock (s_buffers)
        {
            if (s_bufferCount > BUFFER_POOL_SIZE)
                return;
            if (!s_buffers.TryGetValue(buffer.Length, out Stack<byte[]>? pooled))
                s_buffers[buffer.Length] = pooled = new Stack<byte[]>();
            pooled.Push(buffer);
            s_bufferCount++;
        }
    }
}
