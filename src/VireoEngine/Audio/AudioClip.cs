using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace VireoEngine;

/// <summary>Decoded sound: interleaved samples from -1 to 1, their channel count and rate.</summary>
public sealed record AudioSamples(float[] Samples, int Channels, int Frequency);

/// <summary>
/// A sound asset. It keeps the encoded bytes and decodes them on first use of its samples or length, so
/// loading many clips costs only their bytes. WAV decodes here; other formats through a registered decoder.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private static readonly ConcurrentDictionary<string, Func<byte[], AudioSamples?>> s_decoders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wav"] = WavDecoder.Decode,
    };

    private readonly byte[] _encoded;
    private AudioSamples? _decoded;
    private bool _tried;

    /// <summary>A clip of encoded bytes in the named format.</summary>
    public AudioClip(string name, byte[] encoded, string format)
    {
        this.name = name;
        _encoded = encoded ?? throw new ArgumentNullException(nameof(encoded));
        Format = format ?? throw new ArgumentNullException(nameof(format));
    }

    /// <summary>The container's short name: "wav", "ogg" or "mp3".</summary>
    public string Format { get; }

    /// <summary>The encoded bytes.</summary>
    public byte[] EncodedBytes => _encoded;

    /// <summary>True once the clip has been decoded.</summary>
    public bool IsDecoded => _decoded is not null;

    /// <summary>False when the bytes could not be decoded (logged once).</summary>
    public bool IsValid => Decoded is not null;

    /// <summary>The number of channels, 0 when the clip does not decode.</summary>
    public int channels => Decoded?.Channels ?? 0;

    /// <summary>Samples per second, 0 when the clip does not decode.</summary>
    public int frequency => Decoded?.Frequency ?? 0;

    /// <summary>Sample frames per channel.</summary>
    public int samples => Decoded is { } d && d.Channels > 0 ? d.Samples.Length / d.Channels : 0;

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The decoded samples, or null when the clip does not decode.</summary>
    public AudioSamples? Decoded
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                _decoded = Decode();
            }
            return _decoded;
        }
    }

    /// <summary>Sets the decoder of a format, such as a backend's decoder for "ogg" and "mp3".</summary>
    public static void RegisterDecoder(string format, Func<byte[], AudioSamples?> decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(format);
        s_decoders[format] = decoder ?? throw new ArgumentNullException(nameof(decoder));
    }

    /// <summary>The container format told by the first bytes: "wav", "ogg", "mp3", or "" when unknown.</summary>
    public static string SniffFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8))
            return "wav";
        if (data.StartsWith("OggS"u8))
            return "ogg";
        if (data.StartsWith("ID3"u8) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))
            return "mp3";
        return "";
    }

    private AudioSamples? Decode()
    {
        if (!s_decoders.TryGetValue(Format, out Func<byte[], AudioSamples?>? decoder))
        {
            EngineLog.Warning($"Audio clip \"{name}\": no decoder for the format \"{Format}\"");
            return null;
        }
        try
        {
            AudioSamples? result = decoder(_encoded);
            if (result is null)
                EngineLog.Warning($"Audio clip \"{name}\" does not decode as {Format}");
            return result;
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Audio clip \"{name}\" does not decode as {Format}: {ex.Message}");
            return null;
        }
    }

    internal override void DestroyCore() => IsDestroyed = true;
}

/// <summary>Reads RIFF WAVE files with 8, 16, 24 or 32-bit integer or 32-bit float samples.</summary>
internal static class WavDecoder
{
    public static AudioSamples? Decode(byte[] data)
    {
        ReadOnlySpan<byte> s = data;
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            return null;
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= s.Length)
        {
            ReadOnlySpan<byte> id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + (long)size > s.Length)
                return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
                // The extensible header carries the real format in its first sub-format bytes.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 24)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0)
                    return null;
                float[]? samples = ReadSamples(s.Slice(body, size), format, bits);
                return samples is null ? null : new AudioSamples(samples, channels, rate);
            }
            pos = body + size + (size & 1);
        }
        return null;
    }

    private static float[]? ReadSamples(ReadOnlySpan<byte> d, int format, int bits)
    {
        int step = bits / 8;
        if (step == 0 || (format != 1 && format != 3) || (format == 3 && bits != 32))
            return null;
        var result = new float[d.Length / step];
        for (int i = 0; i < result.Length; i++)
        {
            ReadOnlySpan<byte> b = d.Slice(i * step, step);
            result[i] = (format, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (1, 8) => (b[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (1, 24) => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                _ => float.NaN,
            };
            if (float.IsNaN(result[i]))
                return null;
        }
        return result;
    }
}
