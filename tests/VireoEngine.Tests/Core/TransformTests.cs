/*
 * Checks how Transform and RectTransform derive world values from local ones, and how parenting,
 * sibling order and rectangle layout change them. Each test builds a small hierarchy of
 * GameObjects, changes one or more nodes and compares the resulting poses with numbers worked out
 * by hand. The world is created before the test body runs and disposed after it, so the objects of
 * one test do not carry over to the next. Results that pass through rotation or scale are mostly
 * compared with a tolerance, while values expected unchanged are compared exactly.
 */
using System.Globalization;
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Core;

public class TransformTests : IDisposable
{
    /// <summary>
    /// The GameObjects below are made without naming a world, so this one has to exist before the
    /// first of them.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares by distance, because rotations leave small float errors that exact equality would
    /// reject. The message prints both vectors, which a bare true/false assertion would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_values_combine_parent_scale_rotation_and_position()
    {
        var p = new GameObject("p").transform;
        p.localPosition = new Vector3(10, 0, 0);
        p.localEulerAngles = new Vector3(0, 0, 90);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        // 90 degrees counter-clockwise turns +x into +y; the parent's scale doubles the offset.
        Near(new Vector3(10, 2, 0), c.position);
        Near(new Vector3(0, 0, 90), c.eulerAngles);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        // The way back undoes each step in reverse: (10, 2, 0) less the position is (0, 2, 0),
        // turned by -90 degrees is (2, 0, 0), and divided by the scale of 2 is (1, 0, 0).
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.position));
    }

    [Fact]
    public void Setting_world_position_and_rotation_round_trips_through_local_values()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(3, -2, 5);
        a.eulerAngles = new Vector3(10, 20, 30);
        // The uneven scale, together with the rotation, means b's world position comes back right
        // only if the parent's rotation and scale are undone in the correct order.
        a.localScale = new Vector3(1, 3, 1);
        var b = new GameObject("b").transform;
        b.SetParent(a, false);
        b.position = new Vector3(7, 7, 7);
        b.rotation = MathUtil.FromEuler(0, 45, 0);
        Near(new Vector3(7, 7, 7), b.position);
        // The dot product is taken without Abs, so the negated quaternion would fail here although
        // it describes the same rotation.
        Assert.True(Quaternion.Dot(MathUtil.FromEuler(0, 45, 0), b.rotation) > 0.9999f);
        // Only a is moved. b keeps its local values, so its world position must follow by the same
        // (1, 0, 0).
        a.position += new Vector3(1, 0, 0);
        Near(new Vector3(8, 7, 7), b.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_only_when_asked(bool worldPositionStays)
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(5, 5, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 1, 0);
        c.SetParent(p, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 0), c.position);
            // The parent's offset and scale are taken out of the world position: (1 - 5) / 2 = -2
            // on both axes.
            Near(new Vector3(-2, -2, 0), c.localPosition);
        }
        else
        {
            Near(new Vector3(1, 1, 0), c.localPosition);
            // The local values stay as they were and are read in the parent's space: 5 + 1 * 2 =
            // 7.
            Near(new Vector3(7, 7, 0), c.position);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 270, 359)]
    [InlineData(300, 45, 180)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Quaternion q = MathUtil.FromEuler(x, y, z);
        Quaternion back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared rather than angles, because different angle triples can name the
        // same rotation. Abs is needed since q and -q are the same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Positive_z_rotation_is_counter_clockwise_seen_from_the_camera()
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.right);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var p = new GameObject("p").transform;
        var names = new[] { "a", "b", "c" };
        foreach (string n in names)
            new GameObject(n).transform.SetParent(p);
        // Child 2 is "c". Moving it to the front pushes "a" to index 1 and "b" to index 2.
        p.GetChild(2).SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, p.Children.Select(t => t.name));
        Assert.Equal(1, p.Find("a")!.GetSiblingIndex());
        // Placing p below its own child would close a loop in the hierarchy, so the call must
        // throw.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p.GetChild(0)));
    }

    [Fact]
    public void Deep_hierarchy_follows_a_change_at_its_root()
    {
        Transform root = new GameObject("0").transform;
        Transform t = root;
        for (int i = 1; i <= 10; i++)
        {
            var next = new GameObject(i.ToString(CultureInfo.InvariantCulture)).transform;
            next.SetParent(t, false);
            next.localPosition = Vector3.UnitX;
            t = next;
        }
        // Ten nested offsets of 1 add up to 10. Reading the position before the root moves also
        // means that a world value kept from this read would show up as stale below.
        Near(new Vector3(10, 0, 0), t.position);
        root.localPosition = new Vector3(0, 5, 0);
        Near(new Vector3(10, 5, 0), t.position);
        // The parent is node "9" at (9, 5, 0). Its quarter turn swings the last offset from (1, 0)
        // to (0, 1), which puts the leaf at (9, 6, 0).
        t.parent!.localEulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(9, 6, 0), t.position);
    }

    [Fact]
    public void Adding_a_rect_transform_takes_over_pose_parent_and_children()
    {
        var parent = new GameObject("parent").transform;
        var go = new GameObject("ui");
        go.transform.SetParent(parent);
        go.transform.localPosition = new Vector3(4, 5, 0);
        var child = new GameObject("child").transform;
        child.SetParent(go.transform);
        RectTransform rect = go.AddComponent<RectTransform>();
        // The new component replaces the object's transform, so both neighbours must now point to
        // it: the parent's child list and the child's parent.
        Assert.Same(rect, go.transform);
        Assert.Same(parent, rect.parent);
        Assert.Same(rect, child.parent);
        Assert.Equal(new Vector3(4, 5, 0), rect.localPosition);
        Assert.Same(rect, parent.GetChild(0));
        // The child was parented keeping its world origin, so it sits at (-4, -5) below the object.
        rect.localPosition = Vector3.Zero;
        Near(new Vector3(-4, -5, 0), child.position);
    }

    [Fact]
    public void Rect_transform_places_by_anchors_and_pivot()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).rectTransform!;
        canvas.SetRootSize(new Vector2(800, 600));
        var panel = new GameObject("panel", typeof(RectTransform)).rectTransform!;
        panel.SetParent(canvas, false);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.sizeDelta = new Vector2(-20, -20);
        // The anchors span the whole canvas and sizeDelta is added to that span: 800 - 20 = 780
        // and 600 - 20 = 580. With the pivot in the middle the rectangle starts at minus half of
        // each.
        Assert.Equal(new Rect(-390, -290, 780, 580), panel.rect);
        var button = new GameObject("button", typeof(RectTransform)).rectTransform!;
        button.SetParent(panel, false);
        button.anchorMin = button.anchorMax = new Vector2(1, 0);
        button.pivot = new Vector2(1, 0);
        button.sizeDelta = new Vector2(100, 40);
        button.anchoredPosition = new Vector2(-10, 10);
        // Bottom-right corner of the panel is (390, -290) in its space.
        Near(new Vector3(380, -280, 0), button.localPosition);
        // The lower corner lies one pivot share of the size before the anchored position: -10 - 1
        // * 100 = -110 and 10 - 0 * 40 = 10.
        Assert.Equal(new Vector2(-110, 10), button.offsetMin);
    }

    [Fact]
    public void Resizing_a_rect_keeps_the_anchored_positions_below_it()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).rectTransform!;
        var bar = new GameObject("bar", typeof(RectTransform)).rectTransform!;
        bar.SetParent(canvas, false);
        // The bar stretches along the canvas's top edge and hangs from it by its top pivot, 96
        // high.
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = Vector2.One;
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, 96);
        bar.anchoredPosition = Vector2.Zero;
        var label = new GameObject("label", typeof(RectTransform)).rectTransform!;
        label.SetParent(bar, false);
        label.anchorMin = label.anchorMax = new Vector2(1, 0.5f);
        label.anchoredPosition = new Vector2(-50, 0);

        // The canvas takes the screen's size after its children were placed, as a loaded scene does.
        canvas.SetRootSize(new Vector2(1280, 720));

        Assert.Equal(Vector2.Zero, bar.anchoredPosition);
        // The canvas's top edge is 720 / 2 = 360 above its centre, and the bar's pivot sits on
        // that edge.
        Near(new Vector3(0, 360, 0), bar.localPosition);
        Assert.Equal(1280, bar.rect.width);
        // The bar's rectangle runs from -640 to 640 and from -96 to 0, so the label's anchor is
        // (640, -48); its offset of -50 gives 590.
        Near(new Vector3(590, -48, 0), label.localPosition);
    }
}
