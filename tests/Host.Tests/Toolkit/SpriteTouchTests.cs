/*
 * Tests touch targets in the world and the SpriteTouchCollection that finds and tracks them.
 * Target makes a box with a SpriteTouch whose down, up and click events go into one shared list;
 * the tests then press and release at screen points and compare that list, the colours and
 * collectCol2d. A frame runs after the targets are made and before the first press. Some tests
 * skip the pointer and call the component or the collection directly.
 */
using System.Numerics;
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Toolkit;

public sealed class SpriteTouchTests : PointerWorldFixture
{
    /// <summary>
    /// The pressed colour expected of a target whose colours were left at their defaults.
    /// </summary>
    private static readonly Color Tint = new(195f / 255f, 195f / 255f, 195f / 255f, 1f);

    private readonly SpriteTouchCollection _collection;
    private readonly List<string> _events = new();

    public SpriteTouchTests()
    {
        _collection = new GameObject("Touches").AddComponent<SpriteTouchCollection>();
    }

    private SpriteTouch Target(string name, float x, float z, int? sortingOrder = 0)
    {
        GameObject go = Box(name, new Vector3(x, 0f, z));
        // Null leaves the target without a renderer, and so without a sorting order. The renderer
        // goes on before the SpriteTouch.
        if (sortingOrder is { } order)
            go.AddComponent<SpriteRenderer>().sortingOrder = order;
        SpriteTouch touch = go.AddComponent<SpriteTouch>();
        touch.transition = Transition.ColorTint;
        touch.onDown.AddListener(() => _events.Add(name + ":down"));
        touch.onUp.AddListener(() => _events.Add(name + ":up"));
        touch.onClick.AddListener(() => _events.Add(name + ":click"));
        return touch;
    }

    [Theory]
    [InlineData(16, true, "A:down,A:click,A:up")]
    [InlineData(31, true, "A:down,A:click,A:up")]
    [InlineData(32, true, "A:down,A:up")]
    [InlineData(48, true, "A:down,A:up")]
    [InlineData(16, false, "A:down,A:up")]
    public void A_release_on_the_target_within_half_a_second_clicks(int framesHeld, bool releaseOnTarget, string expected)
    {
        SpriteTouch a = Target("A", 0f, 0f);
        Frames(1);
        Down(Px(0, 0));
        Seconds(0.25f);
        Assert.Equal(Tint, a.SpriteRender!.color);
        // Makes 14 more frames for 31 and 15 for 32, so a single frame separates a click from a
        // plain release.
        Frames(framesHeld - 17);
        // Slides the finger off the target while it is down: the target still gets its release,
        // but no click.
        if (!releaseOnTarget)
            Input.TouchMove(0, Px(3, 0), World.Clock.UnscaledTime);
        Up();
        Seconds(0.25f);

        Assert.Equal(expected, string.Join(",", _events));
        Assert.Equal(Color.white, a.SpriteRender.color);
    }

    /// <summary>Two targets under the finger, the near one first in the ray's nearest-first order.</summary>
    [Theory]
    [InlineData(3, 5, "Far")]
    [InlineData(5, 3, "Near")]
    [InlineData(4, 4, "Near")]
    [InlineData(null, 3, "Far")]
    public void The_press_goes_to_the_highest_sorting_order_and_the_nearer_hit_wins_ties(int? nearOrder, int farOrder, string pressed)
    {
        // Made first, so "Near" does not owe its win in a tie to having been created earlier.
        Target("Far", 0f, 1f, farOrder);
        Target("Near", 0f, 0f, nearOrder);
        Frames(1);

        Down(Px(0, 0));

        Assert.Equal([pressed + ":down"], _events);
        Assert.Equal(pressed, Assert.Single(_collection.collectCol2d).name);
    }

    [Fact]
    public void A_target_keeps_one_place_in_the_list_and_a_release_reaches_only_pressed_targets()
    {
        Target("A", 0f, 0f);
        Target("B", 2f, 0f);
        Frames(1);
        Down(Px(0, 0));
        Up();
        Down(Px(2, 0));
        Up();
        Down(Px(0, 0));
        Up();

        // Targets stay listed after their release, and the second press of A adds no second entry.
        // A is thus still listed when B is released, yet gets no event.
        Assert.Equal(["A", "B"], _collection.collectCol2d.Select(t => t.name));
        Assert.Equal("A:down,A:click,A:up,B:down,B:click,B:up,A:down,A:click,A:up", string.Join(",", _events));
    }

    [Fact]
    public void A_destroyed_target_leaves_the_list_and_gets_no_release()
    {
        SpriteTouch a = Target("A", 0f, 0f);
        Frames(1);
        Down(Px(0, 0));
        EngineObject.Destroy(a.gameObject);
        // Lets the destruction take effect while the finger is still down.
        Frames(1);

        Up();

        Assert.Equal(["A:down"], _events);
        Assert.Empty(_collection.collectCol2d);
    }

    [Fact]
    public void A_disabled_target_is_not_pressed()
    {
        SpriteTouch a = Target("A", 0f, 0f);
        Frames(1);
        a.enabled = false;

        Down(Px(0, 0));

        Assert.Empty(_events);
        // Disabling the component switches its collider off too.
        Assert.False(a.Col!.enabled);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "A:down,A:click,A:up")]
    public void A_press_over_the_UI_is_ignored_while_checkOnUGUI_is_set(bool checkOnUGUI, string expected)
    {
        var caster = new OverUI(new GameObject("Panel"));
        // Registration is static, hence the finally: a leftover raycaster would cover the screen
        // for later tests.
        EventSystem.RegisterRaycaster(caster);
        try
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            Target("A", 0f, 0f);
            _collection.checkOnUGUI = checkOnUGUI;
            Frames(1);

            // Uses the mouse instead of a finger; press and release each need a frame of their own
            // to be noticed.
            Input.SetMouse(Px(0, 0), left: true);
            Frames(1);
            Input.SetMouse(Px(0, 0), left: false);
            Frames(1);

            Assert.Equal(expected, string.Join(",", _events));
        }
        finally
        {
            EventSystem.UnregisterRaycaster(caster);
        }
    }

    [Theory]
    [InlineData(Transition.None)]
    [InlineData(Transition.SpriteSwap)]
    [InlineData(Transition.Animation)]
    public void Only_the_colour_tint_changes_colours(Transition transition)
    {
        SpriteTouch a = Target("A", 0f, 0f);
        a.transition = transition;
        // Red differs from both the tint and white, so a reset to white on release would be caught
        // as well.
        a.SpriteRender!.color = Color.red;
        Frames(1);

        Down(Px(0, 0));
        Seconds(0.25f);
        Assert.Equal(Color.red, a.SpriteRender.color);
        Up();
        Seconds(0.25f);

        Assert.Equal(Color.red, a.SpriteRender.color);
    }

    [Fact]
    public void A_routed_tap_clicks_without_press_release_or_tint()
    {
        SpriteTouch a = Target("A", 0f, 0f);
        Frames(1);

        // Called directly, without a pointer, so there is no press to release and nothing to tint.
        a.OnClick();
        Seconds(0.25f);

        Assert.Equal(["A:click"], _events);
        Assert.Equal(Color.white, a.SpriteRender!.color);
    }

    [Fact]
    public void A_release_without_click_only_releases()
    {
        SpriteTouch a = Target("A", 0f, 0f);
        Frames(1);
        Down(Px(0, 0));

        _collection.InvokeMouseUpWithoutClick(Px3(0, 0));
        // True because a target lies at the point, although it was already released and gets no
        // further event; the next call hits empty space and returns false.
        Assert.True(_collection.InvokeMouseUp(Px3(0, 0)));
        Assert.False(_collection.InvokeMouseUp(Px3(5, 3)));

        Assert.Equal(["A:down", "A:up"], _events);
    }

    [Fact]
    public void The_event_count_counts_run_time_listeners_and_logs_it()
    {
        using var log = new LogCapture();
        var ev = new UIEvent();
        ev.AddListener(() => { });
        ev.AddListener(() => { });

        Assert.Equal(2, SpriteTouch.GetVireoEventCount(ev));
        // A null event counts as 0 and logs an error instead of throwing.
        Assert.Equal(0, SpriteTouch.GetVireoEventCount(null));

        Assert.Equal(["EventCount 2  "], log.InfoBodies);
        Assert.Equal(["nul delegate"], log.Errors);
    }

    /// <summary>
    /// Reports the panel as hit at every position, so the pointer counts as over the UI wherever it
    /// is.
    /// </summary>
    private sealed class OverUI(GameObject panel) : IUIRaycaster
    {
        public void Raycast(PointerEventData eventData, List<RaycastResult> results) => results.Add(new RaycastResult(panel, this));
    }
}
