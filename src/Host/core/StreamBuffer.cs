/*
 * Wraps fixed-size byte blocks in seekable streams and keeps used streams and blocks for reuse. A
 * caller takes a stream from StreamBufferPool, works through its reader, writer or raw array, and
 * hands it back with RecycleStream, which wipes it for the next user. ToArray fills a pooled block
 * with a copy of the stream's bytes. Whoever recycles a stream or block must stop using it. In the
 * methods that begin with a hook's TryRun, a true result skips the built-in body.
 */
using VireoEngine.Lua;

namespace CustomDataStruct;

/// <summary>A fixed byte block with a memory stream over it and a reader and writer made on first use when allowed.</summary>
[ScriptHooked]
public sealed partial class StreamBuffer : IDisposable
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
        // The stream lies over the same array, so bytes written through either are seen by both;
        // it cannot grow, and a write past the end throws.
        memStream = new MemoryStream(buffer, 0, bufferSize, true, true);
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public bool canRead { get; private set; }

    public bool canWrite { get; private set; }

    public int size => buffer.Length;

    /// <summary>
    /// Reader and writer move the one position of memStream, so a read after a write starts where
    /// the write ended unless the position is set in between. A cached reader survives canRead
    /// turning false and is handed out again once it is true.
    /// </summary>
    public BinaryReader? reader => canRead ? binaryReader ??= new BinaryReader(memStream) : null;

    public BinaryWriter? writer => canWrite ? binaryWriter ??= new BinaryWriter(memStream) : null;

    internal void SetModes(bool canWrite, bool canRead)
    {
        if (s_hook_SetModes.TryRun(this, canWrite, canRead)) return;
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    /// <summary>
    /// Returns the live array, not a copy; changes to it change the stream's content and leave the
    /// position alone.
    /// </summary>
    public byte[] GetBuffer()
    {
        if (s_hook_GetBuffer.TryRun(this, out byte[] r)) return r;
        return buffer;
    }

    public int Position()
    {
        if (s_hook_Position.TryRun(this, out int r)) return r;
        return (int)memStream.Position;
    }

    public void SetPosition(int offset)
    {
        if (s_hook_SetPosition.TryRun(this, offset)) return;
        memStream.Position = offset;
    }

    public void ResetStream()
    {
        if (s_hook_ResetStream.TryRun(this)) return;
        memStream.Position = 0;
    }

    /// <summary>
    /// Zeroes the bytes but keeps the position; ResetStream does the reverse.
    /// </summary>
    public void ClearBuffer()
    {
        if (s_hook_ClearBuffer.TryRun(this)) return;
        Array.Clear(buffer);
    }

    public void CopyFrom(byte[] src, int srcOffset, int dstOffset, int length)
    {
        if (s_hook_CopyFrom.TryRun(this, src, srcOffset, dstOffset, length)) return;
        Buffer.BlockCopy(src, srcOffset, buffer, dstOffset, length);
    }

    public void CopyTo(byte[] dst, int srcOffset, int dstOffset, int length)
    {
        if (s_hook_CopyTo.TryRun(this, dst, srcOffset, dstOffset, length)) return;
        Buffer.BlockCopy(buffer, srcOffset, dst, dstOffset, length);
    }

    /// <summary>
    /// Copies the whole block whatever the position: a 64-byte buffer with 10 bytes written gives
    /// 64 bytes.
    /// </summary>
    public byte[] ToArray()
    {
        if (s_hook_ToArray.TryRun(this, out byte[] r)) return r;
        return StreamBufferPool.GetBuffer(this);
    }

    public byte[] ToArray(int start, int length)
    {
        if (s_hook_ToArray.TryRun(this, start, length, out byte[] r)) return r;
        return StreamBufferPool.GetBuffer(this, start, length);
    }

    public void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        binaryReader?.Dispose();
        binaryWriter?.Dispose();
        memStream.Dispose();
    }
}

/// <summary>Size-keyed pools of stream buffers and of byte blocks, each under its own lock.</summary>
[ScriptHooked]
public static partial class StreamBufferPool
{

    /// <summary>
    /// Bounds the idle byte blocks of all sizes together; idle streams are not counted.
    /// </summary>
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Stack<StreamBuffer>> s_streams = new();
    private static readonly Dictionary<int, Stack<byte[]>> s_buffers = new();
    /// <summary>
    /// Sum of the blocks in all stacks of s_buffers; read and changed under that dictionary's lock.
    /// </summary>
    private static int s_bufferCount;

    public static StreamBuffer GetStream(int expectedSize, bool canWrite = true, bool canRead = true)
    {
        if (s_hook_GetStream.TryRun(null, expectedSize, canWrite, canRead, out StreamBuffer r)) return r;
        lock (s_streams)
        {
            if (s_streams.TryGetValue(expectedSize, out Stack<StreamBuffer>? pooled) && pooled.Count > 0)
            {
                StreamBuffer stream = pooled.Pop();
                // A pooled stream still has the modes of its last user.
                stream.SetModes(canWrite, canRead);
                return stream;
            }
        }
        return new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (s_hook_RecycleStream.TryRun(null, stream)) return;
        if (stream is null)
            return;
        // Wiped before it is shared, so a stream from the pool is zeroed and at position 0 like a
        // new one.
        stream.ClearBuffer();
        stream.ResetStream();
        lock (s_streams)
        {
            if (!s_streams.TryGetValue(stream.size, out Stack<StreamBuffer>? pooled))
                s_streams[stream.size] = pooled = new Stack<StreamBuffer>();
            pooled.Push(stream);
        }
    }

    /// <summary>
    /// An idle block must match the length exactly: a request for 100 bytes does not take a
    /// 128-byte block. Zero or less gives an empty array.
    /// </summary>
    public static byte[] GetBuffer(int expectedSize)
    {
        if (s_hook_GetBuffer.TryRun(null, expectedSize, out byte[] r)) return r;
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

    public static byte[] GetBuffer(StreamBuffer streamBuffer)
    {
        if (s_hook_GetBuffer.TryRun(null, streamBuffer, out byte[] r)) return r;
        return GetBuffer(streamBuffer, 0, streamBuffer.size);
    }

    /// <summary>
    /// The range is checked by the block copy, which throws when start plus length passes the end
    /// of the stream's array.
    /// </summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        if (s_hook_GetBuffer.TryRun(null, streamBuffer, start, length, out byte[] r)) return r;
        byte[] copy = GetBuffer(length);
        streamBuffer.CopyTo(copy, start, 0, length);
        return copy;
    }

    public static byte[] DeepCopy(byte[] bytes)
    {
        if (s_hook_DeepCopy.TryRun(null, bytes, out byte[] r)) return r;
        byte[] copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (s_hook_RecycleBuffer.TryRun(null, buffer)) return;
        if (buffer is not { Length: > 0 })
            return;
        // Wiping here, outside the lock, lets GetBuffer hand out reused blocks zeroed like new
        // ones.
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
