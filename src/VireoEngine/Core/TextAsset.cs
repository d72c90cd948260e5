using System.Text;

namespace VireoEngine;

/// <summary>A text or binary asset: the raw bytes, and their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly ReadOnlyMemory<byte> _data;
    private byte[]? _bytes;
    private string? _text;

    /// <summary>A text asset holding the given bytes.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        _data = bytes;
    }

    /// <summary>An asset over a read-only view (a slice of an opened bundle's buffer); <see cref="bytes"/> copies it on first use.</summary>
    public TextAsset(string name, ReadOnlyMemory<byte> data)
    {
        this.name = name;
        _data = data;
    }

    /// <summary>A text asset holding the UTF-8 bytes of the text.</summary>
    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        _text = text;
    }

    /// <summary>The asset's own array of its bytes, made on first use when the asset is a view.</summary>
    public byte[] bytes => _bytes ??= _data.ToArray();

    /// <summary>The bytes without a copy.</summary>
    public ReadOnlyMemory<byte> data => _data;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string text => _text ??= DecodeUtf8(_data.Span);

    /// <summary>The bytes as UTF-8 text.</summary>
    public static string DecodeUtf8(byte[] bytes) => DecodeUtf8((ReadOnlySpan<byte>)bytes);

    /// <summary>The bytes as UTF-8 text.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The text.</summary>
    public override string ToString() => text;

    internal override void DestroyCore() => IsDestroyed = true;
}
