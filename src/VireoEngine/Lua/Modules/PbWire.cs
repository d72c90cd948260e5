/*
 * Encodes and decodes protocol-buffer wire data without any message schema. The reader walks a
 * span with one cursor: the caller alternates a tag read with either the value read that fits the
 * wire type or a skip, until the end is reached. The writer mirrors this, appending a tag and then
 * its value to one growing array. Neither side checks that a value matches the tag before it, so
 * that pairing is up to the caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace VireoEngine.Lua.Modules;

/// <summary>The protocol-buffer wire types, the low three bits of a field's tag.</summary>
internal enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

internal sealed class PbException(string message) : Exception(message);

/// <summary>Reads protocol-buffer wire data; every read past the end throws <see cref="PbException"/>.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    /// <summary>
    /// Offset of the next unread byte. This is a mutable struct, so a copy advances on its own;
    /// pass the reader by reference to share progress.
    /// </summary>
    private int _p;

    public readonly bool End => _p >= _data.Length;

    /// <summary>
    /// Splits one varint into field number and wire type: byte 0x12 (binary 10010) gives number 2
    /// and wire type 2, LengthDelimited.
    /// </summary>
    public (int Number, WireType Wire) Tag()
    {
        ulong tag = Varint();
        int number = (int)(tag >> 3);
        // The range test uses the 64-bit value because the cast to int may already have dropped
        // high bits.
        if (number <= 0 || tag >> 3 > int.MaxValue)
            throw new PbException($"invalid field number at offset {_p}");
        return (number, (WireType)(tag & 7));
    }

    /// <summary>
    /// Gathers seven bits per byte, lowest group first, until a byte has its top bit clear: AC 02
    /// gives 0x2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public ulong Varint()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_p >= _data.Length)
                throw new PbException("truncated varint");
            byte b = _data[_p++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new PbException("varint longer than 10 bytes");
    }

    public int Fixed32()
    {
        if (_p + 4 > _data.Length)
            throw new PbException("truncated fixed32");
        int v = BinaryPrimitives.ReadInt32LittleEndian(_data[_p..]);
        _p += 4;
        return v;
    }

    public long Fixed64()
    {
        if (_p + 8 > _data.Length)
            throw new PbException("truncated fixed64");
        long v = BinaryPrimitives.ReadInt64LittleEndian(_data[_p..]);
        _p += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        ulong length = Varint();
        // Compared as ulong before the casts below, so a huge length cannot turn into a negative
        // int.
        if (length > (ulong)(_data.Length - _p))
            throw new PbException("truncated length-delimited field");
        ReadOnlySpan<byte> s = _data.Slice(_p, (int)length);
        _p += (int)length;
        return s;
    }

    /// <summary>
    /// Invalid UTF-8 does not throw here; the decoder substitutes U+FFFD.
    /// </summary>
    public string String() => Encoding.UTF8.GetString(Bytes());

    /// <summary>Skips the value of a field just read by <see cref="Tag"/>; a group up to its matching end.</summary>
    public void Skip(int number, WireType wire)
    {
        switch (wire)
        {
            case WireType.Varint: Varint(); break;
            case WireType.Fixed64: Fixed64(); break;
            case WireType.LengthDelimited: Bytes(); break;
            case WireType.StartGroup: SkipGroup(number); break;
            case WireType.EndGroup: throw new PbException($"end of group {number} without its start");
            case WireType.Fixed32: Fixed32(); break;
            default: throw new PbException($"unsupported wire type {(int)wire}");
        }
    }

    // Without recursion: nested groups in hostile bytes cannot exhaust the thread's stack.
    private void SkipGroup(int number)
    {
        var open = new Stack<int>();
        open.Push(number);
        while (open.Count > 0)
        {
            if (End)
                throw new PbException($"truncated group {open.Peek()}");
            (int n, WireType w) = Tag();
            if (w == WireType.StartGroup)
            {
                open.Push(n);
            }
            else if (w == WireType.EndGroup)
            {
                // Groups must close innermost first, so the end tag has to carry the number opened
                // last.
                if (open.Pop() != n)
                    throw new PbException($"end of group {n} inside a group of another field");
            }
            else
            {
                // Group tags are handled above, so this call cannot lead back into SkipGroup.
                Skip(n, w);
            }
        }
    }
}

/// <summary>Writes protocol-buffer wire data into a growing buffer.</summary>
internal sealed class PbWriter
{
    private byte[] _buffer = new byte[64];
    private int _length;

    /// <summary>
    /// Take this after the last write: a later write may move the data to a new array, leaving an
    /// older span on the old one.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    private void Ensure(int extra)
    {
        if (_length + extra > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }

    public void Varint(ulong v)
    {
        // A 64-bit value needs at most ten groups of seven bits.
        Ensure(10);
        while (v >= 0x80)
        {
            // The cast keeps the low byte, with the top bit set to say more follow: 300 is written
            // as AC 02.
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    public void Tag(int number, WireType wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    public void Fixed32(int v)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), v);
        _length += 4;
    }

    public void Fixed64(long v)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.AsSpan(_length), v);
        _length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }
}
