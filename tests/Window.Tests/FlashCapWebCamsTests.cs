/*
 * Checks the webcam source without needing a camera: opening an unknown device, decoding delivered
 * pictures, and choosing a capture format. Pictures go through FlashCapWebCams.Deliver into a
 * WebCamFrameBuffer, from which TakeInto fills a texture.
 */
using FlashCap;
using FlashCap.Utilities;
using Player;
using VireoEngine;

namespace Window.Tests;

public sealed class FlashCapWebCamsTests
{
    [Fact]
    public void A_machine_without_video_devices_has_no_camera_and_nothing_throws()
    {
        IWebCamSource source = FlashCapWebCams.Create();
        Assert.Null(source.Open("no such camera", 640, 480, 30));
        // The list can only be known to be empty where the system shows no video device.
        if (!Directory.EnumerateFiles("/dev", "video*").Any())
            Assert.Empty(source.Devices);
    }

    /// <summary>
    /// The cut PNG ends inside its first chunk. The bitmap claims 2147483647 pixels each way and
    /// stops there, so a size computed from it would overflow.
    /// </summary>
    public static TheoryData<string, byte[]> BadPictures => new()
    {
        { "empty", [] },
        { "noise", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { "a cut PNG", new Texture2D(4, 4).EncodeToPNG()[..30] },
        { "a bitmap header alone", [0x42, 0x4D, 0x3E, 0, 0, 0, 0, 0, 0, 0, 0x36, 0, 0, 0, 0x28, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF, 0x7F] },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_does_not_decode_is_dropped(string what, byte[] bytes)
    {
        var frames = new WebCamFrameBuffer();
        Assert.False(FlashCapWebCams.Deliver(bytes, frames), what);
        Assert.Equal(0, frames.FramesWritten);
    }

    [Fact]
    public void A_decoded_picture_reaches_the_texture_the_right_way_up()
    {
        // Two different corners of an uneven size reveal a flip in either direction.
        var picture = new Texture2D(3, 2);
        picture.SetPixel(0, 0, Color.red);
        picture.SetPixel(2, 1, Color.blue);
        var frames = new WebCamFrameBuffer();
        Assert.True(FlashCapWebCams.Deliver(picture.EncodeToPNG(), frames));
        var tex = new Texture2D(1, 1);
        // The 1 x 1 texture has to take on the picture's size for the raw bytes to match.
        Assert.True(frames.TakeInto(tex));
        Assert.Equal(picture.RawPixels, tex.RawPixels);
    }

    [Theory]
    [InlineData(640, 480, 30, 1)]
    [InlineData(1280, 720, 30, 2)]
    [InlineData(1280, 720, 60, 3)]
    [InlineData(10, 10, 30, 1)]
    public void The_readable_format_nearest_the_request_is_chosen(int width, int height, int fps, int expected)
    {
        VideoCharacteristics[] offered =
        [
            new(PixelFormats.Unknown, 640, 480, new Fraction(30, 1)),
            new(PixelFormats.YUYV, 640, 480, new Fraction(30, 1)),
            new(PixelFormats.JPEG, 1280, 720, new Fraction(30, 1)),
            new(PixelFormats.JPEG, 1280, 720, new Fraction(60, 1)),
            new(PixelFormats.Unknown, 10, 10, new Fraction(30, 1)),
        ];
        // A request for 10 x 10 matches the last entry exactly, but its pixel format is unknown,
        // so the nearest readable one, entry 1, wins.
        Assert.Same(offered[expected], FlashCapWebCams.Choose(offered, width, height, fps));
        // With only unknown formats on offer there is nothing to choose.
        Assert.Null(FlashCapWebCams.Choose([offered[0], offered[4]], width, height, fps));
    }
}
