/*
 * Brings the installed bundles up to the server's version through a chain of routines.
 * StartUpdateGame cancels earlier work and starts UpdateMainAsync, which has CheckURL find a base
 * that answers, compares versions and lists, and hands the changed bundles to SingleDownloadTool.
 * The group's callbacks take over from there: a matching staged manifest leads to UpdateFinish,
 * whose own routine commits the set and re-initialises AssetBundleManager. The steps share
 * _currUrls, the server version fields, versions and needDownloadList, so the state serves one
 * update at a time. Set the callbacks before starting, as they report the outcome.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GameChannel;
using VireoEngine;
using AssetStruct = AssetBundles.SingleDownloadTool.AssetStruct;

namespace AssetBundles;

/// <summary>
/// The hot update: probes the download bases for the server's version file, compares the bundle lists,
/// downloads the changed bundles into "Temp" and commits them into the persistent bundle folder.
/// </summary>
public sealed partial class AssetBundleUpdate : MonoSingleton<AssetBundleUpdate>
{
    public const string MAINAPP = "mainapp";

    /// <summary>The content hosts, tried in this order; the player installs them from its settings (see <see cref="DeploymentSettings"/>).</summary>
    public static string[] contentHosts => DeploymentSettings.ContentHosts;

    /// <summary>
    /// Counts per base, not per update. A base that does not answer costs up to about 3 x (5 s
    /// timeout + 1 s pause) = 18 s before the next one is tried.
    /// </summary>
    private const int ProbeTries = 3;
    private const int ProbeTimeOutSeconds = 5;

    public Action<float>? OnProgress;
    public Action<string>? OnComplete;
    public Action<string>? OnFail;
    public Action? OnNoUpdate;

    public StringBuilder WebURL = new();

    private RemoteConfig _currRemote = new();
    /// <summary>
    /// The base CheckURL tried last. After an accepted answer it stays put, so BuildGroup,
    /// EncodeURL and the event parameters refer to the host that answered.
    /// </summary>
    private ConfigUrls _currUrls = new();
    private string _currentSonApp = MAINAPP;
    private int _currentVersion = 1;
    public string? updateStartedApp;
    public string serverAppVersion = "";
    public string serverResVersion = "";
    public readonly Versions versions = new();
    public int downloadSize;
    public int totalDownloadCount;
    /// <summary>
    /// Filled by CheckIfNeededUpdate and emptied once BuildGroup has made the download entries;
    /// after that, totalDownloadCount holds the size of the group.
    /// </summary>
    public readonly List<string> needDownloadList = new();
    public Routine? downloadSubApp;
    /// <summary>
    /// Holds a probe while it is in flight, so that CancelDownload can abort it.
    /// </summary>
    private UrlRequest? _request;

    private Routine? _updateRoutine;
    private Routine? _subAppRoutine;
    /// <summary>
    /// Kept apart from the other handles because a cancel must not stop it.
    /// </summary>
    private Routine? _commitRoutine;
    /// <summary>
    /// Carries CheckURL's result, since an iterator cannot return a value to the routine that waits
    /// for it.
    /// </summary>
    private bool _probeAnswered;

    /// <summary>One download base.</summary>
    public sealed class ConfigUrls
    {
        /// <summary>
        /// The path is appended directly, so the value must end with its own separator.
        /// </summary>
        public string? url;
        /// <summary>
        /// Replaces "/" in the path after the base: with "%2F", "android/test/" is requested as
        /// "android%2Ftest%2F".
        /// </summary>
        public string? slash = "/";
        /// <summary>
        /// Query text without the "?": for "k=1" the probe address ends in "?k=1" and a bundle
        /// address in "?k=1&amp;".
        /// </summary>
        public string? suffix = "";
    }

    /// <summary>The production and the debug-mode download bases.</summary>
    public sealed class RemoteConfig
    {
        /// <summary>
        /// The field names here and in ConfigUrls are the JSON keys of the remote setting, matched
        /// with case, so a renamed field reads as missing.
        /// </summary>
        public ConfigUrls[]? urls;
        public ConfigUrls[]? test_urls;
    }

    public override void Init()
    {
        _currRemote = new RemoteConfig { urls = DefaultBases(), test_urls = DefaultBases() };
        // Gives _currUrls a value before the first probe; without hosts it is an empty entry whose
        // url is null.
        _currUrls = _currRemote.test_urls!.FirstOrDefault() ?? new ConfigUrls();
        gameObject.name = "[AppUpdateAndDownloader]";
    }

    private static ConfigUrls[] DefaultBases()
    {
        return contentHosts.Select(h => new ConfigUrls { url = h, slash = "/", suffix = "" }).ToArray();
    }

    /// <summary>True while a commit runs; a cancel then lets it finish.</summary>
    public bool IsCommitting
    {
        get { return _commitRoutine is { IsDone: false }; }
    }

    /// <summary>
    /// A version of zero or less makes UpdateMainAsync use the channel's app version instead. The
    /// cancel comes first, so the old update is stopped before the app and version it reads are
    /// overwritten.
    /// </summary>
    public void StartUpdateGame(string app, int version)
    {
        CancelDownload();
        _currentVersion = version;
        _currentSonApp = app;
        _updateRoutine = StartRoutine(UpdateMainAsync(app));
    }

    public void CancelDownload()
    {
        // A commit that has begun always ends, so the installed set is never left half moved.
        if (IsCommitting)
        {
            // StopAllRoutines would end the commit as well, so here the handles are stopped one by
            // one.
            StopRoutine(_updateRoutine);
            StopRoutine(_subAppRoutine);
            StopRoutine(downloadSubApp);
        }
        else
        {
            StopAllRoutines();
        }
        _updateRoutine = null;
        _subAppRoutine = null;
        downloadSubApp = null;
        // A list request of a stopped routine would otherwise keep its name and its slot in the resource manager.
        versions.AbortPendingRequest();
        if (_request is not null)
        {
            try
            {
                _request.Abort();
                _request.Dispose();
            }
            catch (Exception)
            {
                // Aborting a request that already ended is of no interest.
            }
            _request = null;
        }
        if (SingleDownloadTool.IsInited())
        {
            SingleDownloadTool.Instance.RemoveAll();
            SingleDownloadTool.Instance.DestroySelf();
        }
    }

    public void DownloadSubApp(string subapp)
    {
        _subAppRoutine = StartRoutine(DownloadNextApp(subapp));
    }

    /// <summary>
    /// Differs from DownloadSubApp only in the handle it fills, which is public; CancelDownload
    /// stops both.
    /// </summary>
    public void DownloadSubAppBG(string subapp)
    {
        downloadSubApp = StartRoutine(DownloadNextApp(subapp));
    }

    /// <summary>
    /// Gives a relative folder with a trailing slash: version 12 outside debug mode gives
    /// "android/production/nocn/12/". WebURL is cleared and refilled on each call, so keep the
    /// returned string, not the builder.
    /// </summary>
    public string GetResRootPath(int version)
    {
        WebURL.Clear();
        WebURL.Append("android/");
        WebURL.Append(ChannelManager.Instance.DebugMode ? "test/" : "production/");
        WebURL.Append("nocn/");
        WebURL.Append(version.ToString(CultureInfo.InvariantCulture));
        WebURL.Append('/');
        return WebURL.ToString();
    }

    /// <summary>
    /// Pass only the part after the base, because the first Replace would also shorten the "//" of
    /// a scheme. A query in the path is rewritten too.
    /// </summary>
    public string EncodeURL(string path)
    {
        path = path.Replace("//", "/", StringComparison.Ordinal);
        string? slash = _currUrls.slash;
        if (!string.IsNullOrEmpty(slash) && slash != "/")
            path = path.Replace("/", slash, StringComparison.Ordinal);
        return path;
    }

    /// <summary>
    /// Unlike in EncodeURL, an empty slash setting returns the path untouched, double slashes
    /// included.
    /// </summary>
    private string EncodeProbePath(string path)
    {
        string? slash = _currUrls.slash;
        if (string.IsNullOrEmpty(slash))
            return path;
        return path.Replace("//", "/", StringComparison.Ordinal).Replace("/", slash, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives whole kilobytes below 1024, then megabytes with one decimal and a dot in every
    /// culture: 1023 gives "1023K", 1536 gives "1.5M".
    /// </summary>
    public static string KBSizeToString(int kb)
    {
        if (kb < 1024)
            return kb.ToString(CultureInfo.InvariantCulture) + "K";
        return (kb / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "M";
    }

    /// <summary>
    /// Needs both the marker file and the folder: "level2" counts as installed when level2.txt and
    /// the directory level2 exist under the persistent path. A name that SafePath refuses counts as
    /// not installed.
    /// </summary>
    public static bool IsAppIsInstalled(string app)
    {
        string root = Application.persistentDataPath;
        string? file = SafePath.Join(root, app + ".txt");
        string? folder = SafePath.Join(root, app);
        return file is not null && folder is not null && File.Exists(file) && Directory.Exists(folder);
    }

    public void ToastServer()
    {
        if (!SaveFiles.LoadBool("isVideoVersion", false))
            Logger.Log("Download From:" + _currUrls.url);
    }

    /// <summary>Writes a save-store value only when none is stored yet: the first value of a launch wins.</summary>
    public static void SaveEventName(string key, string value)
    {
        if (string.IsNullOrEmpty(SaveFiles.LoadString(key, "")))
            SaveFiles.Save(key, value);
    }

    /// <summary>Overwrites a save-store value; a value already stored is not written again, as every save waits for the disk.</summary>
    private static void SaveOverwrite(string key, string value)
    {
        if (SaveFiles.LoadString(key, "") != value)
            SaveFiles.Save(key, value);
    }

    private Dictionary<string, string> EventParams(string app)
    {
        return new Dictionary<string, string> { ["sub_app_id"] = app, ["download_from"] = _currUrls.url ?? "" };
    }

    /// <summary>
    /// Walks the bases in order and stops at the first accepted answer, leaving _currUrls on that
    /// base, the version in serverResVersion and _probeAnswered true. When the bases run out,
    /// ProbeFailed cancels the update and reports it.
    /// </summary>
    private IEnumerator CheckURL()
    {
        _probeAnswered = false;
        string file;
        int version;
        if (_currentSonApp == MAINAPP)
        {
            // The main app is probed in the folder of the channel's app version, whatever version
            // StartUpdateGame was given.
            file = BuildUtils.AppVersionFileName;
            if (!int.TryParse(ChannelManager.Instance.appVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out version))
            {
                Logger.LogError("CheckURL Error  appVersion is " + ChannelManager.Instance.appVersion);
                ProbeFailed();
                yield break;
            }
        }
        else if (_currentSonApp.StartsWith("level", StringComparison.Ordinal))
        {
            // For "level3" this is "level3res.bytes", looked up in the folder of _currentVersion.
            file = AssetBundleUtility.GetSubappResVersionName(_currentSonApp);
            version = _currentVersion;
        }
        else
        {
            Logger.LogError("CheckURL Error  _currentSonApp is " + _currentSonApp);
            yield break;
        }
        string resRootPath = GetResRootPath(version);
        Logger.Log("CheckURL: ---resRootPath: {0} ", resRootPath);
        if (!ChannelManager.Instance.IsCN)
            ReadRemoteBases();
        // A missing list counts as empty; the loop is then skipped and the probe fails at once.
        ConfigUrls[] bases = (ChannelManager.Instance.DebugMode ? _currRemote.test_urls : _currRemote.urls) ?? [];
        Logger.Log("configUrls Length {0}", bases.Length);
        foreach (ConfigUrls candidate in bases)
        {
            // Bundles, the script bundle among them, come only over HTTPS with certificate validation.
            if (string.IsNullOrEmpty(candidate?.url) || !candidate.url.StartsWith("https://", StringComparison.Ordinal))
                continue;
            // Set before the request because EncodeProbePath takes the slash from _currUrls, not
            // from the candidate.
            _currUrls = candidate;
            string root = EncodeProbePath(resRootPath);
            for (int attempt = 0; attempt < ProbeTries; attempt++)
            {
                string address = candidate.url + root + file + (string.IsNullOrEmpty(candidate.suffix) ? "" : "?" + candidate.suffix);
                Logger.Log("CheckURL:" + address);
                _request = new UrlRequest(address) { downloadHandler = new DownloadHandlerBuffer(), timeout = ProbeTimeOutSeconds };
                // An empty Accept-Encoding asks for the plain body, without compression.
                _request.SetRequestHeader("Accept-Encoding", "");
                yield return _request.SendWebRequest();
                UrlRequest answer = _request;
                // The local now owns the request; clearing the field keeps a later CancelDownload
                // from touching one that is already disposed of.
                _request = null;
                bool answered = answer.responseCode == 200 && answer.result == WebRequestResult.Success;
                bool accepted = answered && TakeProbeAnswer(answer.downloadHandler?.text ?? "");
                // An answer that does not parse has its own line; every other failed try says why here.
                if (!answered)
                    EngineLog.Warning("CheckURL failed (try " + (attempt + 1) + " of " + ProbeTries + "): " + address + ": " + FailureReason(answer));
                answer.Dispose();
                if (accepted)
                {
                    ToastServer();
                    _probeAnswered = true;
                    yield break;
                }
                // A status 200 whose body was refused is retried like a failed request.
                yield return new WaitSeconds(1f);
            }
        }
        ProbeFailed();
    }

    /// <summary>Why a request did not bring a usable answer: the transport's reason, else its HTTP status.</summary>
    internal static string FailureReason(UrlRequest request)
    {
        if (!string.IsNullOrEmpty(request.error))
            return request.error == UrlRequest.TimeoutError ? "timed out after " + request.timeout + " s" : request.error;
        return "HTTP status " + request.responseCode;
    }

    private void ProbeFailed()
    {
        SaveEventName("mainapptxt", "failed");
        string failed = _currentSonApp;
        CancelDownload();
        // The callback comes last: a handler may start a new update, which a cancel after it would
        // stop again.
        OnFail?.Invoke(failed);
    }

    /// <summary>Takes the probe's body; false for a main-app answer without both fields or with an app version that is no number.</summary>
    private bool TakeProbeAnswer(string body)
    {
        string text = body.Trim().Replace("\r", "", StringComparison.Ordinal);
        if (_currentSonApp != MAINAPP)
        {
            serverResVersion = text;
            return true;
        }
        // The main-app answer is the app version, then the resource version: "12|345" gives 12 and
        // 345. Further fields are ignored, and only the first must be a number.
        string[] fields = text.Split('|');
        if (fields.Length < 2 || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            Logger.LogError("CheckURL: unusable answer " + text);
            return false;
        }
        serverAppVersion = fields[0];
        serverResVersion = fields[1];
        return true;
    }

    private void ReadRemoteBases()
    {
        string value = FirebaseServer.GetValue("main_app_urls");
        Logger.Log("MainAppUrlConnfig: " + value);
        if (string.IsNullOrEmpty(value))
            return;
        try
        {
            // Parsed into a local first, so an error leaves _currRemote as it was. A list missing
            // from the JSON becomes empty and does not fall back to the default hosts.
            RemoteConfig parsed = JsonSerializer.Deserialize<RemoteConfig>(value, s_json) ?? throw new JsonException("The value is null");
            parsed.urls ??= [];
            parsed.test_urls ??= [];
            _currRemote = parsed;
        }
        catch (JsonException ex)
        {
            Logger.LogError("============RemoteConfig Error==============");
            Logger.LogError(value);
            Logger.LogError(ex.Message);
            Logger.LogError("============RemoteConfig Error==============");
        }
    }

    /// <summary>
    /// System.Text.Json skips public fields by default; without this option both lists would read
    /// as null and end up empty.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    private IEnumerator UpdateMainAsync(string app)
    {
        if (_currentVersion <= 0 && !int.TryParse(ChannelManager.Instance.appVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out _currentVersion))
        {
            Logger.LogError("UpdateMainAsync: the app version is no number: " + ChannelManager.Instance.appVersion);
            CancelDownload();
            OnFail?.Invoke(app);
            yield break;
        }
        // A commit still running from the update this one replaced owns "Temp" until it ends.
        while (IsCommitting)
            yield return null;
        // The wait above also keeps CheckURL from replacing serverResVersion while a commit still
        // uses it.
        yield return RepairFirst();
        Logger.Log("UpdateMainAsync --- {0} -- call checkurl()---", app);
        yield return CheckURL();
        if (!_probeAnswered)
            yield break;
        bool isNew = BuildUtils.CheckIsNewVersion(ChannelManager.Instance.resVersion, serverResVersion);
        Logger.Log("App Check is  NewVersion " + isNew + "  LocalVersion " + ChannelManager.Instance.resVersion + "  Server Res Version " + serverResVersion + "  ");
        SaveEventName("mainapptxt", "success");
        if (!isNew)
        {
            UpdateFinish(false);
            yield break;
        }
        string root = GetResRootPath(_currentVersion);
        AssetBundleManager.DownloadUrl = _currUrls.url + root;
        yield return CheckIfNeededUpdate(null);
        if (versions.hasError)
        {
            // A value is already stored by now and SaveEventName would keep it, so the failure has
            // to overwrite it.
            SaveOverwrite("mainapptxt", "failed");
            OnFail?.Invoke(app);
            yield break;
        }
        if (needDownloadList.Count == 0)
        {
            Logger.Log("No resources to update...");
            UpdateFinish(false);
            yield break;
        }
        Logger.Log("GetDownloadAssetBundlesSize : {0}", KBSizeToString(downloadSize) + " " + needDownloadList.Count + " resources to update...");
        SaveOverwrite("mainapptxt", "success");
        SaveEventName("need_update", "yes");
        // Must run before needDownloadList is cleared below, as it reads the names from that list.
        AssetStruct[] group = BuildGroup(root);
        Dictionary<string, string> eventParams = EventParams(app);
        FirebaseServer.SendEventMap("update_start", eventParams);
        updateStartedApp = app;
        needDownloadList.Clear();
        // The outcome arrives through the three callbacks (finished, failed, progress); this
        // routine does not wait for it.
        SingleDownloadTool.Instance.LoadGrouppp(
            group,
            _ =>
            {
                // Last check before the commit: a mismatch ends as a failed group and UpdateFinish
                // is not reached.
                string? problem = CheckStagedManifest();
                if (problem is not null)
                {
                    Logger.LogError("UpdateMainAsync: the staged manifest does not match the server list: " + problem);
                    GroupFailed(app);
                    return;
                }
                FirebaseServer.SendEventMap("update_completed", EventParams(app));
                SingleDownloadTool.Instance.RemoveAll();
                SaveEventName("update_status", "success");
                UpdateFinish(true);
            },
            _ => GroupFailed(app),
            (_, progress) => OnProgress?.Invoke(progress));
    }

    /// <summary>
    /// Shared ending for a failed download and a refused manifest. Whatever remains in the staging
    /// folder is deleted by the next CheckIfNeededUpdate.
    /// </summary>
    private void GroupFailed(string app)
    {
        SingleDownloadTool.Instance.RemoveAll();
        FirebaseServer.SendEventMap("update_fail", EventParams(app));
        SaveEventName("update_status", "failed");
        OnFail?.Invoke(app);
    }

    /// <summary>Compares the lists; a new group always starts from an empty "Temp", so nothing stale can be committed.</summary>
    private IEnumerator CheckIfNeededUpdate(string? subApp)
    {
        needDownloadList.Clear();
        ClearStaging();
        yield return versions.LoadLocalVersions(subApp);
        yield return versions.LoadServerVersion(subApp);
        // Needs both lists, hence the two loads before it. Callers must look at versions.hasError
        // before they use the result, as UpdateMainAsync does.
        downloadSize = versions.CompareVersions(needDownloadList, subApp is not null);
    }

    private void ClearStaging()
    {
        // A null name yields the staging folder itself, so the whole folder is deleted.
        string? temp = AssetBundleUtility.GetPersistentTempPath(null);
        if (temp is not null)
            GameUtility.SafeDeleteDir(temp);
        versions.tempData.Clear();
    }

    private AssetStruct[] BuildGroup(string root)
    {
        var group = new List<AssetStruct>(needDownloadList.Count);
        string suffix = string.IsNullOrEmpty(_currUrls.suffix) ? "" : _currUrls.suffix + "&";
        foreach (string name in needDownloadList)
        {
            // For bundle "a" of version 12 without a suffix, the address ends in
            // "production/nocn/12/a?".
            string url = _currUrls.url + EncodeURL(root + name + "?" + suffix);
            Logger.Log("AppUpdateAndDownloader>>>> OnUpdateResource 3..." + url);
            string? local = AssetBundleUtility.GetPersistentTempPath(name);
            if (local is null)
                continue;
            // Every listed bundle must arrive with the server's hash and size; the manifest is checked against the list later.
            bool listed = versions.serverData.TryGetValue(name, out string? hash);
            group.Add(listed ? new AssetStruct(url, local, hash, versions.GetSize(name)) : new AssetStruct(url, local));
        }
        // Names refused by the path check were skipped, so this can be lower than the length of
        // needDownloadList.
        totalDownloadCount = group.Count;
        return group.ToArray();
    }

    /// <summary>
    /// The commit gets a routine of its own, so it goes on when CancelDownload stops the update.
    /// Without an update there is nothing to move, and OnNoUpdate is raised directly.
    /// </summary>
    private void UpdateFinish(bool update)
    {
        if (update)
        {
            _commitRoutine = StartRoutine(UpdateFinishWithUpdate());
            return;
        }
        SaveEventName("need_update", "no");
        SaveEventName("update_status", "success");
        OnNoUpdate?.Invoke();
    }

    private IEnumerator UpdateFinishWithUpdate()
    {
        var watch = Stopwatch.StartNew();
        yield return new WaitSeconds(0.05f);
        // For example "12|345|name". The first field is the local app version, not
        // serverAppVersion.
        string appVersionText = ChannelManager.Instance.appVersion + "|" + serverResVersion + "|" + ChannelManager.Instance.channelName;
        // A plain call with no yield, so a cancel from another routine cannot land in the middle
        // of it. The version changes only on success; after a failure the next check still
        // compares against the old one.
        bool committed = RunCommit(appVersionText, versions.serverData);
        if (committed)
            ChannelManager.Instance.resVersion = serverResVersion;
        // Re-initialised whatever happened, so the manager never stays on a set that was moved under it.
        yield return AssetBundleManager.Instance.Cleanup();
        yield return AssetBundleManager.Instance.Initialize();
        if (!committed)
        {
            // Both outcomes are reported after the re-initialisation, so handlers do not run while
            // the manager is being reset.
            OnFail?.Invoke(MAINAPP);
            yield break;
        }
        OnComplete?.Invoke(MAINAPP);
        Logger.Log("UpdateFinish use {0}ms", watch.ElapsedMilliseconds);
    }
}
