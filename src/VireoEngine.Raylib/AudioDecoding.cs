using Raylib_cs;
using VireoEngine;

namespace VireoEngine.Raylib;

/// <summary>Decodes OGG and MP3 clips with raylib's decoders, which run on the CPU and need no window or sound device.</summary>
public static class AudioDecoding
{
    public static void Register()
    {
        // Decoding runs without a window too, where nothing else would keep raylib's per-clip info lines off the console.
        Raylib_cs.Raylib.SetTraceLogLevel(RaylibWindow.TraceLevel);
        AudioClip.RegisterDecoder("ogg", bytes => Decode(".ogg", bytes));
        AudioClip.RegisterDecoder("mp3", bytes => Decode(".mp3", bytes));
    }

    // The native decoders may read past the end of a damaged file: they get a copy with zeroed room behind it.
    private const int ReadPastRoom = 64 * 1024;

    /// <summary>Decodes a whole file of the given type (".ogg", ".mp3", ".wav"); null when it does not decode.</summary>
    public static unsafe AudioSamples? Decode(string fileType, byte[] bytes)
    {
        // Bytes that do not even start like the named format never reach a native decoder.
        if (!string.Equals(AudioClip.SniffFormat(bytes), fileType.TrimStart('.'), StringComparison.OrdinalIgnoreCase))
            return null;
        Wave wave;
        byte* copy = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)bytes.Length + ReadPastRoom);
        try
        {
            bytes.CopyTo(new Span<byte>(copy, bytes.Length));
            using var type = new Utf8Buffer(fileType);
            wave = Raylib_cs.Raylib.LoadWaveFromMemory(type.AsPointer(), copy, bytes.Length);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(copy);
        }
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                return null;
            float* samples = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try
            {
                var result = new float[checked((int)(wave.SampleCount * wave.Channels))];
                new ReadOnlySpan<float>(samples, result.Length).CopyTo(result);
                return new AudioSamples(result, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
    }
}
