using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace VireoEngine.Raylib;

/// <summary>
/// A font's bytes as raylib reads them: an array, or a private copy-on-write view of the file, of which only the
/// pages read (or written) become resident. The view stays mapped until disposed.
/// </summary>
public sealed unsafe partial class FontBytes : IDisposable
{
    private readonly byte[]? _array;
    private readonly MemoryMappedViewAccessor? _view;
    private byte* _start;
    private int _written;

    public FontBytes(byte[] array)
    {
        _array = array;
        Length = array.Length;
    }

    private FontBytes(MemoryMappedViewAccessor view, byte* start, int length)
    {
        _view = view;
        _start = start;
        Length = length;
    }

    public int Length { get; }

    public bool IsMapped => _view is not null;

    public ReadOnlySpan<byte> Span
    {
        get
        {
            if (_array is not null)
                return _array;
            ObjectDisposedException.ThrowIf(_start == null, this);
            return new ReadOnlySpan<byte>(_start, Length);
        }
    }

    /// <summary>Maps the first <paramref name="length"/> bytes of an open file; writes stay in this process.</summary>
    public static FontBytes Map(SafeFileHandle file, int length)
    {
        using MemoryMappedFile mapping = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.CopyOnWrite, HandleInheritability.None, leaveOpen: true);
        MemoryMappedViewAccessor view = mapping.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
        byte* start = null;
        try
        {
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        }
        catch
        {
            view.Dispose();
            throw;
        }
        return new FontBytes(view, start + view.PointerOffset, length);
    }

    /// <summary>Writes over the bytes at <paramref name="offset"/>: in a mapped file, only this process's copy of those pages changes.</summary>
    public void Write(int offset, ReadOnlySpan<byte> bytes)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((long)offset + bytes.Length, Length);
        Span<byte> into = _array is not null ? _array : new Span<byte>(_start, Length);
        bytes.CopyTo(into[offset..]);
        _written = Math.Max(_written, offset + bytes.Length);
    }

    /// <summary>
    /// Drops the pages of a mapped file read so far from this process's resident memory, all but those written over
    /// (this process's own copies): the system keeps the file cached, and a later read maps them in again.
    /// </summary>
    public void ReleaseReadPages()
    {
        if (_view is null || _start == null)
            return;
        long page = Environment.SystemPageSize;
        long from = (_written + page - 1) / page * page;
        if (from < Length)
            _ = Advise(_start + from, (nuint)(Length - from), DontNeed);
    }

    public void Dispose()
    {
        if (_view is null || _start == null)
            return;
        _start = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
    }

    private const int DontNeed = 4;

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int Advise(byte* start, nuint length, int advice);
}
