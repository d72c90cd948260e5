using VireoEngine;

namespace DeviceSdk;

/// <summary>
/// A device screen with no window: it keeps what would be shown and answers with scripted answers after
/// scripted delays of unscaled engine time, so a test drives it with <see cref="World.Step(float)"/>.
/// </summary>
public sealed class HeadlessDeviceScreen : IDeviceScreen, IDisposable
{
    private readonly World _world;
    private readonly List<(double Due, Action Answer)> _pending = new();
    private readonly Queue<(AdOutcome Outcome, float? AfterSeconds)> _adScript = new();
    private readonly List<FullScreenAd> _adsShown = new();
    private readonly List<string> _alerts = new();
    private readonly List<string> _toasts = new();
    private readonly List<PagePanel> _pages = new();
    private readonly List<ShareRequest> _shares = new();
    private readonly List<(int RequestCode, IReadOnlyList<string> Permissions)> _prompts = new();
    private Action<AdOutcome>? _adDone;
    private bool _disposed;

    public HeadlessDeviceScreen(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _world.AddFrameHook(FramePhase.Input, Tick);
    }

    /// <summary>How a rewarded video ends when no per-ad answer is scripted.</summary>
    public AdOutcome RewardedOutcome { get; set; } = AdOutcome.Claimed;

    /// <summary>How an interstitial or cross-promotion ends when no per-ad answer is scripted.</summary>
    public AdOutcome InterstitialOutcome { get; set; } = AdOutcome.Closed;

    /// <summary>Seconds an interstitial stays before its answer; a rewarded video answers at the end of its countdown.</summary>
    public float InterstitialSeconds { get; set; } = 1f;

    /// <summary>Seconds a dialog, prompt, sheet, picker or page waits before its answer.</summary>
    public float DialogSeconds { get; set; } = 0.5f;

    public bool PermissionAnswer { get; set; } = true;
    public bool RatingAnswer { get; set; } = true;
    public bool NewsAnswer { get; set; } = true;
    public bool ShareAnswer { get; set; } = true;

    /// <summary>The path the album picker answers; null answers "cancelled".</summary>
    public string? AlbumAnswer { get; set; }

    public float MicrophoneLevel { get; set; }

    public DeviceControlPanel? Panel { get; private set; }

    public FullScreenAd? CurrentAd { get; private set; }
    public BannerView Banner { get; private set; } = new(false, 0, 0, 0);
    public bool LoadingView { get; private set; }
    public int LoadingViewShows { get; private set; }
    public IReadOnlyList<FullScreenAd> AdsShown => _adsShown;
    public IReadOnlyList<string> Alerts => _alerts;
    public IReadOnlyList<string> Toasts => _toasts;
    public IReadOnlyList<PagePanel> Pages => _pages;
    public IReadOnlyList<ShareRequest> Shares => _shares;
    public IReadOnlyList<(int RequestCode, IReadOnlyList<string> Permissions)> Prompts => _prompts;
    public int RatingDialogs { get; private set; }
    public int NewsDialogs { get; private set; }
    public int AlbumPicks { get; private set; }

    /// <summary>Scripts the answer of the next full-screen ad; null seconds answers at the countdown's end (at once for an interstitial).</summary>
    public void ScriptNextAd(AdOutcome outcome, float? afterSeconds = null) => _adScript.Enqueue((outcome, afterSeconds));

    /// <summary>Answers the ad on screen now, as a click would.</summary>
    public void AnswerAd(AdOutcome outcome)
    {
        Action<AdOutcome>? done = _adDone;
        _adDone = null;
        CurrentAd = null;
        done?.Invoke(outcome);
    }

    public void Attach(DeviceControlPanel panel) => Panel = panel;

    public void ShowFullScreenAd(FullScreenAd ad, Action<AdOutcome> done)
    {
        _adsShown.Add(ad);
        CurrentAd = ad;
        _adDone = done;
        AdOutcome outcome;
        float seconds;
        if (_adScript.TryDequeue(out var scripted))
        {
            outcome = scripted.Outcome;
            seconds = scripted.AfterSeconds ?? (ad.Kind == FullScreenAdKind.Rewarded ? ad.CountdownSeconds : 0f);
        }
        else if (ad.Kind == FullScreenAdKind.Rewarded)
        {
            outcome = RewardedOutcome;
            seconds = ad.CountdownSeconds;
        }
        else
        {
            outcome = InterstitialOutcome;
            seconds = InterstitialSeconds;
        }
        Later(seconds, () =>
        {
            if (ReferenceEquals(_adDone, done))
                AnswerAd(outcome);
        });
    }

    public void SetBanner(BannerView banner) => Banner = banner;

    public void ShowAlert(string message, string button, Action? closed)
    {
        _alerts.Add(message);
        if (closed is not null)
            Later(DialogSeconds, closed);
    }

    public void ShowToast(string message) => _toasts.Add(message);

    public void SetLoadingView(bool visible)
    {
        if (visible && !LoadingView)
            LoadingViewShows++;
        LoadingView = visible;
    }

    public void ShowRatingDialog(Action<bool> done)
    {
        RatingDialogs++;
        bool answer = RatingAnswer;
        Later(DialogSeconds, () => done(answer));
    }

    public void ShowNewsDialog(Action<bool> done)
    {
        NewsDialogs++;
        bool answer = NewsAnswer;
        Later(DialogSeconds, () => done(answer));
    }

    public void ShowPermissionPrompt(int requestCode, IReadOnlyList<string> permissions, Action<bool> answer)
    {
        _prompts.Add((requestCode, permissions));
        bool allowed = PermissionAnswer;
        Later(DialogSeconds, () => answer(allowed));
    }

    public void ShowShareSheet(ShareRequest request, Action<bool> done)
    {
        _shares.Add(request);
        bool shared = ShareAnswer;
        Later(DialogSeconds, () => done(shared));
    }

    public void PickAlbumImage(string albumFolder, Action<string?> done)
    {
        AlbumPicks++;
        string? path = AlbumAnswer;
        Later(DialogSeconds, () => done(path));
    }

    public void ShowPage(PagePanel page, Action? closed)
    {
        _pages.Add(page);
        if (closed is not null)
            Later(DialogSeconds, closed);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.RemoveFrameHook(FramePhase.Input, Tick);
    }

    private void Later(float seconds, Action answer) => _pending.Add((_world.Clock.UnscaledTime + Math.Max(0f, seconds), answer));

    private void Tick()
    {
        double now = _world.Clock.UnscaledTime;
        for (int i = 0; i < _pending.Count;)
        {
            if (_pending[i].Due > now)
            {
                i++;
                continue;
            }
            Action answer = _pending[i].Answer;
            _pending.RemoveAt(i);
            answer();
        }
    }
}
