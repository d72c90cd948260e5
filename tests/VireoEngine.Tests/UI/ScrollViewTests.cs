using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

public sealed class ScrollViewTests : UIFixture
{
    private readonly ScrollRect _view;
    private readonly RectTransform _content;

    /// <summary>A 400 x 300 view at (100, 100) over a 400 x 1200 list hung from its top: the list may sit from y 0 (top shown) to 900 (bottom shown).</summary>
    public ScrollViewTests()
    {
        Image viewport = ImageBox("View", Canvas.transform, 100f, 100f, 400f, 300f);
        _view = viewport.gameObject.AddComponent<ScrollRect>();
        GameObject list = Box("List", viewport.transform, 0f, 0f, 400f, 1200f);
        _content = (RectTransform)list.transform;
        _content.anchorMin = _content.anchorMax = new Vector2(0f, 1f);
        _content.pivot = new Vector2(0f, 1f);
        _content.anchoredPosition = Vector2.Zero;
        _view.content = _content;
        _view.horizontal = false;
        Events.pixelDragThreshold = 0;
    }

    private float Y => _content.anchoredPosition.Y;

    /// <summary>
    /// Presses at (300, 200), moves up at <paramref name="speed"/> for <paramref name="dragFor"/> seconds, lets go and waits;
    /// gives the list's position every thirtieth of a second from the press on.
    /// </summary>
    private List<float> Throw(int fps, float startY, float speed, float dragFor, float seconds)
    {
        _content.anchoredPosition = new Vector2(0f, startY);
        float dt = 1f / fps;
        int perSample = fps / 30, dragFrames = (int)MathF.Round(dragFor * fps), frames = (int)MathF.Round(seconds * fps);
        var samples = new List<float>();
        for (int i = 0; i <= frames; i++)
        {
            float y = 200f + speed * MathF.Min(i, dragFrames) * dt;
            Frame(300f, y, i <= dragFrames, dt);
            if (i % perSample == 0)
                samples.Add(Y);
        }
        return samples;
    }

    public static TheoryData<ScrollRect.MovementType, float, float, float, string> Throws => new()
    {
        // A throw in the middle of the list glides and slows to a stop inside it.
        { ScrollRect.MovementType.Elastic, 300f, 600f, 0.3f, "inside" },
        // A throw that runs past the bottom of the list goes on a little, then springs back to it.
        { ScrollRect.MovementType.Elastic, 700f, 600f, 0.3f, "edge" },
        // Pulled past the edge by the finger itself and let go while still moving.
        { ScrollRect.MovementType.Elastic, 850f, 400f, 0.5f, "edge" },
        { ScrollRect.MovementType.Clamped, 700f, 600f, 0.3f, "edge" },
        { ScrollRect.MovementType.Unrestricted, 700f, 600f, 0.3f, "beyond" },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void Inertia_and_elasticity_move_the_list_the_same_at_30_and_120_frames_a_second(
        ScrollRect.MovementType movement, float startY, float speed, float dragFor, string ends)
    {
        _view.movementType = movement;
        List<float> slow = Throw(30, startY, speed, dragFor, 4f);
        // The same view again from rest, now at four times the frame rate.
        Frame(300f, 200f, false, 1f);
        List<float> fast = Throw(120, startY, speed, dragFor, 4f);
        Assert.Equal(slow.Count, fast.Count);
        for (int i = 0; i < slow.Count; i++)
            Assert.True(MathF.Abs(slow[i] - fast[i]) < 0.05f, $"at {i / 30f:0.000} s: {slow[i]} at 30 fps, {fast[i]} at 120 fps");
        float end = slow[^1];
        float highest = slow.Max();
        switch (ends)
        {
            case "inside":
                Assert.InRange(end, startY + speed * dragFor + 1f, 899f);
                Assert.Equal(end, slow[^10]);
                break;
            case "edge":
                Assert.Equal(900f, end);
                if (movement == ScrollRect.MovementType.Clamped)
                    Assert.Equal(900f, highest);
                else
                    Assert.True(highest > 900f, $"highest {highest}");
                break;
            default:
                Assert.True(end > 1000f, $"end {end}");
                break;
        }
        Assert.Equal(Vector2.Zero, _view.velocity);
    }

    [Fact]
    public void Without_inertia_a_released_list_stays_where_it_was_let_go()
    {
        _view.inertia = false;
        List<float> path = Throw(60, 300f, 600f, 0.3f, 1f);
        Assert.Equal(480f, path[^1], 3);
        Assert.Equal(480f, path[10], 3);
    }

    [Fact]
    public void A_press_on_a_gliding_list_stops_it()
    {
        Throw(60, 300f, 600f, 0.3f, 0.4f);
        Assert.NotEqual(Vector2.Zero, _view.velocity);
        Frame(300f, 200f, true);
        float at = Y;
        Frame(300f, 200f, true);
        Frame(300f, 200f, false);
        Frame(300f, 200f, false);
        Assert.Equal(at, Y);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(900f, 0f)]
    [InlineData(450f, 0.5f)]
    [InlineData(-90f, 1.1f)]
    public void The_normalised_position_runs_from_the_bottom_of_the_list_to_its_top(float y, float normalised)
    {
        _content.anchoredPosition = new Vector2(0f, y);
        Assert.Equal(normalised, _view.verticalNormalizedPosition, 4);
        _content.anchoredPosition = new Vector2(0f, 123f);
        _view.verticalNormalizedPosition = normalised;
        Assert.Equal(y, Y, 3);
    }

    [Fact]
    public void The_value_changed_listeners_hear_each_frame_that_moved_the_list_and_no_other()
    {
        var heard = new List<float>();
        _view.onValueChanged.AddListener(p => heard.Add(MathF.Round(p.Y, 3)));
        Frame(300f, 200f, false);
        Frame(300f, 200f, true);
        Frame(300f, 290f, true);
        Frame(300f, 290f, true);
        Frame(300f, 380f, true);
        _view.inertia = false;
        Frame(300f, 380f, false);
        Frame(300f, 380f, false);
        Assert.Equal([0.9f, 0.8f], heard);
    }

    public static TheoryData<bool, bool, float, float, float, float> Wheels => new()
    {
        // horizontal, vertical, wheel x, wheel y -> list x, list y (starting at 0, 300; ten units per notch)
        { false, true, 0f, 2f, 0f, 280f },
        { false, true, 0f, -3f, 0f, 330f },
        // A sideways wheel on a vertical list scrolls it as the main wheel turned towards the user would.
        { false, true, 1f, 0f, 0f, 310f },
        { true, false, 0f, 2f, -20f, 300f },
        { true, false, 1f, 0f, 10f, 300f },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_wheel_moves_the_list_along_its_scrolling_axes(bool horizontal, bool vertical, float wheelX, float wheelY, float x, float y)
    {
        _view.horizontal = horizontal;
        _view.vertical = vertical;
        _view.movementType = ScrollRect.MovementType.Unrestricted;
        _view.scrollSensitivity = 10f;
        _content.anchoredPosition = new Vector2(0f, 300f);
        Frame(300f, 200f, false, scroll: new Vector2(wheelX, wheelY));
        Assert.Equal(new Vector2(x, y), _content.anchoredPosition);
    }

    [Fact]
    public void A_clamped_list_does_not_wheel_past_its_edge()
    {
        _view.movementType = ScrollRect.MovementType.Clamped;
        _view.scrollSensitivity = 100f;
        _content.anchoredPosition = new Vector2(0f, 50f);
        Frame(300f, 200f, false, scroll: new Vector2(0f, 3f));
        Assert.Equal(0f, Y);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_moves_the_list_and_does_not_click_it()
    {
        Events.pixelDragThreshold = 10;
        _view.inertia = false;
        Button button = ImageBox("Item", _content, 0f, 1100f, 400f, 100f).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame(300f, 350f, true);
        Frame(300f, 380f, true);
        Frame(300f, 420f, true);
        Frame(300f, 420f, false);
        Assert.Equal(0, clicks);
        Assert.Equal(40f, Y, 3);
        // The button now spans y 340 to 440 on the screen.
        Tap(300f, 400f);
        Assert.Equal(1, clicks);
    }
}
