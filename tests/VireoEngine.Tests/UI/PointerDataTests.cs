/*
 * Checks the data that pointer events carry: click counts and times, press and current positions,
 * drag thresholds and wheel movement. DataLog turns each event into a short string as it arrives,
 * and the tests feed pointer frames through the fixture and compare the joined strings. Several
 * loggers can share one list, which then shows the order of events across objects.
 */
using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

/// <summary>Writes down each event with the event data it came with.</summary>
public sealed class DataLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IInitializePotentialDragHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Seen { get; set; } = new();

    public bool DragAtOnce { get; set; }

    /// <summary>
    /// These are references to event data that the event system goes on updating, so an entry read
    /// later shows the latest state. Values that belong to one moment are written into Seen
    /// instead.
    /// </summary>
    public List<PointerEventData> Data { get; } = new();

    private void Add(string what, PointerEventData e)
    {
        Seen.Add(gameObject.name + ":" + what);
        Data.Add(e);
    }

    /// <summary>
    /// The number after the @ is the time since clickTime: zero at the press itself, and the length
    /// of the hold when OnPointerUp writes it.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => Add($"down{eventData.clickCount}@{Time.unscaledTime - eventData.clickTime}", eventData);

    public void OnPointerUp(PointerEventData eventData) => Add($"up@{Time.unscaledTime - eventData.clickTime}", eventData);

    public void OnPointerClick(PointerEventData eventData) => Add($"click{eventData.clickCount}", eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // This has to be set during the potential-drag event, which comes before the drag begins;
        // the threshold is then ignored for this press.
        eventData.useDragThreshold = !DragAtOnce;
        Add("potential", eventData);
    }

    /// <summary>
    /// Writes how far the pointer had moved from the press along x when the drag began, which shows
    /// where the threshold took effect.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => Add($"begin{eventData.position.X - eventData.pressPosition.X}", eventData);

    public void OnDrag(PointerEventData eventData) => Add($"drag{eventData.delta.X}", eventData);

    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

    public void OnScroll(PointerEventData eventData) => Add($"scroll{eventData.scrollDelta.Y}", eventData);
}

public sealed class PointerDataTests : UIFixture
{
    // Times in sixteenths of a second with an interval of a quarter: the clock adds them without rounding, so ties are exact.
    public static TheoryData<string, string> Presses => new()
    {
        { "A@0 A@0.125", "A:click1 A:click2" },
        { "A@0 A@0.25", "A:click1 A:click1" },
        { "A@0 A@0.1875", "A:click1 A:click2" },
        // Each press counts from the one before it, not from the first.
        { "A@0 A@0.1875 A@0.375 A@0.5625", "A:click1 A:click2 A:click3 A:click4" },
        { "A@0 A@0.125 A@0.5", "A:click1 A:click2 A:click1" },
        // A press on another object starts the count again on both.
        { "A@0 B@0.0625 A@0.125", "A:click1 B:click1 A:click1" },
        // A press on nothing in between breaks the row as well.
        { "A@0 -@0.0625 A@0.125", "A:click1 A:click1" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Presses_on_one_object_within_the_interval_count_on(string script, string expected)
    {
        var seen = new List<string>();
        ImageBox("A", Canvas.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<DataLog>().Seen = seen;
        ImageBox("B", Canvas.transform, 200f, 0f, 100f, 100f).gameObject.AddComponent<DataLog>().Seen = seen;
        Events.clickInterval = 0.25f;
        // A release comes 1/32 s after its press, early enough to fit before the closest next
        // press, 1/16 s later.
        const float half = 1f / 32f;
        // Starts with the pointer up and away from both boxes, so the first press is a fresh one.
        Frame(600f, 600f, false, 1f);
        double start = World.Clock.UnscaledTime;
        foreach (string press in script.Split(' '))
        {
            string[] parts = press.Split('@');
            float x = parts[0] switch { "A" => 50f, "B" => 250f, _ => 600f };
            float at = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // The frame lasts just as long as is left until the wanted time. For a second press at
            // 0.125 the release has used 0.03125, so this frame takes 0.09375; for a press at 0 it
            // takes no time.
            Frame(x, 50f, true, (float)(start + at - World.Clock.UnscaledTime));
            Frame(x, 50f, false, half);
        }
        Assert.Equal(expected, string.Join(" ", seen.Where(s => s.Contains("click"))));
        // The press's own handlers already read its count and time.
        Assert.Equal(expected.Replace("click", "down"), string.Join(" ", seen.Where(s => s.Contains("down")).Select(s => s[..s.IndexOf('@')])));
        // An age of zero means clickTime was already set to this press before its handlers ran.
        Assert.All(seen.Where(s => s.Contains("down")), s => Assert.EndsWith("@0", s));
    }

    [Fact]
    public void Presses_at_sixty_frames_a_second_count_as_a_double_press_within_the_default_interval()
    {
        var seen = new List<string>();
        ImageBox("A", Canvas.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<DataLog>().Seen = seen;
        Assert.Equal(0.3f, Events.clickInterval);
        Tap(50f, 50f);
        // Fifteen idle frames are 0.25 s, and the taps' own frames keep the gap between presses
        // under 0.3 s.
        for (int i = 0; i < 15; i++)
            Frame(50f, 50f, false);
        Tap(50f, 50f);
        // Eighteen idle frames are 0.3 s by themselves, so with the taps' own frames the gap is
        // past the interval and the count starts again.
        for (int i = 0; i < 18; i++)
            Frame(50f, 50f, false);
        Tap(50f, 50f);
        Assert.Equal("A:click1 A:click2 A:click1", string.Join(" ", seen.Where(s => s.Contains("click"))));
    }

    [Theory]
    [InlineData(1, 1f / 60f)]
    [InlineData(30, 0.5f)]
    [InlineData(75, 1.25f)]
    public void The_release_tells_how_long_the_press_was_held(int frames, float held)
    {
        var seen = new List<string>();
        DataLog log = ImageBox("A", Canvas.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<DataLog>();
        log.Seen = seen;
        Frame(50f, 50f, true);
        // The press frame is the first of the held frames, so the release comes frames / 60
        // seconds after it: 30 frames give 0.5.
        for (int i = 1; i < frames; i++)
            Frame(50f, 50f, true);
        // Holding still adds no events, however long it lasts.
        Assert.Equal(["A:down1@0", "A:potential"], seen);
        Frame(50f, 50f, false);
        string up = seen.Single(s => s.StartsWith("A:up@", StringComparison.Ordinal));
        Assert.Equal(held, float.Parse(up["A:up@".Length..], System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    [Fact]
    public void The_event_data_carries_the_press_and_the_current_pointer()
    {
        DataLog log = ImageBox("A", Canvas.transform, 0f, 0f, 400f, 100f).gameObject.AddComponent<DataLog>();
        Frame(50f, 40f, true);
        Frame(80f, 45f, true);
        // The last event is from the second frame, whose move of (30, 5) passes the default
        // threshold, so the drag has begun by then.
        PointerEventData e = log.Data[^1];
        Assert.Same(Events.Touch0Data, e);
        Assert.Equal(new Vector2(50f, 40f), e.pressPosition);
        Assert.Equal(new Vector2(80f, 45f), e.position);
        Assert.Equal(new Vector2(30f, 5f), e.delta);
        Assert.Equal(InputButton.Left, e.button);
        Assert.Equal(0, e.pointerId);
        Assert.True(e.dragging);
        Assert.Equal("A", e.pointerPressRaycast?.gameObject.name);
        Assert.Same(log.gameObject, e.pointerDrag);
    }

    /// <summary>
    /// The offsets from the press are 0, 4, 8, 12 and 16. A threshold of 10 is first passed at 12,
    /// and that same frame also sends a drag. A threshold of 0 is met at the press itself, where
    /// nothing has moved yet, so no drag event goes with it.
    /// </summary>
    public static TheoryData<int, bool, string> Thresholds => new()
    {
        // The pointer moves 4 pixels a frame from x = 50.
        { 10, false, "A:down1@0 A:potential A:begin12 A:drag4 A:drag4" },
        { 5, false, "A:down1@0 A:potential A:begin8 A:drag4 A:drag4 A:drag4" },
        { 0, false, "A:down1@0 A:potential A:begin0 A:drag4 A:drag4 A:drag4 A:drag4" },
        // A potential-drag handler that turns the threshold off gets its drag from the press on.
        { 10, true, "A:down1@0 A:potential A:begin0 A:drag4 A:drag4 A:drag4 A:drag4" },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_drag_begins_once_the_pointer_passes_the_threshold(int threshold, bool atOnce, string expected)
    {
        var seen = new List<string>();
        DataLog log = ImageBox("A", Canvas.transform, 0f, 0f, 400f, 100f).gameObject.AddComponent<DataLog>();
        log.Seen = seen;
        log.DragAtOnce = atOnce;
        Events.pixelDragThreshold = threshold;
        for (int i = 0; i < 5; i++)
            Frame(50f + 4f * i, 50f, true);
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void The_wheel_scrolls_the_first_handler_up_from_the_element_under_the_pointer_pressed_or_not()
    {
        var seen = new List<string>();
        Image list = ImageBox("List", Canvas.transform, 0f, 0f, 400f, 400f);
        list.gameObject.AddComponent<DataLog>().Seen = seen;
        ImageBox("Item", list.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<ClickLog>().Seen = seen;
        // Item is under the pointer but the scroll goes up to List. The next frame has no wheel
        // movement and logs nothing, and the last one is outside List, so its scroll reaches no
        // handler.
        Frame(50f, 50f, false, scroll: new Vector2(0f, 2f));
        Frame(50f, 50f, false);
        Frame(50f, 50f, true, scroll: new Vector2(0f, -1f));
        Frame(600f, 600f, false, scroll: new Vector2(0f, 3f));
        Assert.Equal("List:scroll2 Item:down List:potential List:scroll-1", string.Join(" ", seen));
    }
}
