/*
 * Checks that a clipping polygon is read from a skin with its vertices and end slot, follows its
 * bone, and adds nothing to the drawn mesh. One test reads a good skeleton with an atlas and
 * builds its mesh; the other wraps broken polygons in a minimal skeleton and looks for the reason
 * in the message.
 */
using System.Numerics;
using System.Text;

namespace VireoEngine.Tests.Skeleton;

public class ClippingAttachmentTests : IDisposable
{
    /// <summary>
    /// The head bone is only moved, by (1, 2), so world vertices are the listed ones plus that
    /// offset.
    /// </summary>
    private const string Head = """
        {
          "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "x": 1, "y": 2 } ],
          "slots": [
            { "name": "clip", "bone": "head", "attachment": "clip" },
            { "name": "face", "bone": "head", "attachment": "face" }
          ],
          "skins": { "default": {
            "clip": { "clip": { "type": "clipping", "vertices": [0, 0, 2, 0, 2, 3], "end": "face" } },
            "face": { "face": { "width": 2, "height": 2 } }
          } }
        }
        """;

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_clipping_polygon_is_read_without_a_region_and_draws_nothing()
    {
        var page = new Texture2D(8, 8);
        var atlas = new Atlas();
        // Only the face has a region; none is added for "clip", which must read without one.
        atlas.Add(new AtlasRegion("face", page, new Rect(0, 0, 8, 8)));
        SkeletonData data = SkeletonJson.Read("head", Encoding.UTF8.GetBytes(Head), atlas);
        var skeleton = new VireoEngine.Skeleton(data);

        var clip = Assert.IsType<ClippingAttachment>(data.DefaultSkin!.GetAttachment(0, "clip"));
        Assert.Equal("face", clip.EndSlot);
        Assert.Equal([new(0, 0), new(2, 0), new(2, 3)], clip.Vertices);
        Assert.Null(clip.Region);
        // (2, 3) on a bone at (1, 2) becomes (3, 5); the result is a flat list of x and y pairs.
        Assert.Equal([1f, 2f, 3f, 2f, 3f, 5f], clip.ComputeWorldVertices(skeleton.Slots[0]));
        var mesh = new Mesh();
        SkeletonMesh.Build(skeleton, mesh);
        // These four are the corners of the face; drawing the polygon would add its own three.
        Assert.Equal(4, mesh.vertexCount);
        // A copy onto a region stays a clipping polygon and still draws nothing.
        Attachment copy = clip.CloneOnto(Sprite.Create(page, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)));
        Assert.Equal(("clip", null, "face"), (copy.Name, copy.Region, ((ClippingAttachment)copy).EndSlot));
    }

    [Theory]
    [InlineData("""{"type":"clipping","vertices":[0,0,1]}""", "odd number")]
    [InlineData("""{"type":"clipping"}""", "not a list of numbers")]
    [InlineData("""{"type":"clipping","vertices":[0,"a"]}""", "finite number")]
    [InlineData("""{"type":"clipping","vertices":[0,0],"end":3}""", "end")]
    public void Bad_clipping_polygons_are_refused_with_what_is_wrong(string attachment, string why)
    {
        // The four closing braces end the slot, the default skin, the skins and the file, so each
        // fault lies within the attachment alone.
        string json = """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":{"default":{"s":{"c":""" + attachment + "}}}}";
        FormatException ex = Assert.Throws<FormatException>(() => SkeletonJson.Read("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(why, ex.Message);
    }
}
