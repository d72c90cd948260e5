/*
 * Calls the Java-side modules of the simulated device directly and checks the messages, remembered
 * values and screen records that come back. A test first puts the user's answer on the fake screen
 * or changes the panel settings, then makes the Java call, advances the virtual clock with Step
 * and reads what the receiver collected. Messages are compared as one text: the name, then a space
 * and the payload if there is one. The second class sends pause and focus changes to the world
 * instead and checks what the global manager object hears.
 */
using VireoEngine;

namespace DeviceSdk.Tests;

/// <summary>
/// Test classes with the same collection name do not run in parallel, which matters because Java
/// registrations are static state shared by the whole process.
/// </summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class DialogTests : IDisposable
{
    private const string Internal = DeviceSdkHost.InternalClassName;
    private const string MoreGames = DeviceSdkHost.MoreGamesClassName;

    /// <summary>
    /// xUnit builds a new instance for each theory row, so answers and settings changed in one case
    /// do not reach the next.
    /// </summary>
    private readonly DeviceFixture _device = new();

    public DialogTests() => _device.RegisterNames();

    public void Dispose() => _device.Dispose();

    private MessageReceiver Receiver => _device.Receiver;

    /// <summary>
    /// A null answer stands for a cancelled pick and gives the bare message name; a path is wrapped
    /// in a JSON object after the name.
    /// </summary>
    [Theory]
    [InlineData("/album/photo.png", "OnPickImageFinished {\"path\":\"/album/photo.png\"}")]
    [InlineData(null, "OnPickImageFinished")]
    public void The_album_picker_answers_the_picked_path_or_nothing(string? picked, string message)
    {
        _device.Screen.AlbumAnswer = picked;
        _device.Call(Internal, "selectImageFromAlbum");
        _device.Step(1f);
        // Compares the whole list, so a second or stray message fails the test as well as a wrong
        // one.
        Assert.Equal(new[] { message }, Receiver.Got);
    }

    [Theory]
    [InlineData(true, "OnShareSuccessed")]
    [InlineData(false, "OnShareFailed")]
    public void The_share_sheet_answers_success_or_failure(bool shared, string message)
    {
        _device.Screen.ShareAnswer = shared;
        _device.Call(Internal, "sendEmailAndFilePic", "", "Look at my salon", "/tmp/shot.png");
        _device.Step(1f);
        Assert.Equal(new[] { message }, Receiver.Got);
        // The request is recorded whether the sheet answers success or failure, and the empty
        // first argument is kept as it was passed.
        Assert.Equal(new ShareRequest("", "Look at my salon", "/tmp/shot.png"), Assert.Single(_device.Screen.Shares));
    }

    /// <summary>
    /// The order of messages counts: the popup reports that it showed before it reports how it
    /// closed. In the offline row the prepared OK answer has no effect, because the popup never
    /// opens.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "NBViewDidShow", "viewDidClickOK" })]
    [InlineData(true, false, new[] { "NBViewDidShow", "NBViewDidClickCancel" })]
    [InlineData(false, true, new[] { "NBViewDidNotShow" })]
    public void The_news_popup_tells_whether_it_showed_and_how_it_closed(bool online, bool ok, string[] messages)
    {
        if (!online)
            _device.Device.Panel.Update(s => s with { Reachability = NetworkReachability.NotReachable });
        _device.Screen.NewsAnswer = ok;
        _device.Call(Internal, "doNewsBlast");
        _device.Step(1f);
        Assert.Equal(messages, Receiver.Got);
    }

    /// <summary>
    /// A fresh device answers false to isRate, so the second row shows that declining leaves that
    /// value alone.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Rating_in_the_dialog_is_remembered(bool rates, bool rated)
    {
        _device.Screen.RatingAnswer = rates;
        _device.Call(Internal, "rateUs");
        _device.Step(1f);
        Assert.Equal(rated, _device.Call<bool>(Internal, "isRate"));
    }

    [Fact]
    public void Alerts_toasts_loading_view_and_pages_reach_the_screen()
    {
        _device.Call(Internal, "popAlertDialog", "Ad_Unlock_NoNetwork text");
        _device.Call(Internal, "makeToast", "Saved");
        _device.Call(Internal, "showLoadingView");
        // LoadingView holds just the present state, so it is read between show and close;
        // LoadingViewShows is a count and still reads 1 after the close.
        Assert.True(_device.Screen.LoadingView);
        _device.Call(Internal, "closeLoadingView");
        Assert.False(_device.Screen.LoadingView);
        _device.Call(Internal, "openUrlInAPP", "https://example.com/privacy");
        _device.CallActivity<bool>("getNoti");
        // The activity has no module class of its own here: it is read from the static
        // currentActivity field of the player class, and both Java wrappers are released before
        // the checks.
        using (var cls = new VireoEngine.Java.JavaClass(VireoEngine.Java.JavaRuntime.PlayerClassName))
        using (var activity = cls.GetStatic<VireoEngine.Java.JavaObject>("currentActivity")!)
        {
            activity.Call("ShowAlertDialog", "Update ready", "Later");
            activity.Call("GotoGoogleStoreByUrl", "market://details?id=com.friend.game");
        }
        // Alerts from the internal module and from the activity land in one list in call order,
        // and the activity's second argument, "Later", is not part of the entry.
        Assert.Equal(new[] { "Ad_Unlock_NoNetwork text", "Update ready" }, _device.Screen.Alerts);
        Assert.Equal(new[] { "Saved" }, _device.Screen.Toasts);
        Assert.Equal(1, _device.Screen.LoadingViewShows);
        Assert.Equal(new[] { (PageKind.Web, "https://example.com/privacy"), (PageKind.Store, "market://details?id=com.friend.game") },
            _device.Screen.Pages.Select(p => (p.Kind, p.Address)));
    }

    [Fact]
    public void A_held_blow_is_detected_and_stopping_ends_the_status_messages()
    {
        _device.Call(Internal, "startToCheckMicrophone");
        _device.Step(0.5f);
        // Assert.All passes on an empty list, so the NotEmpty check below is needed to prove that
        // status messages really arrive.
        Assert.All(Receiver.Got, m => Assert.Equal("MicrophoneStatusInfo {\"volume\":0,\"state\":\"OK\"}", m));
        Assert.NotEmpty(Receiver.Got);

        _device.Screen.MicrophoneLevel = 1f;
        _device.Step(1f);
        // A level of 1 is reported as volume 100. The blow must be held before the state changes,
        // so other messages may come first and the test looks for one match, not an exact list.
        Assert.Contains("MicrophoneStatusInfo {\"volume\":100,\"state\":\"BLOWED\"}", Receiver.Got);

        _device.Call(Internal, "stopCheckingMicrophone");
        // Lets anything already on its way arrive before the count is taken; the full second that
        // follows must then add nothing.
        _device.Step(DeviceFixture.Frame);
        int count = Receiver.Got.Count;
        _device.Step(1f);
        Assert.Equal(count, Receiver.Got.Count);
    }

    [Fact]
    public void The_microphone_fails_when_permissions_are_denied()
    {
        _device.Device.Panel.Update(s => s with { PermissionPolicy = PermissionPolicy.AlwaysDeny });
        _device.Call(Internal, "startToCheckMicrophone");
        _device.Step(1f);
        // A single error message in a whole second also shows that no regular status messages
        // follow a denial.
        Assert.Equal(new[] { "MicrophoneStatusInfo {\"volume\":-100,\"error\":\"RECORD_AUDIO permission denied\",\"state\":\"ERROR\"}" }, Receiver.Got);
    }

    /// <summary>
    /// Success needs both a signed-in account and the asked id matching that account's id; either
    /// one failing gives the same failure message.
    /// </summary>
    [Theory]
    [InlineData(true, "me", "me", "OnRestoreUserDataSuccessfully")]
    [InlineData(true, "me", "you", "OnRestoreUserDataFailed")]
    [InlineData(false, "me", "me", "OnRestoreUserDataFailed")]
    public void A_restore_succeeds_only_for_the_signed_in_user(bool signedIn, string user, string asked, string message)
    {
        _device.Device.Panel.Update(s => s with { AccountSignedIn = signedIn, UserId = user });
        _device.Call(Internal, "updateUserData", "{\"coins\":3}");
        _device.Call(Internal, "dataManualRestore", asked);
        _device.Step(DeviceFixture.Frame);
        // Only the start of a failure message is fixed here, while a success must also carry the
        // stored JSON back unchanged.
        Assert.StartsWith(message, Assert.Single(Receiver.Got));
        if (message == "OnRestoreUserDataSuccessfully")
            Assert.Equal(message + " {\"coins\":3}", Receiver.Got[0]);
    }

    [Fact]
    public void The_more_games_module_prepares_its_images_and_tells_the_button()
    {
        _device.Call(MoreGames, "setGameObjName", DeviceFixture.MoreGameButton);
        _device.Step(DeviceFixture.Frame);
        // The reply goes to the object named in setGameObjName, so it is read from the button's
        // receiver and not from Receiver.
        Assert.Equal(new[] { "OnMoreGameDownloadImagesFinished" }, _device.Button.Got);
        string button = _device.Call<string>(MoreGames, "getButtonImagePath")!;
        // The icon paths come as one comma-separated string; each file is read and decoded, so a
        // path to a missing file fails the test.
        string[] icons = _device.Call<string>(MoreGames, "getIconsPathForViero3D")!.Split(',');
        Assert.True(File.Exists(button));
        Assert.All(icons, icon => Assert.NotNull(Texture2D.FromImage(File.ReadAllBytes(icon))));

        _device.Call(MoreGames, "clickedMoreGameButton", 1);
        Assert.Equal(PageKind.Store, Assert.Single(_device.Screen.Pages).Kind);
        _device.Call(MoreGames, "show", 0);
        _device.Step(1f);
        // The list is cumulative, so the download message from the first step is still at its
        // head.
        Assert.Equal(new[] { "OnMoreGameDownloadImagesFinished", "OnMoreGameDidAppear", "OnMoreGameDidDisappear" }, _device.Button.Got);
    }

    [Theory]
    [InlineData(true, "OnNeedUpgradeVersion true")]
    [InlineData(false, "OnNeedUpgradeVersion false")]
    public void The_version_check_answers_whether_an_upgrade_is_needed(bool needed, string message)
    {
        _device.Device.Panel.Update(s => s with { NeedsUpgrade = needed });
        _device.Call(Internal, "checkAppVersion");
        _device.Step(DeviceFixture.Frame);
        Assert.Equal(new[] { message }, Receiver.Got);
    }
}

/// <summary>
/// Checks that pause and focus events, alone or overlapping, lead to one foreground message for
/// each real return.
/// </summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class ForegroundTests : IDisposable
{
    private readonly DeviceFixture _device = new();

    public void Dispose() => _device.Dispose();

    // "p" a pause change, "f" a focus change; + going away, - coming back
    [Theory]
    [InlineData("f+ f-", 1)]
    [InlineData("p+ p-", 1)]
    [InlineData("p+ f+ p- f-", 1)]
    [InlineData("f+ f- f+ f-", 2)]
    [InlineData("f-", 0)]
    [InlineData("p-", 0)]
    public void Coming_back_to_the_foreground_tells_the_global_manager_once(string changes, int messages)
    {
        var global = new GameObject(DeviceSdkHost.GlobalManagerName).AddComponent<MessageReceiver>();
        // For "p+ f+ p- f-" this sends pause true, focus false, pause false, focus true, and the
        // two overlapping absences give one message. A lone "f-" is a return without a departure
        // and gives none.
        foreach (string change in changes.Split(' '))
        {
            // The two events have opposite senses: going away is pause true but focus false, hence
            // the negation in the focus branch.
            bool away = change[1] == '+';
            if (change[0] == 'p')
                _device.World.SendApplicationPause(away);
            else
                _device.World.SendApplicationFocus(!away);
        }
        _device.Step(DeviceFixture.Frame);
        // Repeating zero times gives an empty sequence, so the rows without a message need no
        // separate check.
        Assert.Equal(Enumerable.Repeat("OnApplicationWillEnterForeground", messages), global.Got);
    }

    [Fact]
    public void Without_a_global_manager_nothing_is_sent()
    {
        _device.World.SendApplicationFocus(false);
        _device.World.SendApplicationFocus(true);
        // Checks the device's own message log, because without the manager object there is no
        // receiver to ask.
        Assert.Empty(_device.Device.Panel.Messages);
    }
}
