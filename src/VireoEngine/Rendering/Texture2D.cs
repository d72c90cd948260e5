using StbImageSharp;
using StbImageWriteSharp;

namespace VireoEngine;

/// <summary>The pixel format of a texture.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue and alpha bytes.</summary>
    RGBA32 = 0,
    /// <summary>Alpha, red, green and blue bytes.</summary>
    ARGB32 = 1,
    /// <summary>Red, green and blue bytes, no alpha.</summary>
    RGB24 = 2,
}

/// <summary>How a texture is sampled between pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel.</summary>
    Point = 0,
    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear = 1,
}

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture repeats.</summary>
    Repeat = 0,
    /// <summary>The edge pixels stretch out.</summary>
    Clamp = 1,
}

/// <summary>
/// A texture held on the CPU as RGBA bytes, row 0 at the bottom. The backend uploads it on its
/// first draw and again after <see cref="Apply"/>, so textures load and change headless.
/// </summary>
public class Texture2D : Texture
{
    /// <summary>The most pixels a picture from outside may have: its bytes are refused before any pixel memory is taken.</summary>
    public const long MaxImagePixels = 64L * 1024 * 1024;

    private byte[] _pixels;
    // Areas changed since the version Since, while no whole change came after it.
    private (int Since, PixelRect Area)? _changed;

    /// <summary>A texture of the given size and format, cleared to transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        _pixels = new byte[width * height * 4];
        DropAlphaIfNone();
        name = "Texture2D";
    }

    // Past the decode limit the pixel count times four wraps round an int, leaving a buffer smaller than the size claims.
    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Texture sizes are positive.");
        if ((long)width * height > MaxImagePixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} x {height} has more than {MaxImagePixels} pixels.");
    }

    /// <summary>The pixel format.</summary>
    public TextureFormat format { get; }

    /// <summary>The number of mipmap levels.</summary>
    public int mipmapCount { get; }

    /// <summary>Grows by one on every change of the pixels; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>RGBA bytes, row 0 at the bottom; changes must be followed by <see cref="Apply"/>.</summary>
    public byte[] RawPixels => _pixels;

    /// <summary>False after a decode that was asked to drop the CPU copy: pixel reads then throw, drawing still works.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>Outside the texture, coordinates wrap for <see cref="TextureWrapMode.Repeat"/> and clamp otherwise.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        EnsureReadable();
        return Texel(x, y);
    }

    /// <summary>The pixel at x, y from the bottom-left.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Sets the pixel at x, y from the bottom-left; outside the texture nothing is set.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            return;
        Color32 c = color;
        int i = (y * width + x) * 4;
        _pixels[i] = c.r;
        _pixels[i + 1] = c.g;
        _pixels[i + 2] = c.b;
        _pixels[i + 3] = HasAlpha ? c.a : (byte)255;
    }

    /// <summary>Bilinear sample at normalised coordinates (0,0 bottom-left, 1,1 top-right).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        EnsureReadable();
        float fx = u * width - 0.5f;
        float fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        Color a = Color.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), tx);
        Color b = Color.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    /// <summary>Every pixel, row by row from the bottom.</summary>
    public Color[] GetPixels() => Array.ConvertAll(GetPixels32(), c => (Color)c);

    /// <summary>Sets every pixel, rows bottom first.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels32(Array.ConvertAll(colors, c => (Color32)c));
    }

    /// <summary>Every pixel, rows bottom first.</summary>
    public Color32[] GetPixels32()
    {
        EnsureReadable();
        var result = new Color32[width * height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return result;
    }

    /// <summary>Sets every pixel, rows bottom first.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height)
            throw new ArgumentException("The pixel array does not match the texture's size.", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            _pixels[i * 4] = colors[i].r;
            _pixels[i * 4 + 1] = colors[i].g;
            _pixels[i * 4 + 2] = colors[i].b;
            _pixels[i * 4 + 3] = colors[i].a;
        }
        DropAlphaIfNone();
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        Color32 c = color;
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.r;
            _pixels[i + 1] = c.g;
            _pixels[i + 2] = c.b;
            _pixels[i + 3] = HasAlpha ? c.a : (byte)255;
        }
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply()
    {
        Version++;
        _changed = null;
    }

    /// <summary>Marks only an area changed (pixels from the bottom-left): the backend uploads just the areas changed since its copy.</summary>
    public void ApplyRegion(PixelRect area)
    {
        int x0 = Math.Max(area.x, 0), y0 = Math.Max(area.y, 0);
        int x1 = Math.Min(area.x + area.width, width), y1 = Math.Min(area.y + area.height, height);
        if (x1 <= x0 || y1 <= y0)
            return;
        var clipped = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        if (_changed is { } open)
            _changed = (open.Since, open.Area.Union(clipped));
        else
            _changed = (Version, clipped);
        Version++;
    }

    /// <summary>
    /// The area that holds every change after <paramref name="version"/>: the areas given to <see cref="ApplyRegion"/>,
    /// or the whole texture when the copy is older than they are or a whole change came since.
    /// </summary>
    public PixelRect ChangedSince(int version) =>
        _changed is { } open && version >= open.Since ? open.Area : new PixelRect(0, 0, width, height);

    /// <summary>Tells the texture a device copy now holds every change, so later areas start afresh.</summary>
    public void ChangesUploaded(int version)
    {
        if (version == Version)
            _changed = null;
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        CheckSize(newWidth, newHeight);
        width = newWidth;
        height = newHeight;
        _pixels = new byte[newWidth * newHeight * 4];
        DropAlphaIfNone();
        Version++;
        _changed = null;
    }

    /// <summary>
    /// Decodes PNG or JPG bytes into this texture, which takes the image's size. False, and the texture
    /// unchanged, when they do not decode or their header claims more than <see cref="MaxImagePixels"/>.
    /// </summary>
    public bool LoadImage(byte[] data) => LoadImage(data, false);

    /// <param name="data">PNG or JPG bytes.</param>
    /// <param name="markNonReadable">True drops the right to read the pixels on the CPU after the decode.</param>
    public bool LoadImage(byte[] data, bool markNonReadable)
    {
        if (data is null || data.Length == 0)
            return false;
        ImageResult image;
        ImageInfo info;
        try
        {
            // The header is read first so that a picture claiming a huge size takes no memory.
            using (var header = new MemoryStream(data, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } found || found.Width <= 0 || found.Height <= 0
                    || (long)found.Width * found.Height > MaxImagePixels)
                    return false;
                info = found;
            }
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or IOException)
        {
            return false;
        }
        if (image.Width != info.Width || image.Height != info.Height || image.Data is null || image.Data.Length != image.Width * image.Height * 4)
            return false;
        width = image.Width;
        height = image.Height;
        _pixels = FlipRows(image.Data, width, height);
        DropAlphaIfNone();
        isReadable = !markNonReadable;
        Version++;
        _changed = null;
        return true;
    }

    /// <summary>Makes a texture from PNG or JPG bytes; null when they do not decode.</summary>
    public static Texture2D? FromImage(byte[] data, string? name = null)
    {
        var tex = new Texture2D(2, 2);
        if (!tex.LoadImage(data))
            return null;
        if (name is not null)
            tex.name = name;
        return tex;
    }

    /// <summary>The texture as PNG bytes.</summary>
    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(_pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The texture as JPEG bytes at a quality of 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        EnsureReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(_pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Turns top-first rows into bottom-first rows and back.</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var result = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, result, (height - 1 - y) * stride, stride);
        return result;
    }

    /// <summary>
    /// Copies pixels of the active render texture (the screen when none is active) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); <paramref name="source"/> is in pixels from the bottom-left.
    /// The screen holds this frame's picture only between render and present: read it after <see cref="WaitEndOfFrame"/>.
    /// False when the backend has no picture to read (headless) or the area lies outside the source.
    /// </summary>
    public bool ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        _ = recalculateMipMaps;
        int sx = (int)MathF.Round(source.x), sy = (int)MathF.Round(source.y);
        int w = Math.Min((int)MathF.Round(source.width), width - destX);
        int h = Math.Min((int)MathF.Round(source.height), height - destY);
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0 || sx < 0 || sy < 0)
            return false;
        var region = new byte[w * h * 4];
        if (!Graphics.Backend.ReadPixels(RenderTexture.active, sx, sy, w, h, region))
            return false;
        int stride = w * 4;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(region, row * stride, _pixels, ((destY + row) * width + destX) * 4, stride);
        DropAlphaIfNone();
        return true;
    }

    private bool HasAlpha => format != TextureFormat.RGB24;

    private void EnsureReadable()
    {
        if (!isReadable)
            throw new InvalidOperationException($"Texture \"{name}\" is not readable: its CPU copy was given up when it was decoded.");
    }

    private Color32 Texel(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        int i = (y * width + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>A texture without alpha reads back opaque whatever was written into it.</summary>
    private void DropAlphaIfNone()
    {
        if (HasAlpha)
            return;
        for (int i = 3; i < _pixels.Length; i += 4)
            _pixels[i] = 255;
    }
}

/// <summary>An area of whole pixels from the bottom-left.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    /// <summary>The smallest area that holds both.</summary>
    public PixelRect Union(PixelRect other)
    {
        int x0 = Math.Min(x, other.x), y0 = Math.Min(y, other.y);
        int x1 = Math.Max(x + width, other.x + other.width), y1 = Math.Max(y + height, other.y + other.height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
