/*
 * Drives UI controls through whole frames and checks what they draw, report and store. Controls
 * are placed under the fixture's Canvas; Frame and Tap supply the pointer, and Input.AddTypedText
 * queues the typing that the next Frame delivers. The constructor attaches a recording backend to
 * the world, so alpha and image geometry are read from the vertices and text lines it received,
 * not from the components. Listener calls are gathered in lists, which check both their order and
 * their number.
 */
using System.Numerics;
using VireoEngine.Tests.Rendering;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

public sealed class ControlTests : UIFixture
{
    private readonly RecordingBackend _backend = new();

    /// <summary>
    /// The base constructor has finished by the time this body runs, so the fixture's World can be
    /// used here.
    /// </summary>
    public ControlTests() => RenderPipeline.Install(World, _backend);

    /// <summary>
    /// Steps a single frame and returns the vertices of its draw at the given index, counted from
    /// 0. Earlier draws are cleared first, so the index refers to this frame alone. Recorded text
    /// lines are not cleared; a caller that reads them has to do that itself.
    /// </summary>
    private DrawVertex[] LastDrawOf(int index)
    {
        _backend.Draws.Clear();
        World.Step(1f / 60f);
        return _backend.Draws[index];
    }

    /// <summary>
    /// The drawn alpha is the product of both groups and the graphic, as in 0.5 * 0.5 * 0.5 =
    /// 0.125. In the last row a plain product would be 2 * -1 * 0.5 = -1, but 0 is expected, so
    /// out-of-range group values must not get through.
    /// </summary>
    public static TheoryData<float, float, float> Alphas => new()
    {
        // outer group alpha, inner group alpha, drawn alpha of a graphic below both (its own alpha 0.5)
        { 1f, 1f, 0.5f },
        { 0.5f, 1f, 0.25f },
        { 0.5f, 0.5f, 0.125f },
        { 0f, 1f, 0f },
        { 2f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Alphas))]
    public void Canvas_group_alphas_multiply_into_the_graphics_below(float outer, float inner, float drawn)
    {
        GameObject group = Box("Group", Canvas.transform, 0f, 0f, 200f, 200f);
        group.AddComponent<CanvasGroup>().alpha = outer;
        GameObject innerGo = Box("Inner", group.transform, 0f, 0f, 100f, 100f);
        innerGo.AddComponent<CanvasGroup>().alpha = inner;
        Image image = ImageBox("Image", innerGo.transform, 0f, 0f, 50f, 50f);
        image.color = new Color(1f, 1f, 1f, 0.5f);
        Text text = Box("Text", innerGo.transform, 0f, 0f, 50f, 50f).AddComponent<Text>();
        text.text = "Loading";
        text.color = new Color(1f, 1f, 1f, 0.5f);
        // Lines left from before would make Single throw below, and LastDrawOf clears only the
        // draws.
        _backend.Lines.Clear();
        // The image's alpha reaches the backend as a byte in each vertex, so the expected value is
        // scaled and rounded: 0.125 * 255 = 31.875 becomes 32. The text is recorded as a line with
        // a float colour and is checked separately.
        Assert.Equal((byte)MathF.Round(drawn * 255f), LastDrawOf(0)[0].Color.a);
        Assert.Equal(drawn, _backend.Lines.Single().Color.a, 4);
    }

    [Fact]
    public void A_group_that_lets_ray_casts_through_hides_its_graphics_from_the_pointer_and_a_non_interactable_one_stops_its_buttons()
    {
        ImageBox("Back", Canvas.transform, 0f, 0f, 400f, 400f);
        GameObject panel = Box("Panel", Canvas.transform, 0f, 0f, 200f, 200f);
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        Button button = ImageBox("Button", panel.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var results = new List<RaycastResult>();
        var at = new PointerEventData(Events) { position = new Vector2(50f, 50f) };

        Events.RaycastAll(at, results);
        Assert.Equal("Button", results[0].gameObject.name);
        Tap(50f, 50f);
        Assert.Equal(1, clicks);

        // The button is still hit but must ignore the tap, and its state turns to Disabled through
        // the group, without its own flag being touched.
        group.interactable = false;
        Tap(50f, 50f);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);

        // Set back first, so that the missing click further down is due to blocksRaycasts alone.
        group.interactable = true;
        group.blocksRaycasts = false;
        // The same list is passed again and must now hold only "Back", so a ray cast replaces
        // earlier results instead of adding to them.
        Events.RaycastAll(at, results);
        Assert.Equal(["Back"], results.Select(r => r.gameObject.name));
        Tap(50f, 50f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_listeners_are_added_removed_and_cleared_and_a_listener_may_clear_them_while_called()
    {
        Button button = ImageBox("Button", Canvas.transform, 0f, 0f, 100f, 100f).gameObject.AddComponent<Button>();
        var calls = new List<string>();
        // Kept in a variable because RemoveListener below needs the same delegate that was added.
        Action a = () => calls.Add("a");
        button.onClick.AddListener(a);
        button.onClick.AddListener(() =>
        {
            calls.Add("b");
            button.onClick.RemoveAllListeners();
        });
        // Added after the listener that clears the list, yet still called in the first tap: a
        // click goes to the listeners present when it began. The second tap finds none, so the
        // record stays at three calls.
        button.onClick.AddListener(() => calls.Add("c"));
        Tap(50f, 50f);
        Tap(50f, 50f);
        Assert.Equal(["a", "b", "c"], calls);

        calls.Clear();
        button.onClick.AddListener(a);
        button.onClick.AddListener(() => calls.Add("d"));
        button.onClick.RemoveListener(a);
        // The tap made while the button is disabled must leave no call behind, not even a
        // postponed one, so the single "d" comes from the tap after it is enabled again.
        button.interactable = false;
        Tap(50f, 50f);
        button.interactable = true;
        Tap(50f, 50f);
        Assert.Equal(["d"], calls);
    }

    [Fact]
    public void A_button_tints_its_graphic_for_hover_press_and_disabled()
    {
        Image image = ImageBox("Button", Canvas.transform, 0f, 0f, 100f, 100f);
        Button button = image.gameObject.AddComponent<Button>();
        button.colors = new ColorBlock(Color.white, Color.green, Color.red, Color.gray);
        var seen = new List<Color>();
        Frame(50f, 50f, false);
        seen.Add(image.tintColor);
        Frame(50f, 50f, true);
        seen.Add(image.tintColor);
        // The pointer leaves the button and is released in the same frame, so the tint goes
        // straight from pressed to normal. Each colour is read after one frame, which means the
        // tint has to change at once and not fade.
        Frame(300f, 50f, false);
        seen.Add(image.tintColor);
        button.interactable = false;
        Frame(300f, 50f, false);
        seen.Add(image.tintColor);
        Assert.Equal([Color.green, Color.red, Color.white, Color.gray], seen);
    }

    /// <summary>
    /// The normalised value is the place within the range: 15 in 10 to 20 gives 0.5, and 3.6 is
    /// first rounded to 4, giving 0.4. An empty range of 5 to 5 reads as 0 instead of dividing by
    /// zero, and NaN falls back to the minimum.
    /// </summary>
    public static TheoryData<float, float, float, bool, float, float> SliderValues => new()
    {
        // min, max, value set, whole numbers, value read, normalised value read
        { 0f, 1f, 0.25f, false, 0.25f, 0.25f },
        { 0f, 1f, 1.5f, false, 1f, 1f },
        { 0f, 1f, -3f, false, 0f, 0f },
        { 10f, 20f, 15f, false, 15f, 0.5f },
        { 0f, 10f, 3.6f, true, 4f, 0.4f },
        { 5f, 5f, 7f, false, 5f, 0f },
        { 0f, 1f, float.NaN, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(SliderValues))]
    public void Slider_values_are_clamped_and_mapped_to_the_normalised_value(float min, float max, float set, bool whole, float value, float normalized)
    {
        // The slider has neither a canvas nor a fill here, so setting its value must work without
        // them.
        Slider slider = new GameObject("Slider", typeof(RectTransform)).AddComponent<Slider>();
        slider.wholeNumbers = whole;
        // The maximum goes first so that raising the minimum, to 10 for instance, already finds a
        // larger maximum in place.
        slider.maxValue = max;
        slider.minValue = min;
        slider.value = set;
        Assert.Equal((value, normalized), (slider.value, slider.normalizedValue));
    }

    [Fact]
    public void A_slider_moves_its_fill_notifies_changes_only_and_follows_a_press_and_drag()
    {
        GameObject root = Box("Slider", Canvas.transform, 100f, 100f, 400f, 40f);
        ImageBox("Background", root.transform, 0f, 0f, 400f, 40f);
        GameObject area = Box("Fill Area", root.transform, 0f, 0f, 400f, 40f);
        Image fill = ImageBox("Fill", area.transform, 0f, 0f, 0f, 0f);
        Slider slider = root.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        slider.normalizedValue = 0.25f;
        slider.value = 0.25f;
        // Of the three assignments only the first is reported: the second sets the value already
        // held, and this one moves the fill silently.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal([0.25f], changes);
        // The fill was made with no size, so its width comes from the anchors the slider sets:
        // half of 400 from the left edge at 100 ends at 300.
        Assert.Equal(Rect.MinMax(100f, 100f, 300f, 140f), fill.ScreenRect);

        Frame(200f, 120f, true);     // a quarter of the way along
        Frame(400f, 120f, true);     // three quarters, by dragging
        Frame(700f, 120f, true);     // past the end
        Frame(700f, 120f, false);
        // A press jumps to the pointer's place, (200 - 100) / 400 = 0.25, and is reported since
        // the value was 0.5. The drag to 700 would give 1.5 and stops at 1; the release adds no
        // further change.
        Assert.Equal([0.25f, 0.25f, 0.75f, 1f], changes);
        Assert.Equal(Rect.MinMax(100f, 100f, 500f, 140f), fill.ScreenRect);
    }

    [Fact]
    public void A_copied_slider_keeps_its_range_and_value_and_moves_its_own_fill()
    {
        GameObject root = Box("Slider", Canvas.transform, 0f, 0f, 400f, 40f);
        Image fill = ImageBox("Fill", Box("Fill Area", root.transform, 0f, 0f, 400f, 40f).transform, 0f, 0f, 0f, 0f);
        Slider slider = root.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.maxValue = 10f;
        slider.value = 4f;

        Slider copy = EngineObject.Instantiate(slider, Canvas.transform);
        copy.normalizedValue = 0.5f;
        // Half of the copied range of 0 to 10 is 5, while the source keeps its 4.
        Assert.Equal((10f, 5f, 4f), (copy.maxValue, copy.value, slider.value));
        // The copy's fill reference has to point to the fill cloned along with it. Were it still
        // the source's, moving the copy would shift the source's bar; the anchors below show 0.5
        // for one and 4 / 10 = 0.4 for the other.
        Assert.NotSame(slider.fillRect, copy.fillRect);
        Assert.Equal(new Vector2(0.5f, 1f), copy.fillRect!.anchorMax);
        Assert.Equal(new Vector2(0.4f, 1f), slider.fillRect!.anchorMax);
    }

    [Fact]
    public void An_input_field_takes_typed_text_up_to_its_limit_while_focused_and_ends_on_return()
    {
        Image box = ImageBox("Field", Canvas.transform, 0f, 0f, 300f, 50f);
        InputField field = box.gameObject.AddComponent<InputField>();
        Text label = Box("Text", box.transform, 0f, 0f, 300f, 50f).AddComponent<Text>();
        Text hint = Box("Placeholder", box.transform, 0f, 0f, 300f, 50f).AddComponent<Text>();
        field.textComponent = label;
        field.placeholder = hint;
        field.characterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        // Typed before the field has focus, this text must be dropped and not kept for later: it
        // is missing from the changes recorded below as well.
        Input.AddTypedText("ignored");
        Frame(500f, 500f, false);
        Assert.Equal("", field.text);

        Frame(10f, 10f, true);
        Frame(10f, 10f, false);
        Assert.True(field.isFocused);
        Input.AddTypedText("张三");
        Frame(10f, 10f, false);
        // Characters are handled in order: the backspace removes the "b", "c" and "d" fill the
        // field to its limit of five, and "ef" is discarded. The whole batch counts as one change.
        Input.AddTypedText("ab\bcdef");
        Frame(10f, 10f, false);
        Assert.Equal("张三acd", field.text);
        Assert.Equal(("张三acd", false), (label.text, hint.enabled));
        // The line break ends the edit without entering the text, and what follows it in the same
        // batch is thrown away.
        Input.AddTypedText("\nmore");
        Frame(10f, 10f, false);
        Assert.Equal(["张三", "张三acd"], changes);
        Assert.Equal(["张三acd"], ends);
        Assert.False(field.isFocused);

        // The limit also applies to text set from code, and lowering it cuts text that is already
        // there.
        field.text = "一二三四五六七";
        Assert.Equal("一二三四五", field.text);
        field.characterLimit = 2;
        Assert.Equal("一二", field.text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_a_backspace_removes_a_whole_character()
    {
        InputField field = ImageBox("Field", Canvas.transform, 0f, 0f, 300f, 50f).gameObject.AddComponent<InputField>();
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        field.text = "a😀";
        Tap(10f, 10f);
        // The emoji takes two chars in a .NET string. Removing only one would leave half a
        // surrogate pair behind the "a".
        Input.AddTypedText("\b");
        Frame(10f, 10f, false);
        Assert.Equal("a", field.text);
        Tap(600f, 600f);
        Assert.False(field.isFocused);
        Assert.Equal(["a"], ends);
    }

    /// <summary>
    /// With borders of 10 left and 20 right, a width of 100 has inner edges at 10 and 80. At a
    /// width of 15 the borders, 30 together, are halved to 5 and 10; the two inner edges then meet
    /// at 5, so three edges remain instead of four.
    /// </summary>
    public static TheoryData<float, float, string> SlicedSizes => new()
    {
        // Image size; the x and y edges of the nine pieces, in screen pixels from the image's corner.
        { 100f, 60f, "0 10 80 100 | 0 5 40 60" },
        // Smaller than the borders: they shrink in proportion and the middle pieces vanish.
        { 15f, 12.5f, "0 5 15 | 0 2.5 12.5" },
    };

    [Theory]
    [MemberData(nameof(SlicedSizes))]
    public void A_sliced_image_keeps_its_border_unstretched(float w, float h, string edges)
    {
        var texture = new Texture2D(40, 30) { name = "frame" };
        // left 10, bottom 5, right 20, top 20 texture pixels, at 100 pixels per unit: the same in canvas pixels.
        Sprite sprite = Sprite.Create(texture, new Rect(0f, 0f, 40f, 30f), new Vector2(0.5f, 0.5f), 100f, new Vector4(10f, 5f, 20f, 20f));
        Image image = ImageBox("Frame", Canvas.transform, 0f, 0f, w, h);
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        DrawVertex[] v = LastDrawOf(0);
        // Neighbouring pieces share their edges, so the distinct sorted coordinates are exactly
        // the cuts between the pieces.
        string xs = string.Join(" ", v.Select(p => p.Position.X).Distinct().Order());
        string ys = string.Join(" ", v.Select(p => p.Position.Y).Distinct().Order());
        Assert.Equal(edges, xs + " | " + ys);
        // The corner piece at the bottom-left shows the texture's corner: u 0 to 10/40, v 0 to 5/30.
        Assert.Contains(v, p => p.Position == new Vector3(0f, 0f, 0f) && p.Uv == Vector2.Zero);
        // Only the large size keeps the borders at full length, so only there does the corner
        // piece end at (10, 5). The texture coordinate at that point is the border over the
        // texture's size, 10/40 and 5/30.
        if (w == 100f)
            Assert.Contains(v, p => p.Position == new Vector3(10f, 5f, 0f) && p.Uv == new Vector2(0.25f, 5f / 30f));
    }

    /// <summary>
    /// Each row breaks one rule: a negative side, left and right adding up to 50 in a width of 40,
    /// and bottom and top adding up to 31 in a height of 30. Create refuses them, so no sprite
    /// comes into being with overlapping borders.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f, 0f)]
    [InlineData(30f, 0f, 20f, 0f)]
    [InlineData(0f, 20f, 0f, 11f)]
    public void A_sprite_border_must_fit_inside_its_rect(float left, float bottom, float right, float top)
    {
        var texture = new Texture2D(40, 30);
        Assert.Throws<ArgumentException>(() =>
            Sprite.Create(texture, new Rect(0f, 0f, 40f, 30f), new Vector2(0.5f, 0.5f), 100f, new Vector4(left, bottom, right, top)));
    }
}
