/*
 * Tests a horizontal pager of five 400-unit pages, and a second, two-page one built from a JSON
 * template. The constructor assembles view, viewport, content and pages, attaches recorders for
 * the events and runs one frame so that set-up happens. Tests then change page by simulated drags
 * or by direct calls, let frames pass, and compare the page index, the content's x and the
 * recorded events. Page n is at rest when the content's x is -400 * n. Animated changes need
 * frames to arrive; those without animation are in place at once.
 */
using System.Globalization;
using System.Numerics;
using VireoEngine;
using VireoEngine.Tests.UI;
using VireoEngine.UI;

namespace Host.Tests.Toolkit;

public sealed class ScrollPageTests : UIFixture
{
    private const float PageWidth = 400f;
    /// <summary>
    /// Events in the order they were raised, so one list checks sequence, repeats and absence
    /// together.
    /// </summary>
    private readonly List<string> _seen = new();
    private readonly ScrollPage _view;
    private readonly RectTransform _content;

    public ScrollPageTests()
    {
        GameObject view = Box("View", Canvas.transform, 0f, 0f, PageWidth, 300f);
        view.AddComponent<Image>();
        // A viewport stretched over the view: its size delta is zero, its drawn width the view's.
        var viewport = (RectTransform)new GameObject("Viewport", typeof(RectTransform)).transform;
        viewport.SetParent(view.transform, false);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.sizeDelta = Vector2.Zero;
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(viewport, false);
        // Anchored to the viewport's left edge, so that the content's x is 0 on the first page and
        // falls by one page width for each page after it.
        content.anchorMin = content.anchorMax = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(PageWidth * 5, 300f);
        _view = view.AddComponent<ScrollPage>();
        _view.vertical = false;
        _view.viewport = viewport;
        _view.content = _content = content;
        for (int i = 0; i < 5; i++)
        {
            GameObject page = Box("Page" + i, content, 0f, 0f, PageWidth, 300f);
            var rt = (RectTransform)page.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 0.5f);
            // Page i starts 400 * i from the content's left edge, which is why showing it means
            // moving the content to -400 * i.
            rt.anchoredPosition = new Vector2(PageWidth * i, 0f);
            page.AddComponent<Image>();
            _view.pageObjs.Add(page);
        }
        // The recorders are attached before the first frame, so an event raised during set-up
        // would show up in the tests that expect an empty list.
        _view.onPageChanged.AddListener(() => _seen.Add("changed" + _view.currentPageIndex));
        _view.onScrollDone.AddListener(() => _seen.Add("done"));
        _view.onBeginDrag = _ => _seen.Add("begin");
        // The pointer is up and outside the 400 x 300 view: the frame serves set-up without
        // touching a page.
        Frame(600f, 600f, false);
    }

    /// <summary>
    /// Counts components, not pages, so a page marked twice raises the sum above 5.
    /// </summary>
    private int Flags => _view.pageObjs.Sum(p => p.GetComponents<PageFlag>().Length);

    /// <summary>Settles for long enough that any page change has come to rest.</summary>
    private void Settle()
    {
        // The longest way here, 1600 units between pages 0 and 4, shrinks by a fifth a frame and
        // is under 1 unit after 34 frames, so 60 leave room to spare.
        for (int i = 0; i < 60; i++)
            Frame(600f, 600f, false);
    }

    [Fact]
    public void Set_up_marks_every_page_once_and_shows_the_first()
    {
        // totalPage holds the last page's index, not the number of pages: 4 for five pages.
        Assert.Equal(4, _view.totalPage);
        Assert.Equal(Enumerable.Range(0, 5), _view.pageObjs.Select(p => p.GetComponent<PageFlag>()!.index));
        // The constructor sets the content's anchors but not its pivot; a left pivot is what lets
        // x = 0 line up the first page.
        Assert.Equal(new Vector2(0f, 0.5f), _content.pivot);
        Assert.Equal(Vector2.Zero, _content.anchoredPosition);
    }

    [Fact]
    public void A_later_set_up_neither_adds_markers_nor_leaves_the_current_page()
    {
        // Leaves the first page before the second set-up, since a reset to page 0 would otherwise
        // go unnoticed.
        _view.ToPage(2, false);
        _view.Initialize();
        Frame(600f, 600f, false);
        Assert.Equal(5, Flags);
        Assert.Equal(2, _view.currentPageIndex);
        Assert.Equal(-2 * PageWidth, _content.anchoredPosition.X);
    }

    [Fact]
    public void Without_page_objects_set_up_logs_and_leaves_the_view_unpaged()
    {
        var go = Box("Empty", Canvas.transform, 0f, 0f, 100f, 100f);
        go.AddComponent<Image>();
        var logged = new List<string>();
        // Keeps errors alone, so that messages of other kinds do not disturb the exact comparison
        // below.
        EngineLog.MessageHandler h = (text, _, type) => { if (type == LogType.Error) logged.Add(text); };
        EngineLog.MessageLogged += h;
        try
        {
            go.AddComponent<ScrollPage>();
            Frame(600f, 600f, false);
        }
        finally
        {
            // The handler sits on a static event and would go on collecting from later tests if it
            // were not removed.
            EngineLog.MessageLogged -= h;
        }
        Assert.Equal(["page objects is nil"], logged);
    }

    // A press at x 300, then moves to each x in turn, every frame "dt" seconds after the last; the release at the last x.
    public static TheoryData<string, float, int> Drags => new()
    {
        // A quick flick of 60 pixels to the left.
        { "280 240", 0.05f, 1 },
        // The same flick, slow: the content moved 40 of the 200 it must.
        { "280 240", 0.15f, 0 },
        // Slow, but the content moved past half the viewport's width.
        { "280 180 60 40", 0.1f, 1 },
        // Quick but under 50 pixels: the content's 25 do not reach either.
        { "280 255", 0.05f, 0 },
        // On the first page a drag to the right does not begin.
        { "320 400", 0.05f, 0 },
    };

    /// <summary>
    /// The flick distance counts from the press, the content's way from the first move, where the
    /// drag begins. For "280 255" that is 45, under the flick's 50, and 25, under half the page;
    /// for "280 180 60 40" the content goes 240, past 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void Page_snapping_by_flick_or_by_distance(string moves, float dt, int page)
    {
        Frame(300f, 150f, true, dt);
        float x = 300f;
        foreach (string m in moves.Split(' '))
        {
            x = float.Parse(m, CultureInfo.InvariantCulture);
            Frame(x, 150f, true, dt);
        }
        // The release repeats the last x, so it adds time but no distance.
        Frame(x, 150f, false, dt);
        Settle();
        Assert.Equal(page, _view.currentPageIndex);
        Assert.Equal(-page * PageWidth, _content.anchoredPosition.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_first_page_a_drag_to_the_right_never_begins(bool loop)
    {
        // Looping makes no difference here: a drag does not wrap from the first page to the last,
        // although Pre does.
        _view.loopScroll = loop;
        Frame(100f, 150f, true);
        Frame(200f, 150f, true);
        Frame(300f, 150f, true);
        Frame(300f, 150f, false);
        Settle();
        // The list also records "begin", so its being empty shows that the drag was refused at the
        // start, not undone at the end.
        Assert.Empty(_seen);
        Assert.Equal(0f, _content.anchoredPosition.X);
    }

    [Fact]
    public void The_settle_covers_a_fixed_share_of_the_way_each_frame_then_snaps_once()
    {
        _view.ToPage(1, true);
        var remaining = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Frame(600f, 600f, false);
            // Target minus position, hence negative on the way: -320 after the first frame, then
            // -256.
            remaining.Add(-PageWidth - _content.anchoredPosition.X);
        }
        // Finds the first exact zero, which the shrinking by a fifth alone would not give within
        // these frames; it marks the snap.
        int snapped = remaining.IndexOf(0f);
        for (int i = 0; i < snapped; i++)
            Assert.Equal(PageWidth * MathF.Pow(0.8f, i + 1), -remaining[i], 2);
        // The snap comes one frame after the distance has dropped to 1 or less: 400 * 0.8^26 is
        // 1.21, 400 * 0.8^27 is 0.97, and the next frame is 0.
        Assert.True(MathF.Abs(remaining[snapped - 1]) <= 1f && MathF.Abs(remaining[snapped - 2]) > 1f);
        Assert.All(remaining.Skip(snapped), r => Assert.Equal(0f, r));
        Assert.Equal(["changed1", "done"], _seen);
    }

    public static TheoryData<bool, int, string, int> PageSteps => new()
    {
        { true, 0, "pre", 4 },
        { false, 0, "pre", 0 },
        { true, 4, "next", 0 },
        { false, 4, "next", 4 },
        { false, 2, "next", 3 },
    };

    [Theory]
    [MemberData(nameof(PageSteps))]
    public void Previous_and_next_wrap_only_when_looping(bool loop, int from, string step, int to)
    {
        _view.loopScroll = loop;
        // Placed without animation, so that the settle below belongs to the step alone.
        _view.ToPage(from, false);
        if (step == "pre")
            _view.Pre();
        else
            _view.Next();
        Settle();
        Assert.Equal(to, _view.currentPageIndex);
        Assert.Equal(-to * PageWidth, _content.anchoredPosition.X);
    }

    [Fact]
    public void A_vertical_view_moves_only_on_a_page_change_without_animation()
    {
        _view.horizontal = false;
        _view.vertical = true;
        _view.ToPage(1, true);
        Settle();
        // The page index has changed, as the "changed1" event shows, but the content stays and no
        // "done" follows.
        Assert.Equal(Vector2.Zero, _content.anchoredPosition);
        _view.ToPage(2, false);
        // The jump still runs along x, although the view is set to vertical.
        Assert.Equal(new Vector2(-2 * PageWidth, 0f), _content.anchoredPosition);
        Assert.Equal(["changed1", "changed2"], _seen);
    }

    [Fact]
    public void Going_to_the_current_page_does_nothing()
    {
        _view.ToPage(0, true);
        Settle();
        Assert.Empty(_seen);
    }
}

/// <summary>
/// Checks that a template's references and field values reach the components, and that paging is
/// then set up from them.
/// </summary>
public sealed class ToolkitTemplateTests : UIFixture
{
    [Fact]
    public void A_template_places_a_paged_view_and_its_pages_by_reference()
    {
        // References are paths from the root's name, and they may point at children declared
        // further down. Types appear both with and without their namespace.
        const string json = """
            { "name": "View", "rect": { "sizeDelta": [400, 300] },
              "components": [ { "type": "Image" },
                { "type": "VireoEngine.UI.ScrollPage", "fields": { "vertical": false, "loopScroll": true, "damping": 0.5,
                  "content": { "ref": "View/Content", "component": "RectTransform" },
                  "pageObjs": [ { "ref": "View/Content/P0" }, { "ref": "View/Content/P1" } ] } } ],
              "children": [ { "name": "Content", "rect": { "sizeDelta": [800, 300] }, "children": [
                { "name": "P0", "components": [ { "type": "RoundImage", "fields": { "Radius": 12, "TrinagleNum": 8 } } ] },
                { "name": "P1", "components": [ { "type": "UIPointerLongPress", "fields": { "durationThreshold": 2 } },
                  { "type": "VireoEngine.UI.UIGradient", "fields": { "topColor": "#FF000080" } } ] } ] } ] }
            """;
        GameObject view = ObjectTemplate.Parse(json, "paged.template.json")!.Instantiate();
        view.transform.SetParent(Canvas.transform, false);
        // Set-up needs a frame: totalPage and the page markers checked below are not in the
        // template.
        Frame(600f, 600f, false);
        ScrollPage page = view.GetComponent<ScrollPage>()!;
        Assert.Equal(["P0", "P1"], page.pageObjs.Select(p => p.name));
        Assert.Equal(1, page.totalPage);
        Assert.Equal(0.5f, page.damping);
        Assert.True(page.loopScroll);
        Assert.Equal(1, page.pageObjs[1].GetComponent<PageFlag>()!.index);
        Assert.Equal(8, page.pageObjs[0].GetComponent<RoundImage>()!.TrinagleNum);
        Assert.Equal(2f, page.pageObjs[1].GetComponent<UIPointerLongPress>()!.durationThreshold);
        // The last two hex digits are the alpha: 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), page.pageObjs[1].GetComponent<UIGradient>()!.topColor);
    }
}
