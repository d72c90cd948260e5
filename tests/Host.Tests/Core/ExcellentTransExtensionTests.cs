/*
 * Checks extension setters that write one component of a transform's position, local position or
 * scale, or of a rect's anchored position or size, and must leave the other components alone. The
 * transform setters share one theory, driven by rows that pair a setter with the property to read
 * back. The rect setters run in sequence on one object, so each expected value includes the
 * changes made before it.
 */
using System.Numerics;
using VireoEngine;

namespace Host.Tests.Core;

public class ExcellentTransExtensionTests
{
    /// <summary>
    /// Columns are a label, the setter, the property to read back and the index of the component
    /// that should change. A new setter needs only a new row.
    /// </summary>
    public static TheoryData<string, Action<Transform, float>, Func<Transform, Vector3>, int> TransformCases => new()
    {
        { "pos x", (t, v) => t.SetPosX_EX(v), t => t.position, 0 },
        { "pos y", (t, v) => t.SetPosY_EX(v), t => t.position, 1 },
        { "pos z", (t, v) => t.SetPosZ_EX(v), t => t.position, 2 },
        { "local x", (t, v) => t.SetLocalPosX_EX(v), t => t.localPosition, 0 },
        { "local y", (t, v) => t.SetLocalPosY_EX(v), t => t.localPosition, 1 },
        { "local z", (t, v) => t.SetLocalPosZ_EX(v), t => t.localPosition, 2 },
        { "scale x", (t, v) => t.SetLocalScaleX_EX(v), t => t.localScale, 0 },
        { "scale y", (t, v) => t.SetLocalScaleY_EX(v), t => t.localScale, 1 },
        { "scale z", (t, v) => t.SetLocalScaleZ_EX(v), t => t.localScale, 2 },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void One_component_is_replaced_and_the_others_kept(string name, Action<Transform, float> set, Func<Transform, Vector3> read, int axis)
    {
        using var world = new World();
        var parent = new GameObject("parent").transform;
        // The parent's offset keeps world and local positions apart: local (1, 2, 3) becomes world
        // (11, 22, 33), so a setter writing in the wrong space fails.
        parent.position = new Vector3(10, 20, 30);
        var t = new GameObject("t").transform;
        t.SetParent(parent, false);
        t.localPosition = new Vector3(1, 2, 3);
        t.localScale = new Vector3(4, 5, 6);
        // Read after the whole setup, since it supplies the expected values for the untouched
        // axes. For "pos x" the result must be (-7, 22, 33).
        Vector3 before = read(t);

        set(t, -7f);

        Vector3 after = read(t);
        // Compared to four decimals, because a world position is computed through the parent and
        // may pick up rounding.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == axis ? -7f : before[i], after[i], 4);
        // The name only labels the case in the test output; this is its one use in the body.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void Rect_setters_replace_one_component_of_the_anchored_position_or_size()
    {
        using var world = new World();
        var rect = new GameObject("ui", typeof(RectTransform)).rectTransform!;
        rect.anchoredPosition = new Vector2(1, 2);
        rect.sizeDelta = new Vector2(30, 40);

        rect.SetAnchoredPosX_EX(5);
        Assert.Equal(new Vector2(5, 2), rect.anchoredPosition);
        rect.SetAnchoredPosY_EX(6);
        Assert.Equal(new Vector2(5, 6), rect.anchoredPosition);
        rect.SetWidth_EX(50);
        Assert.Equal(new Vector2(50, 40), rect.sizeDelta);
        rect.SetHeight_EX(60);
        Assert.Equal(new Vector2(50, 60), rect.sizeDelta);
    }
}
