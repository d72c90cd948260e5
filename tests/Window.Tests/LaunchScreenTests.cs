using VireoEngine;
using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>
/// The player's launch run in the test window on a fixed frame step: its launch scene, the bundles its build
/// packed, no network. Two pictures: the launch bar after the first-run copy, then the first game screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchScreenTests : IDisposable
{
    private const string Music = "AllAudio/bgm/French Guitar Jazz V2 Verse Loop.mp3";

    private readonly WindowFixture _fx;
    private readonly LaunchRun _run;

    public LaunchScreenTests(WindowFixture fixture)
    {
        _fx = fixture;
        _run = new LaunchRun(fixture, "launchshot");
    }

    public void Dispose() => _run.Dispose();

    private static void Near(Color32 expected, Color32 actual, string where, int tolerance = 4) => PixelAssert.Near(expected, actual, tolerance, where);

    [WindowFact]
    public void The_launch_bar_is_drawn_at_a_fifth_after_the_first_run_copy_then_the_first_game_screen_replaces_it_and_opens_the_notice()
    {
        (Texture2D launch, float launchValue, Texture2D game, float finalValue, Texture2D notice) = _fx.Invoke(() =>
        {
            _run.Prepare();
            AudioDecoding.Register();
            Assert.True(Player.LaunchScene.Load());

            // The copy ends at a fifth; the launch art is up until the scripts take the bar on.
            Assert.True(_fx.RunUntil(() => GameObject.Find("UIRoot/TopLayer/Launch") != null && MathF.Abs(UILauncher.Instance.progress - 0.2f) < 1e-4f),
                "the launch art never showed with the bar at a fifth");
            Texture2D launchShot = _fx.RenderScreen();
            float shownValue = UILauncher.Instance.progress;

            Assert.True(_fx.RunUntil(() => GameObject.Find("GameCanvas/GameHome") is { } home
                && home.transform.Find("Background")!.gameObject.GetComponent<Image>()!.sprite is not null
                && UILauncher.Instance.sliderGroup!.alpha == 0f), "the first game screen never finished");
            Texture2D gameShot = _fx.RenderScreen();
            float finished = UILauncher.Instance.progress;

            GameObject.Find("GameCanvas/GameHome/Buttons/NoticeButton")!.GetComponent<VireoEngine.UI.Button>()!.onClick.Invoke();
            Assert.True(_fx.RunUntil(() => UINoticeTip.Instance.IsShowing), "the notice dialog never showed");
            Texture2D noticeShot = _fx.RenderScreen();
            return (launchShot, shownValue, gameShot, finished, noticeShot);
        });
        WindowFixture.SaveScreenshot(launch, "launch-bar.png");
        WindowFixture.SaveScreenshot(game, "first-game-screen.png");
        WindowFixture.SaveScreenshot(notice, "notice-dialog.png");

        Assert.InRange(launchValue, 0.1999f, 0.2001f);
        Color32 fill = new(140, 51, 115, 255), track = new(217, 199, 209, 255);
        // The fill area spans x 324 to 956 at y 52 to 72: a fifth of its 632 pixels ends near x 450.
        Near(fill, launch.GetPixel32(330, 62), "fill start");
        Near(fill, launch.GetPixel32(446, 62), "fill end");
        Near(track, launch.GetPixel32(455, 62), "track after the fill");
        Near(track, launch.GetPixel32(950, 62), "track end");
        // The launch art's logo card sits over the middle of the screen.
        Near(fill, launch.GetPixel32(280, 396), "logo card");

        Assert.Equal(1f, finalValue);
        // The background picture runs from pink at the top to peach at the bottom; the bar is gone.
        Near(new Color32(254, 239, 227, 255), game.GetPixel32(40, 40), "background near the bottom", 6);
        Near(new Color32(251, 226, 233, 255), game.GetPixel32(40, 560), "background near the top", 6);
        Near(new Color32(255, 240, 227, 255), game.GetPixel32(400, 62), "where the bar was", 6);
        Near(new Color32(140, 51, 115, 255), game.GetPixel32(20, 700), "title bar");
        // The buttons wear the packed button picture, tinted a little darker under the pointer.
        foreach ((int y, string name) in new[] { (474, "play button"), (378, "notice button"), (282, "reward button"), (186, "reload button") })
        {
            Color32 c = game.GetPixel32(470, y);
            bool normal = Math.Abs(c.r - 230) <= 4 && Math.Abs(c.g - 120) <= 4 && Math.Abs(c.b - 170) <= 4;
            bool hovered = Math.Abs(c.r - 221) <= 4 && Math.Abs(c.g - 115) <= 4 && Math.Abs(c.b - 163) <= 4;
            Assert.True(normal || hovered, $"{name}: got {c}");
        }

        // The notice dialog: the screen dimmed round a light panel with its title bar and the two outer buttons.
        Color32 dimmed = notice.GetPixel32(40, 40);
        Assert.True(dimmed.r < 160 && dimmed.g < 150, $"the mask does not dim the screen: {dimmed}");
        Near(new Color32(255, 247, 250, 255), notice.GetPixel32(320, 300), "dialog panel");
        Near(new Color32(140, 51, 115, 255), notice.GetPixel32(320, 540), "dialog title bar");
        Near(new Color32(230, 120, 170, 255), notice.GetPixel32(400, 216), "left button", 20);
        Near(new Color32(230, 120, 170, 255), notice.GetPixel32(880, 216), "right button", 20);
        Color32 middle = notice.GetPixel32(640, 216);
        Assert.False(Math.Abs(middle.r - 230) <= 20 && Math.Abs(middle.g - 120) <= 20, $"the middle slot shows: {middle}");
    }

    [Fact]
    public void The_shipped_music_decodes_to_four_seconds_that_start_and_end_in_silence()
    {
        string packed = Path.Combine(LaunchRun.PlayerStreaming(), "AssetBundles", "allaudio.assetbundle");
        AssetBundle bundle = AssetBundle.LoadFromFile(packed)!;
        try
        {
            var clip = bundle.LoadAsset<AudioClip>("Assets/AssetsPackage/" + Music);
            Assert.NotNull(clip);
            AudioSamples? samples = AudioDecoding.Decode(".mp3", clip!.EncodedBytes);

            Assert.NotNull(samples);
            float seconds = (float)samples!.Samples.Length / samples.Channels / samples.Frequency;
            Assert.InRange(seconds, 3.95f, 4.15f);
            Assert.InRange(samples.Samples.Max(MathF.Abs), 0.1f, 0.5f);
            Assert.All(samples.Samples[..64].Concat(samples.Samples[^64..]), s => Assert.InRange(s, -0.02f, 0.02f));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
