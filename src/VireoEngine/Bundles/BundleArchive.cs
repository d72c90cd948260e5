using System.IO.Compression;

namespace VireoEngine;

/// <summary>An opened bundle file held in memory: its ZIP directory and index. Entries are read on demand, never extracted.</summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    private BundleArchive(ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, BundleIndex index, long size)
    {
        _zip = zip;
        _entries = entries;
        Index = index;
        Size = size;
    }

    public BundleIndex Index { get; }

    public long Size { get; }

    /// <summary>Reads the directory and index; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static BundleArchive Open(byte[] data)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException)
        {
            throw new InvalidDataException("not a bundle (" + ex.Message + ")", ex);
        }
        try
        {
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (ZipArchiveEntry e in zip.Entries)
                entries.TryAdd(e.FullName, e);
            if (!entries.TryGetValue(BundleIndex.EntryName, out ZipArchiveEntry? indexEntry))
                throw new InvalidDataException("no " + BundleIndex.EntryName + " inside");
            BundleIndex index = BundleIndex.Parse(Read(indexEntry));
            var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (BundleIndexAsset a in index.Assets)
            {
                if (!entries.ContainsKey(a.Entry))
                    throw new InvalidDataException("the index names a missing entry " + a.Entry);
                if (!paths.Add(a.Path))
                    throw new InvalidDataException("the index names the asset " + a.Path + " twice");
            }
            return new BundleArchive(zip, entries, index, data.LongLength);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>The bytes of one entry; throws <see cref="InvalidDataException"/> when they do not inflate.</summary>
    public byte[] ReadEntry(string entryName)
    {
        if (!_entries.TryGetValue(entryName, out ZipArchiveEntry? entry))
            throw new InvalidDataException("no entry " + entryName);
        return Read(entry);
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        if (entry.Length > Array.MaxLength)
            throw new InvalidDataException("the entry " + entry.FullName + " is too large");
        var bytes = new byte[entry.Length];
        try
        {
            using Stream s = entry.Open();
            s.ReadExactly(bytes);
            if (s.ReadByte() != -1)
                throw new InvalidDataException("the entry " + entry.FullName + " is longer than its header says");
        }
        catch (EndOfStreamException ex)
        {
            throw new InvalidDataException("the entry " + entry.FullName + " is cut short", ex);
        }
        catch (IOException ex)
        {
            throw new InvalidDataException("the entry " + entry.FullName + " cannot be read: " + ex.Message, ex);
        }
        return bytes;
    }

    public void Dispose() => _zip.Dispose();
}
