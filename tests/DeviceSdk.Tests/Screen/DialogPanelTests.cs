/*
 * Checks the overlay's other panels: dialogs, toast, loading view, banner, web page, album picker
 * and microphone indicator. A test opens a panel with a callback that records the answer, steps a
 * frame, clicks at the drawn place of a button, and then checks the answer and whether the panel
 * has gone. Some tests put a full-screen game button underneath and count its clicks, which shows
 * whether a panel takes the pointer or lets it through. The last tests measure scaling and layout
 * at several window sizes.
 */
using System.Numerics;
using DeviceSdk.Screen;
using VireoEngine;

namespace DeviceSdk.Tests.Screen;

public sealed class DialogPanelTests : OverlayFixture
{
    /// <summary>
    /// The random part of the name keeps test cases from seeing each other's pictures.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overlay-" + Guid.NewGuid().ToString("N"));

    public DialogPanelTests() => Directory.CreateDirectory(_folder);

    public override void Dispose()
    {
        // The world and its panels go first, so that nothing is still using the folder when it is
        // deleted.
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Button 0 is the refusing or closing one, and higher indexes are the choices. The answers are
    /// kept as text so that dialogs with bool, string and plain callbacks can share one test.
    /// </summary>
    public static TheoryData<string, int, string> Answers => new()
    {
        // dialog, button index clicked, answer given
        { "rating", 0, "False" },
        { "rating", 1, "True" },
        { "news", 0, "False" },
        { "news", 1, "True" },
        { "permission", 0, "False" },
        { "permission", 1, "True" },
        { "share", 0, "" },
        { "share", 1, "Email" },
        { "share", 3, "Twitter" },
        { "alert", 0, "closed" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_dialog_answers_by_the_button_clicked(string dialog, int button, string expected)
    {
        var answers = new List<string>();
        DialogPanel panel = dialog switch
        {
            "rating" => Overlay.ShowRating(b => answers.Add(b.ToString())),
            "news" => Overlay.ShowNews("Today's news", b => answers.Add(b.ToString())),
            "permission" => Overlay.AskPermission("Storage", b => answers.Add(b.ToString())),
            "share" => Overlay.ShowShareSheet("", "Look", "/tmp/x.png", t => answers.Add(t ?? "")),
            _ => Overlay.ShowAlert("No network", "OK", () => answers.Add("closed")),
        };
        World.Step(Frame);
        Click(panel.Buttons[button]);
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([expected], answers);
        Assert.Empty(Overlay.Panels);
    }

    [Fact]
    public void A_dialog_closed_from_outside_answers_as_not_chosen_once()
    {
        var answers = new List<bool>();
        Overlay.AskPermission("Camera", answers.Add);
        // The second call finds the dialog already closed and must not send a second answer.
        Overlay.CloseAll();
        Overlay.CloseAll();
        Assert.Equal([false], answers);
    }

    [Fact]
    public void A_toast_stays_then_fades_and_goes_without_taking_the_pointer_and_a_new_one_replaces_it()
    {
        int gameClicks = 0;
        GameButton(() => gameClicks++);
        ToastPanel first = Overlay.ShowToast("one");
        ToastPanel toast = Overlay.ShowToast("two");
        Assert.False(first.IsOpen);
        Assert.Equal("two", Overlay.Toast!.Message);
        // The game's button fills the screen, so this click is counted only if nothing above it
        // takes the pointer.
        ClickAt(new Vector2(640f, 178f));
        Assert.Equal(1, gameClicks);

        // The click above already used two frames, about 0.03 s, so this run ends some 0.07 s
        // before the hold is over and the toast is still opaque. The next 0.35 s reach about 0.28
        // s into the fade, where a partial alpha is expected, and another 0.5 s carry it past the
        // end.
        Run(ToastPanel.HoldSeconds - 0.1f);
        Assert.Equal(1f, toast.Alpha);
        Run(0.35f);
        Assert.InRange(toast.Alpha, 0.2f, 0.8f);
        Run(0.5f);
        Assert.False(toast.IsOpen);
        Assert.Null(Overlay.Toast);
    }

    [Fact]
    public void The_loading_view_shows_once_blocks_and_hides()
    {
        Overlay.ShowLoading();
        // A repeated call must not stack a second view, because one HideLoading has to clear it.
        Overlay.ShowLoading();
        Assert.Single(Overlay.Panels);
        Assert.True(Overlay.IsBlocking);
        Run(0.5f);
        Assert.StartsWith("Loading", Overlay.Panels[0].TextAt("Box/Text"));
        Overlay.HideLoading();
        Assert.False(Overlay.LoadingShown);
        Assert.False(Overlay.IsBlocking);
    }

    [Fact]
    public void The_banner_has_the_size_asked_along_the_bottom_edge_and_takes_only_its_own_clicks()
    {
        int gameClicks = 0;
        GameButton(() => gameClicks++);
        BannerPanel banner = Overlay.ShowBanner(new Vector2(320f, 50f));
        // The second call resizes the banner that is already open: the panel returned by the first
        // call is the one measured below. Its left edge is (1280 - 728) / 2 = 276.
        Overlay.ShowBanner(new Vector2(728f, 90f));
        World.Step(Frame);
        Rect r = banner.Strip.gameObject.GetComponent<Image>()!.ScreenRect;
        Assert.Equal(new Rect(276f, 0f, 728f, 90f), r);
        Assert.Single(Overlay.Panels);
        // The strip covers y from 0 to 90, so the click at 45 lands on the banner and the one at
        // 300 reaches the game, which leaves a count of 1.
        ClickAt(new Vector2(640f, 45f));
        ClickAt(new Vector2(640f, 300f));
        Assert.Equal(1, gameClicks);
        Overlay.HideBanner();
        Assert.Null(Overlay.Banner);
    }

    [Fact]
    public void A_page_shows_its_address_as_text_and_closes_on_its_button()
    {
        int closed = 0;
        WebPagePanel page = Overlay.ShowPage("Store", "https://example.invalid/app?id=7", () => closed++);
        Assert.Equal("https://example.invalid/app?id=7", page.TextAt("Sheet/Address"));
        World.Step(Frame);
        Click(page.FindButton("Sheet/Bar/Close")!);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_album_picker_lists_the_pictures_of_its_folder_and_answers_the_one_clicked()
    {
        // The names are written out of order and with mixed extensions: the picker must sort them,
        // match extensions without regard to case, and leave out the text file.
        foreach (string name in new[] { "b.jpg", "a.png", "notes.txt", "c.JPEG" })
            File.WriteAllBytes(Path.Combine(_folder, name), [1]);
        // The starting value differs from null, which is the picker's answer for a cancelled
        // choice.
        string? picked = "none";
        AlbumPickerPanel panel = Overlay.PickImage(_folder, p => picked = p);
        Assert.Equal(["a.png", "b.jpg", "c.JPEG"], panel.Images.Select(Path.GetFileName));
        World.Step(Frame);
        // Image buttons count from zero in the sorted list, so Image1 is b.jpg.
        Click(panel.FindButton("Box/Image1")!);
        Assert.Equal(Path.Combine(_folder, "b.jpg"), picked);
    }

    public static TheoryData<string[], string?> Drops => new()
    {
        // files dropped on the window (relative to the folder; "*" = missing), the picked file (null: still open)
        { ["notes.txt"], null },
        { ["*missing.png"], null },
        { ["notes.txt", "d.png"], "d.png" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_picture_dropped_on_the_window_is_picked(string[] dropped, string? expected)
    {
        File.WriteAllBytes(Path.Combine(_folder, "notes.txt"), [1]);
        File.WriteAllBytes(Path.Combine(_folder, "d.png"), [1]);
        var picked = new List<string?>();
        // This subfolder is never created, so the picker has no pictures of its own and an answer
        // can come only from the drop.
        AlbumPickerPanel panel = Overlay.PickImage(Path.Combine(_folder, "empty"), picked.Add);
        Assert.Empty(panel.Images);
        Input.AddDroppedFiles(dropped.Select(d => Path.Combine(_folder, d.TrimStart('*'))));
        World.Step(Frame);
        World.Step(Frame);
        // An unusable drop must not call back at all, which differs from cancelling, where the
        // callback receives null. In the mixed row the text file is passed over and the picture
        // after it is taken.
        Assert.Equal(expected is null ? [] : [Path.Combine(_folder, expected)], picked);
        Assert.Equal(expected is null, panel.IsOpen);
    }

    [Fact]
    public void The_album_picker_cancelled_answers_nothing_picked()
    {
        var picked = new List<string?>();
        AlbumPickerPanel panel = Overlay.PickImage(_folder, picked.Add);
        World.Step(Frame);
        Click(panel.FindButton("Box/Cancel")!);
        Assert.Equal([null], picked);
    }

    /// <summary>
    /// The level builds up and dies away gradually: 0.1 s of holding gives about 0.4 and half a
    /// second the full 1. After the key is let go, 0.2 s leave about half and a second leaves
    /// nothing.
    /// </summary>
    public static TheoryData<float, float, float> Blows => new()
    {
        // seconds the key is held, seconds let go after, level heard
        { 0f, 0f, 0f },
        { 0.1f, 0f, 0.4f },
        { 0.5f, 0f, 1f },
        { 0.5f, 0.2f, 0.5f },
        { 0.5f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void The_microphone_hears_a_blow_while_its_key_is_held(float held, float after, float level)
    {
        Input.SetKey(DeviceOverlay.MicrophoneKey, true);
        World.Step(Frame);
        Run(held);
        Input.SetKey(DeviceOverlay.MicrophoneKey, false);
        World.Step(Frame);
        Run(after);
        // The last argument is a tolerance. It absorbs the extra frame that the press and the
        // release each add to the times in the table.
        Assert.Equal(level, Overlay.Microphone.Volume, 0.08f);
    }

    [Fact]
    public void The_microphone_indicator_shows_while_the_game_listens_and_goes_soon_after()
    {
        Assert.Null(Overlay.MicrophoneIndicator);
        // The indicator stays only while the game keeps asking, so the call is repeated every
        // frame. Once the calls stop, it must outlive no more than the grace time.
        for (int i = 0; i < 30; i++)
        {
            Overlay.ListenToMicrophone();
            World.Step(Frame);
        }
        Assert.NotNull(Overlay.MicrophoneIndicator);
        Assert.False(Overlay.IsBlocking);
        Run(DeviceOverlay.ListenGraceSeconds + 0.1f);
        Assert.Null(Overlay.MicrophoneIndicator);
    }

    /// <summary>
    /// The free space is 1280 - 320 = 960 across and 720 - 50 = 670 up, so centred places take half
    /// of it, 480 or 335. The y axis starts at the bottom, which makes 670 the top edge. Code 0
    /// gives the same place as 167.
    /// </summary>
    public static TheoryData<int, float, float> BannerPlaces => new()
    {
        // layout code, left and bottom of a 320 x 50 banner on a 1280 x 720 screen
        { 167, 480f, 0f },
        { 160, 0f, 670f },
        { 164, 480f, 335f },
        { 168, 960f, 0f },
        { 0, 480f, 0f },
    };

    [Theory]
    [MemberData(nameof(BannerPlaces))]
    public void The_banner_sits_where_its_layout_code_says(int position, float left, float bottom)
    {
        BannerPanel banner = Overlay.ShowBanner(new Vector2(320f, 50f), position);
        World.Step(Frame);
        Assert.Equal(new Rect(left, bottom, 320f, 50f), banner.Strip.gameObject.GetComponent<Image>()!.ScreenRect);
    }

    /// <summary>
    /// The scale is the geometric mean of the width and height ratios to 1280 x 720. For 1280 x 400
    /// these are 1 and 0.5556, and the root of their product is 0.7454. Turning the reference for a
    /// portrait screen leaves that product unchanged, so 720 x 1280 gives 1.
    /// </summary>
    public static TheoryData<int, int, float> ScreenSizes => new()
    {
        // screen width and height, overlay scale (halfway between width and height, against a turned reference when portrait)
        { 1280, 720, 1f },
        { 1920, 1080, 1.5f },
        { 1280, 400, 0.7454f },
        { 640, 720, 0.7071f },
        { 720, 1280, 1f },
    };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void The_panels_scale_with_the_screen_while_the_banner_keeps_its_pixel_size(int width, int height, float scale)
    {
        VireoEngine.Screen.SetSize(width, height);
        Overlay.ControlContent = new ControlPanelContent([], []);
        Overlay.ToggleControlPanel();
        BannerPanel banner = Overlay.ShowBanner(new Vector2(320f, 50f));
        World.Step(Frame);
        Assert.Equal(scale, Overlay.Scale, 4);
        Rect sheet = Overlay.ControlPanel!.Find("Sheet")!.gameObject.GetComponent<Image>()!.ScreenRect;
        Assert.InRange(sheet.xMin, 0f, width);
        Assert.InRange(sheet.xMax, 0f, width);
        Rect strip = banner.Strip.gameObject.GetComponent<Image>()!.ScreenRect;
        // The strip is measured in screen pixels, so it must stay 320 x 50 at any overlay scale.
        Assert.Equal(320f, strip.width, 2);
        Assert.Equal(50f, strip.height, 2);
    }

    /// <summary>
    /// Crosses the four window sizes with seven panel names, which makes 28 cases. A size row holds
    /// the width first and the height second.
    /// </summary>
    public static IEnumerable<object[]> PanelsAtSizes() =>
        from size in WindowSizes
        from panel in new[] { "alert", "share", "album", "page", "interstitial", "rewarded", "toast" }
        select new object[] { panel, size[0], size[1] };

    [Theory]
    [MemberData(nameof(PanelsAtSizes))]
    public void At_each_window_size_the_other_panels_stay_on_the_screen_apart_and_readable(string which, int width, int height)
    {
        VireoEngine.Screen.SetSize(width, height);
        World.Step(Frame);
        // Fills the folder with as many pictures as the picker can show, under long names, to put
        // its rows and their text under the greatest strain.
        for (int i = 0; i < AlbumPickerPanel.MaxShown; i++)
            File.WriteAllBytes(Path.Combine(_folder, $"picture-{i:00}-taken-at-the-salon.png"), [0x89, 0x50, 0x4E, 0x47]);
        (OverlayPanel panel, string[] parts) = which switch
        {
            "alert" => ((OverlayPanel)Overlay.ShowAlert("The network is not available, please try again later."), new[] { "Box/Title", "Box/Message", "Box/Button0" }),
            "share" => (Overlay.ShowShareSheet("Subject", "Look at my salon!", "/tmp/shot.png", _ => { }), ["Box/Title", "Box/Message", "Box/Button0", "Box/Button1", "Box/Button2", "Box/Button3"]),
            "album" => (Overlay.PickImage(_folder, _ => { }), ["Box/Title", "Box/Hint", .. Enumerable.Range(0, AlbumPickerPanel.MaxShown).Select(i => "Box/Image" + i).Where(p => Overlay.Top<AlbumPickerPanel>()!.Find(p) is not null), "Box/Cancel"]),
            "page" => (Overlay.ShowPage("Store", "market://details?id=com.example.salon"), ["Sheet/Bar", "Sheet/Address"]),
            "interstitial" => (Overlay.ShowInterstitial(2724), ["Sheet/Title", "Sheet/Detail", "Sheet/Close"]),
            "rewarded" => (Overlay.ShowRewarded(_ => { }, 0.1f, "coins"), ["Sheet/Title", "Sheet/Countdown", "Sheet/Skip", "Sheet/Claim", "Sheet/Close"]),
            _ => (Overlay.ShowToast("Saved to album"), ["Pill"]),
        };
        Run(0.5f);
        AssertLaidOut(panel.Root, parts);
        // The album's part list keeps just the image rows that the picker built for this window
        // size. If it had built none, the layout check would pass without them, so the first row
        // is required here.
        if (which == "album")
            Assert.Contains("Box/Image0", parts);
    }
}
