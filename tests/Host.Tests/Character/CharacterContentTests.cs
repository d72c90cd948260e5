/*
 * Runs the content builder on the repository's content folder and checks what comes out: stable
 * bytes, sprite paths, hair textures, strand templates and the whole character. xUnit makes one
 * PackedContent for the class, so the costly pack is shared, while each test opens the bundle anew
 * and instantiates into its own World. Templates are stepped one frame before they are inspected,
 * so that their components have started. Chain and s_boneCounts tie the strand checks together.
 */
using System.Numerics;
using System.Security.Cryptography;
using Host.Tests.Core;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

/// <summary>The shipped content packed once: the character, its head sprites and its hair as the content builder makes them.</summary>
public sealed class PackedContent : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs at the same time apart. The pack goes into a subfolder so that a
    /// second pack can lie beside it and one delete of Root removes both.
    /// </summary>
    public PackedContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "vireo-character-" + Guid.NewGuid().ToString("N"));
        Out = Path.Combine(Root, "first");
        Pack(Out);
    }

    public string Root { get; }

    public string Out { get; }

    /// <summary>
    /// Climbs from the test binaries until a folder holds Vireo.slnx, so the tests do not depend on
    /// the working directory. Past the drive root Parent is null, the loop ends and the method
    /// throws.
    /// </summary>
    public static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Vireo.slnx")))
                return Path.Combine(d.FullName, "content");
        }
        throw new DirectoryNotFoundException("content not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// One writer takes both streams of the builder, and its text becomes the assertion message
    /// when the exit code is not 0.
    /// </summary>
    public static void Pack(string outDir)
    {
        var output = new StringWriter();
        int code = ContentBuilder.Program.Run(["build", "--content", ContentFolder(), "--out", outDir], output, output);
        Assert.True(code == 0, output.ToString());
    }

    public void Dispose()
    {
        try
        {
            // Clean-up is best effort: a file still held open leaves the temporary folder behind
            // but does not fail the tests.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class CharacterContentTests : IClassFixture<PackedContent>, IDisposable
{
    private const string Root = BundleNames.PackageRoot;
    /// <summary>
    /// Bones per strand, indexed by length category minus one: L1 has 4, L3 has 8, L5 has 12. It
    /// must change together with the strand templates in the content.
    /// </summary>
    private static readonly int[] s_boneCounts = [4, 6, 8, 10, 12];

    private readonly PackedContent _packed;
    private readonly World _world = new();
    private readonly AssetBundle _game;

    public CharacterContentTests(PackedContent packed)
    {
        _packed = packed;
        // The World is a field initialiser and so exists before this line runs; the bundle is
        // opened within it and unloaded before it is disposed.
        _game = AssetBundle.LoadFromFile(Path.Combine(packed.Out, "game.assetbundle"))!;
        Assert.NotNull(_game);
    }

    public void Dispose()
    {
        _game.Unload(true);
        _world.Dispose();
    }

    [Fact]
    public void Packing_the_content_twice_gives_byte_identical_files()
    {
        string second = Path.Combine(_packed.Root, "second");
        PackedContent.Pack(second);
        // Directory.GetFiles promises no order, so both lists are sorted ordinally. Comparing
        // names first makes a missing or extra file show up as such, and not as a failed read in
        // the byte comparison.
        string[] names = Directory.GetFiles(_packed.Out).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(names, Directory.GetFiles(second).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        // Without this, two empty output folders would count as identical.
        Assert.Contains("game.assetbundle", names);
        foreach (string name in names)
            Assert.True(File.ReadAllBytes(Path.Combine(_packed.Out, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, name))), name + " differs");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_head_sprites_of_a_character_lie_where_the_head_looks_for_them(int character)
    {
        string own = $"{Root}Game/Character/head1/{character}/";
        foreach (string slot in new[] { "scalp", "eyes", "brows", "lips" })
            Assert.NotNull(_game.LoadAsset<Sprite>(own + slot + ".png"));
        // The face is common to the characters and lies under "comm"; the check below makes sure
        // that no character also carries a face of its own.
        Assert.NotNull(_game.LoadAsset<Sprite>(Root + "Game/Character/head1/comm/face.png"));
        Assert.False(_game.Contains(own + "face.png"));
    }

    [Theory]
    [InlineData("eyes")]
    [InlineData("lips")]
    public void Every_character_has_eyes_and_lips_of_its_own(string slot)
    {
        // Hashes the decoded pixels of characters 1 to 4, so two pictures that look the same count
        // as equal whatever their file names. Four distinct hashes mean that no two are alike.
        string[] hashes = Enumerable.Range(1, 4)
            .Select(c => Convert.ToHexString(SHA256.HashData(_game.LoadAsset<Texture2D>($"{Root}Game/Character/head1/{c}/{slot}.png")!.RawPixels)))
            .ToArray();
        Assert.Equal(4, hashes.Distinct().Count());
    }

    [Fact]
    public void The_35_hair_textures_are_light_and_each_has_its_own_pattern()
    {
        var hashes = new HashSet<string>();
        for (int i = 0; i < 35; i++)
        {
            Texture2D t = _game.LoadAsset<Texture2D>($"{Root}Game/Hair/Textures/hair_{i:00}.png")!;
            Assert.NotNull(t);
            Color32[] pixels = t.GetPixels32();
            // Clear pixels are left out, since their colour is not seen and would distort the
            // brightness figures.
            Color32[] opaque = pixels.Where(p => p.a > 200).ToArray();
            // At least a third must be opaque. This also guards the next lines, because Average
            // and Max throw on an empty sequence.
            Assert.True(opaque.Length > pixels.Length / 3, $"texture {i} is mostly clear");
            double light = opaque.Average(p => (p.r + p.g + p.b) / 3.0);
            double spread = opaque.Max(p => p.r) - opaque.Min(p => p.r);
            // Light enough for the hair colour to show through, shaded enough to read as strands.
            Assert.InRange(light, 120, 245);
            Assert.True(spread > 40, $"texture {i} has no shading");
            // HashSet.Add returns false for a hash already present, so the message names the later
            // texture of a repeated pair.
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(t.RawPixels))), $"texture {i} repeats another");
        }
    }

    public static TheoryData<string> Templates() => ["Game/Hair/L1.prefab", "Game/Hair/L2.prefab", "Game/Hair/L3.prefab", "Game/Hair/L4.prefab", "Game/Hair/L5.prefab", "Game/Character/Character.prefab"];

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_templates_read_without_a_warning_and_build_without_one(string path)
    {
        // The capture opens before the load, so it takes in what reading the template logs as well
        // as what building it and the first frame log.
        using var log = new LogCapture();
        ObjectTemplate template = _game.LoadAsset<ObjectTemplate>(Root + path)!;
        Assert.NotNull(template);
        GameObject go = template.Instantiate();
        _world.Step(1f / 60f);
        Assert.Empty(log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Text));
        Assert.True(go.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_strand_template_is_one_chain_of_its_length_from_its_first_bone(int len)
    {
        GameObject strand = _game.LoadAsset<ObjectTemplate>($"{Root}Game/Hair/L{len}.prefab")!.Instantiate();
        _world.Step(1f / 60f);
        Assert.Equal("L" + len, strand.name);
        CCDIK ccd = strand.GetComponent<CCDIK>()!;
        Assert.Equal(len, ccd.lenCategory);
        List<Transform> chain = Chain(ccd.firstBone);
        Assert.Equal(s_boneCounts[len - 1], chain.Count);
        SkeletonUtility utility = strand.GetComponent<SkeletonUtility>()!;
        // The carried per-bone objects were taken over: one per bone, bound, overriding, none made beside them.
        Assert.Equal(chain, utility.boneComponents.Select(b => b.transform));
        Assert.All(utility.boneComponents, b => Assert.Equal((BoneObjectMode.Override, true), (b.mode, b.bone is not null)));
        // Together with the chain comparison this rules out a second bone root beside the carried
        // one: Chain follows first children only and would not see it.
        Assert.Single(strand.transform.Children);
        // Bones 0.3 world units apart, the first hanging down from the scalp.
        Assert.Equal(0.3f, Vector3.Distance(chain[0].position, chain[1].position), 3);
        // Asks for a drop of 0.25 for each gap of 0.3, leaving room for a slight curve. L3 has 8
        // bones and 7 gaps, so its tip must hang more than 1.75 below the first bone.
        Assert.True(chain[^1].position.Y < chain[0].position.Y - 0.25f * (chain.Count - 1));
        // One quad of four vertices for each gap between bones is the least: 28 for the 8 bones of
        // L3.
        Assert.True(strand.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount >= 4 * (chain.Count - 1));
    }

    [Fact]
    public void A_turned_bone_object_bends_the_strand_mesh()
    {
        GameObject strand = _game.LoadAsset<ObjectTemplate>(Root + "Game/Hair/L3.prefab")!.Instantiate();
        _world.Step(1f / 60f);
        Mesh mesh = strand.GetComponent<MeshFilter>()!.sharedMesh!;
        // Read as a number before the turn. The same Mesh object is read again afterwards, so the
        // test also relies on the mesh being refilled in place and not replaced.
        float tipX = mesh.vertices.Max(v => v.X);
        Transform bone2 = Chain(strand.GetComponent<CCDIK>()!.firstBone)[2];
        // A positive turn about Z takes a part that hangs down towards positive X, which is why
        // the largest X is what must grow.
        bone2.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40f * MathF.PI / 180f);
        _world.Step(1f / 60f);
        Assert.True(mesh.vertices.Max(v => v.X) > tipX + 1f, "the tip did not swing");
    }

    [Fact]
    public void The_character_carries_its_body_head_hair_and_container()
    {
        GameObject character = _game.LoadAsset<ObjectTemplate>(Root + "Game/Character/Character.prefab")!.Instantiate();
        _world.Step(1f / 60f);
        Assert.NotNull(character.GetComponent<CharacterController>()!.bubblePrefab);

        SkeletonUtility body = character.transform.Find("SpineBody")!.GetComponent<SkeletonUtility>()!;
        Assert.Equal(["root", "torso", "neck", "head", "armL", "armR"], body.boneComponents.Select(b => b.boneName));
        Transform headBone = body.boneComponents.Single(b => b.boneName == "head").transform;
        Transform head = headBone.Find("Head")!;
        Skeleton headSkeleton = head.GetComponent<SkeletonAnimation>()!.skeleton!;
        // The order matters as well as the names, as slots are drawn in order; scalp and face are
        // also the two separator slots checked below.
        Assert.Equal(["scalp", "face", "eyes", "brows", "lips"], headSkeleton.Slots.Select(s => s.Data.Name));
        Assert.All(headSkeleton.Slots, s => Assert.NotNull(s.Attachment?.Region));
        Assert.Equal(["scalp", "face"], head.GetComponent<SkeletonRenderSeparator>()!.separatorSlotNames);
        Assert.NotNull(head.GetComponent<HeadImage>());

        CCDIK[] strands = headBone.Find("Hair")!.GetComponentsInChildren<CCDIK>();
        Assert.InRange(strands.Length, 12, 20);
        Assert.True(strands.Select(s => s.lenCategory).Distinct().Count() >= 3);
        Assert.All(strands, s => Assert.Equal(s_boneCounts[s.lenCategory - 1], Chain(s.firstBone).Count));

        HairContainer container = character.GetComponentInChildren<HairContainer>()!;
        Assert.Equal(["L1", "L2", "L3", "L4", "L5"], container.differenceLength.Select(t => t.name));
        Assert.Equal(35, container.hairTextures.Count(t => t is not null));
        Assert.Equal("hair_16", container.hairTextures[16].name);
        // The length templates sit inside the character but stay inactive, so they are not drawn
        // along with the real strands.
        Assert.All(container.differenceLength, t => Assert.False(t.activeInHierarchy));

        // The idle animation moves the head bone, and the head and hair on it follow.
        body.GetComponent<SkeletonAnimation>()!.AnimationState!.SetAnimation(0, "animation1", true);
        Vector3 before = head.position;
        _world.Step(1f);
        Assert.NotEqual(before, head.position);
    }

    [Fact]
    public void The_character_stands_inside_the_play_camera_view()
    {
        GameObject character = _game.LoadAsset<ObjectTemplate>(Root + "Game/Character/Character.prefab")!.Instantiate();
        _world.Step(1f / 60f);
        // Merges the bounds of the active renderers only, since inactive objects such as the
        // length templates would widen the box without being visible.
        Bounds all = character.GetComponentsInChildren<MeshRenderer>().Where(r => r.gameObject.activeInHierarchy)
            .Select(r => r.bounds).Aggregate((a, b) => Bounds.FromMinMax(Vector3.Min(a.min, b.min), Vector3.Max(a.max, b.max)));
        // The camera sees y -5 to 5; the tray covers the bottom two units.
        Assert.InRange(all.max.Y, 2.5f, 4.9f);
        // The tray hides y -5 to -3, so the lower edge may lie behind it or up to one unit above
        // it, but not below the view.
        Assert.InRange(all.min.Y, -5f, -2f);
        Assert.InRange(all.size.X, 2.5f, 5f);
    }

    /// <summary>
    /// Follows first children while they carry a SkeletonUtilityBone and stops at the first object
    /// that does not or at a leaf. A null start gives an empty list, so a missing firstBone shows
    /// up as a wrong count.
    /// </summary>
    private static List<Transform> Chain(Transform? first)
    {
        var chain = new List<Transform>();
        for (Transform? t = first; t is not null && t.GetComponent<SkeletonUtilityBone>() is not null; t = t.childCount > 0 ? t.GetChild(0) : null)
            chain.Add(t);
        return chain;
    }
}
