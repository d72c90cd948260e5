using System.Globalization;
using System.Security.Cryptography;

namespace VireoEngine;

/// <summary>A 128-bit hash (a bundle's MD5); its text is 32 lower-case hex digits. The default is all zeros.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong _high;
    private readonly ulong _low;

    /// <summary>A hash of two 64-bit halves.</summary>
    public Hash128(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    /// <summary>False for the all-zero hash.</summary>
    public bool isValid => _high != 0 || _low != 0;

    /// <summary>A hash of sixteen bytes, high half first.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> sixteenBytes)
    {
        if (sixteenBytes.Length != 16)
            throw new ArgumentException("A 128-bit hash has 16 bytes.", nameof(sixteenBytes));
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteenBytes),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteenBytes[8..]));
    }

    /// <summary>The MD5 of the bytes, e.g. of a whole bundle file.</summary>
    public static Hash128 Md5Of(ReadOnlySpan<byte> data) => FromBytes(MD5.HashData(data));

    /// <summary>Reads a hash from 32 hexadecimal digits; false when they are not.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32)
            return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong high)
            || !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong low))
            return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>Reads a hash from 32 hexadecimal digits; throws when they are not.</summary>
    public static Hash128 Parse(string text) =>
        TryParse(text, out Hash128 hash) ? hash : throw new FormatException("A 128-bit hash is 32 hex digits: " + text);

    /// <summary>The hash as 32 lower-case hexadecimal digits.</summary>
    public override string ToString() => _high.ToString("x16", CultureInfo.InvariantCulture) + _low.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>True when both halves are equal.</summary>
    public bool Equals(Hash128 other) => _high == other._high && _low == other._low;

    /// <summary>True for an equal hash.</summary>
    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);

    /// <summary>A hash code of both halves.</summary>
    public override int GetHashCode() => HashCode.Combine(_high, _low);

    /// <summary>True when both halves are equal.</summary>
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    /// <summary>True when a half differs.</summary>
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
