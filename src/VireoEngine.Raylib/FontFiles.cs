using System.Buffers.Binary;
using System.Text;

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

    private static Task<(byte[] Data, string FileType, string Source)?>? s_search;

    /// <summary>Starts looking for the system font on a worker, so reading and cutting out a face overlaps the window's opening.</summary>
    public static void BeginSystemFontSearch() => s_search ??= Task.Run(() => FindSystemFont());

    /// <summary>The system font of the candidates: the search begun earlier, else one made now; found once per process.</summary>
    public static (byte[] Data, string FileType, string Source)? SystemFont() =>
        (s_search ??= Task.FromResult(FindSystemFont())).GetAwaiter().GetResult();

    /// <summary>The first usable font of the candidates: its bytes, raylib's file type (".ttf" or ".otf") and where it came from.</summary>
    public static (byte[] Data, string FileType, string Source)? FindSystemFont(IEnumerable<string>? candidates = null)
    {
        foreach (string path in candidates ?? Candidates)
        {
            if (!File.Exists(path))
                continue;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (IsCollection(bytes))
            {
                int face = FindFace(bytes, "SC");
                byte[]? single = ExtractFace(bytes, face);
                if (single is not null)
                    return (single, FileTypeOf(single), path + "#" + face);
                continue;
            }
            if (bytes.Length >= 12)
                return (bytes, FileTypeOf(bytes), path);
        }
        return null;
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    public static int FaceCount(ReadOnlySpan<byte> ttc) => IsCollection(ttc) ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]), 1024) : 0;

    /// <summary>".otf" for fonts with CFF outlines, ".ttf" otherwise.</summary>
    public static string FileTypeOf(ReadOnlySpan<byte> font) => font.Length >= 4 && font[..4].SequenceEqual("OTTO"u8) ? ".otf" : ".ttf";

    /// <summary>The index of the first face whose family or full name contains the hint (face 0 when none does).</summary>
    public static int FindFace(ReadOnlySpan<byte> ttc, string hint)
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

    /// <summary>
    /// Rebuilds face <paramref name="index"/> of a collection as a standalone font: the face's table directory
    /// with its tables copied after it. Null when the collection is malformed.
    /// </summary>
    public static byte[]? ExtractFace(ReadOnlySpan<byte> ttc, int index)
    {
        if (index < 0 || index >= FaceCount(ttc) || ttc.Length < 12 + 4 * (index + 1))
            return null;
        long dirOffset = BinaryPrimitives.ReadUInt32BigEndian(ttc[(12 + 4 * index)..]);
        if (dirOffset + 12 > ttc.Length)
            return null;
        ReadOnlySpan<byte> dir = ttc[(int)dirOffset..];
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(dir[4..]);
        int headerSize = 12 + 16 * numTables;
        if (dir.Length < headerSize)
            return null;
        long total = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            ReadOnlySpan<byte> rec = dir[(12 + 16 * t)..];
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > ttc.Length)
                return null;
            total += (len + 3) & ~3L;
        }
        if (total > int.MaxValue)
            return null;
        var result = new byte[total];
        dir[..12].CopyTo(result);
        int cursor = headerSize;
        for (int t = 0; t < numTables; t++)
        {
            ReadOnlySpan<byte> rec = dir[(12 + 16 * t)..(12 + 16 * t + 16)];
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Span<byte> outRec = result.AsSpan(12 + 16 * t, 16);
            rec.CopyTo(outRec);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)cursor);
            ttc.Slice(off, len).CopyTo(result.AsSpan(cursor));
            cursor += (len + 3) & ~3;
        }
        return result;
    }

    /// <summary>The family (1) and full (4) names in a face's name table, read in place (a face of a CJK collection is many megabytes).</summary>
    public static IEnumerable<string> FaceNames(ReadOnlySpan<byte> ttc, int index)
    {
        var names = new List<string>();
        if (index < 0 || index >= FaceCount(ttc) || ttc.Length < 12 + 4 * (index + 1))
            return names;
        long dirOffset = BinaryPrimitives.ReadUInt32BigEndian(ttc[(12 + 4 * index)..]);
        if (dirOffset + 12 > ttc.Length)
            return names;
        ReadOnlySpan<byte> dir = ttc[(int)dirOffset..];
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(dir[4..]);
        if (dir.Length < 12 + 16 * numTables)
            return names;
        for (int t = 0; t < numTables; t++)
        {
            ReadOnlySpan<byte> rec = dir[(12 + 16 * t)..];
            if (!rec[..4].SequenceEqual("name"u8))
                continue;
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > ttc.Length)
                return names;
            ReadOnlySpan<byte> table = ttc.Slice((int)off, (int)len);
            int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
            int strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
            for (int i = 0; i < count && 6 + 12 * i + 12 <= table.Length; i++)
            {
                ReadOnlySpan<byte> n = table[(6 + 12 * i)..];
                int platform = BinaryPrimitives.ReadUInt16BigEndian(n);
                int nameId = BinaryPrimitives.ReadUInt16BigEndian(n[6..]);
                int sl = BinaryPrimitives.ReadUInt16BigEndian(n[8..]);
                int so = BinaryPrimitives.ReadUInt16BigEndian(n[10..]);
                if (nameId is not (1 or 4) || strings + so + sl > table.Length)
                    continue;
                ReadOnlySpan<byte> s = table.Slice(strings + so, sl);
                names.Add(platform == 3 || platform == 0 ? Encoding.BigEndianUnicode.GetString(s) : Encoding.Latin1.GetString(s));
            }
        }
        return names;
    }
}
