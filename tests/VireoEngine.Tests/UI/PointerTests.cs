using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

public sealed class PointerTests : UIFixture
{
    public static TheoryData<string, float, float, string> Hits => new()
    {
        // Back (0,0 400x400), then Front (100,100 200x200) drawn over it, then Child of Front (150,150 50x50).
        { "", 200f, 200f, "Front Back" },
        { "", 160f, 160f, "Child Front Back" },
        { "", 50f, 50f, "Back" },
        { "", 500f, 500f, "" },
        // A graphic that is no ray-cast target is passed over.
        { "Front", 200f, 200f, "Back" },
        // A second canvas with a higher sorting order is over the first, whatever the draw order inside each.
        { "Overlay", 200f, 200f, "Overlay Front Back" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Ray_casts_list_the_hits_topmost_first(string variant, float x, float y, string expected)
    {
        ImageBox("Back", Canvas.transform, 0f, 0f, 400f, 400f);
        Image front = ImageBox("Front", Canvas.transform, 100f, 100f, 200f, 200f);
        ImageBox("Child", front.transform, 50f, 50f, 50f, 50f);
        if (variant == "Front")
            front.raycastTarget = false;
        if (variant == "Overlay")
        {
            Canvas over = MakeCanvas("Top", 5);
            ImageBox("Overlay", over.transform, 150f, 150f, 100f, 100f);
            // Made after the first canvas but sorted above it only by its order.
            Canvas.sortingOrder = 1;
        }
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(x, y) }, results);
        Assert.Equal(expected, string.Join(" ", results.Select(r => r.gameObject.name)));
    }

    [Fact]
    public void The_canvases_of_another_live_world_answer_no_ray_casts()
    {
        ImageBox("Mine", Canvas.transform, 0f, 0f, 100f, 100f);
        using var other = new World();
        ImageBox("Theirs", MakeCanvas("Other canvas", 9).transform, 0f, 0f, 100f, 100f);
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(50f, 50f) }, results);
        Assert.Equal(["Mine"], results.Select(r => r.gameObject.name));
    }

    [Fact]
    public void The_pointer_is_over_UI_only_while_touch_zero_is_down_on_a_target()
    {
        ImageBox("Panel", Canvas.transform, 0f, 0f, 100f, 100f);
        Frame(50f, 50f, false);
        Assert.False(Events.IsPointerOverGameObject(0));
        Frame(50f, 50f, true);
        Assert.True(Events.IsPointerOverGameObject(0));
        Frame(300f, 50f, true);
        Assert.False(Events.IsPointerOverGameObject(0));
        Frame(50f, 50f, true);
        Frame(50f, 50f, false);
        Assert.False(Events.IsPointerOverGameObject(0));
    }

    public static TheoryData<(float X, float Y, bool Down)[], string> Presses => new()
    {
        // Down and up on the same target: a click.
        { [(50f, 50f, false), (50f, 50f, true), (50f, 50f, false)], "A:enter A:down A:up A:click" },
        // Released over another target: the pressed one lets go, no click for either, then the pointer moves over.
        { [(50f, 50f, true), (250f, 50f, false)], "A:enter A:down A:up A:exit B:enter" },
        // Pressed elsewhere and released here: no click.
        { [(250f, 50f, true), (50f, 50f, false)], "B:enter B:down B:up B:exit A:enter" },
        // Dragged off and back: the drag stays with the pressed target, which handles clicks too, so it is clicked.
        { [(50f, 50f, true), (250f, 50f, true), (52f, 50f, false)], "A:enter A:down A:exit B:enter A:begin A:up A:click A:end B:exit A:enter" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Down_up_and_click_go_to_the_pressed_target(IEnumerable<(float X, float Y, bool Down)> frames, string expected)
    {
        var seen = new List<string>();
        ImageBox("A", Canvas.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<PointerLog>().Seen = seen;
        ImageBox("B", Canvas.transform, 200f, 0f, 100f, 100f).gameObject.AddComponent<PointerLog>().Seen = seen;
        foreach ((float x, float y, bool down) in frames)
            Frame(x, y, down);
        Assert.Equal(expected, string.Join(" ", seen.Where(s => !s.Contains("drag"))));
    }

    [Fact]
    public void A_press_bubbles_to_the_first_handler_up_the_hierarchy()
    {
        var seen = new List<string>();
        Image panel = ImageBox("Panel", Canvas.transform, 0f, 0f, 300f, 300f);
        panel.gameObject.AddComponent<ClickLog>().Seen = seen;
        Image label = ImageBox("Label", panel.transform, 10f, 10f, 50f, 50f);
        Tap(20f, 20f);
        Assert.Equal(["Panel:down", "Panel:click"], seen);
        Assert.Null(label.GetComponent<ClickLog>());
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_with_the_pointer_and_ends_on_release()
    {
        var seen = new List<string>();
        ImageBox("A", Canvas.transform, 0f, 0f, 400f, 100f).gameObject.AddComponent<PointerLog>().Seen = seen;
        Frame(50f, 50f, true);
        Frame(55f, 50f, true);   // 5 pixels: under the threshold
        Frame(70f, 50f, true);   // 20 pixels from the press: the drag begins
        Frame(70f, 50f, true);   // no movement, no drag event
        Frame(100f, 50f, true);
        Frame(100f, 50f, false);
        Assert.Equal("A:enter A:down A:begin A:drag15 A:drag30 A:up A:click A:end", string.Join(" ", seen));
    }

    [Fact]
    public void A_drag_taken_over_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        var seen = new List<string>();
        Image list = ImageBox("List", Canvas.transform, 0f, 0f, 400f, 400f);
        list.gameObject.AddComponent<PointerLog>().Seen = seen;
        ImageBox("Item", list.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<ClickLog>().Seen = seen;
        Frame(50f, 50f, true);
        Frame(50f, 90f, true);
        Frame(50f, 90f, false);
        Assert.Equal("List:enter Item:down List:begin List:drag0 List:end", string.Join(" ", seen));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_pointer_goes_on()
    {
        using var log = new LogCapture(LogType.Exception);
        Image a = ImageBox("A", Canvas.transform, 0f, 0f, 100f, 100f);
        Button b = a.gameObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        Tap(50f, 50f);
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() => clicks++);
        Tap(50f, 50f);
        Assert.Equal(1, clicks);
        Assert.Contains(log.Entries, e => e.Text.Contains("listener broke"));
    }
}
