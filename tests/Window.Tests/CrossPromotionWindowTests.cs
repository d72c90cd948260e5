using System.Numerics;
using DeviceSdk;
using DeviceSdk.Screen;
using VireoEngine;
using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>
/// The player's launch on the simulated device in the test window: the first game screen with the more-games button
/// showing the stand-in's icons, and the bottom banner with the black strip the squeezed camera leaves for it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CrossPromotionWindowTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // The icon's centre: the button's place on the first screen, 150 pixels in from the right edge, 30 below the middle.
    private static readonly Vector2 IconCentre = new(WindowFixture.Width - 150, WindowFixture.Height / 2 - 30);

    private static readonly Color32[] s_standInIcons =
    [
        new Color(0.95f, 0.45f, 0.6f, 1f), new Color(0.4f, 0.7f, 0.95f, 1f), new Color(0.55f, 0.85f, 0.45f, 1f),
    ];

    private readonly WindowFixture _fx;
    private readonly LaunchRun _run;
    private DeviceSdkHost? _device;

    public CrossPromotionWindowTests(WindowFixture fixture)
    {
        _fx = fixture;
        _run = new LaunchRun(fixture, "crosspromo");
    }

    public void Dispose()
    {
        _fx.Invoke(() =>
        {
            _device?.Dispose();
            AndroidHelper.ForgetJavaObjects();
            _fx.World.App.Platform = RuntimePlatform.Desktop;
            return 0;
        });
        _run.Dispose();
    }

    /// <summary>Which of the stand-in's icons covers the icon's centre (most of five points, so a passing spark does not count); -1 for none.</summary>
    private static int IconShown(Texture2D shot)
    {
        int[] votes = new int[s_standInIcons.Length];
        foreach (Vector2 d in new[] { Vector2.Zero, new(-30, -30), new(30, -30), new(-30, 30), new(30, 30) })
        {
            Color32 c = shot.GetPixel32((int)(IconCentre.X + d.X), (int)(IconCentre.Y + d.Y));
            for (int i = 0; i < s_standInIcons.Length; i++)
            {
                Color32 e = s_standInIcons[i];
                if (Math.Abs(e.r - c.r) <= 4 && Math.Abs(e.g - c.g) <= 4 && Math.Abs(e.b - c.b) <= 4)
                    votes[i]++;
            }
        }
        int best = Array.IndexOf(votes, votes.Max());
        return votes[best] >= 3 ? best : -1;
    }

    [WindowFact]
    public void The_more_games_icon_changes_after_5_seconds_a_click_opens_the_store_panel_and_the_banner_has_its_black_strip()
    {
        (Texture2D first, Texture2D second, Texture2D store, string address) = _fx.Invoke(() =>
        {
            World world = _fx.World;
            world.App.Platform = RuntimePlatform.Android;
            _run.Prepare(NetworkReachability.ReachableViaLocalAreaNetwork);
            _device = DeviceSdkHost.Install(world, _run.Persistent, new WindowDeviceScreen());
            AudioDecoding.Register();
            Assert.True(Player.LaunchScene.Load());

            Assert.True(_fx.RunUntil(() => GameObject.Find("GameCanvas/GameHome/MoreGames/[MoreGameButton]")?.GetComponent<MoreGameButton>() is { } b
                && b.iconImage is { sprite: not null, raycastTarget: true } icon && icon.color.a >= 0.999f
                && CameraBannerAdjust.bottom is { } strip && strip.sizeDelta.Y >= 49f, 60 * 40), "the first screen never showed its icon and banner");
            MoreGameButton button = GameObject.Find("GameCanvas/GameHome/MoreGames/[MoreGameButton]")!.GetComponent<MoreGameButton>()!;
            Texture2D firstShot = _fx.RenderScreen();
            Sprite shown = button.iconImage!.sprite!;

            Assert.True(_fx.RunUntil(() => !ReferenceEquals(button.iconImage.sprite, shown) && button.iconImage.color.a >= 0.999f, 60 * 7), "the icon never changed");
            Texture2D secondShot = _fx.RenderScreen();

            _fx.Window.PointerOverride = (IconCentre, true);
            _fx.Window.RunFrame(Frame);
            _fx.Window.PointerOverride = (IconCentre, false);
            _fx.Window.RunFrame(Frame);
            _fx.Window.PointerOverride = null;
            Assert.True(_fx.RunUntil(() => DeviceOverlay.Instance.Top<WebPagePanel>() is not null, 60), "no store panel opened");
            Texture2D storeShot = _fx.RenderScreen();
            return (firstShot, secondShot, storeShot, DeviceOverlay.Instance.Top<WebPagePanel>()!.Address);
        });
        WindowFixture.SaveScreenshot(first, "more-games-first-icon.png");
        WindowFixture.SaveScreenshot(second, "more-games-next-icon.png");
        WindowFixture.SaveScreenshot(store, "more-games-store-panel.png");

        int a = IconShown(first), b = IconShown(second);
        Assert.True(a >= 0, "no stand-in icon at the icon's place: " + first.GetPixel32((int)IconCentre.X, (int)IconCentre.Y));
        Assert.True(b >= 0 && b != a, $"the icon did not change: {a} then {b}");
        Assert.StartsWith("market://details?id=", address, StringComparison.Ordinal);
        // The black strip runs along the whole bottom edge under the stand-in's orange banner in the middle.
        Color32 strip = first.GetPixel32(40, 20), banner = first.GetPixel32(WindowFixture.Width / 2, 25);
        Assert.True(strip.r < 8 && strip.g < 8 && strip.b < 8, "no black strip: " + strip);
        Assert.True(banner.r > 200 && banner.g > 110 && banner.b < 60, "no banner: " + banner);
    }
}
