/*
 * Packs the content folder into bundles and runs its scripts in a simulated world, so the tests
 * meet the content as the game loads it. The constructor builds the bundles into the folder the
 * fixture streams from; HandOver then starts the bundle manager, loads the script bundle and
 * passes control to the scripts, and Home and OpenPlay wait for the screens that follow. Tests
 * press buttons found by path and step frames so that loads, glides and messages can proceed. Java
 * modules, the platform and the window size are set before HandOver.
 */
using AssetBundles;
using VireoEngine;
using VireoEngine.Java;
using VireoEngine.UI;

namespace Host.Tests.Boot.LaunchScreen;

/// <summary>The shipped content folder, packed by the content builder, run from the scripts' hand-over on.</summary>
public sealed partial class ShippedContentTests : IDisposable
{
    private readonly LuaHostFixture _f = new();

    public ShippedContentTests()
    {
        // The dialog is one shared instance and may still hold a view from an earlier test.
        UINoticeTip.Release();
        string content = Path.GetDirectoryName(ContentScriptsRoot())!;
        var output = new StringWriter();
        // The builder runs inside the test process with both its outputs going to one writer, so a
        // failed build shows the builder's own text in the assertion.
        int code = ContentBuilder.Program.Run(["build", "--content", content, "--out", _f.Resources.StreamingBundles], output, output);
        Assert.True(code == 0, output.ToString());
    }

    /// <summary>
    /// The Java registrations and the dialog are static and outlive the test, so they are cleared
    /// here; a fake module left behind could answer in the next test.
    /// </summary>
    public void Dispose()
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        UINoticeTip.Release();
        _f.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Vireo.slnx, so the depth of the
    /// build output does not matter. Passing the root of the drive without finding it throws.
    /// </summary>
    private static string ContentScriptsRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Vireo.slnx")))
                return Path.Combine(d.FullName, "content", "Lua");
        }
        throw new DirectoryNotFoundException("content not found above " + AppContext.BaseDirectory);
    }

    private void HandOver()
    {
        // The launch screen's bar, bound as the launch binds it.
        var group = new GameObject("LoadingCanvasGroup", typeof(RectTransform));
        group.AddComponent<CanvasGroup>();
        var bar = new GameObject("Slider", typeof(RectTransform));
        bar.transform.SetParent(group.transform, false);
        bar.AddComponent<Slider>();
        UILauncher.Instance.InitGo(group);
        // Leaves the bar partway, so a progress of 1 later on shows that the scripts finished it.
        UILauncher.Instance.SetValue(0.2f);
        // The manager has to be initialized before a bundle is requested from it.
        _f.Resources.Run(_f.Resources.Manager.Initialize());
        AssetBundleManager m = _f.Resources.Manager;
        // Marked resident before the load, so that the scripts' bundle stays in place when the
        // loader is disposed ahead of the hand-over.
        m.SetAssetBundleResident(_f.Host.AssetbundleName, true);
        BaseAssetBundleAsyncLoader scripts = m.LoadAssetBundleAsync(_f.Host.AssetbundleName, typeof(TextAsset));
        _f.Resources.StepUntil(scripts.IsDone);
        scripts.Dispose();
        _f.HandOver();
    }

    /// <summary>
    /// The scripts build the first screen over a number of frames after HandOver, so this steps
    /// until the object exists.
    /// </summary>
    private GameObject Home()
    {
        _f.Resources.StepUntil(() => GameObject.Find("GameCanvas/GameHome") != null);
        return GameObject.Find("GameCanvas/GameHome")!;
    }

    /// <summary>
    /// A wrong path throws here; a missing component comes back as null and fails where the caller
    /// uses it.
    /// </summary>
    private static T Part<T>(GameObject root, string path) where T : class =>
        root.transform.Find(path)!.gameObject.GetComponent<T>()!;

    [Fact]
    public void The_launch_templates_and_the_music_are_at_the_paths_the_launch_loads()
    {
        _f.Resources.Run(_f.Resources.Manager.Initialize());
        var found = new Dictionary<string, EngineObject?>();
        foreach ((string path, Type type) in new[]
        {
            ("Launch/UI/UILaunch.prefab", typeof(ObjectTemplate)),
            ("UI/Prefabs/Common/UINoticeTip.prefab", typeof(ObjectTemplate)),
            ("AllAudio/bgm/French Guitar Jazz V2 Verse Loop.mp3", typeof(AudioClip)),
        })
        {
            BaseAssetAsyncLoader loader = _f.Resources.Manager.LoadAssetAsync(path, type)!;
            _f.Resources.StepUntil(loader.IsDone);
            // The asset is taken from the loader before the loader is disposed.
            found[path] = loader.asset;
            loader.Dispose();
        }

        var clip = Assert.IsType<AudioClip>(found["AllAudio/bgm/French Guitar Jazz V2 Verse Loop.mp3"]);
        // The samples decode in the window tests, where the audio backend brings its MP3 decoder.
        Assert.Equal("mp3", clip.Format);
        GameObject launch = Assert.IsType<ObjectTemplate>(found["Launch/UI/UILaunch.prefab"]).Instantiate();
        Assert.Equal("Vireo 美发沙龙", Part<Text>(launch, "Logo/Title").text);
        GameObject view = Assert.IsType<ObjectTemplate>(found["UI/Prefabs/Common/UINoticeTip.prefab"]).Instantiate();
        UINoticeTip tip = UINoticeTip.Instance;
        // The view is handed over directly, which tests the template's child paths without the
        // dialog's own loading.
        tip.UIGameObject = view;
        bool called = false;
        // Only the second answer gets a callback. Clicks are numbered from 0, so pressing
        // ButtonTwo must leave 1 as the last index.
        tip.ShowThreeButtonTip("T", "C", "a", "b", "c", null, () => called = true, null);
        Part<Button>(view, "ContentRoot/ButtonTwo/Button").onClick.Invoke();
        Assert.True(called);
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void GameMain_builds_the_first_screen_from_the_bundles_and_ends_the_launch_bar()
    {
        HandOver();
        GameObject home = Home();
        _f.Step(3);

        Assert.NotNull(Part<Image>(home, "Background").sprite);
        Assert.NotNull(Part<Image>(home, "Buttons/RewardButton").sprite);
        Assert.Equal("金币 0", Part<Text>(home, "TitleBar/Coins").text);
        // HandOver left the bar at 0.2, so a value of 1 comes from the scripts.
        Assert.Equal(1f, UILauncher.Instance.progress);
        Assert.NotNull(GameObject.FindFirstOfType<CatchException>());
        Assert.NotNull(GameObject.FindFirstOfType<GlobalProxy>());
        Assert.Empty(_f.Log.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1280, 400)]
    [InlineData(640, 1136)]
    public void The_first_screen_stays_on_the_screen_apart_and_readable_at_any_window_size(int width, int height)
    {
        // Set before HandOver, so the screen is built for this size; the finally block puts 1280
        // by 720 back, because the size is static and later tests rely on it.
        Screen.SetSize(width, height);
        try
        {
            HandOver();
            GameObject home = Home();
            _f.Step(1);
            string[] parts = ["TitleBar", "Buttons/PlayButton", "Buttons/NoticeButton", "Buttons/RewardButton", "Buttons/ReloadButton", "Status", "MoreGames", "Promotion"];
            var rects = parts.Select(p =>
            {
                var c = new System.Numerics.Vector3[4];
                ((RectTransform)home.transform.Find(p)!).GetWorldCorners(c);
                // Takes the smallest and largest coordinates of the four corners, so their order
                // does not matter. The box is then compared with the window's width and height as
                // pixels.
                return (Part: p, Rect: Rect.MinMax(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y)));
            }).ToArray();
            foreach ((string part, Rect r) in rects)
                Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{part} at {r} leaves the screen");
            for (int i = 0; i < rects.Length; i++)
            {
                // Starting at i + 1 compares each pair once and no part with itself: 8 parts give
                // 28 pairs.
                for (int j = i + 1; j < rects.Length; j++)
                {
                    (Rect a, Rect b) = (rects[i].Rect, rects[j].Rect);
                    // Two boxes overlap when they share more than half a pixel on both axes. Boxes
                    // from 0 to 100 and 100 to 200 only touch: 100 < 99.5 is false, so they count
                    // as apart.
                    bool overlap = a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;
                    Assert.False(overlap, $"{rects[i].Part} {a} overlaps {rects[j].Part} {b}");
                }
            }
            // A text smaller than 12 pixels on the screen is hard to read.
            foreach (Text text in home.GetComponentsInChildren<Text>())
                Assert.True(text.fontSize * text.transform.lossyScale.Y >= 12f, $"\"{text.text}\" draws at {text.fontSize * text.transform.lossyScale.Y:F1} px");
        }
        finally
        {
            Screen.SetSize(1280, 720);
        }
    }

    [Fact]
    public void The_notice_button_opens_the_dialog_whose_first_answer_opens_the_next()
    {
        HandOver();
        GameObject home = Home();
        Part<Button>(home, "Buttons/NoticeButton").onClick.Invoke();
        // The first press has to load the dialog, so frames are stepped until it shows.
        _f.Resources.StepUntil(() => UINoticeTip.Instance.IsShowing);
        GameObject view = UINoticeTip.Instance.UIGameObject!;

        Assert.Equal("公告", Part<Text>(view, "BgRoot/BgParent/WinTitle").text);
        Part<Button>(view, "ContentRoot/ButtonThree/Button").onClick.Invoke();
        Assert.False(view.activeSelf);
        Assert.Equal("公告已关闭", Part<Text>(home, "Status").text);

        // The view is already loaded, so the second press shows it at once and no frames are
        // stepped before the answer.
        Part<Button>(home, "Buttons/NoticeButton").onClick.Invoke();
        Part<Button>(view, "ContentRoot/ButtonOne/Button").onClick.Invoke();
        Assert.True(view.activeSelf);
        Assert.Equal("提示", Part<Text>(view, "BgRoot/BgParent/WinTitle").text);

        // A view destroyed with its screen is replaced by a new one on the next press.
        EngineObject.Destroy(view);
        // Lets the destruction take effect before the button is pressed again.
        _f.Step(1);
        Part<Button>(home, "Buttons/NoticeButton").onClick.Invoke();
        // Waits for a living view as well, since the dialog's showing flag alone does not prove
        // that the new view has arrived.
        _f.Resources.StepUntil(() => UINoticeTip.Instance.IsShowing && UINoticeTip.Instance.UIGameObject != null);
        Assert.NotSame(view, UINoticeTip.Instance.UIGameObject);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>The pointer from <paramref name="from"/> by <paramref name="step"/> pixels a frame for <paramref name="moves"/> frames, then up.</summary>
    private void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 step, int moves, int holdFrames = 0)
    {
        var input = InputState.Of(_f.World);
        // The whole gesture is queued first, each event stamped with the frame it belongs to, and
        // the stepping below plays it. With 20 moves and no hold the press is at t, the moves run
        // from t + 1/60 to t + 20/60 and the release is at t + 21/60.
        double t = _f.World.Clock.UnscaledTime + 1 / 60.0;
        input.TouchDown(0, from, t);
        for (int i = 1; i <= moves; i++)
            input.TouchMove(0, from + step * i, t + i / 60.0);
        input.TouchUp(0, t + (moves + holdFrames + 1) / 60.0);
        // One frame for the press, one for each move and held frame and one for the release, plus
        // one to spare.
        _f.Step(moves + holdFrames + 3);
    }

    private GameObject OpenPlay()
    {
        HandOver();
        GameObject home = Home();
        _f.Step(2);
        Part<Button>(home, "Buttons/PlayButton").onClick.Invoke();
        // The log line is tested first, so Lua is asked about PlayScene only after the scene has
        // reported itself open. The bottle is waited for too, because it can arrive later than
        // that line.
        _f.Resources.StepUntil(() => _f.Log.Texts.Contains("PlayScene: open") && (bool)_f.Env.DoString("return PlayScene.bottle ~= nil")[0]!);
        Assert.False(home.activeSelf);
        return GameObject.Find("PlayScene")!;
    }

    [Fact]
    public void The_play_scene_swipes_to_its_next_page_and_its_back_button_brings_the_first_screen_back()
    {
        GameObject play = OpenPlay();
        SwipeGameView view = play.GetComponent<SwipeGameView>()!;
        Transform ground = play.transform.Find("Ground")!;

        // Twenty moves of 30 pixels carry the finger 600 pixels left, from 900 to 300, which stays
        // inside the window.
        Drag(new(900f, 400f), new(-30f, 0f), 20);
        _f.Step(60);

        Assert.Equal(1, view.CurrentPage);
        // One page is as wide as the view: 10 units high at 1280 by 720 makes 17.78 units across,
        // so the second page puts the ground at -17.78.
        Assert.Equal(-10f * 1280f / 720f, ground.localPosition.X, 2);
        Assert.Equal("animation", play.transform.Find("Ground/Page2/Skeleton")!.GetComponent<SkeletonAnimation>()!.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.NotNull(play.transform.Find("Ground/Character/SpineBody/root/torso/neck/head/Hair"));

        play.transform.Find("PlayCanvas/BackButton")!.GetComponent<Button>()!.onClick.Invoke();
        _f.Step(2);
        Assert.Null(GameObject.Find("PlayScene"));
        Assert.True(Home().activeSelf);
        Assert.Empty(_f.Log.Errors);
    }

    [Theory]
    [InlineData("Comb", true)]
    [InlineData("Brush", true)]
    [InlineData("Clip", false)]
    public void A_tray_tool_follows_the_drag_and_returns_its_own_way(string name, bool returns)
    {
        GameObject play = OpenPlay();
        Transform tool = play.transform.Find("Tray/" + name)!;
        System.Numerics.Vector3 rest = tool.localPosition;
        System.Numerics.Vector3 screen = play.transform.Find("Main Camera")!.GetComponent<Camera>()!.WorldToScreenPoint(tool.position);

        // The finger is held for 20 frames after the last move, so the damped tool can catch up
        // before it is let go.
        Drag(new(screen.X, screen.Y), new(0f, 20f), 10, holdFrames: 20);
        _f.Step(60);

        // 200 pixels up is 2.78 units at 72 pixels a unit, of which the damping brings most.
        Assert.Equal(rest.X, tool.localPosition.X, 2);
        if (returns)
            Assert.Equal(rest.Y, tool.localPosition.Y, 2);
        else
            Assert.InRange(tool.localPosition.Y - rest.Y, 2f, 2.8f);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Gives the pixel position of the object's own origin, where a touch is then placed.
    /// </summary>
    private static System.Numerics.Vector2 ScreenOf(GameObject play, string path)
    {
        System.Numerics.Vector3 p = play.transform.Find("Main Camera")!.GetComponent<Camera>()!.WorldToScreenPoint(play.transform.Find(path)!.position);
        return new(p.X, p.Y);
    }

    [Fact]
    public void A_star_dims_while_pressed_and_counts_its_click()
    {
        GameObject play = OpenPlay();
        SpriteRenderer star = play.transform.Find("Ground/Star1")!.GetComponent<SpriteRenderer>()!;
        var input = InputState.Of(_f.World);

        input.TouchDown(0, ScreenOf(play, "Ground/Star1"), _f.World.Clock.UnscaledTime + 1 / 60.0);
        _f.Step(20);
        // The colour is read while the finger is still down, because it returns to full once the
        // star is let go.
        Color pressed = star.color;
        input.TouchUp(0, _f.World.Clock.UnscaledTime + 1 / 60.0);
        _f.Step(30);

        Assert.True(pressed.r < 0.9f, "pressed " + pressed);
        Assert.Equal(1f, star.color.r, 2);
        Assert.Equal("星星 1", Part<Text>(play, "PlayCanvas/Status").text);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_held_bottle_fills_its_ring_while_the_page_stays_and_glides_back_when_let_go()
    {
        GameObject play = OpenPlay();
        Transform bottle = play.transform.Find("Ground/Bottle")!;
        System.Numerics.Vector3 rest = bottle.localPosition;

        var input = InputState.Of(_f.World);
        System.Numerics.Vector2 at = ScreenOf(play, "Ground/Bottle");
        double t = _f.World.Clock.UnscaledTime + 1 / 60.0;
        input.TouchDown(0, at, t);
        for (int i = 1; i <= 30; i++)
            input.TouchMove(0, at + new System.Numerics.Vector2(-4f * i, 0f), t + i / 60.0);
        // The first 32 frames play the press and the moves; the 120 after them hold the bottle for
        // two more seconds, so the ring can fill.
        _f.Step(32 + 120);
        // Read before the release, while the bottle is still held.
        float ring = bottle.Find("Ring")!.GetComponent<MeshRenderer>()!.material.GetFloat("_Progress");
        input.TouchUp(0, _f.World.Clock.UnscaledTime + 1 / 60.0);
        _f.Step(60);

        Assert.Equal(360f, ring);
        Assert.Equal(0, play.GetComponent<SwipeGameView>()!.CurrentPage);
        Assert.Equal(0f, play.transform.Find("Ground")!.localPosition.X, 2);
        Assert.Equal(rest, bottle.localPosition);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_capture_buttons_save_the_screen_to_the_album_and_the_model_to_a_picture_and_the_camera_asks_first()
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        _f.World.App.Platform = RuntimePlatform.Android;
        using var screen = new DeviceSdk.HeadlessDeviceScreen(_f.World);
        using DeviceSdk.DeviceSdkHost device = DeviceSdk.DeviceSdkHost.Install(_f.World, _f.World.App.PersistentDataPath, screen)!;
        GameObject play = OpenPlay();
        string persistent = _f.World.App.PersistentDataPath;

        Part<Button>(play, "PlayCanvas/ShotButton").onClick.Invoke();
        StepWithDevice(device, () => Part<Image>(play, "PlayCanvas/ShotPicture").sprite != null, 60);
        string shot = Path.Combine(persistent, "Play", "shot.jpg");
        // A JPEG file starts with the bytes FF D8, so this checks the format and not just the
        // name.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(shot)[..2]);
        // Both sides are turned into full paths, so a different spelling of the same path still
        // matches.
        Assert.Contains(Path.GetFullPath(shot), device.MediaScanner.ScannedFiles.Select(Path.GetFullPath));

        Part<Button>(play, "PlayCanvas/ModelButton").onClick.Invoke();
        StepWithDevice(device, () => File.Exists(Path.Combine(persistent, "Play", "model.png")), 10);
        var model = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(persistent, "Play", "model.png")))!;
        Assert.Equal((160, 110), (model.width, model.height));
        Assert.NotNull(Part<Image>(play, "PlayCanvas/ModelPicture").texture);

        Part<Button>(play, "PlayCanvas/CameraButton").onClick.Invoke();
        // The camera starts only after its permission question has been answered by the device,
        // which takes some frames.
        StepWithDevice(device, () => WebCamTool.Instance.webCamera is { isPlaying: true }, 120);
        Assert.Same(WebCamTool.Instance.webCamera, Part<Image>(play, "PlayCanvas/CameraPicture").texture);
        Part<Button>(play, "PlayCanvas/BackButton").onClick.Invoke();
        _f.Step(2);
        // Leaving the play scene must let the camera go as well.
        Assert.Null(WebCamTool.Instance.webCamera);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_catalogue_answers_a_double_press_on_its_first_page_and_a_long_press_on_its_second()
    {
        GameObject play = OpenPlay();
        var input = InputState.Of(_f.World);
        // Sets the pointer anew before each frame at a fixed height, so a press or a pause lasts
        // as many frames as asked.
        void Mouse(float x, bool down, int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                input.SetMouse(new(x, 540f), down);
                _f.Step(1);
            }
        }
        Mouse(1120f, true, 2);
        Mouse(1120f, false, 2);
        Mouse(1120f, true, 2);
        // Rest past the double press's half second, so that the flick's press is a press of its own.
        Mouse(1120f, false, 40);
        // The flick moves 40 pixels a frame for five frames, from 1120 to 920, and the 60 frames
        // after it let the next page settle.
        for (int i = 1; i <= 5; i++)
            Mouse(1120f - 40f * i, true);
        Mouse(920f, false, 60);
        // Eighty frames are about 1.3 seconds of holding, meant as the long press on the second
        // page.
        Mouse(1120f, true, 80);
        Mouse(1120f, false, 2);

        Assert.Equal(1, play.transform.Find("PlayCanvas/Catalogue")!.GetComponent<ScrollPage>()!.currentPageIndex);
        Assert.Equal("双击,长按", (string)_f.Env.DoString("return table.concat(PlayScene.presses, ',')")[0]!);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void The_reload_button_restarts_the_hotfix_scripts()
    {
        HandOver();
        GameObject home = Home();
        // Cleared after the first start, so the start line found below can only come from the
        // reload.
        _f.Log.Clear();

        // No frame is stepped afterwards, so the restart and its status text must be complete when
        // the click returns.
        Part<Button>(home, "Buttons/ReloadButton").onClick.Invoke();

        Assert.Contains("HotfixMain.Stop", _f.Log.Texts);
        Assert.Contains("HotfixMain.Start: 1 hook(s)", _f.Log.Texts);
        Assert.Equal("热更新脚本已重新加载", Part<Text>(home, "Status").text);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>An ads module that takes every request.</summary>
    public sealed class AcceptingAds
    {
        public List<int> Shown { get; } = new();

        public void setGameObjName(string name)
        {
        }

        public bool showAd(int type)
        {
            // Keeps the requested type, so a test can check which advertisement was asked for and
            // how often.
            Shown.Add(type);
            return true;
        }
    }

    /// <summary>An analytics module that takes every event: the first screen's cross-promotion button sends one.</summary>
    public sealed class SilentAnalytics
    {
        public void sendEventByMap(string name, JavaHashMap map)
        {
        }
    }

    [Fact]
    public void The_reward_button_asks_for_a_rewarded_video_and_the_reward_adds_coins()
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        _f.World.App.Platform = RuntimePlatform.Android;
        _f.World.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var ads = new AcceptingAds();
        JavaRuntime.Register("com.common.android.ads.AdsManager", ads);
        // The modules are registered before HandOver, so they are there when the scripts start.
        JavaRuntime.Register("com.common.android.analyticscenter.AnalyticsManager", new SilentAnalytics());
        HandOver();
        GameObject home = Home();

        Part<Button>(home, "Buttons/RewardButton").onClick.Invoke();
        // The click must make exactly one request, of type 2724; the coins change only after the
        // message below.
        Assert.Equal([2724], ads.Shown);
        Assert.Equal("视频播放中…", Part<Text>(home, "Status").text);

        // Stands for the Java side reporting a watched video. The message's amount is 1, while the
        // screen adds 10 coins.
        JavaMessages.Send(PluginManager.ObjectName, "OnRewarded", "{\"item_name\":\"coins\",\"amount\":1,\"isskipped\":0}");
        _f.Step(2);

        Assert.Equal("金币 10", Part<Text>(home, "TitleBar/Coins").text);
        Assert.Equal("获得奖励：+10 金币", Part<Text>(home, "Status").text);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Two message orders times four endings make eight cases. The order of the reward and the
    /// closing message must not change the result, and a playback error still pays, since another
    /// advertisement takes the failed one's place.
    /// </summary>
    public static TheoryData<string, DeviceSdk.RewardOrder, string, string> DeviceShows()
    {
        var data = new TheoryData<string, DeviceSdk.RewardOrder, string, string>();
        foreach (DeviceSdk.RewardOrder order in new[] { DeviceSdk.RewardOrder.RewardedFirst, DeviceSdk.RewardOrder.CollapsedFirst })
        {
            data.Add("claimed", order, "金币 10", "获得奖励：+10 金币");
            data.Add("skipped", order, "金币 0", "视频被跳过，没有奖励");
            data.Add("closed early", order, "金币 0", "视频已关闭，没有奖励");
            data.Add("playback error", order, "金币 10", "获得奖励：+10 金币");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DeviceShows))]
    public void On_the_simulated_device_the_rewarded_video_answers_the_reward_button(string show, DeviceSdk.RewardOrder order, string coins, string status)
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        _f.World.App.Platform = RuntimePlatform.Android;
        // "playback error" falls to Claimed: the error concerns the first video, and the one shown
        // in its place is watched to the end.
        DeviceSdk.AdOutcome outcome = show switch
        {
            "skipped" => DeviceSdk.AdOutcome.Skipped,
            "closed early" => DeviceSdk.AdOutcome.Closed,
            _ => DeviceSdk.AdOutcome.Claimed,
        };
        using var screen = new DeviceSdk.HeadlessDeviceScreen(_f.World) { RewardedOutcome = outcome };
        using DeviceSdk.DeviceSdkHost device = DeviceSdk.DeviceSdkHost.Install(_f.World, _f.World.App.PersistentDataPath, screen)!;
        device.Timing = new DeviceSdk.SdkTiming { RewardOrder = order, Latency = TimeSpan.FromMilliseconds(20) };
        if (show == "playback error")
            device.Panel.Update(s => s with { NextAd = DeviceSdk.NextAdResult.VideoPlaybackError });
        HandOver();
        GameObject home = Home();

        Part<Button>(home, "Buttons/RewardButton").onClick.Invoke();
        Assert.Equal("视频播放中…", Part<Text>(home, "Status").text);
        // Runs all 600 frames, ten seconds of game time, instead of stopping at the first result,
        // so a late message that changed the coins or status would be noticed. Waiting for the SDK
        // thread before each frame keeps its speed out of the outcome.
        for (int frame = 0; frame < 600; frame++)
        {
            Assert.True(device.WaitUntilSent(TimeSpan.FromSeconds(10)));
            _f.Step();
        }

        // After a playback error type 2722 is the one shown, and the failed 2724 does not appear
        // in the list.
        Assert.Equal(show == "playback error" ? [2722] : [2724], screen.AdsShown.Select(a => a.AdType));
        Assert.Null(screen.CurrentAd);
        Assert.Equal(coins, Part<Text>(home, "TitleBar/Coins").text);
        Assert.Equal(status, Part<Text>(home, "Status").text);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void On_the_simulated_device_the_first_screen_shows_the_more_games_button_and_the_camera_follows_the_banner()
    {
        JavaRuntime.Clear();
        AndroidHelper.ForgetJavaObjects();
        _f.World.App.Platform = RuntimePlatform.Android;
        // The height is fixed because the squeeze checked below is worked out from 720.
        Screen.SetSize(1280, 720);
        // The camera is made and tagged before the hand-over. The test never adds
        // CameraBannerAdjust itself, yet reads it from this object later, so the started game has
        // to attach it.
        var cameraGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera camera = cameraGo.AddComponent<Camera>();
        camera.orthographic = true;
        using var screen = new DeviceSdk.HeadlessDeviceScreen(_f.World);
        using DeviceSdk.DeviceSdkHost device = DeviceSdk.DeviceSdkHost.Install(_f.World, _f.World.App.PersistentDataPath, screen)!;
        HandOver();
        GameObject home = Home();

        MoreGameButton button = Part<MoreGameButton>(home, "MoreGames/[MoreGameButton]");
        StepWithDevice(device, () => button.iconImage?.sprite != null && button.iconImage.raycastTarget, 600);
        Assert.NotNull(button.frontImage!.sprite);

        // The banner's messages may come frames later: pump until the squeeze has closed in on the banner's height.
        float bannerHeight = device.Panel.Settings.BannerHeight;
        StepWithDevice(device, () => screen.Banner.Visible && CameraBannerAdjust.bottom is { } b && MathF.Abs(b.sizeDelta.Y - bannerHeight) < 0.5f, 1200);
        CameraBannerAdjust adjust = cameraGo.GetComponent<CameraBannerAdjust>()!;
        // The view keeps the share of the height the banner leaves free: a banner 90 pixels high
        // would give 1 - 90/720 = 0.875.
        Assert.Equal(1f - bannerHeight / 720f, adjust.heightScale, 4);
        Assert.NotEqual(System.Numerics.Matrix4x4.Identity, camera.projectionMatrix);

        PluginManager.Instance.adsPlugin.RemoveAd(2720);
        StepWithDevice(device, () => !CameraBannerAdjust.bottom!.transform.parent!.gameObject.activeSelf, 600);
        // The matrix is kept before the reset and compared after it; if the two are equal, the
        // camera was already back to its normal projection when the banner went.
        System.Numerics.Matrix4x4 squeezed = camera.projectionMatrix;
        camera.ResetProjectionMatrix();
        Assert.Equal(camera.projectionMatrix, squeezed);
        Assert.False(adjust.enabled);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>Steps frames until the condition holds, each after the stand-in's SDK thread has sent what it holds.</summary>
    private void StepWithDevice(DeviceSdk.DeviceSdkHost device, Func<bool> condition, int maxFrames)
    {
        // The condition is tested before each frame, so nothing is stepped when it already holds.
        // With a limit of 10, ten frames are stepped and the condition is tested once more before
        // the test fails.
        for (int frame = 0; !condition(); frame++)
        {
            Assert.True(frame < maxFrames, "gave up after " + maxFrames + " frames");
            // The wait comes before the step, so messages already due are there for that frame to
            // deliver; ten seconds of real time without that fails the test.
            Assert.True(device.WaitUntilSent(TimeSpan.FromSeconds(10)), "the SDK thread did not send its messages");
            _f.World.Step(1 / 60f);
        }
    }
}
