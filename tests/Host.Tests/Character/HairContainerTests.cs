/*
 * Checks how HairContainer turns its strand templates into pools and a map from bone position to
 * template index, and how it picks a texture by length class and style. Each test gets a fresh
 * world and container from LookFixture. The pooling and mapping tests fill differenceLength before
 * calling Spawn, which works from that list, and then query HairLengthCategory or the PoolManager.
 */
using Host.Tests.Core;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

public sealed class HairContainerTests : IDisposable
{
    private readonly LookFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static GameObject Template(int bones, int lenCategory)
    {
        // The object's name is the key of its pool, so the template of length class 2 is found
        // with GetListPool("L2").
        CCDIK ccd = LookFixture.Strand(bones, "L" + lenCategory);
        ccd.lenCategory = lenCategory;
        return ccd.gameObject;
    }

    private void UseTemplates(params GameObject[] templates) => _f.Container.differenceLength = templates;

    public static TheoryData<int, int> StandardMap()
    {
        var data = new TheoryData<int, int>();
        // The index is the bone position, the number is the template's place in the array. With
        // chains of 4, 6, 8, 10 and 12 bones, position 3 still fits the first, while 4 and 5 need
        // the second.
        int[] expected = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4];
        for (int p = 0; p < expected.Length; p++)
            data.Add(p, expected[p]);
        return data;
    }

    [Theory]
    [MemberData(nameof(StandardMap))]
    public void Each_bone_position_maps_to_the_shortest_template_that_has_it(int boneIdx, int expected)
    {
        UseTemplates(Template(4, 1), Template(6, 2), Template(8, 3), Template(10, 4), Template(12, 5));
        using var log = new LogCapture();
        _f.Container.Spawn();
        _f.Container.Spawn();

        Assert.Equal(expected, _f.Container.HairLengthCategory(boneIdx));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_unmapped_bone_position_logs_and_answers_0()
    {
        UseTemplates(Template(4, 1), Template(6, 2), Template(8, 3), Template(10, 4), Template(12, 5));
        _f.Container.Spawn();
        using var log = new LogCapture();

        // 0 is also the answer for a position in the first template, so the log line is what tells
        // a miss from a hit.
        Assert.Equal(0, _f.Container.HairLengthCategory(40));
        Assert.Equal(["_dicBoneIdx_pair_HairIdx  without key :40 "], log.Errors);
    }

    [Theory]
    [InlineData(RuntimePlatform.Editor, 1)]
    [InlineData(RuntimePlatform.Android, 10)]
    public void Every_template_gets_its_pool_of_inactive_instances(RuntimePlatform platform, int size)
    {
        _f.World.App.Platform = platform;
        UseTemplates(Template(2, 1), Template(3, 2));
        _f.Container.Spawn();
        // With the pools already filled this call must add nothing: the editor count stays 1, not
        // 2.
        _f.Container.Spawn();

        Assert.Equal(size, PoolManager.Instance!.GetListPool("L1").Count);
        Assert.Equal(size, PoolManager.Instance.GetListPool("L2").Count);
        Assert.All(PoolManager.Instance.GetListPool("L2"), t => Assert.False(t.gameObject.activeSelf));
    }

    [Fact]
    public void A_template_without_first_bone_is_pooled_but_maps_no_bones()
    {
        _f.World.App.Platform = RuntimePlatform.Editor;
        GameObject second = Template(6, 2);
        // Without a first bone the six-bone chain cannot be walked, so positions 4 and 5 go to the
        // eight-bone template, which keeps its array index 2.
        second.GetComponent<CCDIK>()!.firstBone = null;
        UseTemplates(Template(4, 1), second, Template(8, 3));
        using var log = new LogCapture();
        _f.Container.Spawn();

        Assert.Equal(["CCDIK:L2  does't have firstBone"], log.Errors);
        Assert.Single(PoolManager.Instance!.GetListPool("L2"));
        Assert.Equal([0, 0, 0, 0, 2, 2, 2, 2], Enumerable.Range(0, 8).Select(_f.Container.HairLengthCategory));
    }

    [Fact]
    public void A_hole_in_the_templates_is_logged_and_the_others_are_pooled_and_mapped()
    {
        _f.World.App.Platform = RuntimePlatform.Editor;
        UseTemplates(Template(4, 1), null!, Template(8, 3));
        using var log = new LogCapture();
        _f.Container.Spawn();

        Assert.Equal(["HairContainer differenceLength 1 is empty"], log.Errors);
        Assert.Single(PoolManager.Instance!.GetListPool("L3"));
        Assert.Equal([0, 0, 0, 0, 2, 2, 2, 2], Enumerable.Range(0, 8).Select(_f.Container.HairLengthCategory));
    }

    [Fact]
    public void A_walk_ends_at_a_child_without_its_bone_component()
    {
        GameObject first = Template(4, 1);
        Transform tip = first.GetComponent<CCDIK>()!.bones[3].transform!;
        var stray = new GameObject("Stray");
        stray.transform.SetParent(tip, false);
        // This bone component lies below a child that has none. A walk that passed over the gap
        // would lengthen the first chain, and position 4 would answer 0 instead of 1.
        new GameObject("Deeper").AddComponent<SkeletonUtilityBone>().transform.SetParent(stray.transform, false);
        UseTemplates(first, Template(6, 2));
        _f.Container.Spawn();

        Assert.Equal([0, 0, 0, 0, 1, 1], Enumerable.Range(0, 6).Select(_f.Container.HairLengthCategory));
        using var log = new LogCapture();
        Assert.Equal(0, _f.Container.HairLengthCategory(6));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// The element is (length class - 1) * 7 + style, so class 3 with style 2 gives 16 and class 5
    /// with style 6 gives 34, the last of 35.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 16)]
    [InlineData(1, 0, 0)]
    [InlineData(5, 6, 34)]
    [InlineData(4, 3, 24)]
    public void The_texture_of_a_length_and_style_is_its_element_of_the_table(int lenCategory, int hairCategory, int element)
    {
        using var log = new LogCapture();
        Assert.Same(_f.Container.hairTextures[element], _f.Container.GetHairTexture(lenCategory, hairCategory));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void Length_class_0_has_no_texture_and_logs_nothing()
    {
        // The table formula would give -2 here, yet class 0 is answered without the error that
        // other indexes outside the table cause.
        using var log = new LogCapture();
        Assert.Null(_f.Container.GetHairTexture(0, 5));
        Assert.Empty(log.Texts);
    }

    /// <summary>
    /// The first row points at the element emptied below; the others miss the table, as (6 - 1) * 7
    /// + 0 = 35 and (-1 - 1) * 7 + 0 = -14 show.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 16)]
    [InlineData(6, 0, 35)]
    [InlineData(5, 7, 35)]
    [InlineData(1, -1, -1)]
    [InlineData(-1, 0, -14)]
    public void A_missing_or_out_of_table_texture_is_logged_and_none_is_answered(int lenCategory, int hairCategory, int index)
    {
        _f.Container.hairTextures[16] = null!;
        using var log = new LogCapture();

        Assert.Null(_f.Container.GetHairTexture(lenCategory, hairCategory));
        Assert.Equal(["HairContainer get Null Texture" + index], log.Errors);
    }
}
