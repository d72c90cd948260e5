/*
 * Feeds broken, extreme and merely odd skeleton and atlas files to the reader and the components.
 * Bad ones must be refused with a FormatException that names the fault, and odd but readable ones
 * must play and draw without an exception. Two further classes cover scale: one reads a file of
 * very many bones within a time limit, the other checks bone chains at and beyond the allowed
 * depth. Most inputs are small JSON texts completed from a shared beginning, and the large ones
 * are built in loops.
 */
using System.Text;

namespace VireoEngine.Tests.Skeleton;

/// <summary>Skeleton and atlas files as a broken or hostile bundle may bring them.</summary>
public class SkeletonFileAttackTests : IDisposable
{
    /// <summary>
    /// Left without its closing brace on purpose: each user adds a section such as "skins" and
    /// closes the file. The bones are numbered 0 and 1, which the weighted meshes refer to.
    /// </summary>
    private const string Head = """{"bones":[{"name":"root"},{"name":"b1","parent":"root"}],"slots":[{"name":"s","bone":"root","attachment":"a"}]""";

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Puts the body into attachment "a" of slot "s"; the five braces close the attachment, the
    /// slot, the default skin, the skins and the file.
    /// </summary>
    private static string Mesh(string body) => Head + ""","skins":{"default":{"s":{"a":{"type":"mesh",""" + body + "}}}}}";

    /// <summary>
    /// With "weights" on, the vertex list holds a bone count and then, for each bone, its number,
    /// x, y and weight: [1,5,0,0,1] is one bone, number 5, at weight 1. A count of 2 needs eight
    /// more numbers, so [2,0,0,0,1] is too short. Triangle entries must be whole numbers, come in
    /// threes and stay below the vertex count, so 3 is refused for three vertices. Texture
    /// coordinates beyond 0 to 1 would reach outside the region.
    /// </summary>
    public static TheoryData<string, string> BadSkeletons => new()
    {
        { """{"bones":[{"name":"root"}""", "not JSON" },
        { "\"bones\"", "top level" },
        { new string('\xFF', 4), "not JSON" },
        { """{"bones":{"root":{}}}""", "no \"bones\"" },
        { """{"bones":[{"name":"root","length":"long"}]}""", "finite number" },
        { """{"bones":[{"name":"root","scaleX":-1e300}]}""", "finite number" },
        { """{"bones":[{"name":"root"},{"name":"a","parent":"a"}]}""", "not listed before" },
        { """{"bones":[{"name":"root"},{"name":"a","parent":"b"},{"name":"b","parent":"a"}]}""", "not listed before" },
        { """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":7}]}""", "not a text" },
        { """{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"},{"name":"s","bone":"root"}]}""", "listed twice" },
        { Head + ""","skins":{"default":{"nope":{"a":{}}}}}""", "unknown slot \"nope\"" },
        { Head + ""","skins":{"default":{"s":{"a":{"type":7}}}}}""", "not a text" },
        { Head + ""","skins":{"default":{"s":{"a":{"type":"bone"}}}}}""", "unknown type" },
        { Head + ""","skins":{"default":{"s":{"a":{"width":"wide"}}}}}""", "finite number" },
        { Head + ""","skins":{"default":{"s":[]}}}""", "not an object" },
        { Head + ""","skins":[]}""", "not an object" },
        { Head + ""","animations":{"a":{"bones":{"ghost":{"rotate":[{"time":0,"value":1}]}}}}}""", "unknown bone \"ghost\"" },
        { Head + ""","animations":{"a":{"slots":{"ghost":{"color":[{"time":0}]}}}}}""", "unknown slot \"ghost\"" },
        { Head + ""","animations":{"a":{"bones":{"root":{"rotate":[{"time":1},{"time":0}]}}}}}""", "time order" },
        { Head + ""","animations":{"a":{"bones":{"root":{"rotate":[{"time":-1}]}}}}}""", "time order" },
        { Head + ""","animations":{"a":{"bones":{"root":{"rotate":[{"time":0,"curve":[0,0,2,1]}]}}}}}""", "curve" },
        { Head + ""","animations":{"a":{"bones":{"root":{"rotate":[]}}}}}""", "list of frames" },
        { Head + ""","animations":{"a":{"bones":{"root":{"shear":[{"time":0}]}}}}}""", "which no bone has" },
        { Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[0,1,3],"vertices":[0,0,1,0,1,1] """), "triangles" },
        { Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[0,1,-1],"vertices":[0,0,1,0,1,1] """), "triangles" },
        { Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[0,1,1e12],"vertices":[0,0,1,0,1,1] """), "triangles" },
        { Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[0,1,1.5],"vertices":[0,0,1,0,1,1] """), "triangles" },
        { Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[0,1],"vertices":[0,0,1,0,1,1] """), "triangles" },
        { Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[0,1,2],"vertices":[0,0,1,0] """), "vertices for" },
        { Mesh("""  "uvs":[0,0,1,0,1],"triangles":[0,1,2],"vertices":[0,0,1,0,1,1] """), "odd number of uvs" },
        { Mesh("""  "uvs":[0,0,1,0,1,"1"],"triangles":[0,1,2],"vertices":[0,0,1,0,1,1] """), "finite number" },
        { Mesh("""  "uvs":[0,0,1,0,1,1e39],"triangles":[0,1,2],"vertices":[0,0,1,0,1,1] """), "finite number" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[1,5,0,0,1] """), "unknown bone 5" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[1,-1,0,0,1] """), "unknown bone -1" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[1,0.5,0,0,1] """), "unknown bone 0.5" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[1000000000,0,0,0,1] """), "bad bone count" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[0] """), "bad bone count" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[2,0,0,0,1] """), "bad bone count" },
        { Mesh("""  "uvs":[0,0,1,1],"triangles":[],"weights":true,"vertices":[1,0,0,0,1] """), "texture coordinates for" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"vertices":{} """), "list of numbers" },
        { Mesh("""  "uvs":[0,0,1,0,1,1.5],"triangles":[0,1,2],"vertices":[0,0,1,0,1,1] """), "outside its region" },
        { Mesh("""  "uvs":[-0.25,0,1,0,1,1],"triangles":[0,1,2],"vertices":[0,0,1,0,1,1] """), "outside its region" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[1,0,0,0,-0.5] """), "weight -0.5" },
        { Mesh("""  "uvs":[0,0],"triangles":[],"weights":true,"vertices":[2,0,0,0,0.5,1,0,0,1e30] """), "weight 1E+30" },
        { Head + ""","skins":{"default":{"s":{"a":{"type":"clipping","vertices":[0,0,1]}}}}}""", "odd number" },
    };

    [Theory]
    [MemberData(nameof(BadSkeletons))]
    public void Bad_skeletons_are_refused_with_what_is_wrong(string json, string why)
    {
        FormatException ex = Assert.Throws<FormatException>(() => SkeletonJson.Read("bad", Encoding.UTF8.GetBytes(json)));
        // The fragment ties each refusal to its own fault; without it, a row refused for some
        // other reason would still pass.
        Assert.Contains(why, ex.Message);
    }

    /// <summary>
    /// The page is 64 by 64, so a region at x 60 with width 8 would end at 68. A region also needs
    /// some width, and its name may appear only once.
    /// </summary>
    public static TheoryData<string, string> BadAtlases => new()
    {
        { """{"pages":[{"texture":"page","regions":[{"name":"a","x":60,"y":0,"width":8,"height":8}]}]}""", "inside its page" },
        { """{"pages":[{"texture":"page","regions":[{"name":"a","x":-1,"y":0,"width":8,"height":8}]}]}""", "inside its page" },
        { """{"pages":[{"texture":"page","regions":[{"name":"a","x":0,"y":0,"width":0,"height":8}]}]}""", "inside its page" },
        { """{"pages":[{"texture":"page","regions":[{"name":"a","x":0,"y":0,"width":8,"height":1e39}]}]}""", "finite number" },
        { """{"pages":[{"texture":"page","regions":[{"name":"a","width":8,"height":8},{"name":"a","width":8,"height":8}]}]}""", "twice" },
        { """{"pages":[{"texture":"ghost","regions":[]}]}""", "\"ghost\" is missing" },
        { """{"pages":[{"texture":"page"}]}""", "no \"regions\"" },
        { """{"pages":[{"regions":[]}]}""", "names no texture" },
        { """{"pages":{}}""", "no \"pages\"" },
        { """{"pages":[7]}""", "not an object" },
        { """{"pages":[{"texture":"page","regions":[""", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadAtlases))]
    public void Bad_atlases_are_refused_with_what_is_wrong(string json, string why)
    {
        // Only "page" can be found. For "ghost" the lookup returns null, which the reader has to
        // report as a missing texture.
        var pages = new Dictionary<string, Texture> { ["page"] = new Texture2D(64, 64) { name = "page" } };
        FormatException ex = Assert.Throws<FormatException>(() => SkeletonJson.ReadAtlas("atlas", Encoding.UTF8.GetBytes(json), p => pages.GetValueOrDefault(p)));
        Assert.Contains(why, ex.Message);
    }

    /// <summary>
    /// Files that break no rule of the reader but leave something dangling or extreme: a repeated
    /// attachment or bone key, a clipping end or attachment that does not exist, an empty polygon,
    /// a scale of 0, and triangles that are absent or have no area. In the row with 3e38, going
    /// from 3e38 to -3e38 is a difference of 6e38, more than a float can hold.
    /// </summary>
    public static TheoryData<string> OddButReadable => new()
    {
        Head + ""","skins":{"default":{"s":{"a":{"width":1,"height":1},"a":{"width":2,"height":2}}}}}""",
        Head + ""","skins":{"default":{"s":{"other":{"width":1,"height":1}}}}}""",
        Head + ""","skins":{"default":{"s":{"a":{"type":"clipping","vertices":[0,0,1,0,1,1],"end":"ghost"}}}}}""",
        Head + ""","skins":{"default":{"s":{"a":{"type":"clipping","vertices":[]}}}}}""",
        Head + ""","animations":{"a":{"bones":{"root":{"rotate":[{"time":0,"value":1}]},"root":{"scale":[{"time":0,"x":0,"y":0}]}}}}}""",
        Head + ""","animations":{"a":{"slots":{"s":{"attachment":[{"time":0,"name":"ghost"}]}}}}}""",
        Head + ""","animations":{"a":{"duration":1e30,"bones":{"b1":{"translate":[{"time":0,"x":3e38,"y":-3e38},{"time":1e30,"x":-3e38}]}}}}}""",
        Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[],"vertices":[0,0,1,0,1,1] """),
        Mesh("""  "uvs":[0,0,1,0,1,1],"triangles":[0,0,0],"vertices":[0,0,0,0,0,0] """),
    };

    [Theory]
    [MemberData(nameof(OddButReadable))]
    public void Odd_files_that_read_play_and_draw_without_an_exception(string json)
    {
        using var capture = new LogCapture();
        var page = new Texture2D(8, 8) { name = "page" };
        var atlas = new Atlas();
        atlas.Add(new AtlasRegion("a", page, new Rect(0, 0, 8, 8)));
        // One row offers only "other" while its slot asks for "a", so both regions must be in the
        // atlas for the file to be read.
        atlas.Add(new AtlasRegion("other", page, new Rect(0, 0, 4, 4)));
        var go = new GameObject("odd");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        // The data is read here and handed over ready made, so a refused file fails the test at
        // once instead of ending up in the log.
        anim.skeletonData = SkeletonJson.Read("odd", Encoding.UTF8.GetBytes(json), atlas);
        anim.Initialize(false);
        // The skin and mesh rows have no animation to play and are only drawn.
        if (anim.skeletonData.Animations.Count > 0)
            anim.AnimationState!.SetAnimation(0, anim.skeletonData.Animations[0].Name, true);
        _world.Step(0.5f, 4);

        // A logged exception would not fail the test by itself, so the log is searched for one.
        Assert.DoesNotContain(capture.Entries, e => e.Type == LogType.Exception);
        Assert.True(anim.valid);
    }

    [Fact]
    public void A_bad_file_is_logged_by_its_own_name_though_it_names_its_skeleton_otherwise()
    {
        using var capture = new LogCapture();
        var go = new GameObject("page");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        // The asset and the skeleton in it have different names. A good file takes the inner name,
        // but a failure must name the asset, since that is what someone has to look for.
        anim.skeletonJson = new TextAsset("character.json", Encoding.UTF8.GetBytes("""{"skeleton":{"name":"inner"},"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"ghost"}]}"""));
        _world.Step(0.1f);
        Assert.False(anim.valid);
        // Both texts must stand in the same line, so the reason is tied to the file.
        Assert.Contains(capture.Lines, l => l.Contains("\"character.json\"") && l.Contains("unknown bone"));
    }
}

/// <summary>
/// Needs no World, as it only reads data and creates no game objects.
/// </summary>
public class SkeletonFileSizeTests
{
    // Every bone and slot keyed by one animation: looking each up by a pass over the list took minutes at this size.
    [Fact]
    public async Task A_file_of_very_many_bones_and_timelines_is_read_without_hanging()
    {
        // At this size a search through the list for each key would take about 200,000 × 100,000 =
        // 20 billion comparisons.
        const int count = 200_000;
        var json = new StringBuilder("""{"bones":[{"name":"root"}""");
        for (int i = 1; i < count; i++)
            json.Append(",{\"name\":\"b").Append(i).Append("\",\"parent\":\"root\"}");
        json.Append("],\"animations\":{\"idle\":{\"bones\":{");
        // The keys run from the last bone to the first, so a search that goes on from the previous
        // hit gains nothing from the order. The comma is left out after bone 1, the last one
        // written.
        for (int i = count - 1; i >= 1; i--)
            json.Append("\"b").Append(i).Append("\":{\"rotate\":[{\"time\":0,\"value\":1}]}").Append(i > 1 ? "," : "");
        json.Append("}}}}");
        byte[] bytes = Encoding.UTF8.GetBytes(json.ToString());

        // The read runs on another thread so that the wait can give up after 30 seconds with a
        // TimeoutException; on the test's own thread a hang would never reach the limit. Giving up
        // does not stop the read itself.
        SkeletonData data = await Task.Run(() => SkeletonJson.Read("many", bytes)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(count, data.Bones.Count);
        // The root has no keys, and each other bone has one rotate timeline.
        Assert.Equal(count - 1, data.Animations[0].Timelines.Count);
    }
}

/// <summary>
/// Checks both sides of the bone depth limit through the components, because spawning makes one
/// nested object for each bone.
/// </summary>
public class SkeletonDepthTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a single line of bones, each the child of the one before. Bone b0 is the root at
    /// depth 0, so a chain of count bones is count - 1 deep.
    /// </summary>
    private static byte[] Chain(int count)
    {
        var json = new StringBuilder("""{"bones":[{"name":"b0"}""");
        for (int i = 1; i < count; i++)
            json.Append(",{\"name\":\"b").Append(i).Append("\",\"parent\":\"b").Append(i - 1).Append("\",\"x\":1}");
        return Encoding.UTF8.GetBytes(json.Append("]}").ToString());
    }

    // Per-bone objects nest as deep as the bones: a chain of a hundred thousand overflowed the stack and killed the process.
    [Fact]
    public void A_bone_chain_deeper_than_the_limit_is_refused_and_its_object_stays_empty()
    {
        using var capture = new LogCapture();
        var go = new GameObject("deep");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonJson = new TextAsset("deep.json", Chain(100_000));
        // Spawning is asked for before any step has run. With no skeleton to be had, it must
        // return null rather than throw or leave half a hierarchy.
        Assert.Null(go.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Override));
        _world.Step(0.1f, 2);

        Assert.False(anim.valid);
        // The limit is taken from the reader's constant, so the test still holds when that number
        // changes.
        Assert.Contains(capture.Lines, l => l.Contains("Skeleton \"deep.json\" cannot be read") && l.Contains("deeper than " + SkeletonJson.MaxBoneDepth));
    }

    [Fact]
    public void A_chain_at_the_limit_is_spawned_and_drawn()
    {
        var go = new GameObject("deep");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        // One bone more than the limit, because the root counts as depth 0: the last bone is then
        // exactly MaxBoneDepth levels down.
        anim.skeletonJson = new TextAsset("deep.json", Chain(SkeletonJson.MaxBoneDepth + 1));
        go.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Override);
        _world.Step(0.1f, 2);

        Assert.True(anim.valid);
        // The deepest spawned object must match the chain, which shows that no bone was dropped or
        // flattened on the way.
        Assert.Equal(SkeletonJson.MaxBoneDepth, go.GetComponentsInChildren<SkeletonUtilityBone>().Max(b => Depth(b.transform)));
    }

    /// <summary>
    /// Counts the parents up to the top and takes one off for the game object that holds the
    /// hierarchy. The object of b0 has that one parent and gives 0, and that of b1 has two and
    /// gives 1. A loop is used, so depth costs no stack.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.parent; p is not null; p = p.parent)
            d++;
        return d - 1;
    }
}
