using System.Numerics;
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.Lua;

namespace Host.Tests.Toolkit;

public sealed class SwipeGameViewTests : IDisposable
{
    private const float ScreenUnits = 1280f / PixelsPerUnit;
    private const float PixelsPerUnit = SwipeFixture.PixelsPerUnit;

    private readonly SwipeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The fixture's events in order, a run of the same event written once.</summary>
    private string Events()
    {
        var runs = new List<string>();
        foreach (string e in _f.Events)
        {
            if (runs.Count == 0 || runs[^1] != e)
                runs.Add(e);
        }
        return string.Join("|", runs);
    }

    private void GoToPage(int page)
    {
        _f.View.MoveNext(page, false);
        _f.Run(SwipeFixture.Dt);
        _f.Events.Clear();
    }

    [Fact]
    public void Init_fits_the_page_collider_to_the_screen_and_builds_the_page_table_and_strip_limits()
    {
        Assert.Equal(ScreenUnits, _f.View.screenUnit.X, 3);
        Assert.Equal(ScreenUnits, _f.View.pageDectectCollider!.transform.localScale.X, 3);
        Assert.False(_f.View.pageDectectCollider.GetComponent<SpriteRenderer>()!.enabled);

        SwipeGameView.MoveNode[] nodes = _f.View.honrizontalMoveNode!;
        Assert.Equal([0f, -7f, -14f, -21f, -28f, -35f, -42f], nodes[0].pageLocalPos!.Select(p => p.X));
        Assert.All(nodes[1].pageLocalPos!, p => Assert.Equal(-4.5f, p.Y));
        Assert.Equal(-16.8f, nodes[1].pageLocalPos![6].X, 4);

        // The first strip stops with child "1" at the screen's left edge and child "6" at its right one.
        Assert.Equal(0f, _f.Ground.MaxX, 2);
        Assert.Equal(-42f, _f.Ground.MinX, 2);
        Assert.Equal(-16.8f, _f.Tools.MinX, 4);
    }

    [Theory]
    // Near the rest position and slow: stay; fast: one page in the direction of the displacement, not of the velocity.
    [InlineData(2, -0.4f, -10f, 2)]
    [InlineData(2, -0.4f, 10f, 2)]
    [InlineData(2, -0.4f, 10.01f, 3)]
    [InlineData(2, -0.4f, -10.01f, 3)]
    [InlineData(2, 0.4f, -10.01f, 1)]
    // Half a screen away or more leaves the page at any speed.
    [InlineData(2, -0.5f, 0f, 3)]
    [InlineData(2, 0.5f, 0f, 1)]
    // A flick toward the outside on the first or last page stays there.
    [InlineData(0, -0.6f, 20f, 0)]
    [InlineData(6, 0.6f, -20f, 6)]
    // On the rest position (d = 0) a fast flick goes back a page, or stays on page 0.
    [InlineData(3, 0f, 20f, 2)]
    [InlineData(3, 0f, -20f, 2)]
    [InlineData(0, 0f, -20f, 0)]
    // Past either end the page is clamped.
    [InlineData(0, 0.6f, 0f, 0)]
    [InlineData(6, -0.6f, 0f, 6)]
    public void The_closest_page_of_a_release(int page, float screens, float velocity, int expected)
    {
        GoToPage(page);
        Vector3 rest = _f.View.honrizontalMoveNode![0].pageLocalPos![page];
        _f.Ground.transform.localPosition = rest with { X = rest.X + screens * ScreenUnits };

        Assert.Equal(expected, _f.View.ClosestPage(velocity));
    }

    [Theory]
    // Duration = distance x 0.1 + 0.05 s, at most 1 s; the wait follows the first two strips.
    [InlineData(10f, 1f)]
    [InlineData(2f, 0.25f)]
    public void A_page_move_closes_input_for_its_duration_and_ends_on_the_page(float distance, float duration)
    {
        _f.Ground.transform.localPosition = new Vector3(-7f + distance, 0f, 0f);
        _f.Tools.transform.localPosition = _f.View.honrizontalMoveNode![1].pageLocalPos![1];

        _f.View.MoveNext(1, true);
        Assert.False(_f.InputOpen);
        _f.Run(duration - 0.02);
        Assert.False(_f.InputOpen);
        _f.Run(0.04);

        Assert.True(_f.InputOpen);
        Assert.Equal(-7f, _f.Ground.transform.localPosition.X);
        Assert.Equal(-2.8f, _f.Tools.transform.localPosition.X, 5);
        Assert.Equal("page 1", Events());
    }

    [Theory]
    // |vx| / (|vy| + 0.001) from 1.5 is horizontal: a tool that takes only one direction is picked or passed over.
    [InlineData(15.1f, 10f, 1, 1, true)]
    [InlineData(14.9f, 10f, 1, 2, false)]
    [InlineData(14.9f, 10f, 2, 2, true)]
    [InlineData(15.1f, 10f, 2, 1, false)]
    [InlineData(0f, 10f, 0, 2, true)]
    [InlineData(-10f, 0f, 0, 1, true)]
    public void The_pan_direction_decides_which_tools_it_may_pick(float dx, float dy, int toolOrientation, int orientation, bool picked)
    {
        _f.Tool.dragOrientation = toolOrientation;

        _f.Swipe(SwipeFixture.Px(-5f, -3f), new Vector2(dx, dy), 5, lift: false);

        Assert.Equal(orientation, _f.View.moveOrientation);
        Assert.Equal(picked, ReferenceEquals(_f.View.CurrentUsingTool, _f.Tool));
        Assert.Equal(picked, _f.Events.Contains("tool begin"));
    }

    [Theory]
    [InlineData("tool", -15f, 0f, "begin move|tool begin|tool using|tool end")]
    [InlineData("strip", -15f, 0f, "begin move|strip begin|strip end")]
    [InlineData("page", -15f, 0f, "begin move|page 1")]
    // A vertical pan that finds no tool moves neither pages nor strips.
    [InlineData("page", 0f, -10f, "begin move")]
    [InlineData("strip", 0f, 10f, "begin move")]
    public void A_pan_drives_the_tool_or_else_the_strip_or_else_the_pages_under_its_start(string start, float dx, float dy, string expected)
    {
        Vector2 at = start switch
        {
            "tool" => SwipeFixture.Px(-5f, -3f),
            "strip" => SwipeFixture.Px(0f, 3f),
            _ => SwipeFixture.Px(0f, 0f),
        };

        _f.Swipe(at, new Vector2(dx, dy), 20);

        Assert.Equal(expected, Events());
        Assert.Equal(start == "strip" && dx != 0f, _f.Scroller.transform.localPosition.X < 0f);
        Assert.False(_f.View.IsMoving);
    }

    [Theory]
    // 300 pixels at 15.6 inches a second: a flick past the threshold, still one after a short rest; a finger that rests 40 ms before lifting has no velocity.
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(5, 0)]
    public void The_release_velocity_after_a_rest(int restFrames, int page)
    {
        _f.Swipe(SwipeFixture.Px(0f, 0f), new Vector2(-15f, 0f), 20, restFrames);
        _f.Run(1.1);

        Assert.Equal(page, _f.View.CurrentPage);
        Assert.Equal(-7f * page, _f.Ground.transform.localPosition.X);
        Assert.Contains(" NextPage: " + page, _f.Log.InfoBodies);
    }

    [Theory]
    [InlineData("tool")]
    [InlineData("strip")]
    public void A_pan_after_one_whose_end_was_dropped_does_not_drive_the_old_tool_or_strip(string first)
    {
        Vector2 at = first == "tool" ? SwipeFixture.Px(-5f, -3f) : SwipeFixture.Px(0f, 3f);
        _f.Swipe(at, new Vector2(-10f, 0f), 5, lift: false);
        _f.View.SetCanUpdate(false);
        _f.Lift();
        _f.Run(0.05);
        _f.View.SetCanUpdate(true);
        Vector3 tool = _f.Tool.transform.position;
        float strip = _f.Scroller.transform.localPosition.X;
        _f.Events.Clear();

        _f.Swipe(SwipeFixture.Px(3f, 0f), new Vector2(-15f, 0f), 20);
        _f.Run(1.1);

        Assert.Equal("begin move|page 1", Events());
        Assert.Equal(tool, _f.Tool.transform.position);
        Assert.Equal(strip, _f.Scroller.transform.localPosition.X);
        Assert.Equal(-7f, _f.Ground.transform.localPosition.X);
    }

    [Fact]
    public void A_tool_disabled_during_its_pan_is_dropped_without_an_end_call()
    {
        _f.Swipe(SwipeFixture.Px(-5f, -3f), new Vector2(-10f, 0f), 5, lift: false);
        _f.Tool.enabled = false;
        _f.Swipe(SwipeFixture.Px(-5f, -3f) + new Vector2(-50f, 0f), new Vector2(-10f, 0f), 5, lift: false);
        _f.Lift();
        _f.Run(0.05);

        Assert.Equal("begin move|tool begin|tool using", Events());
        Assert.Null(_f.View.CurrentUsingTool);
    }

    [Theory]
    [InlineData("button", true, true, "touch click")]
    [InlineData("button", false, true, "click")]
    [InlineData("empty", true, true, "click")]
    [InlineData("button", true, false, "")]
    public void A_tap_goes_to_the_enabled_touch_target_under_it_or_to_the_click_event(string where, bool targetEnabled, bool open, string expected)
    {
        _f.Touch.enabled = targetEnabled;
        _f.View.SetCanUpdate(open);

        _f.Tap(where == "button" ? SwipeFixture.Px(5f, -3f) : SwipeFixture.Px(2f, 2f));

        Assert.Equal(expected, Events());
        // A disabled touch target switches its collider off, so the tap's ray finds nothing there.
        Assert.Equal(where == "button" && open && targetEnabled, _f.Log.InfoBodies.Contains("TapGestureObj Button"));
    }

    [Fact]
    public void A_page_change_clears_the_old_page_animations_and_loops_the_new_page_ones()
    {
        _f.PageSkeletons[0].AnimationState!.SetAnimation(0, "animation", true);

        _f.Swipe(SwipeFixture.Px(0f, 0f), new Vector2(-15f, 0f), 20);

        // The empty animation of no mix has already left its track.
        Assert.Null(_f.PageSkeletons[0].AnimationState!.GetCurrent(0));
        TrackEntry shown = _f.PageSkeletons[1].AnimationState!.GetCurrent(0)!;
        Assert.Equal(("animation", true), (shown.Animation.Name, shown.Loop));
    }
    [Fact]
    public void Scripts_reach_the_view_its_page_event_and_its_pan_recogniser()
    {
        LuaBindings.RegisterAssembly(typeof(World).Assembly);
        LuaBindings.RegisterAssembly(typeof(SwipeGameView).Assembly);
        using var env = new LuaEnv();
        env.Global.Set("view", _f.View);
        env.DoString("Pages = '' view:OnPageChangeed('+', function() Pages = Pages .. view.CurrentPage end) view:SetCanUpdate(true)");

        _f.Swipe(SwipeFixture.Px(0f, 0f), new Vector2(-15f, 0f), 20, lift: false);
        object?[] pan = env.DoString("local p = view.PanGesture return p.tag, p.startPoint.X, p.deltaTranslation.X");
        _f.Lift();
        _f.Run(1.1);

        // The last frame before the lift had no movement, so no delta.
        Assert.Equal(["Pan", 640.0, 0.0], pan);
        Assert.Equal("1", env.DoString("return Pages")[0]);
    }
}
