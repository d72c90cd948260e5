/*
 * Feeds scripted pointer frames to small UI components on a 100 by 100 box and compares the events
 * they raise, in order, with an expected text. Handlers append to one shared list, so a missing,
 * repeated or misplaced event changes the joined string. A position of 50 lies on the box, while
 * 300 and 600 lie off it. Frame lengths are chosen in sixteenths of a second, which binary floats
 * hold exactly, so the time limits can be tested right at the tie.
 */
using System.Globalization;
using VireoEngine;
using VireoEngine.Tests.UI;
using VireoEngine.UI;

namespace Host.Tests.Toolkit;

public sealed class PointerComponentTests : UIFixture
{
    private readonly List<string> _seen = new();
    private float _first;

    private T Add<T>(string name = "A") where T : Component =>
        ImageBox(name, Canvas.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<T>();

    /// <summary>Presses at the given seconds from now, each released a sixteenth later; times are sums of sixteenths, so ties are exact.</summary>
    private void PressAt(params double[] times)
    {
        double start = World.Clock.UnscaledTime;
        foreach (double at in times)
        {
            // The step is what is left until the wanted moment, so the times must rise by at least
            // a sixteenth; otherwise the release before would already have passed it.
            Frame(50f, 50f, true, (float)(start + at - World.Clock.UnscaledTime));
            Frame(50f, 50f, false, 1f / 16f);
        }
    }

    /// <summary>
    /// Left are the press times, right the times at which the double press fires. The gap must be
    /// below half a second: 0.4375 fires and exactly 0.5 does not.
    /// </summary>
    public static TheoryData<string, string> DoublePresses => new()
    {
        { "0 0.375", "0.375" },
        { "0 0.4375", "0.4375" },
        { "0 0.5", "" },
        // The second press became the new first one.
        { "0 0.5 0.9375", "0.9375" },
        // A third press within the interval of the first fires again: the first is kept.
        { "0 0.25 0.4375", "0.25 0.4375" },
        { "0 0.25 0.5", "0.25" },
        { "0 1 1.25", "1.25" },
    };

    [Theory]
    [MemberData(nameof(DoublePresses))]
    public void Click_timing_and_ties_of_the_double_press(string presses, string fired)
    {
        var d = Add<UIPointerDoubleClick>();
        // Logs the time of the firing press relative to the first one, to match the right column
        // of the data.
        d.onClick.AddListener(e => _seen.Add((e.clickTime - _first).ToString(CultureInfo.InvariantCulture)));
        Frame(600f, 600f, false, 1f);
        _first = (float)World.Clock.UnscaledTime;
        PressAt(presses.Split(' ').Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray());
        Assert.Equal(fired, string.Join(" ", _seen));
    }

    /// <summary>
    /// Both waits are shorter than the double press interval, so a start value of zero taken for an
    /// earlier press would fire here. The tap then counts as the first press, and the one after it
    /// completes the pair.
    /// </summary>
    [Theory]
    [InlineData(0.0625f)]
    [InlineData(0.25f)]
    public void A_first_press_soon_after_start_up_is_not_a_double_press(float after)
    {
        var d = Add<UIPointerDoubleClick>();
        d.onClick.AddListener(_ => _seen.Add("double"));
        Frame(600f, 600f, false, after);
        Tap(50f, 50f);
        Assert.Empty(_seen);
        PressAt(0.25);
        Assert.Equal(["double"], _seen);
    }

    // Frames of a sixteenth of a second; "held" and "after" in frames; exit drags the pointer off before the release.
    public static TheoryData<int, bool, float, string> LongPresses => new()
    {
        { 20, false, 1f, "long" },
        { 13, false, 1f, "click" },
        { 16, false, 1f, "click" },
        { 17, false, 1f, "long" },
        { 10, true, 1f, "" },
        { 40, false, 0f, "click" },
    };

    [Theory]
    [MemberData(nameof(LongPresses))]
    public void Double_and_long_press_a_long_press_fires_once_and_eats_the_click(int held, bool exit, float timeScale, string fired)
    {
        var l = Add<UIPointerLongPress>();
        l.onLongPress.AddListener(() => _seen.Add("long"));
        l.onClick.AddListener(() => _seen.Add("click"));
        Time.timeScale = timeScale;
        const float f = 1f / 16f;
        Frame(50f, 50f, true, f);
        for (int i = 0; i < held; i++)
            Frame(exit && i == held - 1 ? 300f : 50f, 50f, true, f);
        Frame(exit ? 300f : 50f, 50f, false, f);
        // Another 1.25 s without a press would bring out a long press that was still counting
        // after the release.
        for (int i = 0; i < 20; i++)
            Frame(50f, 50f, false, f);
        Assert.Equal(fired, string.Join(" ", _seen));
    }

    /// <summary>
    /// Twenty pressed frames span 19/16 s, past the limit, and each hold fires once. The closing
    /// tap must click again, which it could not if the fired state outlived its press.
    /// </summary>
    [Fact]
    public void Each_press_starts_the_long_press_afresh()
    {
        var l = Add<UIPointerLongPress>();
        l.onLongPress.AddListener(() => _seen.Add("long"));
        l.onClick.AddListener(() => _seen.Add("click"));
        const float f = 1f / 16f;
        for (int press = 0; press < 2; press++)
        {
            for (int i = 0; i < 20; i++)
                Frame(50f, 50f, true, f);
            Frame(50f, 50f, false, f);
        }
        Tap(50f, 50f);
        Assert.Equal("long long click", string.Join(" ", _seen));
    }

    [Fact]
    public void The_plain_components_raise_their_events_with_the_pointer_data()
    {
        GameObject a = Add<UIPointerClick>().gameObject;
        a.GetComponent<UIPointerClick>()!.onClick.AddListener(e => _seen.Add($"click@{e.position.X}"));
        var du = a.AddComponent<UIPointerDownUp>();
        du.onPressDown.AddListener(e => _seen.Add($"down@{e.position.X}"));
        du.onPressUp.AddListener(e => _seen.Add($"up@{e.position.X}"));
        var drag = a.AddComponent<UIPointerDrag>();
        drag.onBeginDrag!.AddListener(e => _seen.Add("begin"));
        drag.onDrag!.AddListener(e => _seen.Add($"drag{e.delta.X}"));
        drag.onEndDrag!.AddListener(e => _seen.Add("end"));
        Tap(50f, 50f);
        Frame(10f, 50f, true);
        Frame(30f, 50f, true);
        Frame(30f, 50f, false);
        // A drag does not cancel the click: pressed and released on the same object, it still
        // clicks, after the up and before the end of the drag.
        Assert.Equal("down@50 up@50 click@50 down@10 begin drag20 up@30 click@30 end", string.Join(" ", _seen));
    }

    /// <summary>
    /// The null events are passed over without an exception, and the end event still arrives.
    /// </summary>
    [Fact]
    public void A_drag_event_set_to_nothing_is_skipped()
    {
        var drag = Add<UIPointerDrag>();
        drag.onBeginDrag = null;
        drag.onDrag = null;
        drag.onEndDrag!.AddListener(e => _seen.Add("end"));
        Frame(10f, 50f, true);
        Frame(30f, 50f, true);
        Frame(30f, 50f, false);
        Assert.Equal(["end"], _seen);
    }

    [Fact]
    public void An_only_raycast_element_over_a_button_swallows_its_touches_and_draws_nothing()
    {
        Button button = Add<Button>("Button");
        button.onClick.AddListener(() => _seen.Add("button"));
        Tap(50f, 50f);
        // Created after the button under the same canvas, the cover lies on top and takes the
        // second tap.
        OnlyRaycast cover = Box("Cover", Canvas.transform, 0f, 0f, 100f, 100f).AddComponent<OnlyRaycast>();
        cover.gameObject.AddComponent<UIPointerClick>().onClick.AddListener(_ => _seen.Add("cover"));
        Tap(50f, 50f);
        Assert.Equal(["button", "cover"], _seen);
        // Three vertices are already in the helper, so a count of zero shows that the cover clears
        // the mesh and does not merely add nothing.
        Assert.Equal(0, MeshOf.Populate(cover, stale: 3).currentVertCount);
    }
}
