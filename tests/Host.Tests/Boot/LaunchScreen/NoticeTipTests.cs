/*
 * Checks the notice dialog: which button slots it uses, what a press reports, and how its view is
 * bound, hidden, swapped and destroyed. The constructor releases the static tip and binds a fresh
 * view, so a test starts with a hidden, bound view. Show opens a dialog whose callbacks write "a",
 * "b" or "c" to _calls, and the tests press the view's buttons. A slot is a place in the view, an
 * index the button's rank within the dialog, and the two can differ. LastClickIndex is static and
 * outlives a release.
 */
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Boot.LaunchScreen;

public sealed class NoticeTipTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();
    private readonly GameObject _view;
    private readonly UINoticeTip _tip;
    private readonly List<string> _calls = new();

    public NoticeTipTests()
    {
        UINoticeTip.Release();
        _tip = UINoticeTip.Instance;
        _view = NoticeView.Build();
        _tip.UIGameObject = _view;
    }

    public void Dispose()
    {
        // Drops the static tip before its world goes, so the next test does not inherit one bound
        // to this view.
        UINoticeTip.Release();
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Any count other than 1 or 2 opens the three-button dialog.
    /// </summary>
    private void Show(int buttons)
    {
        switch (buttons)
        {
            case 1:
                _tip.ShowOneButtonTip("T", "C", "ok", () => _calls.Add("a"));
                break;
            case 2:
                _tip.ShowTwoButtonTip("T", "C", "yes", "no", () => _calls.Add("a"), () => _calls.Add("b"));
                break;
            default:
                _tip.ShowThreeButtonTip("T", "C", "x", "y", "z", () => _calls.Add("a"), () => _calls.Add("b"), () => _calls.Add("c"));
                break;
        }
    }

    [Fact]
    public void A_bound_view_starts_hidden_with_no_slot_shown()
    {
        Assert.False(_view.activeSelf);
        Assert.False(_tip.IsShowing);
        Assert.Equal([false, false, false], NoticeView.ActiveSlots(_view));
        Assert.Same(_view, _tip.UIGameObject);
    }

    /// <summary>
    /// One button sits in the middle slot; two take the outer slots and leave the middle empty, so
    /// slot 2 answers index 1 and calls "b". Only with three buttons do slot and index agree.
    /// </summary>
    [Theory]
    // buttons shown, slot pressed, expected slots, expected index, expected callback
    [InlineData(1, 1, new[] { false, true, false }, 0, "a")]
    [InlineData(2, 0, new[] { true, false, true }, 0, "a")]
    [InlineData(2, 2, new[] { true, false, true }, 1, "b")]
    [InlineData(3, 0, new[] { true, true, true }, 0, "a")]
    [InlineData(3, 1, new[] { true, true, true }, 1, "b")]
    [InlineData(3, 2, new[] { true, true, true }, 2, "c")]
    public void Each_dialog_shows_its_slots_and_a_press_answers_its_index_calls_back_and_hides(int buttons, int slot, bool[] slots, int index, string call)
    {
        Show(buttons);

        Assert.True(_view.activeSelf);
        Assert.True(_tip.IsShowing);
        Assert.Equal(slots, NoticeView.ActiveSlots(_view));
        Assert.Equal("T", NoticeView.Text(_view, "BgRoot/BgParent/WinTitle"));
        Assert.Equal("C", NoticeView.Text(_view, "ContentRoot/NoticeInfo"));
        // -1 stands for no answer yet; showing a dialog sets it, whatever an earlier one left in
        // the static field.
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.False(_tip.isDone);

        NoticeView.Button(_view, slot).onClick.Invoke();

        Assert.Equal(index, UINoticeTip.LastClickIndex);
        Assert.Equal([call], _calls);
        Assert.False(_view.activeSelf);
        Assert.False(_tip.IsShowing);
        Assert.True(_tip.isDone);
        Assert.Equal([false, false, false], NoticeView.ActiveSlots(_view));
        // With no listener left, a callback can neither fire again nor leak into the next dialog.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0, NoticeView.Button(_view, i).onClick.ListenerCount));
    }

    [Theory]
    [InlineData(1, "ok", "", "")]
    [InlineData(2, "yes", "", "no")]
    [InlineData(3, "x", "y", "z")]
    public void Button_texts_go_to_the_slots_in_use(int buttons, string one, string two, string three)
    {
        Show(buttons);

        string[] shown = [NoticeView.ButtonText(_view, 0), NoticeView.ButtonText(_view, 1), NoticeView.ButtonText(_view, 2)];
        // The single text is listed first in its row but belongs to the middle slot, so the
        // expectation is rearranged for that case.
        Assert.Equal(buttons == 1 ? ["", one, ""] : [one, two, three], shown);
    }

    [Fact]
    public void A_dialog_answers_one_press_only()
    {
        Show(2);
        NoticeView.Button(_view, 2).onClick.Invoke();
        // Pressed after the dialog was answered: the index must stay 1 and "a" must not be called.
        NoticeView.Button(_view, 0).onClick.Invoke();

        Assert.Equal(1, UINoticeTip.LastClickIndex);
        Assert.Equal(["b"], _calls);
    }

    [Fact]
    public void A_press_without_a_callback_still_answers_and_hides()
    {
        _tip.ShowTwoButtonTip("T", "C", "yes", "no", null, null);
        NoticeView.Button(_view, 2).onClick.Invoke();

        Assert.Equal(1, UINoticeTip.LastClickIndex);
        Assert.False(_view.activeSelf);
        Assert.False(_tip.IsShowing);
    }

    [Fact]
    public void A_callback_may_show_the_next_dialog()
    {
        // The second dialog opens from inside the first one's press. The tip therefore has to hide
        // and clear the first dialog before it calls back; doing so afterwards would wipe out the
        // second.
        _tip.ShowOneButtonTip("first", "C", "next", () => _tip.ShowTwoButtonTip("second", "C2", "yes", "no", () => _calls.Add("yes"), null));

        NoticeView.Button(_view, 1).onClick.Invoke();

        Assert.True(_view.activeSelf);
        Assert.True(_tip.IsShowing);
        // The first press had answered 0; opening the second dialog set it back to -1.
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.Equal("second", NoticeView.Text(_view, "BgRoot/BgParent/WinTitle"));
        Assert.Equal([true, false, true], NoticeView.ActiveSlots(_view));

        NoticeView.Button(_view, 0).onClick.Invoke();

        Assert.Equal(0, UINoticeTip.LastClickIndex);
        Assert.Equal(["yes"], _calls);
        Assert.False(_view.activeSelf);
    }

    [Fact]
    public void Hiding_without_a_press_is_not_an_answer_and_the_next_show_clears_an_answer()
    {
        Show(1);
        // Hiding turns the view off but does not end the dialog: it still counts as showing and
        // not done until a button is pressed.
        _tip.HideTip();

        Assert.False(_view.activeSelf);
        Assert.True(_tip.IsShowing);
        Assert.False(_tip.isDone);

        Show(1);
        NoticeView.Button(_view, 1).onClick.Invoke();
        // Hiding after a press does not take the answer back; only the next show does.
        _tip.HideTip();
        Assert.True(_tip.isDone);

        Show(1);
        Assert.False(_tip.isDone);
        Assert.Equal(0f, _tip.progress);
    }

    [Fact]
    public void Setting_the_view_it_holds_does_not_rebind()
    {
        Show(3);
        // Binding starts a view hidden with its slots off, so a rebind here would wipe the open
        // dialog. One listener per button also shows that none was added twice.
        _tip.UIGameObject = _view;

        Assert.True(_view.activeSelf);
        Assert.Equal([true, true, true], NoticeView.ActiveSlots(_view));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1, NoticeView.Button(_view, i).onClick.ListenerCount));
    }

    [Fact]
    public void Binding_another_view_keeps_the_showing_state()
    {
        Show(1);
        GameObject other = NoticeView.Build("Other");
        _tip.UIGameObject = other;

        // The new view is active because a dialog is still showing, but its slots start off: the
        // open dialog's buttons are not carried over.
        Assert.True(other.activeSelf);
        Assert.Equal([false, false, false], NoticeView.ActiveSlots(other));
    }

    public static TheoryData<string, Action<UINoticeTip>> ShowCalls => new()
    {
        { "one", t => t.ShowOneButtonTip("T", "C", "ok", null) },
        { "two", t => t.ShowTwoButtonTip("T", "C", "a", "b", null, null) },
        { "three", t => t.ShowThreeButtonTip("T", "C", "a", "b", "c", null, null, null) },
    };

    [Theory]
    [MemberData(nameof(ShowCalls))]
    public void Showing_without_a_view_logs_and_changes_nothing(string name, Action<UINoticeTip> show)
    {
        // The name only labels the case; this check gives the parameter a use.
        Assert.NotNull(name);
        // An answered dialog leaves the static index at 0, so the check below can tell an
        // untouched index from one set back to -1.
        Show(1);
        NoticeView.Button(_view, 1).onClick.Invoke();
        UINoticeTip.Release();
        UINoticeTip bare = UINoticeTip.Instance;
        _log.Clear();

        show(bare);

        Assert.Equal(["You should set UIGameObject first!"], _log.Errors.Select(LogCapture.StripTime));
        Assert.False(bare.IsShowing);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        // False although the static index is 0, so being done does not follow from that index
        // alone.
        Assert.False(bare.isDone);
    }

    [Fact]
    public void Dispose_destroys_the_view_and_forgets_it_so_a_new_view_can_be_bound()
    {
        Show(1);
        _tip.Dispose();
        // The destruction is checked after a frame has passed.
        _world.Step(1 / 60f);

        Assert.True(_view.IsDestroyed);
        Assert.Null(_tip.UIGameObject);
        Assert.False(_tip.isDone);

        GameObject next = NoticeView.Build("Next");
        // The same tip takes a new view after Dispose, with no Release in between.
        _tip.UIGameObject = next;
        Show(1);
        Assert.True(next.activeSelf);
        NoticeView.Button(next, 1).onClick.Invoke();
        Assert.Equal(0, UINoticeTip.LastClickIndex);
    }

    [Fact]
    public void The_response_routine_ends_on_the_frame_after_a_press()
    {
        var runner = new GameObject("runner").AddComponent<CoroutineRunner>();
        Show(2);
        bool answered = false;
        runner.StartRoutine(Wait());
        // Two frames without a press must not end the wait.
        _world.Step(1 / 60f);
        _world.Step(1 / 60f);
        Assert.False(answered);

        NoticeView.Button(_view, 0).onClick.Invoke();
        // One frame after the press is enough for the waiting routine to resume and finish.
        _world.Step(1 / 60f);
        Assert.True(answered);

        System.Collections.IEnumerator Wait()
        {
            // Yields the tip's own routine, so the flag below is set only once that routine has
            // ended.
            yield return _tip.WaitForResponse();
            answered = true;
        }
    }
}
