/*
 * Compares the raylib decoder with the engine's own on a WAV built in memory, and checks that it
 * answers null for bytes that are no sound.
 */
using VireoEngine;
using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>raylib's decoders run on the CPU: no window and no sound device are needed.</summary>
public sealed class AudioDecodingTests
{
    [Fact]
    public void Raylib_decodes_a_stereo_wav_to_the_same_samples_as_the_engine()
    {
        short[] pcm = [0, 16384, -16384, 8192, 32767, -32768];
        byte[] wav = StereoWav(pcm, 22050);

        AudioSamples? viaRaylib = AudioDecoding.Decode(".wav", wav);
        AudioClip clip = new("tone", wav, AudioClip.SniffFormat(wav));

        Assert.NotNull(viaRaylib);
        Assert.Equal(2, viaRaylib!.Channels);
        Assert.Equal(22050, viaRaylib.Frequency);
        Assert.Equal(clip.Decoded!.Samples.Length, viaRaylib.Samples.Length);
        // One 16-bit step is about 0.00003, so the tolerance of 0.001 allows for differences in
        // scaling and rounding but not for swapped or shifted samples.
        Assert.All(clip.Decoded.Samples.Zip(viaRaylib.Samples), p => Assert.InRange(p.Second, p.First - 0.001f, p.First + 0.001f));
    }

    /// <summary>
    /// Some rows start with the letters a real file of their type has, OggS or ID3, so a look at
    /// the header alone would not reject them.
    /// </summary>
    [Theory]
    [InlineData(".ogg", "not a sound file at all")]
    [InlineData(".mp3", "not a sound file at all")]
    [InlineData(".ogg", "OggS and then nothing a decoder could read")]
    [InlineData(".mp3", "ID3 and then nothing a decoder could read")]
    [InlineData(".mp3", "OggS: a file of another format")]
    public void Bytes_that_are_not_audio_give_no_samples(string type, string text)
    {
        // Many times over: a native decoder that reads past a short file fails only now and then.
        byte[] bytes = System.Text.Encoding.ASCII.GetBytes(text);
        for (int i = 0; i < 2000; i++)
            Assert.Null(AudioDecoding.Decode(type, bytes));
    }

    private static byte[] StereoWav(short[] interleaved, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 bytes: 4 for WAVE, 24 for the format chunk and 8 for
        // the data header make 36, so six samples give 48.
        w.Write(36 + interleaved.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        // Bytes per second: two channels of two bytes make 4 a frame, so 22050 gives 88200.
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(interleaved.Length * 2);
        foreach (short s in interleaved)
            w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
