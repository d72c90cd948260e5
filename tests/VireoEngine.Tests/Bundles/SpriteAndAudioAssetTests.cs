/*
 * Tests two kinds of asset that need more than their raw bytes: sprites cut from a bundled
 * texture, and audio clips that decode lazily. The sprite test describes its rectangles as
 * BundleSubAssets and loads them beside the texture. The clip tests use Wav to build files in
 * several sample formats, then check when decoding happens, what it yields and how failure is
 * reported.
 */
using System.Buffers.Binary;

namespace VireoEngine.Tests.Bundles;

public class SpriteAndAudioAssetTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_texture_serves_its_sprites_cut_by_rect_pivot_and_scale()
    {
        var w = new BundleWriter("ui.assetbundle");
        // The first entry gives no rectangle and so covers the whole 3 by 2 texture. The second
        // spans x from 1 to 3 and just fits. The third would reach x = 7 and is left out with one
        // warning.
        var subs = new BundleSubAssets([
            new BundleSubAsset("Main Menu", BundleAssetTypes.Sprite),
            new BundleSubAsset("corner", BundleAssetTypes.Sprite) { X = 1, Y = 0, Width = 2, Height = 2, PivotX = 0, PivotY = 1, Properties = new Dictionary<string, string> { ["pixelsPerUnit"] = "32" } },
            new BundleSubAsset("outside", BundleAssetTypes.Sprite) { X = 2, Y = 0, Width = 5, Height = 2 },
        ]);
        w.AddAsset(Samples.Root + "UI/Main Menu.png", BundleAssetTypes.Texture, Samples.Png(3, 2, new Color32(10, 20, 30, 255)), subs);
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;
        using var log = new LogCapture(LogType.Warning);

        // Texture and sprite share a name here, and the requested type decides which one is
        // returned. The sprite must refer to the very texture that the bundle hands out.
        Sprite whole = bundle.LoadAsset<Sprite>("Main Menu")!;
        Texture2D texture = bundle.LoadAsset<Texture2D>("Main Menu.png")!;
        Sprite[] all = bundle.LoadAssetWithSubAssets("Main Menu", typeof(Sprite)).Cast<Sprite>().ToArray();

        Assert.Same(texture, whole.texture);
        Assert.Equal(new Rect(0, 0, 3, 2), whole.rect);
        // Without a pixelsPerUnit property the scale is 100, while corner sets its own 32.
        Assert.Equal(100f, whole.pixelsPerUnit);
        Sprite corner = Assert.Single(all, s => s.name == "corner");
        Assert.Equal(new Rect(1, 0, 2, 2), corner.rect);
        Assert.Equal(32f, corner.pixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(0, 1), corner.pivot);
        Assert.DoesNotContain(all, s => s.name == "outside");
        Assert.Contains("outside", Assert.Single(log.Lines));
    }

    [Theory]
    [InlineData(1, 16, 2, 8000)]
    [InlineData(3, 32, 1, 22050)]
    [InlineData(1, 8, 1, 11025)]
    public void A_wav_clip_decodes_on_first_use(int format, int bits, int channels, int rate)
    {
        // Four values serve both layouts: four samples in mono, or two per channel in stereo,
        // where 2 / 8000 gives a length of 0.00025 s.
        float[] wave = [0f, 0.5f, -0.5f, 0.25f];
        var w = new BundleWriter("audio.assetbundle");
        w.AddAsset(Samples.Root + "Audio/tap.wav", BundleAssetTypes.Audio, Wav(wave, format, bits, channels, rate));
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;

        AudioClip clip = bundle.LoadAsset<AudioClip>("tap")!;

        // Loading the clip and reading Format leave it undecoded. Reading channels is what
        // triggers the decode, so the order of these checks matters.
        Assert.False(clip.IsDecoded);
        Assert.Equal("wav", clip.Format);
        Assert.Equal(channels, clip.channels);
        Assert.True(clip.IsDecoded);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(wave.Length / channels, clip.samples);
        Assert.Equal((float)clip.samples / rate, clip.length, 6);
        // 8-bit steps are about 1/128, or 0.008, apart and the writer truncates: 0.5 becomes
        // 191.5, stored as 191. The finer formats allow a much tighter bound.
        float tolerance = bits == 8 ? 0.01f : 0.0001f;
        Assert.All(wave.Zip(clip.Decoded!.Samples), p => Assert.InRange(p.Second, p.First - tolerance, p.First + tolerance));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not audio")]
    [InlineData("no decoder")]
    public void A_clip_that_does_not_decode_is_invalid_with_one_warning(string kind)
    {
        // 30 bytes end inside the format chunk, which runs from byte 20 to 36, so no sample data
        // is left. The Ogg marker is recognisable but has no decoder, and plain text is no audio
        // at all.
        byte[] bytes = kind switch
        {
            "truncated" => Wav([0.1f, 0.2f], 1, 16, 1, 8000)[..30],
            "no decoder" => [(byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0],
            _ => Samples.Text("hello"),
        };
        var clip = new AudioClip("bad", bytes, AudioClip.SniffFormat(bytes));
        using var log = new LogCapture(LogType.Warning);

        // IsValid and length both depend on the decode, yet one warning is expected, so the
        // failure must be remembered and not retried.
        Assert.False(clip.IsValid);
        Assert.Equal(0f, clip.length);
        Assert.Single(log.Lines);
    }

    /// <summary>A RIFF WAVE file of the given samples.</summary>
    internal static byte[] Wav(float[] samples, int format, int bits, int channels, int rate)
    {
        // Bytes per sample. Supported widths are 8, 16 and 32 bits; with 24, for instance, the
        // 3-byte slice would be too short for the float write and throw.
        int step = bits / 8;
        byte[] data = new byte[samples.Length * step];
        for (int i = 0; i < samples.Length; i++)
        {
            Span<byte> d = data.AsSpan(i * step, step);
            switch (bits)
            {
                // 8-bit WAV is unsigned with silence at 128, so -1 to 1 maps to 1 to 255. Samples
                // must stay within that range, as nothing here clamps them.
                case 8: d[0] = (byte)(samples[i] * 127f + 128f); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(d, (short)(samples[i] * 32767f)); break;
                default: BinaryPrimitives.WriteSingleLittleEndian(d, samples[i]); break;
            }
        }
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        // The u8 literal writes four raw bytes. A string would get a length prefix from
        // BinaryWriter and break the header.
        bw.Write("RIFF"u8);
        bw.Write(36 + data.Length);
        bw.Write("WAVE"u8);
        bw.Write("fmt "u8);
        bw.Write(16);
        bw.Write((short)format);
        bw.Write((short)channels);
        bw.Write(rate);
        // Bytes per second, then bytes per sample across the channels: 16-bit stereo at 8000 Hz
        // gives 32000 and 4.
        bw.Write(rate * channels * step);
        bw.Write((short)(channels * step));
        bw.Write((short)bits);
        bw.Write("data"u8);
        bw.Write(data.Length);
        bw.Write(data);
        bw.Flush();
        return ms.ToArray();
    }
}
