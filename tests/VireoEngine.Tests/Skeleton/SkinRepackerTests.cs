/*
 * Tests SkinRepacker, which copies the regions a skin uses onto one new page. Pack is checked
 * alone first: it takes sizes, a largest page side and a padding, and returns a page size with one
 * rect per input in the same order, or null when they do not fit. Repack is then run on a skin
 * drawn from two pages, and pixels, corners and sampled colours are compared before and after.
 */
namespace VireoEngine.Tests.Skeleton;

public class SkinRepackerTests
{
    /// <summary>
    /// Each row holds widths and heights in one flat list, then the largest page side and the
    /// padding: [4, 8, 4, 4, 3, 2] is three rects of 4 x 8, 4 x 4 and 3 x 2.
    /// </summary>
    public static TheoryData<int[], int, int> Layouts => new()
    {
        { [4, 8, 4, 4, 3, 2], 64, 2 },
        { [30, 10, 10, 30, 20, 20, 5, 5, 1, 1, 60, 7], 128, 2 },
        { [100, 100, 100, 100, 100, 100, 100, 100], 1024, 0 },
        { [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 16, 3 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Packed_rects_stay_in_the_page_apart_by_the_padding(int[] sides, int maxSize, int padding)
    {
        var sizes = Enumerable.Range(0, sides.Length / 2).Select(i => (sides[2 * i], sides[2 * i + 1])).ToArray();
        (int size, SkinRepacker.RectInt[] rects) = SkinRepacker.Pack(sizes, maxSize, padding)!.Value;
        Assert.InRange(size, 1, maxSize);
        for (int i = 0; i < rects.Length; i++)
        {
            SkinRepacker.RectInt r = rects[i];
            Assert.Equal(sizes[i], (r.Width, r.Height));
            Assert.True(r.X >= padding && r.Y >= padding && r.X + r.Width + padding <= size && r.Y + r.Height + padding <= size, $"rect {i} leaves the padded page");
            for (int j = 0; j < i; j++)
            {
                // Growing one rect of a pair by the padding on each side is enough to test the gap
                // between them, and j < i visits each pair once.
                var grown = new SkinRepacker.RectInt(rects[j].X - padding, rects[j].Y - padding, rects[j].Width + 2 * padding, rects[j].Height + 2 * padding);
                Assert.False(r.Overlaps(grown), $"rects {j} and {i} are nearer than the padding");
            }
        }
    }

    /// <summary>
    /// Padding counts on both sides of a rect: 1022 + 2 + 2 = 1026 is over 1024, and 8 + 2 + 2 = 12
    /// is over 10. The second size fits in the first two rows, yet one misfit voids the whole
    /// layout.
    /// </summary>
    [Theory]
    [InlineData(2000, 10, 1024, 2)]
    [InlineData(1022, 10, 1024, 2)]
    [InlineData(8, 8, 10, 2)]
    public void Sizes_that_do_not_fit_give_no_layout(int width, int height, int maxSize, int padding) =>
        Assert.Null(SkinRepacker.Pack([(width, height), (8, 8)], maxSize, padding));

    [Fact]
    public void The_repacked_skin_draws_the_same_pixels_from_one_page()
    {
        VireoEngine.Skeleton skeleton = SkeletonRuntimeTests.Build(out Texture2D page);
        var second = new Texture2D(16, 16) { name = "second" };
        second.Fill(new Color32(9, 8, 7, 255));
        var sprite = Sprite.Create(second, new Rect(3, 5, 6, 4), new System.Numerics.Vector2(0.5f, 0.5f));
        Skin skin = new("headCustom");
        foreach (var (slot, name, a) in skeleton.Data.DefaultSkin!.Attachments)
            skin.SetAttachment(slot, name, a);
        // Replaces the copied "back" box, so the skin now draws from two pages. The sprite's rect
        // is off the origin and not square, which lets swapped sides show up.
        skin.SetAttachment(0, "box", skin.GetAttachment(0, "box")!.CloneOnto(sprite));
        var source = new Material(Shader.Find("Sprites/Default")!);
        source.SetFloat("_Straight", 1f);

        (Skin repacked, Material material, Texture2D atlas) = SkinRepacker.Repack(skin, "repacked skin", source, 1024, 2, TextureFormat.RGBA32, false);

        Assert.Equal(("repacked skin", 1, 1f), (repacked.Name, atlas.mipmapCount, material.GetFloat("_Straight")));
        Assert.Same(atlas, material.mainTexture);
        Assert.InRange(atlas.width, 1, 1024);
        foreach (var (slot, name, before) in skin.Attachments)
        {
            Attachment after = repacked.GetAttachment(slot, name)!;
            Assert.Same(atlas, after.Region!.Page);
            Assert.Same(material, after.Region.Material);
            var oldTexture = (Texture2D)before.Region!.Page;
            Rect o = before.Region.Rect, n = after.Region.Rect;
            Assert.Equal((o.width, o.height), (n.width, n.height));
            for (int y = 0; y < o.height; y++)
                for (int x = 0; x < o.width; x++)
                    Assert.Equal(oldTexture.GetPixel32((int)o.x + x, (int)o.y + y), atlas.GetPixel32((int)n.x + x, (int)n.y + y));
            // Same shape, same corners in the world, and uvs land on the same texel centres.
            Slot s = skeleton.Slots[slot];
            // Corners must match exactly, without rounding, since a repack changes where an
            // attachment samples and not its shape.
            Assert.Equal(before.ComputeWorldVertices(s), after.ComputeWorldVertices(s));
            var oldUv = before.PageUvs();
            var newUv = after.PageUvs();
            for (int i = 0; i < oldUv.Length; i++)
                Assert.Equal(oldTexture.GetPixelBilinear(Inset(oldUv[i].X, o.x, o.width, oldTexture.width), Inset(oldUv[i].Y, o.y, o.height, oldTexture.height)),
                    atlas.GetPixelBilinear(Inset(newUv[i].X, n.x, n.width, atlas.width), Inset(newUv[i].Y, n.y, n.height, atlas.height)));
        }
        // The green region serves two attachments and is packed once.
        Assert.Same(repacked.GetAttachment(1, "box")!.Region, repacked.GetAttachment(2, "cloth")!.Region);
    }

    // Moves a corner uv half a texel into its region, so a bilinear sample reads one texel only.
    private static float Inset(float uv, float start, float length, int size)
    {
        // For a region from pixel 4, 4 long, on a page of 8, uv 0.5 is pixel 4, clamped to 4.5,
        // giving 0.5625. On the bare edge the sample would blend in neighbouring texels, which
        // differ between the two pages.
        float px = uv * size;
        return (Math.Clamp(px, start + 0.5f, start + length - 0.5f)) / size;
    }

    [Fact]
    public void A_skin_too_big_for_the_page_is_refused()
    {
        var big = new Texture2D(1100, 4);
        var skin = new Skin("big");
        skin.SetAttachment(0, "a", new RegionAttachment("a") { Region = new AtlasRegion("a", big, new Rect(0, 0, 1100, 4)) });
        // Where Pack answers null, Repack throws. No page size is passed, so the 1100 pixel region
        // is measured against the default limit.
        Assert.Throws<InvalidOperationException>(() => SkinRepacker.Repack(skin, "r", null));
    }
}
