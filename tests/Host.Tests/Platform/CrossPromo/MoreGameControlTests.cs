/*
 * Checks the more-games control that shows a promoted app's icon, turns once after an idle time
 * and opens the store page on a touch. Data writes the icon files and fills the shared
 * XPluginManager's app list; Button then builds the small UI tree and adds the control, which
 * reads that list as soon as it is enabled. Data must therefore run before Button. Tests step the
 * fixture's world by chosen frame times, because the speed of the turn is worked out from the
 * frame time.
 */
using System.Numerics;
using Host.Tests.Platform.Config;
using VireoEngine;
using VireoEngine.UI;
using App = ConfigurationsR2.MoreGameAppConfig;

namespace Host.Tests.Platform.CrossPromo;

public sealed class MoreGameControlTests : IDisposable
{
    private readonly ConfigFixture _fx = new(RuntimePlatform.Android);
    /// <summary>
    /// The field initializer runs before the constructor body, so it holds the limit from before
    /// the change and Dispose can put it back.
    /// </summary>
    private readonly float _savedMaxDelta = Time.maximumDeltaTime;

    public MoreGameControlTests()
    {
        // The limit is static and shared by the whole process. It is raised to 1 s so that the 0.5
        // s frames in these tests are not cut short.
        Time.maximumDeltaTime = 1f;
    }

    public void Dispose()
    {
        Time.maximumDeltaTime = _savedMaxDelta;
        _fx.Dispose();
    }

    private static App Promo(string id, string iconName) => new() { store_id = id, icon_name = iconName, icon = "https://cdn.test/" + iconName };

    private static byte[] Png(int width) => new Texture2D(width, 2).EncodeToPNG();

    /// <summary>The data with the given apps, of which those named in <paramref name="present"/> have their icon file.</summary>
    private MoreGameDataLoad Data(App[] apps, params string[] present)
    {
        // Files are written before the data is set up, so the set-up finds them. The widths 4, 5
        // and so on follow the order in present and keep the images distinct.
        for (int i = 0; i < present.Length; i++)
            _fx.WriteIcon(present[i], Png(4 + i));
        XPluginManager.Instance.InitSDK();
        MoreGameDataLoad data = XPluginManager.Instance.moregameData!;
        data.InitMoreGameData(new ConfigurationsR2.MoreGameConfig { apps = apps.ToList() });
        return data;
    }

    /// <summary>
    /// Builds root, sparkles and button, with the sparkles as a sibling of the button and switched
    /// off at first.
    /// </summary>
    private (MoreGameControl Control, UIParticleEffect Sparkles) Button()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var root = new GameObject("MoreGameRoot", typeof(RectTransform));
        root.transform.SetParent(canvas.transform, false);
        var sparkles = new GameObject("Sparkles", typeof(RectTransform));
        sparkles.transform.SetParent(root.transform, false);
        UIParticleEffect effect = sparkles.AddComponent<UIParticleEffect>();
        sparkles.SetActive(false);
        var button = new GameObject("MoreGame", typeof(RectTransform));
        button.transform.SetParent(root.transform, false);
        foreach (string child in new[] { "Icon_Moregame", "Frame_Moregame" })
        {
            var go = new GameObject(child, typeof(RectTransform));
            go.transform.SetParent(button.transform, false);
            go.AddComponent<Image>();
        }
        // The control comes last, when its child images exist: adding it to an active object
        // enables it at once, and tests read the result without stepping a frame.
        return (button.AddComponent<MoreGameControl>(), effect);
    }

    private static float TurnDegrees(Transform t) => MathUtil.ToEuler(t.localRotation).Z;

    [Fact]
    public void Enabled_with_an_icon_it_shows_the_app_sends_the_show_event_and_switches_its_sparkles_on_and_off()
    {
        MoreGameDataLoad data = Data([Promo("com.t.a", "a.png"), Promo("com.t.b", "b.png")], "b.png");
        (MoreGameControl control, UIParticleEffect sparkles) = Button();

        // a.png has no file, so the first app is passed over and index 1 is shown.
        Assert.Equal(1, data.nowShowingIdx);
        Assert.Same(data.GetNowShowingIcon(), control.iconImage!.sprite);
        Assert.True(sparkles.gameObject.activeSelf);
        Assert.Equal(data.ADS_ID_MOREGAME, Assert.Single(_fx.Events, e => e.Name == "moregame_show").Params["ads_id"]);

        // The sparkles are not a child of the button, so deactivating the button does not hide
        // them by itself; the control has to switch them off.
        control.gameObject.SetActive(false);
        Assert.False(sparkles.gameObject.activeSelf);
    }

    /// <summary>
    /// An empty list and a listed app without its file must end alike: control and sparkles
    /// inactive, and no show event sent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_an_app_that_has_its_icon_it_deactivates_itself(bool appsListed)
    {
        Data(appsListed ? [Promo("com.t.a", "a.png")] : []);
        (MoreGameControl control, UIParticleEffect sparkles) = Button();

        Assert.False(control.gameObject.activeSelf);
        Assert.False(sparkles.gameObject.activeSelf);
        Assert.DoesNotContain(_fx.Events, e => e.Name == "moregame_show");
    }

    /// <summary>
    /// The frame count is 0.4 s divided by the frame time, and the degrees are 360 divided by that
    /// count, as a whole number: 0.4 / 0.025 = 16 frames, and 360 / 16 = 22.5 gives 22. A frame of
    /// 0.5 s is longer than the turn and gives 0 and 0; a frame time of 0 gives the same values as
    /// 1/60 s.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 20, 18f)]
    [InlineData(0.025f, 16, 22f)]
    [InlineData(1f / 60f, 24, 15f)]
    [InlineData(0.5f, 0, 0f)]
    [InlineData(0f, 24, 15f)]
    public void A_reset_fits_one_turn_into_0_4_seconds_of_whole_frames(float frameTime, int frames, float degrees)
    {
        Data([Promo("com.t.a", "a.png")], "a.png");
        (MoreGameControl control, _) = Button();
        // The step comes first, because the reset works with the time of the latest frame.
        _fx.World.Step(frameTime);
        control.ResetRotate();

        Assert.Equal((frames, degrees), (control.framesPerTurn, control.degreesPerFrame));
    }

    [Fact]
    public void After_the_idle_time_it_turns_once_then_changes_the_icon_and_stands_upright()
    {
        Data([Promo("com.t.a", "a.png"), Promo("com.t.b", "b.png")], "a.png", "b.png");
        (MoreGameControl control, _) = Button();
        MoreGameDataLoad data = XPluginManager.Instance.moregameData!;
        int changes = 0;
        control.rotateOnceCall.AddListener(() => changes++);
        _fx.World.Step(0.02f);
        control.ResetRotate();
        Sprite first = control.iconImage!.sprite!;

        // The idle time is 10 s, or 500 frames of 0.02 s. After 499 the button is upright; frame
        // 500 is the first to turn, so frame 509 stands at 10 x 18 = 180 degrees and frame 519
        // completes 360. Only then does the icon change.
        _fx.World.Step(0.02f, 499);
        Assert.Equal(0f, TurnDegrees(control.transform), 3);
        _fx.World.Step(0.02f, 10);
        // Half a turn can read as 180 or -180 degrees, so the absolute value is compared.
        Assert.Equal(180f, MathF.Abs(TurnDegrees(control.transform)), 2);
        Assert.Equal(0, changes);
        _fx.World.Step(0.02f, 10);

        Assert.Equal(1, changes);
        Assert.Equal(Quaternion.Identity, control.transform.localRotation);
        Assert.NotSame(first, control.iconImage.sprite);
        Assert.Same(data.GetNowShowingIcon(), control.iconImage.sprite);
    }

    [Fact]
    public void A_frame_time_above_the_turn_changes_the_icon_on_the_first_frame_after_the_idle_time_without_turning()
    {
        Data([Promo("com.t.a", "a.png"), Promo("com.t.b", "b.png")], "a.png", "b.png");
        (MoreGameControl control, _) = Button();
        int changes = 0;
        control.rotateOnceCall.AddListener(() => changes++);
        _fx.World.Step(0.5f);
        control.ResetRotate();

        // 19 frames of 0.5 s are 9.5 s, still idle. The 20th reaches 10 s and, with 0 frames per
        // turn, changes the icon at once.
        _fx.World.Step(0.5f, 19);
        Assert.Equal(0, changes);
        _fx.World.Step(0.5f);
        Assert.Equal(1, changes);
        Assert.Equal(Quaternion.Identity, control.transform.localRotation);
    }

    [Fact]
    public void A_touch_opens_the_store_page_of_the_app_on_show_sends_the_click_event_and_passes_to_the_next_icon()
    {
        MoreGameDataLoad data = Data([Promo("com.t.a", "moregame_a.png"), Promo("com.t.b", "moregame_b.png")], "moregame_a.png", "moregame_b.png");
        (MoreGameControl control, _) = Button();
        // The index is kept from before the touch, since the touch itself moves on to the next
        // app. The link and the event must still describe the app that was on show.
        short shown = data.nowShowingIdx;

        control.OnMoreGameTouch();

        string link = Assert.Single(_fx.Activity.StoreLinks);
        Assert.StartsWith("market://details?id=com.t.a&referrer=", link, StringComparison.Ordinal);
        // The campaign is taken from the icon's file name: moregame_a.png becomes mg_a, and %3D is
        // the encoded equals sign before it.
        Assert.EndsWith("utm_campaign%3Dmg_a", link, StringComparison.Ordinal);
        var clicked = Assert.Single(_fx.Events, e => e.Name == "moregame_clicked").Params;
        Assert.Equal(("moregame_a.png", "com.t.a", data.ADS_ID_MOREGAME), (clicked["icon"], clicked["store_id"], clicked["ads_id"]));
        Assert.NotEqual(shown, data.nowShowingIdx);
        Assert.Same(data.GetNowShowingIcon(), control.iconImage!.sprite);
    }
}
