/*
 * Collects assets and dependency names, then builds the whole ZIP by hand in memory. AddDependency
 * and AddAsset fill ordinally sorted collections, so the order of calls does not affect the
 * result. Index turns them into the bundle's index, and ToBytes joins that index with the asset
 * bytes and hands the sorted entries to WriteZip. WriteZip packs each entry with Deflate, checks
 * it with Crc32 and gathers the central directory on the side until the entries are written.
 * ToBytes clears nothing, so more assets can be added and it can be called again.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace VireoEngine;

/// <summary>
/// Packs assets into a bundle: a ZIP with the index "bundle.json" and the raw source bytes.
/// The output depends only on the content: entries sorted, one fixed time stamp, no extra fields,
/// the same "made by" value everywhere.
/// </summary>
public sealed class BundleWriter
{
    private const string EntryFolder = "assets/";

    // 1980-01-01 00:00:00, the earliest DOS date a ZIP can hold.
    private const ushort FixedDosDate = (1 << 5) | 1;
    private const ushort FixedDosTime = 0;

    private readonly string _name;
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, (BundleIndexAsset Asset, byte[] Bytes)> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// The same paths as the keys of _assets, which compares ordinally and so would accept "A.png"
    /// beside "a.png".
    /// </summary>
    private readonly HashSet<string> _pathsFolded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A writer of the named bundle.</summary>
    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        _name = bundleName;
    }

    /// <summary>Adds a bundle this one depends on.</summary>
    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        // A bundle's own name is dropped silently, and the set ignores a repeated name.
        if (!string.Equals(bundleName, _name, StringComparison.Ordinal))
            _dependencies.Add(bundleName);
    }

    /// <summary>Adds an asset under its asset path (normally "Assets/AssetsPackage/" + package path).</summary>
    public void AddAsset(string assetPath, string type, byte[] bytes, BundleSubAssets? subAssets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(bytes);
        // "Assets/AssetsPackage/ui/a.png" becomes "ui/a.png" and is stored as entry
        // "assets/ui/a.png"; a path outside the package root is kept whole.
        string relative = assetPath.StartsWith(BundleNames.PackageRoot, StringComparison.Ordinal) ? assetPath[BundleNames.PackageRoot.Length..] : assetPath;
        // Checked before the path is recorded below, so a refused path leaves the writer
        // unchanged.
        if (!SafePath.IsAcceptableName(relative))
            throw new ArgumentException("An asset path must be a plain relative path: " + assetPath, nameof(assetPath));
        // Names are matched without regard to case, so two paths that differ only in case are one path.
        if (!_pathsFolded.Add(assetPath))
            throw new ArgumentException("Two assets with one path: " + assetPath, nameof(assetPath));
        // The index keeps the full asset path. The byte array is held by reference, so changing it
        // before ToBytes changes the bundle.
        _assets.Add(assetPath, (new BundleIndexAsset(assetPath, type, EntryFolder + relative, subAssets), bytes));
    }

    /// <summary>The index of what has been added so far.</summary>
    public BundleIndex Index => new(_name, _dependencies.ToList(), _assets.Values.Select(v => v.Asset).ToList());

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToBytes()
    {
        // Asset entries start with "assets/", which sorts before "bundle.json", so the index is
        // the last entry.
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BundleIndex.EntryName] = Index.ToJson(),
        };
        foreach ((BundleIndexAsset asset, byte[] bytes) in _assets.Values)
            entries.Add(asset.Entry, bytes);
        return WriteZip(entries);
    }

    private static byte[] WriteZip(SortedDictionary<string, byte[]> entries)
    {
        // The end record counts entries in 16 bits. The index takes one of them, which leaves room
        // for 65534 assets.
        if (entries.Count > ushort.MaxValue)
            throw new InvalidOperationException("A bundle holds at most 65535 entries.");
        using var zip = new MemoryStream();
        var central = new MemoryStream();
        // One buffer serves both record kinds: 30 bytes for a local header, 46 for a central one.
        Span<byte> header = stackalloc byte[46];
        foreach ((string name, byte[] raw) in entries)
        {
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            byte[] packed = Deflate(raw);
            // Data that does not shrink is stored as it is with method 0; an empty asset takes
            // this path because 0 < 0 is false.
            bool deflated = packed.Length < raw.Length;
            byte[] data = deflated ? packed : raw;
            // Summed in 64 bits so the sum cannot wrap before the test; 30 is the local header's
            // size.
            if ((ulong)zip.Length + (ulong)data.Length + 30 + (ulong)nameBytes.Length > uint.MaxValue)
                throw new InvalidOperationException("A bundle is at most 4 GB.");
            // ZIP defines the checksum over the unpacked bytes, whichever method is used.
            uint crc = Crc32.Compute(raw);
            // Taken before the local header is written, because the central record must point at
            // that header.
            uint offset = (uint)zip.Length;
            ushort method = deflated ? (ushort)8 : (ushort)0;

            header.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(header[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0x0800);
            BinaryPrimitives.WriteUInt16LittleEndian(header[8..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(header[10..], FixedDosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(header[12..], FixedDosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(header[14..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(header[18..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header[22..], (uint)raw.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(header[26..], (ushort)nameBytes.Length);
            zip.Write(header[..30]);
            zip.Write(nameBytes);
            zip.Write(data);

            // Wipes the local header's values; fields not set below, such as the extra field and
            // comment lengths, must be zero.
            header.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(header[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(header[8..], 0x0800);
            BinaryPrimitives.WriteUInt16LittleEndian(header[10..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(header[12..], FixedDosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(header[14..], FixedDosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(header[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)raw.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(header[28..], (ushort)nameBytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header[42..], offset);
            central.Write(header);
            central.Write(nameBytes);
        }
        uint centralOffset = (uint)zip.Length;
        // CopyTo starts at the current position, so without the rewind no central record would be
        // copied.
        central.Position = 0;
        central.CopyTo(zip);
        Span<byte> end = stackalloc byte[22];
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], centralOffset);
        zip.Write(end);
        return zip.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        if (raw.Length == 0)
            return raw;
        using var ms = new MemoryStream();
        // Disposing the stream writes the final deflate block, so this must end before the bytes
        // are read.
        using (var deflate = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(raw);
        return ms.ToArray();
    }

    private static class Crc32
    {
        private static readonly uint[] s_table = MakeTable();

        public static uint Compute(ReadOnlySpan<byte> data)
        {
            // Starts with all bits set and inverts at the end, so empty data gives 0.
            uint crc = 0xFFFFFFFFu;
            foreach (byte b in data)
                crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return ~crc;
        }

        private static uint[] MakeTable()
        {
            var table = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                // Each step shifts out one bit, low bit first, and applies the polynomial when
                // that bit was 1. For 128, seven plain shifts leave 1 and the eighth gives
                // 0xEDB88320.
                uint c = i;
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[i] = c;
            }
            return table;
        }
    }
}
