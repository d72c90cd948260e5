using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace VireoEngine.Raylib;

/// <summary>
/// Finds a font file on the machine that covers Latin and Chinese. raylib reads only single .ttf/.otf files,
/// so a face of a collection (.ttc) is rebuilt into a standalone font file in memory.
/// </summary>
public static class FontFiles
{
    /// <summary>Where to look, best first: CJK faces, then any plain Latin font.</summary>
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private static Task<(FontBytes Data, string FileType, string Source)?>? s_search;

    /// <summary>Starts looking for the system font on a worker, so finding and mapping a face overlaps the window's opening.</summary>
    public static void BeginSystemFontSearch() => s_search ??= Task.Run(() => FindSystemFont());

    /// <summary>The system font of the candidates: the search begun earlier, else one made now; found once per process.</summary>
    public static (FontBytes Data, string FileType, string Source)? SystemFont() =>
        (s_search ??= Task.FromResult(FindSystemFont())).GetAwaiter().GetResult();

    /// <summary>
    /// The first usable font of the candidates: its bytes, raylib's file type (".ttf" or ".otf") and where it came from.
    /// A font is mapped from disk, so only the pages the rasteriser reads become resident. Of a collection, the chosen
    /// face's table directory is written over the start of a private view: its table offsets already count from the
    /// file's start, so the view then reads as a standalone font.
    /// </summary>
    public static (FontBytes Data, string FileType, string Source)? FindSystemFont(IEnumerable<string>? candidates = null)
    {
        foreach (string path in candidates ?? Candidates)
        {
            if (!File.Exists(path))
                continue;
            try
            {
                if (Open(path) is { } font)
                    return font;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static (FontBytes Data, string FileType, string Source)? Open(string path)
    {
        FontBytes mapped;
        using (SafeFileHandle file = File.OpenHandle(path))
        {
            long length = Math.Min(RandomAccess.GetLength(file), int.MaxValue);
            if (length < 12)
                return null;
            mapped = FontBytes.Map(file, (int)length);
        }
        if (!IsCollection(mapped.Span))
            return (mapped, FileTypeOf(mapped.Span), path);
        FontSource source = FontSource.Of(mapped);
        int face = FindFace(source, "SC");
        if (Directory(source, face) is var (header, records) && TablesClearOf(records, header.Length + records.Length))
        {
            mapped.Write(0, header);
            mapped.Write(header.Length, records);
            return (mapped, FileTypeOf(mapped.Span), path + "#" + face);
        }
        // A table in the bytes the directory would cover: the face is copied out whole instead.
        byte[]? copy = ExtractFace(source, face);
        mapped.Dispose();
        return copy is null ? null : (new FontBytes(copy), FileTypeOf(copy), path + "#" + face);
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    public static int FaceCount(ReadOnlySpan<byte> ttc) => IsCollection(ttc) ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]), 1024) : 0;

    /// <summary>".otf" for fonts with CFF outlines, ".ttf" otherwise.</summary>
    public static string FileTypeOf(ReadOnlySpan<byte> font) => font.Length >= 4 && font[..4].SequenceEqual("OTTO"u8) ? ".otf" : ".ttf";

    /// <summary>The index of the first face whose family or full name contains the hint (face 0 when none does).</summary>
    public static int FindFace(ReadOnlyMemory<byte> ttc, string hint) => FindFace(FontSource.Of(ttc), hint);

    /// <summary>
    /// Rebuilds face <paramref name="index"/> of a collection as a standalone font: the face's table directory
    /// with its tables copied after it. Null when the collection is malformed.
    /// </summary>
    public static byte[]? ExtractFace(ReadOnlyMemory<byte> ttc, int index) => ExtractFace(FontSource.Of(ttc), index);

    /// <summary>The family (1) and full (4) names in a face's name table.</summary>
    public static IEnumerable<string> FaceNames(ReadOnlyMemory<byte> ttc, int index) => FaceNames(FontSource.Of(ttc), index);

    private static bool IsCollection(FontSource source) => source.Header(out byte[] header) && IsCollection(header);

    private static int FaceCount(FontSource source) => source.Header(out byte[] header) ? FaceCount(header) : 0;

    private static int FindFace(FontSource ttc, string hint)
    {
        int count = FaceCount(ttc);
        for (int i = 0; i < count; i++)
        {
            foreach (string n in FaceNames(ttc, i))
            {
                if (n.Contains(" " + hint, StringComparison.Ordinal))
                    return i;
            }
        }
        return 0;
    }

    /// <summary>Face <paramref name="index"/>'s table directory: its 12-byte header and its table records, each checked to lie inside the source.</summary>
    private static (byte[] Header, byte[] Records)? Directory(FontSource ttc, int index)
    {
        if (index < 0 || index >= FaceCount(ttc))
            return null;
        Span<byte> at = stackalloc byte[4];
        if (!ttc.Read(12 + 4L * index, at))
            return null;
        long dirOffset = BinaryPrimitives.ReadUInt32BigEndian(at);
        var header = new byte[12];
        if (!ttc.Read(dirOffset, header))
            return null;
        var records = new byte[16 * BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4))];
        if (!ttc.Read(dirOffset + 12, records))
            return null;
        for (int t = 0; t < records.Length; t += 16)
        {
            long off = BinaryPrimitives.ReadUInt32BigEndian(records.AsSpan(t + 8));
            long len = BinaryPrimitives.ReadUInt32BigEndian(records.AsSpan(t + 12));
            if (off + len > ttc.Length)
                return null;
        }
        return (header, records);
    }

    private static byte[]? ExtractFace(FontSource ttc, int index)
    {
        if (Directory(ttc, index) is not var (header, records))
            return null;
        int headerSize = 12 + records.Length;
        long total = headerSize;
        for (int t = 0; t < records.Length; t += 16)
            total += (BinaryPrimitives.ReadUInt32BigEndian(records.AsSpan(t + 12)) + 3L) & ~3L;
        if (total > int.MaxValue)
            return null;
        var result = new byte[total];
        header.CopyTo(result, 0);
        int cursor = headerSize;
        for (int t = 0; t < records.Length; t += 16)
        {
            long off = BinaryPrimitives.ReadUInt32BigEndian(records.AsSpan(t + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(records.AsSpan(t + 12));
            Span<byte> outRec = result.AsSpan(12 + t, 16);
            records.AsSpan(t, 16).CopyTo(outRec);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)cursor);
            if (!ttc.Read(off, result.AsSpan(cursor, len)))
                return null;
            cursor += (len + 3) & ~3;
        }
        return result;
    }

    /// <summary>True when no table of a directory lies in the first <paramref name="size"/> bytes, where the directory is to be written.</summary>
    private static bool TablesClearOf(ReadOnlySpan<byte> records, int size)
    {
        for (int t = 0; t < records.Length; t += 16)
        {
            if (BinaryPrimitives.ReadUInt32BigEndian(records[(t + 12)..]) > 0 && BinaryPrimitives.ReadUInt32BigEndian(records[(t + 8)..]) < size)
                return false;
        }
        return true;
    }

    private static List<string> FaceNames(FontSource ttc, int index)
    {
        var names = new List<string>();
        if (Directory(ttc, index) is not var (_, records))
            return names;
        for (int t = 0; t < records.Length; t += 16)
        {
            ReadOnlySpan<byte> rec = records.AsSpan(t, 16);
            if (!rec[..4].SequenceEqual("name"u8))
                continue;
            var table = new byte[BinaryPrimitives.ReadUInt32BigEndian(rec[12..])];
            if (table.Length < 6 || !ttc.Read(BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), table))
                return names;
            int count = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(2));
            int strings = BinaryPrimitives.ReadUInt16BigEndian(table.AsSpan(4));
            for (int i = 0; i < count && 6 + 12 * i + 12 <= table.Length; i++)
            {
                ReadOnlySpan<byte> n = table.AsSpan(6 + 12 * i);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(n);
                int nameId = BinaryPrimitives.ReadUInt16BigEndian(n[6..]);
                int sl = BinaryPrimitives.ReadUInt16BigEndian(n[8..]);
                int so = BinaryPrimitives.ReadUInt16BigEndian(n[10..]);
                if (nameId is not (1 or 4) || strings + so + sl > table.Length)
                    continue;
                ReadOnlySpan<byte> s = table.AsSpan(strings + so, sl);
                names.Add(platform == 3 || platform == 0 ? Encoding.BigEndianUnicode.GetString(s) : Encoding.Latin1.GetString(s));
            }
        }
        return names;
    }

    private delegate bool ReadAt(long offset, Span<byte> into);

    /// <summary>A font's bytes read at absolute offsets, from an array or a mapped file; a read past the end fails.</summary>
    private sealed class FontSource(long length, ReadAt read)
    {
        public long Length { get; } = length;

        public static FontSource Of(ReadOnlyMemory<byte> bytes) => new(bytes.Length, (offset, into) =>
        {
            if (offset < 0 || offset + into.Length > bytes.Length)
                return false;
            bytes.Span.Slice((int)offset, into.Length).CopyTo(into);
            return true;
        });

        public static FontSource Of(FontBytes bytes) => new(bytes.Length, (offset, into) =>
        {
            bytes.Span.Slice((int)offset, into.Length).CopyTo(into);
            return true;
        });

        public bool Read(long offset, Span<byte> into) => offset >= 0 && offset + into.Length <= Length && read(offset, into);

        public bool Header(out byte[] header)
        {
            header = new byte[12];
            return Read(0, header);
        }
    }
}
