namespace VireoEngine;

/// <summary>Copies the regions a skin draws from into one new atlas page and gives a skin whose attachments draw from it.</summary>
public static class SkinRepacker
{
    /// <summary>A packed rectangle and where its pixels came from.</summary>
    public readonly record struct Placement(Texture2D Source, RectInt From, RectInt To);

    /// <summary>Integer pixel rectangle from the bottom-left.</summary>
    public readonly record struct RectInt(int X, int Y, int Width, int Height)
    {
        /// <summary>True when the two rectangles share any pixel.</summary>
        public bool Overlaps(RectInt o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
    }

    /// <summary>
    /// Repacks every attachment of <paramref name="skin"/> that draws from a region into one square page of at most
    /// <paramref name="maxAtlasSize"/> pixels, with <paramref name="padding"/> clear pixels around every region and the
    /// page edge. Regions shared by several attachments are packed once. The new material copies
    /// <paramref name="materialPropertySource"/>'s properties (the sprite default's when null) and shows the page.
    /// Throws <see cref="InvalidOperationException"/> when the regions do not fit, or a source page cannot be read.
    /// </summary>
    public static (Skin Skin, Material Material, Texture2D Atlas) Repack(Skin skin, string newName, Material? materialPropertySource,
        int maxAtlasSize = 1024, int padding = 2, TextureFormat format = TextureFormat.RGBA32, bool mipmaps = false)
    {
        ArgumentNullException.ThrowIfNull(skin);
        ArgumentNullException.ThrowIfNull(newName);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAtlasSize, 1);
        var entries = skin.Attachments.Where(a => a.Attachment.Region is not null).ToList();
        var sources = new List<(Texture2D Page, RectInt From)>();
        var indexOf = new Dictionary<(Texture, Rect), int>();
        foreach (var (_, _, attachment) in entries)
        {
            AtlasRegion region = attachment.Region!;
            if (indexOf.ContainsKey((region.Page, region.Rect)))
                continue;
            if (region.Page is not Texture2D { isReadable: true } page)
                throw new InvalidOperationException($"Region \"{region.Name}\" lies on a page whose pixels cannot be read.");
            var r = region.Rect;
            int x0 = (int)MathF.Floor(r.xMin), y0 = (int)MathF.Floor(r.yMin);
            var from = new RectInt(x0, y0, (int)MathF.Ceiling(r.xMax) - x0, (int)MathF.Ceiling(r.yMax) - y0);
            indexOf.Add((region.Page, region.Rect), sources.Count);
            sources.Add((page, from));
        }
        (int size, RectInt[] to) = Pack(sources.Select(s => (s.From.Width, s.From.Height)).ToArray(), maxAtlasSize, padding)
            ?? throw new InvalidOperationException($"The regions of skin \"{skin.Name}\" do not fit one {maxAtlasSize} pixel page with padding {padding}.");
        var atlas = new Texture2D(size, size, format, mipmaps) { name = newName };
        for (int i = 0; i < sources.Count; i++)
            Copy(sources[i].Page, sources[i].From, atlas, to[i]);
        atlas.Apply();
        var material = new Material(materialPropertySource?.shader ?? Material.SpriteDefault.shader) { name = newName };
        material.CopyPropertiesFromMaterial(materialPropertySource ?? Material.SpriteDefault);
        material.mainTexture = atlas;
        var repacked = new Skin(newName);
        var regions = new AtlasRegion[sources.Count];
        foreach (var (slotIndex, name, attachment) in skin.Attachments)
        {
            if (attachment.Region is not { } old)
            {
                repacked.SetAttachment(slotIndex, name, attachment);
                continue;
            }
            int i = indexOf[(old.Page, old.Rect)];
            // The region keeps its fraction of a pixel where the source rect did not start on one.
            var r = old.Rect;
            regions[i] ??= new AtlasRegion(old.Name, atlas, new Rect(to[i].X + (r.x - sources[i].From.X), to[i].Y + (r.y - sources[i].From.Y), r.width, r.height)) { Material = material };
            repacked.SetAttachment(slotIndex, name, attachment.CopyWithRegion(regions[i]));
        }
        return (repacked, material, atlas);
    }

    /// <summary>
    /// Shelf packing, tallest first, into the smallest power-of-two square up to <paramref name="maxSize"/>
    /// (or <paramref name="maxSize"/> itself); null when the sizes do not fit.
    /// </summary>
    public static (int Size, RectInt[] Rects)? Pack(IReadOnlyList<(int Width, int Height)> sizes, int maxSize, int padding)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        int[] order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        for (int size = 1; ; size = Math.Min(size * 2, maxSize))
        {
            var rects = new RectInt[sizes.Count];
            if (TryShelves(sizes, order, size, padding, rects))
                return (size, rects);
            if (size >= maxSize)
                return null;
        }
    }

    private static bool TryShelves(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int size, int padding, RectInt[] rects)
    {
        long x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            (int w, int h) = sizes[i];
            if (x + w + padding > size)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            if (x + w + padding > size || y + h + padding > size)
                return false;
            rects[i] = new RectInt((int)x, (int)y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }

    private static void Copy(Texture2D source, RectInt from, Texture2D target, RectInt to)
    {
        byte[] src = source.RawPixels, dst = target.RawPixels;
        for (int row = 0; row < from.Height; row++)
        {
            int sy = from.Y + row;
            if ((uint)sy >= (uint)source.height)
                continue;
            int x0 = Math.Max(0, from.X), x1 = Math.Min(source.width, from.X + from.Width);
            if (x1 <= x0)
                continue;
            Array.Copy(src, (sy * source.width + x0) * 4, dst, ((to.Y + row) * target.width + to.X + (x0 - from.X)) * 4, (x1 - x0) * 4);
        }
    }
}
