/*
 * Packs values into a memory stream or unpacks them from a given array; the constructor fixes the
 * direction by creating only a writer or only a reader. Values carry no tags, so reads must follow
 * the order and types of the writes. The private Writer and Reader properties throw for the wrong
 * direction or after Close.
 */
using System.Text;

/// <summary>
/// A byte-level writer or reader over a memory stream: whole numbers little-endian, floating-point values
/// big-endian, texts and byte blocks without a length.
/// </summary>
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    public ByteBuffer(byte[] data)
    {
        stream = new MemoryStream(data);
        reader = new BinaryReader(stream);
    }

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        // Clearing the fields lets Close run twice and makes later reads and writes throw.
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    /// <summary>
    /// GetBytes uses the machine's order, so on a little-endian machine 1f, held as 00 00 80 3F, is
    /// written as 3F 80 00 00.
    /// </summary>
    public void WriteFloat(float v) => Writer.Write(Reversed(BitConverter.GetBytes(v)));

    public void WriteDouble(double v) => Writer.Write(Reversed(BitConverter.GetBytes(v)));

    public void WriteString(string v) => Writer.Write(Encoding.UTF8.GetBytes(v));

    public void WriteBytes(byte[] v) => Writer.Write(v);

    public byte ReadByte() => Reader.ReadByte();

    public short ReadShort() => Reader.ReadInt16();

    public int ReadInt() => Reader.ReadInt32();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BitConverter.ToSingle(Reversed(Reader.ReadBytes(4)), 0);

    public double ReadDouble() => BitConverter.ToDouble(Reversed(Reader.ReadBytes(8)), 0);

    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>
    /// Takes all that is left, so a text or block can only be read as the last value.
    /// </summary>
    public byte[] ReadBytes() => Reader.ReadBytes((int)(stream!.Length - stream.Position));

    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    public void Flush() => writer?.Flush();

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException("This buffer was made for reading or is closed.");

    private BinaryReader Reader => reader ?? throw new InvalidOperationException("This buffer was made for writing or is closed.");

    private static byte[] Reversed(byte[] bytes)
    {
        Array.Reverse(bytes);
        return bytes;
    }
}
