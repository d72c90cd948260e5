/*
 * Checks what a rewarded ad answers for its Close, Skip and Claim buttons, first on a bare
 * RewardedCountdown ticked by hand, then on the panel that Overlay.ShowRewarded opens. The panel
 * tests move a virtual clock with Run or World.Step and click real buttons. Outcomes arrive
 * through the callback given to ShowRewarded and mostly land in a list, so a test sees both which
 * answer came and how many times. The other tests cover the countdown text, paused game time and
 * the blocking of clicks meant for the game.
 */
using DeviceSdk.Screen;
using VireoEngine;

namespace DeviceSdk.Tests.Screen;

public sealed class RewardedPanelTests : OverlayFixture
{
    /// <summary>
    /// The limit itself counts as finished: 4.9 s refuses Claim, 5 s grants it. Close is accepted
    /// at any time, but its meaning changes from Closed to Claimed once the countdown is over.
    /// </summary>
    public static TheoryData<float, RewardedButton, AdOutcome?> Presses => new()
    {
        // seconds watched of a 5-second countdown, button pressed, outcome (null: not offered, the panel stays)
        { 0f, RewardedButton.Close, AdOutcome.Closed },
        { 0f, RewardedButton.Skip, null },
        { 0f, RewardedButton.Claim, null },
        { 4.9f, RewardedButton.Close, AdOutcome.Closed },
        { 4.9f, RewardedButton.Claim, null },
        { 5f, RewardedButton.Claim, AdOutcome.Claimed },
        { 5f, RewardedButton.Skip, AdOutcome.Skipped },
        { 7f, RewardedButton.Close, AdOutcome.Claimed },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_countdown_decides_what_each_button_gives(float watched, RewardedButton button, AdOutcome? expected)
    {
        var countdown = new RewardedCountdown(5f);
        countdown.Tick(watched);
        Assert.Equal(expected, countdown.Press(button));
    }

    public static TheoryData<float, string, AdOutcome?> Clicks => new()
    {
        // seconds on the virtual clock before the click, button clicked, outcome answered (null: none yet, still shown)
        { 1f, "Close", AdOutcome.Closed },
        { 5.1f, "Claim", AdOutcome.Claimed },
        { 5.1f, "Skip", AdOutcome.Skipped },
        { 5.1f, "Close", AdOutcome.Claimed },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Clicking_a_button_of_the_rewarded_stand_in_answers_once_and_closes_it(float wait, string button, AdOutcome? expected)
    {
        var answers = new List<AdOutcome>();
        RewardedAdPanel panel = Overlay.ShowRewarded(answers.Add, 5f);
        Run(wait);
        Click(panel.FindButton("Sheet/" + button)!);
        // A null outcome would mean an empty list, so one comparison covers both the value and the
        // number of answers.
        Assert.Equal(expected is { } e ? [e] : [], answers);
        Assert.False(panel.IsOpen);
        Assert.Empty(Overlay.Panels);
        // The extra second gives a closed panel the chance to answer again when its countdown
        // would have gone on.
        Run(1f);
        Assert.Single(answers);
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_left_and_offers_claim_and_skip_when_it_runs_out()
    {
        RewardedAdPanel panel = Overlay.ShowRewarded(_ => { }, 3f);
        World.Step(Frame);
        Assert.Equal("Reward in 3 s", panel.TextAt("Sheet/Countdown"));
        // Seconds are rounded up: a little under 1.5 s remains after this run, and the text reads
        // 2, not 1.
        Run(1.5f);
        Assert.Equal("Reward in 2 s", panel.TextAt("Sheet/Countdown"));
        Assert.False(panel.SkipButton.gameObject.activeSelf);
        Assert.False(panel.ClaimButton.gameObject.activeSelf);
        Run(1.6f);
        Assert.Equal("Reward ready", panel.TextAt("Sheet/Countdown"));
        Assert.True(panel.SkipButton.gameObject.activeSelf);
        Assert.True(panel.ClaimButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_while_the_game_is_paused()
    {
        RewardedAdPanel panel = Overlay.ShowRewarded(_ => { }, 2f);
        // A zero scale stops scaled time, so the countdown can finish only on unscaled time. The
        // scale is static, hence the restore in the finally block.
        Time.timeScale = 0f;
        try
        {
            Run(2.1f);
        }
        finally
        {
            Time.timeScale = 1f;
        }
        Assert.True(panel.Countdown.Finished);
    }

    [Fact]
    public void While_an_ad_is_shown_the_game_below_gets_no_click_and_after_it_closes_it_does()
    {
        int gameClicks = 0;
        GameButton(() => gameClicks++);
        // This first click proves that the point hits the game's button; without it, the unchanged
        // count under the ad would prove nothing.
        ClickAt(new(300f, 300f));
        Assert.Equal(1, gameClicks);

        var answers = new List<AdOutcome>();
        RewardedAdPanel panel = Overlay.ShowRewarded(answers.Add, 5f);
        World.Step(Frame);
        ClickAt(new(300f, 300f));
        Assert.Equal(1, gameClicks);
        Assert.True(Overlay.IsBlocking);

        Click(panel.CloseButton);
        ClickAt(new(300f, 300f));
        Assert.Equal(2, gameClicks);
        Assert.Equal([AdOutcome.Closed], answers);
    }

    [Fact]
    public void Closing_every_panel_from_outside_answers_the_rewarded_one_as_closed()
    {
        var answers = new List<AdOutcome>();
        Overlay.ShowRewarded(answers.Add, 5f);
        Overlay.CloseAll();
        // The second call finds the panel already closed and must not add another answer.
        Overlay.CloseAll();
        Assert.Equal([AdOutcome.Closed], answers);
    }
}
