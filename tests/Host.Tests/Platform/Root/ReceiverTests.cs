/*
 * Covers the parts of PluginManager outside the reward flow: its single instance, the Java
 * messages it turns into delegates, events and flags, and the calls it makes to its modules. The
 * fixture plays both ends: Send delivers a message by name, and Calls records what reached the
 * Java side, in order. The constructor already creates the receiver, so tests that compare the
 * full call list clear it first.
 */
using VireoEngine;
using VireoEngine.Java;
using static Host.Tests.Platform.Root.RootFixture;

namespace Host.Tests.Platform.Root;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// PluginManager.Instance and the default cultures are static state shared by the whole process.
/// </summary>
[Collection(Bridge.JavaRuntimeCollection.Name)]
public sealed class ReceiverTests : IDisposable
{
    private readonly RootFixture _fx = new();

    public ReceiverTests()
    {
        // Read only for its side effect: creating the receiver, which registers its object name.
        // The first test therefore finds that one call in Calls, however often it reads Instance
        // afterwards.
        _ = _fx.Root;
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Instance_creates_one_persistent_receiver_that_registers_its_name_and_sets_the_culture()
    {
        PluginManager a = PluginManager.Instance;
        PluginManager b = PluginManager.Instance;
        Assert.Same(a, b);
        Assert.Single(_fx.World.AllObjects, o => o.name == "[PluginManager]");
        Assert.Equal(["setGameObjectName [PluginManager]"], _fx.Calls);
        Assert.Equal("en", System.Globalization.CultureInfo.DefaultThreadCurrentCulture?.Name);
        Assert.Equal("en", System.Globalization.CultureInfo.DefaultThreadCurrentUICulture?.Name);

        // The receiver has to outlive a scene change, because messages are addressed to its object
        // by name. The upgrade message sent after the load shows that it can still be reached.
        _fx.World.LoadScene("Next", 1);
        Assert.Same(a, PluginManager.Instance);
        var got = new List<bool>();
        a.OnUpgradeAction = got.Add;
        _fx.Send("OnNeedUpgradeVersion", "true");
        Assert.Equal([true], got);
    }

    [Fact]
    public void A_second_receiver_destroys_its_own_object_when_it_wakes()
    {
        PluginManager first = _fx.Root;
        var other = new GameObject("Other");
        other.AddComponent<PluginManager>();
        // One frame is run before the check. The duplicate must take its whole GameObject with it,
        // not just the component, and leave Instance pointing at the first receiver.
        _fx.World.Step(Frame);
        Assert.True(other.IsDestroyed);
        Assert.Same(first, PluginManager.Instance);
    }

    [Theory]
    [InlineData("OnNetworkIsReady")]
    [InlineData("OnUserDataIsReady")]
    public void The_one_shot_ready_callbacks_run_once(string message)
    {
        var got = new List<string>();
        if (message == "OnNetworkIsReady")
            _fx.Root.AddNetworkCheckCallBack(got.Add);
        else
            _fx.Root.AddUserDataCallBack(got.Add);
        _fx.Send(message, "first");
        // The second payload differs from the first, so a callback that was kept would add
        // "second" to the list.
        _fx.Send(message, "second");
        Assert.Equal(["first"], got);
    }

    [Fact]
    public void The_network_callback_notifies_the_SDK_after_registering_the_ads_module()
    {
        // Drops the receiver's own registration made in the constructor. What remains is the ads
        // module registering its name, which has to come before vireoIsReady.
        _fx.Calls.Clear();
        _fx.Root.AddNetworkCheckCallBack(_ => { });
        Assert.Equal(["setGameObjName [PluginManager]", "vireoIsReady"], _fx.Calls);
    }

    /// <summary>
    /// The comparison is case-sensitive, so "True" counts as false. The delegate still runs once
    /// for every payload; it is told false rather than being skipped.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData("", false)]
    [InlineData("false", false)]
    public void Upgrade_needs_exactly_true(string payload, bool expected)
    {
        var got = new List<bool>();
        _fx.Root.OnUpgradeAction = got.Add;
        _fx.Send("OnNeedUpgradeVersion", payload);
        Assert.Equal([expected], got);
    }

    /// <summary>
    /// The state picks the delegate: OK passes the volume on, BLOWED takes no value and DENIED
    /// passes the error text. A volume without a state, or JSON that does not parse, reaches no
    /// delegate. DENIED is the one row that must also send stopCheckingMicrophone.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\":40,\"state\":\"OK\"}", "blowing 40", false)]
    [InlineData("{\"state\":\"BLOWED\"}", "blowed", false)]
    [InlineData("{\"state\":\"DENIED\",\"error\":\"no mic\"}", "failed no mic", true)]
    [InlineData("{\"volume\":12}", null, false)]
    [InlineData("{broken", null, false)]
    public void Microphone_states_reach_their_delegates_and_a_failure_stops_the_detection(string payload, string? got, bool stops)
    {
        var calls = new List<string>();
        _fx.Root.OnBlowing = v => calls.Add("blowing " + v);
        _fx.Root.OnBlowSuccessfully = () => calls.Add("blowed");
        _fx.Root.OnBlowFailed = e => calls.Add("failed " + e);
        _fx.Calls.Clear();
        _fx.Send("MicrophoneStatusInfo", payload);
        Assert.Equal(got is null ? [] : [got], calls);
        Assert.Equal(stops, _fx.Calls.Contains("stopCheckingMicrophone"));
    }

    [Theory]
    [InlineData("NBViewDidShow", false, true, false)]
    [InlineData("willShowStoreProductViewController", false, false, true)]
    [InlineData("NBViewDidNotShow", true, false, true)]
    [InlineData("NBViewDidClickCancel", true, false, true)]
    [InlineData("viewDidClickOK", true, false, true)]
    [InlineData("dismissedStoreProductViewController", true, true, false)]
    public void View_messages_set_the_two_flags(string message, bool bothShownBefore, bool news, bool rate)
    {
        // Rows that expect a flag to be cleared start with both flags set; otherwise false would
        // prove nothing. For example, NBViewDidNotShow then leaves newsblastIsShow false and
        // isShowRate still true, so it touches just one of them.
        if (bothShownBefore)
        {
            _fx.Send("NBViewDidShow", "");
            _fx.Send("willShowStoreProductViewController", "");
        }
        _fx.Send(message, "ignored");
        Assert.Equal(news, _fx.Root.newsblastIsShow);
        Assert.Equal(rate, _fx.Root.isShowRate);
    }

    [Theory]
    [InlineData("OnShareSuccessed", "share ok")]
    [InlineData("OnShareFailed", "share failed")]
    [InlineData("OnSaveImageSuccessed", "save ok")]
    [InlineData("OnSaveImageFailed", "save failed")]
    [InlineData("onPermissionGranted", "permission True 100")]
    [InlineData("onPermissionDenied", "permission False 100")]
    [InlineData("OnRestoreUserDataSuccessfully", "restored 100")]
    [InlineData("OnRestoreUserDataFailed", "restore failed 100")]
    public void Messages_reach_their_events_and_delegates(string message, string expected)
    {
        // All handlers write to one list, so comparing it with a single entry also proves that the
        // message did not reach a neighbouring handler.
        var got = new List<string>();
        PluginManager root = _fx.Root;
        root.OnShareDidSuccessed += () => got.Add("share ok");
        root.OnShareDidFailed += () => got.Add("share failed");
        root.OnImageSaveSuccessed += () => got.Add("save ok");
        root.OnImageSaveFailed += () => got.Add("save failed");
        root.OnPermissionAction = (granted, code) => got.Add("permission " + granted + " " + code);
        root.OnRestoreUserSuccess = p => got.Add("restored " + p);
        root.OnRestoreUserFail = p => got.Add("restore failed " + p);
        // The same payload suits every row: the permission messages read it as the number 100, the
        // restore messages pass it on, and the share and save events ignore it.
        _fx.Send(message, "100");
        Assert.Equal([expected], got);
    }

    [Fact]
    public void Events_subscribed_from_many_threads_are_all_kept()
    {
        PluginManager root = _fx.Root;
        int count = 0;
        Action[] handlers = Enumerable.Range(0, 64).Select(_ => (Action)(() => Interlocked.Increment(ref count))).ToArray();
        // Adding a handler replaces the whole delegate list, so an unsynchronised add could
        // overwrite another thread's. One lost handler would make the count 63 instead of 64.
        Parallel.ForEach(handlers, h => root.OnShareDidSuccessed += h);
        _fx.Send("OnShareSuccessed", "");
        Assert.Equal(64, count);
        Parallel.ForEach(handlers, h => root.OnShareDidSuccessed -= h);
        _fx.Send("OnShareSuccessed", "");
        // Still 64 after a second message, so the parallel removals left no handler behind.
        Assert.Equal(64, count);
    }

    [Fact]
    public void RemoveAllAds_removes_every_type_in_order()
    {
        _fx.Calls.Clear();
        _fx.Root.RemoveAllAds();
        // The list is compared as a whole, so the order of removal is fixed too. The name
        // registration comes first because this is the first use of the ads module in the test.
        Assert.Equal(["setGameObjName [PluginManager]", "removeAd 2720", "removeAd 2723", "removeAd 2722", "removeAd 2725", "removeAd 2724"], _fx.Calls);
        Assert.True(_fx.Root.CanShowAdOnResume());
    }

    [Fact]
    public void The_banner_is_requested_once_from_the_scene_index_on()
    {
        _fx.Calls.Clear();
        PluginManager root = _fx.Root;
        // Two seconds in the starting scene bring no request, so time alone does not trigger the
        // banner; a scene with index 1 has to be loaded. The later load of index 2 must not ask
        // again.
        _fx.Seconds(2f);
        Assert.Empty(_fx.CallsOf("showAd"));
        _fx.World.LoadScene("Play", 1);
        _fx.Seconds(0.55f);
        Assert.Equal(["showAd 2720"], _fx.CallsOf("showAd"));
        _fx.World.LoadScene("Play2", 2);
        _fx.Seconds(2f);
        Assert.Single(_fx.CallsOf("showAd"));
        Assert.Same(root, PluginManager.Instance);
    }

    /// <summary>
    /// With localisation off, even a Chinese system gets English. With it on, Traditional Chinese
    /// shares the Simplified text, and a language without a table, such as French, falls back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData(false, SystemLanguage.ChineseSimplified, "No network connection. Please connect to the Internet and try again.")]
    [InlineData(true, SystemLanguage.ChineseTraditional, "没有网络连接，请连接网络后再试。")]
    [InlineData(true, SystemLanguage.French, "No network connection. Please connect to the Internet and try again.")]
    public void Alert_texts_follow_the_system_language_only_when_localisation_is_on(bool support, SystemLanguage language, string text)
    {
        _fx.World.App.SystemLanguage = language;
        _fx.Root.supportLocalization = support;
        Assert.Equal(text, _fx.Root.GetLocalization("Ad_Unlock_NoNetwork"));
        // An unknown key gives an empty string, not null and not the key itself.
        Assert.Equal("", _fx.Root.GetLocalization("missing"));
    }

    [Fact]
    public void A_text_table_keeps_everything_after_the_first_equals_and_no_carriage_return()
    {
        // Each line is cut at its first equals sign, so a=b=c stores "b=c" under "a". For the
        // repeated key k the later line wins, and its carriage return is dropped. Lines without an
        // equals sign, x and noequals, store nothing. The last line counts although no line break
        // follows it.
        _fx.Root.english = new TextAsset("en", "a=b=c\r\nx\n\nnoequals\nk=v1\nk=v2\r\n=empty key\nlast=end");
        // Called after the asset is assigned, so that the lookups below read this table.
        _fx.Root.SetLanguage("English");
        Assert.Equal("b=c", _fx.Root.GetLocalization("a"));
        Assert.Equal("v2", _fx.Root.GetLocalization("k"));
        Assert.Equal("empty key", _fx.Root.GetLocalization(""));
        Assert.Equal("end", _fx.Root.GetLocalization("last"));
        Assert.Equal("", _fx.Root.GetLocalization("x"));
        Assert.Equal("", _fx.Root.GetLocalization("noequals"));
    }

    [Fact]
    public void The_microphone_rating_and_permission_requests_go_to_their_modules()
    {
        _fx.Calls.Clear();
        _fx.Root.StartToCheckMicrophone();
        _fx.Root.StopCheckingMicrophone();
        _fx.Root.RateUs();
        Assert.Equal(["startToCheckMicrophone", "stopCheckingMicrophone", "rateUs"], _fx.Calls);
    }

    [Fact]
    public void RequestPermission_asks_for_code_100_and_the_external_storage_bit()
    {
        _fx.Calls.Clear();
        _fx.Root.RequestPermission();
        // 8388608 is 1 shifted left by 23, a mask with a single bit set. The permission module has
        // its own name registration, which must precede the request so that the answer can find
        // the receiver.
        Assert.Equal(["permission.setGameObjectName [PluginManager]", "requestRuntimePermissionsForVireo3D 100 8388608"], _fx.Calls);
    }
}
