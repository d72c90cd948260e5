/*
 * Reads a ZIP-format bundle from one byte array and serves its entries by name. Open walks the
 * central directory into a dictionary, parses the index entry through ReadEntry and checks the
 * index against the directory, so a caller only gets an archive whose Index is set. ReadEntry then
 * uses the recorded offset and sizes to find an entry's bytes. Damage that these checks find is
 * thrown as InvalidDataException, which AssetBundle turns into an error line. Dispose drops the
 * buffer and directory, after which ReadEntry finds no entry.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VireoEngine;

/// <summary>
/// An opened bundle file held in memory: its ZIP directory and index. A stored entry is a view of the
/// file's one buffer; a deflated one is inflated into its own array on demand; nothing goes to disk.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;
    private const int EndSize = 22;

    private byte[] _data;
    private readonly Dictionary<string, Entry> _entries;

    private BundleArchive(byte[] data, Dictionary<string, Entry> entries)
    {
        _data = data;
        _entries = entries;
        // Open sets the real index before it returns the archive; ReadEntry needs only the two
        // fields above, so it can already run to fetch the index.
        Index = null!;
    }

    public BundleIndex Index { get; private set; }

    public long Size => _data.LongLength;

    /// <summary>Reads the directory and index; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static BundleArchive Open(byte[] data)
    {
        var archive = new BundleArchive(data, ReadDirectory(data));
        if (!archive._entries.ContainsKey(BundleIndex.EntryName))
            throw new InvalidDataException("no " + BundleIndex.EntryName + " inside");
        BundleIndex index = BundleIndex.Parse(archive.ReadEntry(BundleIndex.EntryName).Span);
        // Paths are compared without case, as AssetBundle looks them up: "UI/a.png" and "ui/A.png"
        // count as the same asset. Entry names stay case-sensitive.
        var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (BundleIndexAsset a in index.Assets)
        {
            // Only presence is checked here; a damaged entry shows up when ReadEntry is called for
            // it.
            if (!archive._entries.ContainsKey(a.Entry))
                throw new InvalidDataException("the index names a missing entry " + a.Entry);
            if (!paths.Add(a.Path))
                throw new InvalidDataException("the index names the asset " + a.Path + " twice");
        }
        archive.Index = index;
        return archive;
    }

    /// <summary>The bytes of one entry, read-only; throws <see cref="InvalidDataException"/> when they are damaged.</summary>
    public ReadOnlyMemory<byte> ReadEntry(string entryName)
    {
        if (!_entries.TryGetValue(entryName, out Entry entry))
            throw new InvalidDataException("no entry " + entryName);
        ReadOnlySpan<byte> data = _data;
        long headerAt = entry.LocalHeaderOffset;
        // The length test comes first, so the cast to int and the fixed 30-byte header reads stay
        // inside the buffer.
        if (headerAt + 30 > data.Length || BinaryPrimitives.ReadUInt32LittleEndian(data[(int)headerAt..]) != LocalHeaderSignature)
            throw new InvalidDataException("the entry " + entryName + " has no local header");
        // The lengths are read again because a local header's extra field may differ in length
        // from the directory's copy. With the header at 100, a 9-byte name and no extra field, the
        // data starts at 139.
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data[((int)headerAt + 26)..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(data[((int)headerAt + 28)..]);
        long start = headerAt + 30 + nameLength + extraLength;
        if (start + entry.CompressedSize > data.Length)
            throw new InvalidDataException("the entry " + entryName + " is cut short");
        if (entry.Size > Array.MaxLength)
            throw new InvalidDataException("the entry " + entryName + " is too large");
        switch (entry.Method)
        {
            case 0:
                if (entry.CompressedSize != entry.Size)
                    throw new InvalidDataException("the stored entry " + entryName + " has two sizes");
                // The view shares the file's buffer, so while it is in use it keeps the whole
                // array in memory, even after Dispose.
                return new ReadOnlyMemory<byte>(_data, (int)start, (int)entry.CompressedSize);
            case 8:
                return Inflate(entryName, (int)start, (int)entry.CompressedSize, (int)entry.Size);
            default:
                throw new InvalidDataException("the entry " + entryName + " uses compression method " + entry.Method);
        }
    }

    private byte[] Inflate(string entryName, int start, int packedSize, int size)
    {
        var result = new byte[size];
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(_data, start, packedSize, writable: false), CompressionMode.Decompress);
            inflate.ReadExactly(result);
            // One read past the declared size must hit the end of the stream; otherwise the entry
            // would be silently truncated.
            if (inflate.ReadByte() != -1)
                throw new InvalidDataException("the entry " + entryName + " is longer than its header says");
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("the entry " + entryName + " is cut short", ex);
        }
        catch (IOException ex)
        {
            throw new InvalidDataException("the entry " + entryName + " does not inflate: " + ex.Message, ex);
        }
        return result;
    }

    private static Dictionary<string, Entry> ReadDirectory(ReadOnlySpan<byte> data)
    {
        // The end record sits in the last 22 bytes unless a comment follows it.
        int end = -1;
        // Searches backwards over the longest possible comment, 65535 bytes. In a 100-byte file
        // without one, the record is found at once at 78; a file under 22 bytes never enters the
        // loop.
        for (int i = data.Length - EndSize; i >= 0 && i >= data.Length - EndSize - ushort.MaxValue; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data[i..]) == EndSignature)
            {
                end = i;
                break;
            }
        }
        if (end < 0)
            throw new InvalidDataException("not a bundle (no ZIP directory)");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data[(end + 10)..]);
        long dirSize = BinaryPrimitives.ReadUInt32LittleEndian(data[(end + 12)..]);
        long dirAt = BinaryPrimitives.ReadUInt32LittleEndian(data[(end + 16)..]);
        // The sum is done in long, so two large 32-bit values cannot wrap, and passing the test
        // means dirAt fits an int.
        if (dirAt + dirSize > end)
            throw new InvalidDataException("not a bundle (the ZIP directory lies outside the file)");
        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        int p = (int)dirAt;
        for (int i = 0; i < count; i++)
        {
            if (p + 46 > end || BinaryPrimitives.ReadUInt32LittleEndian(data[p..]) != CentralHeaderSignature)
                throw new InvalidDataException("not a bundle (a damaged ZIP directory)");
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(data[(p + 8)..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(data[(p + 10)..]);
            uint packed = BinaryPrimitives.ReadUInt32LittleEndian(data[(p + 20)..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(p + 24)..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data[(p + 28)..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(data[(p + 30)..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(data[(p + 32)..]);
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(data[(p + 42)..]);
            // Each record is 46 fixed bytes plus three variable fields; lengths of 9, 0 and 0 put
            // the next one 55 bytes on.
            int next = p + 46 + nameLength + extraLength + commentLength;
            if (next > end)
                throw new InvalidDataException("not a bundle (a damaged ZIP directory)");
            if ((flags & 1) != 0)
                throw new InvalidDataException("not a bundle (an encrypted ZIP entry)");
            string name = Encoding.UTF8.GetString(data.Slice(p + 46, nameLength));
            // When a name occurs twice, the first record wins.
            entries.TryAdd(name, new Entry(method, packed, size, offset));
            p = next;
        }
        return entries;
    }

    public void Dispose()
    {
        // Views handed out earlier still refer to the old array and stay readable.
        _data = [];
        _entries.Clear();
    }

    /// <summary>
    /// Sizes and offset come from the central directory, widened from 32 bits so that ReadEntry's
    /// bounds sums cannot overflow.
    /// </summary>
    private readonly record struct Entry(ushort Method, long CompressedSize, long Size, long LocalHeaderOffset);
}
