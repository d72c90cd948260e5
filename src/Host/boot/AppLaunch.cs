/*
 * Drives the launch scene through routines that wait on each other across frames. Awake stamps the
 * start time and Start runs LaunchRoad, which reads the shipped version text, initialises the
 * bundle manager, reconciles versions, copies shipped files and shows the launch prefab, in that
 * order because later steps read what earlier ones set. InitLoad then starts the update and a
 * countdown, and the road itself ends there. From that point either an updater callback or the
 * timeout in Update leads to LoadFinish, which reports the outcome, checks and loads the script
 * bundle and calls launchXlue.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using AssetBundles;
using GameChannel;
using VireoEngine;

/// <summary>
/// The launch scene's driver: one routine spread over frames from the first frame to the hand-over to
/// the scripts. No step is retried and no failure stops the road, so the scripts always start.
/// </summary>
public sealed partial class AppLaunch : Behaviour
{
    public const string LoadingCanvasGroupPath = "Canvas/LoadingCanvasGroup";
    public const string LaunchLayerPath = "UIRoot/TopLayer";
    public const string BgMusicPath = "AllAudio/bgm/French Guitar Jazz V2 Verse Loop.mp3";
    public const string LaunchPrefabPath = "Launch/UI/UILaunch.prefab";

    /// <summary>
    /// Start of the launch in Unix milliseconds, kept as text; SpentSeconds parses it, so Awake
    /// must have run first.
    /// </summary>
    private string _markInTime = "";
    public GameObject? policyGate;
    public GameObject? identifyGate;
    public LoadingAni? loadingAni;
    /// <summary>
    /// Shipped version text, filled by InitChannel and read again by InitAppVersion and
    /// ResetResourceVersionToShipped; it stays empty when the request fails, and VersionFields then
    /// supplies the defaults.
    /// </summary>
    public string streamTxt = "";
    /// <summary>
    /// Seconds left for the whole launch, not just the update: InitLoad takes off the time already
    /// spent before Update starts counting down.
    /// </summary>
    private float _waitTimeOut = 20f;
    /// <summary>
    /// True only while the countdown runs: InitLoad sets it, and the timeout in Update or the start
    /// of LoadFinish clears it.
    /// </summary>
    private bool _updateTimeOut;
    /// <summary>
    /// Fields of the "resource_loading_finish" event, gathered from InitLoad onwards and emptied by
    /// LoadFinish once a copy has been sent.
    /// </summary>
    public readonly Dictionary<string, string> loadingFinishEventDir = new();
    public readonly string[] eventName = ["mainapptxt", "need_update", "update_status"];

    private readonly Stopwatch _watch = new();
    private AssetBundleUpdate? _updater;

    /// <summary>True once the scripts have been handed over to.</summary>
    public bool HandedOver { get; private set; }

    protected override void Awake()
    {
        long now = Time.UnixMilliseconds;
        _markInTime = now.ToString(CultureInfo.InvariantCulture);
        SaveFiles.Save("home_loading_start_time", now);
    }

    protected override void Start() => StartRoutine(LaunchRoad());

    /// <summary>
    /// Counts the launch budget down once InitLoad has switched it on. While a commit is running
    /// the flag stays set, so the check repeats each frame and the timeout still applies if the
    /// commit stops without an ending being reported.
    /// </summary>
    protected override void Update()
    {
        if (!_updateTimeOut)
            return;
        _waitTimeOut -= Time.deltaTime;
        if (_waitTimeOut > 0f)
            return;
        // A commit that has begun is never cut off: its own ending finishes the launch.
        if (_updater != null && _updater.IsCommitting)
            return;
        _updateTimeOut = false;
        // Hooks go before the cancel, so a callback raised by cancelling cannot start a second
        // LoadFinish.
        ClearUpdateHooks();
        if (_updater != null)
            _updater.CancelDownload();
        Logger.Log("更新失败 超时");
        StartLoadFinish(true, "timeout");
    }

    private IEnumerator LaunchRoad()
    {
        GameObject? loadingGroup = GameObject.Find(LoadingCanvasGroupPath);
        if (loadingGroup != null)
            UILauncher.Instance.InitGo(loadingGroup);
        else
            Logger.LogError("AppLaunch: no " + LoadingCanvasGroupPath + " in the launch scene");
        EngineLog.Info("MarkTime" + SaveFiles.LoadLong("home_loading_start_time", 0).ToString(CultureInfo.InvariantCulture));
        bool agreed = SaveFiles.LoadBool("NoAdultAgreed", false);
        bool chinaPhone = Application.platform == RuntimePlatform.IPhonePlayer && VireoSDKUtil.IsCn();
        // The gates are only made visible here; the road does not wait for an answer and goes on
        // loading behind them.
        if (!agreed && (chinaPhone || Application.isEditor))
        {
            if (policyGate != null)
                policyGate.SetActive(true);
            if (identifyGate != null)
                identifyGate.SetActive(true);
        }
        _watch.Restart();
        yield return InitChannel();

        Logger.Log("InitChannel use {0}ms", _watch.ElapsedMilliseconds);
        LaunchWarmUp.Begin();
        // Firebase gets about one second of frame time to become ready; after that the launch goes
        // on without it.
        float waited = 0f;
        while (!FirebaseServer.firebaseInitialized && waited <= 1f)
        {
            yield return null;
            waited += Time.deltaTime;
        }

        XPluginManager.Instance.InitSDK();
        // Clears the results of earlier launches, so CheckUpdataEventData reports only what this
        // launch's update has saved.
        foreach (string key in eventName)
            SaveFiles.DeleteKey(key);
        // A commit a kill interrupted is finished before the bundle set is read.
        AssetBundleUpdate.RepairInterruptedCommit();
        yield return AssetBundleManager.Instance.Initialize();

        // The watch has run since before InitChannel, so this figure also includes the channel
        // request and the Firebase wait.
        Logger.Log("AssetBundleManager Initialize use {0}ms", _watch.ElapsedMilliseconds);
        _watch.Restart();
        yield return null;

        // Must follow InitChannel, whose text it parses, and precede OnExtractResource, which
        // compares the app version set here with the one last copied.
        yield return InitAppVersion();

        Logger.Log("InitAppVersion use {0}ms", _watch.ElapsedMilliseconds);
        _watch.Restart();
        if (!AssetBundleUtility.IsEditorMode())
        {
            yield return OnExtractResource();
            Logger.Log("OnExtractResource  use {0}ms", _watch.ElapsedMilliseconds);
            _watch.Restart();
            yield return null;
        }

        yield return InitLaunchPrefab();
        yield return null;

        _watch.Restart();
        yield return null;

        InitLoad();
        Input.multiTouchEnabled = false;
    }

    private IEnumerator InitChannel()
    {
        string? url = AssetBundleUtility.GetStreamingAssetsFilePath(BuildUtils.AppVersionFileName);
        var request = new UrlRequest(url ?? "") { downloadHandler = new DownloadHandlerBuffer() };
        yield return request.SendWebRequest();
        // On failure the channel manager is not initialised here and the launch continues with
        // default versions. On success the third field is the channel, so "1.0|1.0.3|Abc" gives
        // "Abc" and an empty text gives "Test".
        if (request.result != WebRequestResult.Success)
        {
            EngineLog.Error("InitChannel Error " + request.error + " ");
        }
        else
        {
            streamTxt = request.downloadHandler?.text ?? "";
            ChannelManager.Instance.Init(VersionFields(streamTxt, StreamingDefaults)[2]);
        }
        request.Dispose();
    }

    /// <summary>
    /// Plays the music and shows the launch prefab. Neither is required: missing music passes a
    /// null clip, and a missing prefab ends this routine while LaunchRoad carries on.
    /// </summary>
    private IEnumerator InitLaunchPrefab()
    {
        AssetBundleManager manager = AssetBundleManager.Instance;
        BaseAssetAsyncLoader? music = manager.LoadAssetAsync(BgMusicPath, typeof(AudioClip));
        if (music is not null)
            yield return music;
        AudioProcessor.Instance.PlayBgMusic(music?.asset as AudioClip, true);
        music?.Dispose();

        BaseAssetAsyncLoader? prefab = manager.LoadAssetAsync(LaunchPrefabPath, typeof(ObjectTemplate));
        if (prefab is not null)
            yield return prefab;
        // The asset is taken from the loader before the loader is disposed.
        var template = prefab?.asset as ObjectTemplate;
        prefab?.Dispose();
        if (template == null)
        {
            Logger.LogError("LoadAssetAsync launchPrefab err : " + LaunchPrefabPath);
            yield break;
        }
        GameObject launch = template.Instantiate(GameObject.Find(LaunchLayerPath)?.transform);
        launch.name = "Launch";
    }

    private void InitLoad()
    {
        float spent = SpentSeconds();
        FirebaseServer.SendEventMap("unzip_finish", new Dictionary<string, string> { ["time_spent"] = SecondsText(spent) });
        _updateTimeOut = true;
        // With 6 seconds spent, 14 remain for the update. With 23 spent the balance is -3: the
        // unzip step is recorded as "timeout", no update is started and the launch finishes at
        // once.
        _waitTimeOut -= spent;
        loadingFinishEventDir["unzip"] = _waitTimeOut < 0f ? "timeout" : "success";
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            loadingFinishEventDir["api_network_status"] = "available";
            if (_waitTimeOut >= 0f)
            {
                float start = UILauncher.Instance.progress;
                _updater = AssetBundleUpdate.Instance;
                // Progress continues from where the slider stood when the update began: from 0.2,
                // a p of 0.5 gives 0.3.
                _updater.OnProgress = p => SetSlider(p * 0.2f + start);
                _updater.OnComplete = _ => UpdateEnded("MainAppLauch 更新完成", "normal", false);
                _updater.OnNoUpdate = () => UpdateEnded("MainAppLauch 没有更新", "normal", false);
                _updater.OnFail = _ => UpdateEnded("MainAppLauch 更新失败", "fail", true);
                // Started only after the hooks are set, so an ending reported during this call is
                // not missed.
                _updater.StartUpdateGame(AssetBundleUpdate.MAINAPP, -1);
                return;
            }
        }
        else
        {
            loadingFinishEventDir["api_network_status"] = "unavailable";
        }
        StartLoadFinish(false, "fail");
    }

    /// <summary>
    /// Shared ending for the updater's callbacks. Only the failure hook asks for the download to be
    /// cancelled, and the hooks are already cleared by then.
    /// </summary>
    private void UpdateEnded(string line, string reason, bool cancel)
    {
        ClearUpdateHooks();
        if (cancel && _updater != null)
            _updater.CancelDownload();
        Logger.Log(line);
        StartLoadFinish(false, reason);
    }

    private void ClearUpdateHooks()
    {
        if (_updater == null)
            return;
        _updater.OnProgress = null;
        _updater.OnComplete = null;
        _updater.OnNoUpdate = null;
        _updater.OnFail = null;
    }

    // Runs its first part inside this call, which switches the countdown off: only one ending finishes the launch.
    private void StartLoadFinish(bool isTimeOut, string reasan) => StartRoutine(LoadFinish(isTimeOut, reasan));

    private IEnumerator LoadFinish(bool isTimeOut, string reasan)
    {
        _updateTimeOut = false;
        float spent = SpentSeconds();
        loadingFinishEventDir["time_spent"] = SecondsText(spent);
        CheckUpdataEventData(spent);
        foreach ((string key, string value) in loadingFinishEventDir)
            Logger.Log(key + "==" + value);
        // The event gets its own copy because the dictionary is cleared a few lines below.
        FirebaseServer.SendEventMap("resource_loading_finish", new Dictionary<string, string>(loadingFinishEventDir));
        // The save ends with a flush to disk: it runs on a worker while the script bundle loads, and is done before the scripts start.
        SaveStore store = SaveStore.Current;
        // The store is fetched before the worker starts, so the task uses the one current at this
        // point.
        Task reasonSaved = Task.Run(() => store.Save("home_loading_finish_reason", reasan));
        loadingFinishEventDir.Clear();

        OrviManager host = OrviManager.Instance;
        // Code that is not the listed bundle never runs; a mismatch would otherwise repeat on every start.
        bool listed = Versions.CheckInstalledBundle(host.AssetbundleName);
        if (!listed)
        {
            // Forgets the recorded copy, copies the shipped files again and reinitialises the
            // bundle manager, so the check that follows judges the newly installed bundle.
            yield return ReinstallShippedSet(host.AssetbundleName);
            listed = Versions.CheckInstalledBundle(host.AssetbundleName);
            if (listed)
                Logger.Log("AppLaunch: the shipped set is installed again; the scripts start from it");
            else
                Logger.LogError("AppLaunch: the shipped " + host.AssetbundleName + " does not match the shipped " + BuildUtils.VersionsFileName + " either; the scripts are started without it");
        }
        if (listed)
        {
            AssetBundleManager manager = AssetBundleManager.Instance;
            manager.SetAssetBundleResident(host.AssetbundleName, true);
            BaseAssetBundleAsyncLoader scripts = manager.LoadAssetBundleAsync(host.AssetbundleName, typeof(TextAsset), false);
            yield return scripts;
            scripts.Dispose();
        }
        // Blocks until the reason is saved, so the scripts cannot start while that write is still
        // running.
        reasonSaved.GetAwaiter().GetResult();
        launchXlue();
    }

    /// <summary>
    /// Completes the event from what the updater saved. If unpacking used up the budget, the
    /// network status is removed and no update fields are added, since no update was started.
    /// </summary>
    private void CheckUpdataEventData(float timeSpan)
    {
        Dictionary<string, string> map = loadingFinishEventDir;
        if (map.GetValueOrDefault("unzip") == "timeout")
        {
            map.Remove("api_network_status");
            return;
        }
        string mainapptxt = SaveFiles.LoadString("mainapptxt", "");
        // With a network, an empty or "failed" result is restated by elapsed time: 20 whole
        // seconds or more gives "timeout", 19 gives "failed". Without a network an empty result is
        // left out of the event.
        if (map.GetValueOrDefault("api_network_status") == "available" && (mainapptxt == "failed" || mainapptxt.Length == 0))
            mainapptxt = timeSpan >= 20f ? "timeout" : "failed";
        if (mainapptxt.Length > 0)
            map["mainapptxt"] = mainapptxt;
        string needUpdate = SaveFiles.LoadString("need_update", "");
        if (needUpdate.Length > 0)
            map["need_update"] = needUpdate;
        string status = SaveFiles.LoadString("update_status", "");
        // The saved outcome is reported as saved: a failed group is never recorded as a success.
        if (needUpdate == "yes")
            map["update_status"] = status.Length == 0 ? "timeout" : status;
    }

    private void launchXlue()
    {
        OrviManager host = OrviManager.Instance;
        host.OnInit();
        host.StartHotfix(false);
        host.StartGame();
        // Set last, so it stays false if any of the calls above throws.
        HandedOver = true;
    }

    /// <summary>Whole seconds since the launch started, truncated.</summary>
    private float SpentSeconds()
    {
        long now = long.Parse(GameUtility.GetTimeStamp(), CultureInfo.InvariantCulture);
        long mark = long.Parse(_markInTime, CultureInfo.InvariantCulture);
        // Integer division drops the fraction before the conversion to float: 12,999 ms gives 12.
        return (now - mark) / 1000;
    }

    private static string SecondsText(float seconds) => seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Does nothing while the launcher has no slider, so progress can be reported at any stage.
    /// </summary>
    private static void SetSlider(float value)
    {
        if (UILauncher.Instance.slider is { } slider)
            slider.normalizedValue = value;
    }
}
