/*
 * Checks Texture2D on the CPU side: decoding and encoding pictures, refusing bad or oversized
 * ones, pixel access, sampling, and tracking of changed areas. Pixel rows count from the bottom,
 * which Halves makes visible with red below blue. Refusals are checked together with the state
 * left behind, as a failed load or resize must leave the texture as it was. The last tests follow
 * Version and ChangedSince, by which a holder of an older copy learns which area to refresh.
 */
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

public sealed class TextureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>A picture whose lower half is red and upper half blue, 8 x 8.</summary>
    private static Texture2D Halves()
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, y < 4 ? Red : Blue);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Allows for the loss in JPEG coding. Alpha is not compared.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance = 24) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void An_encoded_picture_decodes_the_right_way_up_at_its_size(string kind)
    {
        Texture2D source = Halves();
        byte[] bytes = kind == "png" ? source.EncodeToPNG() : source.EncodeToJPG(95);
        // Starts at another size, so the load has to resize the texture to 8 x 8.
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(bytes));
        Assert.Equal((8, 8), (decoded.width, decoded.height));
        // Rows 1 and 6 lie inside the two halves, away from the edge between rows 3 and 4 where
        // JPEG may blend the colours. A picture decoded upside down would swap them.
        Near(Red, decoded.GetPixel32(4, 1));
        Near(Blue, decoded.GetPixel32(4, 6));
    }

    /// <summary>Bytes of a small real picture whose header claims another size.</summary>
    private static byte[] WithClaimedSize(string kind, int width, int height)
    {
        Texture2D source = Halves();
        byte[] bytes = kind == "png" ? source.EncodeToPNG() : source.EncodeToJPG();
        if (kind == "png")
        {
            // IHDR: width then height, big-endian, after the signature and the chunk's length and type.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
            return bytes;
        }
        // Starts after the two-byte start marker, and the bound keeps the size fields within the
        // array. Height is at i + 5, after marker, length and precision, and width at i + 7.
        for (int i = 2; i + 9 < bytes.Length; i++)
        {
            // Start of frame: marker, length (2), precision (1), height (2), width (2).
            if (bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC2)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(i + 5), (ushort)height);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(i + 7), (ushort)width);
                return bytes;
            }
        }
        throw new InvalidOperationException("no start of frame");
    }

    [Theory]
    [InlineData("jpg", 9000, 8000)]
    [InlineData("png", 9000, 8000)]
    [InlineData("jpg", 65535, 65535)]
    [InlineData("png", 1 << 24, 1 << 24)]
    public void A_picture_whose_header_claims_too_many_pixels_is_refused_and_the_texture_kept(string kind, int width, int height)
    {
        var texture = new Texture2D(2, 2);
        texture.Fill(Red);
        // The sizes go from 72 million pixels up to 2^48. The product of the larger ones does not
        // fit in 32 bits: 2^24 * 2^24 would wrap to 0 and look small.
        Assert.False(texture.LoadImage(WithClaimedSize(kind, width, height)));
        Assert.Equal((2, 2), (texture.width, texture.height));
        // The old pixels must survive along with the old size.
        Assert.Equal(Red, texture.GetPixel32(1, 1));
    }

    [Theory]
    [InlineData(32768, 32768)]
    [InlineData(65536, 16384)]
    [InlineData(int.MaxValue, 2)]
    [InlineData(8193, 8192)]
    public void A_size_beyond_the_pixel_limit_is_refused_when_made_or_resized(int width, int height)
    {
        // 32768 * 32768 is 2^30 pixels, whose 2^32 bytes wrap to 0 in 32 bits, and int.MaxValue *
        // 2 wraps to -2. A check on a wrapped product would let these through. 8193 x 8192
        // overflows nothing and is refused by the limit alone.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        var texture = new Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.Resize(width, height));
        // Still 2 x 2 pixels at four bytes each, so 16 bytes.
        Assert.Equal((2, 2, 16), (texture.width, texture.height, texture.RawPixels.Length));
    }

    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47 },
        new byte[] { 0xFF, 0xD8, 0xFF },
        System.Text.Encoding.ASCII.GetBytes("GIF89a not really"),
        new byte[64],
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bytes_that_are_no_picture_are_refused(byte[] bytes)
    {
        // Bad input is an expected result and not an error: LoadImage answers false and FromImage
        // null, and neither throws, even on an empty array.
        Assert.False(new Texture2D(2, 2).LoadImage(bytes));
        Assert.Null(Texture2D.FromImage(bytes));
    }

    [Fact]
    public void A_truncated_picture_is_refused_or_keeps_its_header_size()
    {
        byte[] png = Halves().EncodeToPNG();
        var texture = new Texture2D(2, 2);
        bool loaded = texture.LoadImage(png[..(png.Length / 2)]);
        // A decoder may accept half a file or refuse it. Either way the size must fit the answer:
        // 8 x 8 if loaded, the old 2 x 2 if not.
        Assert.Equal(loaded ? (8, 8) : (2, 2), (texture.width, texture.height));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_decode_may_give_up_reading_the_pixels(bool markNonReadable, bool readable)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(Halves().EncodeToPNG(), markNonReadable));
        // Giving up the pixels still leaves the size known; only reading them is barred.
        Assert.Equal(readable, texture.isReadable);
        Assert.Equal((8, 8), (texture.width, texture.height));
        // The reads are wrapped as delegates so that the loop can either run each one or expect it
        // to throw.
        Action[] reads = [() => texture.GetPixel(0, 0), () => texture.GetPixels(), () => texture.GetPixels32(),
            () => texture.GetPixelBilinear(0.5f, 0.5f), () => texture.EncodeToPNG(), () => texture.EncodeToJPG()];
        foreach (Action read in reads)
        {
            if (readable)
                read();
            else
                Assert.Throws<InvalidOperationException>(read);
        }
    }

    /// <summary>
    /// Each entry leaves at least one pixel that is not opaque on a texture with alpha, including
    /// "new", which writes nothing. The arrays hold 16 values for the 4 x 4 textures of the test.
    /// </summary>
    public static TheoryData<string, Action<Texture2D>> Writes => new()
    {
        { "new", _ => { } },
        { "SetPixel", t => t.SetPixel(1, 1, new Color(1f, 0f, 0f, 0.25f)) },
        { "Fill", t => t.Fill(new Color(1f, 0f, 0f, 0f)) },
        { "SetPixels", t => t.SetPixels(Enumerable.Repeat(new Color(0f, 1f, 0f, 0.5f), 16).ToArray()) },
        { "SetPixels32", t => t.SetPixels32(Enumerable.Repeat(new Color32(0, 1, 0, 7), 16).ToArray()) },
        { "LoadImage", t => t.LoadImage(new Texture2D(4, 4).EncodeToPNG()) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_texture_without_alpha_stays_opaque_whatever_is_written(string why, Action<Texture2D> write)
    {
        var rgb = new Texture2D(4, 4, TextureFormat.RGB24, mipChain: true);
        write(rgb);
        Assert.True(rgb.GetPixels32().All(p => p.a == 255), why);
        // The levels are 4, 2 and 1 pixels wide, which makes three.
        Assert.Equal(3, rgb.mipmapCount);
        var rgba = new Texture2D(4, 4);
        write(rgba);
        // The same write on a texture with alpha must leave a pixel that is not opaque. Otherwise
        // the check above would prove nothing.
        Assert.Contains(rgba.GetPixels32(), p => p.a != 255);
    }

    [Theory]
    // A 2 x 1 texture, red then blue: the lower-left corner of pixel 0 lies halfway to its left neighbour.
    [InlineData(TextureWrapMode.Clamp, 0f, 255, 0)]
    [InlineData(TextureWrapMode.Repeat, 0f, 128, 128)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 128, 128)]
    [InlineData(TextureWrapMode.Repeat, 0.25f, 255, 0)]
    [InlineData(TextureWrapMode.Repeat, 1.25f, 255, 0)]
    [InlineData(TextureWrapMode.Clamp, 1.25f, 0, 255)]
    public void Bilinear_sampling_follows_the_wrap_mode(TextureWrapMode wrap, float u, int red, int blue)
    {
        var t = new Texture2D(2, 1) { wrapMode = wrap };
        t.SetPixels32([Red, Blue]);
        // The sample lies at u * 2 - 0.5 in pixels. For u = 0 that is -0.5, halfway between pixels
        // -1 and 0: Clamp reads pixel -1 as red again, Repeat as blue, hence 128 of each. For u =
        // 1.25 it is 2, which Repeat turns into pixel 0 and Clamp into pixel 1. The 0.5 is the
        // middle of the only row.
        Color32 c = t.GetPixelBilinear(u, 0.5f);
        Assert.Equal((red, blue), (c.r, c.b));
    }

    [Fact]
    public void Pixel_arrays_go_row_by_row_from_the_bottom_and_must_match_the_size()
    {
        Texture2D t = Halves();
        Color[] pixels = t.GetPixels();
        Assert.Equal(64, pixels.Length);
        // The first value is the lower-left pixel and the last the upper-right one.
        Assert.Equal((Color)Red, pixels[0]);
        Assert.Equal((Color)Blue, pixels[63]);
        var copy = new Texture2D(8, 8);
        copy.SetPixels(pixels);
        Assert.Equal(t.GetPixels32(), copy.GetPixels32());
        // One value short of 64 is refused, not filled up.
        Assert.Throws<ArgumentException>(() => copy.SetPixels(new Color[63]));
    }

    /// <summary>Steps on an 8 x 8 texture: "r" marks area (1, 1, 2, 2), "s" area (4, 5, 3, 3), "o" area (6, 6, 5, 5) half outside, "a" a whole change, "u" an upload.</summary>
    [Theory]
    [InlineData("r", 1, 1, 2, 2)]
    [InlineData("rs", 1, 1, 6, 7)]
    [InlineData("o", 6, 6, 2, 2)]
    [InlineData("ra", 0, 0, 8, 8)]
    [InlineData("ru", 0, 0, 8, 8)]
    public void The_area_changed_since_a_copy_holds_every_change_after_it(string steps, int x, int y, int w, int h)
    {
        var t = new Texture2D(8, 8);
        // Stands for a copy taken now; the steps that follow are the changes it lacks.
        int copy = t.Version;
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'r': t.ApplyRegion(new PixelRect(1, 1, 2, 2)); break;
                case 's': t.ApplyRegion(new PixelRect(4, 5, 3, 3)); break;
                case 'o': t.ApplyRegion(new PixelRect(6, 6, 5, 5)); break;
                case 'a': t.Apply(); break;
                case 'u': t.ChangesUploaded(t.Version); break;
            }
        }
        // Areas are joined into one box: "rs" spans (1, 1) to (7, 8), so 6 x 7. "o" is cut at the
        // texture's edge to 2 x 2. After "u" the single areas are forgotten, so a copy older than
        // the upload has to take all 8 x 8.
        Assert.Equal(new PixelRect(x, y, w, h), t.ChangedSince(copy));
    }

    [Fact]
    public void After_an_upload_only_the_later_areas_are_changed_and_an_older_copy_takes_the_whole()
    {
        var t = new Texture2D(8, 8);
        int old = t.Version;
        t.ApplyRegion(new PixelRect(1, 1, 2, 2));
        t.ChangesUploaded(t.Version);
        // Read after the upload, so this version belongs to a copy that is up to date.
        int uploaded = t.Version;
        t.ApplyRegion(new PixelRect(4, 5, 3, 3));
        Assert.Equal(new PixelRect(4, 5, 3, 3), t.ChangedSince(uploaded));
        // This copy is older than the upload and the first area is no longer known on its own, so
        // only the whole texture is sure to cover it.
        Assert.Equal(new PixelRect(0, 0, 8, 8), t.ChangedSince(old));
        t.ApplyRegion(new PixelRect(9, 9, 3, 3));
        // The area at (9, 9) lies wholly outside the texture and changes nothing, so only the area
        // before it has raised the version.
        Assert.Equal(uploaded + 1, t.Version);
    }
}
