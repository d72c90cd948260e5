/*
 * Runs queued downloads a few at a time and reports each outcome to its caller. DownloadFile
 * appends a request and Pump moves the oldest one to a new OneFileDownloader on a child object.
 * That object's DownloadCheck routine sends the request, writes the target if asked, runs the
 * callback and then calls DownloaderFinish, which frees the slot and pumps again. The set of live
 * temporary files is static and shared by all downloaders, so it is read and changed under a lock.
 */
using System.Collections;
using VireoEngine;

/// <summary>
/// The platform services' download queue: at most <see cref="vireoSDKMaxDownloadNum"/> transfers at a time,
/// each into memory, into a file (through a temporary "__" file moved into place on success) or into memory
/// and then a file.
/// </summary>
public sealed class SDKDownloader : Behaviour
{
    public static SDKDownloader? m_instance;

    /// <summary>
    /// Numbers the temporary files, as in "a.zip__7". It starts from zero in each process, so names
    /// left by a killed run can come up again.
    /// </summary>
    private static int s_temporarySequence;

    // Full paths of the temporary files of running transfers, in every world; any other numbered one was left by a killed run.
    private static readonly HashSet<string> s_liveTemporaries = new(StringComparer.Ordinal);

    /// <summary>Moves every download instead of the transport registered for its scheme; null uses the registered one.</summary>
    internal static UrlTransport? transport;

    private readonly List<DownloadData> _downloadDatas = new();
    private readonly List<OneFileDownloader> _nowDownloadings = new();
    private ushort MaxDownloadNum = 2;

    public enum DownloadType
    {
        Buffer = 0,
        File = 1,
        BufferToFile = 2,
    }

    /// <summary>One request, made and owned by the caller.</summary>
    public sealed class DownloadData
    {
        public string url = "";
        public DownloadType dType;
        public string saveFileUrl = "";
        /// <summary>
        /// Receives the bytes for Buffer and BufferToFile, but null for File, whose content is only
        /// on disk.
        /// </summary>
        public Action<byte[]?, DownloadData>? successCall;
        public Action<string>? failCall;
    }

    public static SDKDownloader Instance
    {
        get
        {
            // Relies on AddComponent running Awake, which sets m_instance before it is returned
            // below.
            if (m_instance == null)
                new GameObject("[SDKDownloader]").AddComponent<SDKDownloader>();
            return m_instance!;
        }
    }

    public ushort vireoSDKMaxDownloadNum
    {
        get { return MaxDownloadNum; }
        // A new limit starts and stops nothing by itself; it takes effect at the next Pump.
        set { MaxDownloadNum = value; }
    }

    public int RunningCount
    {
        get { return _nowDownloadings.Count; }
    }

    protected override void Awake()
    {
        // A second instance destroys its own object and leaves the first one in charge.
        if (m_instance != null && !ReferenceEquals(m_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        m_instance = this;
        gameObject.name = "[SDKDownloader]";
        KeepAcrossSceneLoads(gameObject);
    }

    public void DownloadFile(DownloadData data)
    {
        _downloadDatas.Add(data);
        Pump();
    }

    public void StartOneCheck()
    {
        Pump();
    }

    public OneFileDownloader CreateDownloader()
    {
        var go = new GameObject("Downloader");
        go.transform.SetParent(transform, false);
        OneFileDownloader downloader = go.AddComponent<OneFileDownloader>();
        downloader._FinishDownloaderCall = DownloaderFinish;
        return downloader;
    }

    public void DownloaderFinish(OneFileDownloader? downloader, DownloadData? data)
    {
        // The slot must be freed before the Pump below, or a full queue would find no room. A null
        // downloader just triggers the check.
        if (downloader != null)
        {
            _nowDownloadings.Remove(downloader);
            DestroyImmediate(downloader.gameObject);
        }
        Pump();
    }

    /// <summary>
    /// Starts at most one transfer per call, oldest request first. After the limit rises from 2 to
    /// 4, one StartOneCheck fills one of the two new slots.
    /// </summary>
    private void Pump()
    {
        if (_nowDownloadings.Count >= MaxDownloadNum || _downloadDatas.Count == 0)
            return;
        DownloadData data = _downloadDatas[0];
        _downloadDatas.RemoveAt(0);
        OneFileDownloader downloader = CreateDownloader();
        // Counted as running before it starts, so a Pump reached in the meantime sees the slot as
        // taken.
        _nowDownloadings.Add(downloader);
        downloader.StartDownload(data);
    }

    /// <summary>One running download, on a child object "Downloader".</summary>
    public sealed class OneFileDownloader : Behaviour
    {
        private DownloadData? _data;
        private bool _finish;
        private UrlRequest? _request;
        private string? _temporary;
        internal Action<OneFileDownloader, DownloadData>? _FinishDownloaderCall;

        public bool isFinish
        {
            get { return _finish; }
        }

        public void StartDownload(DownloadData data)
        {
            _data = data;
            _finish = false;
            Logger.Log("SDKDownloader>>>>>>>StartDownload>>" + data.url + "==" + data.saveFileUrl);
            _request = new UrlRequest(data.url) { transport = transport };
            if (data.dType == DownloadType.File)
            {
                // Each transfer has a temporary file of its own, so two downloads to one target never share one.
                string temporary = data.saveFileUrl + "__" + Interlocked.Increment(ref s_temporarySequence).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Runs before this transfer's own name enters the live set; the name is new and
                // the file is not yet opened.
                DeleteStaleTemporaries(data.saveFileUrl);
                GameUtility.SafeDeleteFile(temporary);
                _temporary = FullPath(temporary);
                if (_temporary is not null)
                {
                    // Entered before the transfer starts, so that another download to the same
                    // target does not delete this file as stale.
                    lock (s_liveTemporaries)
                        s_liveTemporaries.Add(_temporary);
                }
                _request.downloadHandler = new DownloadHandlerFile(data.saveFileUrl, temporary);
            }
            else
            {
                // BufferToFile also loads into memory; DownloadCheck writes the file afterwards.
                _request.downloadHandler = new DownloadHandlerBuffer();
            }
            _request.disposeDownloadHandlerOnDispose = true;
            _request.SetRequestHeader("Accept-Encoding", "");
            StartRoutine(DownloadCheck());
        }

        protected override void OnDestroy()
        {
            // Matters when the object is destroyed in mid-transfer; after a normal end these
            // fields are already cleared. The request is disposed before its temporary file leaves
            // the live set.
            _request?.Dispose();
            _request = null;
            _data = null;
            ForgetTemporary();
        }

        private void ForgetTemporary()
        {
            if (_temporary is null)
                return;
            lock (s_liveTemporaries)
                s_liveTemporaries.Remove(_temporary);
            _temporary = null;
        }

        // A path that cannot be resolved fails later, when its transfer writes; it is no reason to fail here.
        private static string? FullPath(string path)
        {
            try
            {
                return Path.GetFullPath(path);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return null;
            }
        }

        /// <summary>Deletes the target's numbered temporary files ("__" and digits) that no running transfer owns.</summary>
        private static void DeleteStaleTemporaries(string target)
        {
            string prefix = Path.GetFileName(target) + "__";
            string? full = FullPath(target);
            string? folder = full is null ? null : Path.GetDirectoryName(full);
            // A length of 2 means the target has no file name; the bare "__" prefix would then
            // match numbered files of no known target.
            if (prefix.Length == 2 || folder is null || !Directory.Exists(folder))
                return;
            string[] files;
            try
            {
                files = Directory.GetFiles(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("SDKDownloader>>>>>>>> cannot list " + folder + ": " + ex.Message);
                return;
            }
            foreach (string file in files)
            {
                string name = Path.GetFileName(file);
                // Only digits may follow the prefix: for "a.zip", "a.zip__12" qualifies, while
                // "a.zip__" and "a.zip__1b" are passed over.
                if (name.Length <= prefix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)
                    || name.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') >= 0)
                    continue;
                bool live;
                // The folder is a full path, so these file names are full too and can match the
                // entries made by FullPath.
                lock (s_liveTemporaries)
                    live = s_liveTemporaries.Contains(file);
                if (!live)
                    GameUtility.SafeDeleteFile(file);
            }
        }

        private IEnumerator DownloadCheck()
        {
            // Local copies, because OnDestroy sets the fields to null.
            DownloadData data = _data!;
            UrlRequest request = _request!;
            yield return WaitEndOfFrame.Instance;
            yield return request.SendWebRequest();
            string? failure = request.result == WebRequestResult.Success ? null : request.error;
            byte[]? body = data.dType == DownloadType.File ? null : request.downloadHandler?.data;
            if (failure is null)
            {
                Logger.Log("SDKDownloader>>>>>>>DownloadSuccess>>" + data.url);
                // A failed write turns a finished transfer into a failure, so the caller gets
                // failCall and not successCall.
                if (data.dType == DownloadType.BufferToFile && !WriteTarget(data.saveFileUrl, body ?? []))
                    failure = "cannot write " + data.saveFileUrl;
            }
            if (failure is null)
                Call(() => data.successCall?.Invoke(body, data), "successCall");
            else
            {
                EngineLog.Info("SDKDownloader>>>>>>>> DownloadFail:" + data.url + ", error =" + failure);
                Call(() => data.failCall?.Invoke(data.url), "failCall");
            }
            // Disposing the request removes a temporary file a failed transfer left.
            request.Dispose();
            // Cleared so that OnDestroy does not dispose the request again.
            _request = null;
            ForgetTemporary();
            _finish = true;
            // Must stay last: DownloaderFinish destroys this object at once and may start the next
            // download.
            _FinishDownloaderCall?.Invoke(this, data);
        }

        private static bool WriteTarget(string target, byte[] body)
        {
            try
            {
                GameUtility.CheckFileAndCreateDirWhenNeeded(target);
            }
            catch (Exception ex)
            {
                Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", target, ex.Message);
                return false;
            }
            // The old target is deleted first, and the write is tried only if that succeeds; a
            // failed write therefore does not leave the old content behind.
            return GameUtility.SafeDeleteFile(target) && GameUtility.SafeWriteAllBytes(target, body);
        }

        // A failing callback must not keep the slot: the queue would stall.
        private static void Call(Action call, string name)
        {
            try
            {
                call();
            }
            catch (Exception ex)
            {
                Logger.LogError("SDKDownloader>>>>>>>> " + name + " failed: " + ex.Message);
            }
        }
    }
}

/// <summary>Base of a download queue with two sources; nothing implements or uses it.</summary>
public abstract class IDownloadQueue
{
    public const int DownloadTimes = 3;

    public List<string> fialUrls = new();
    public int nowDownloadIndex;
    public bool nowDownloading_1;
    public bool nowDownloading_2;
    public int downloadTimes_1nd = 3;
    public int downloadTimes_2nd = 3;
    public float downloadInterval = 60;

    public abstract int GetDownloadCount { get; }

    public abstract string GetDownloadUrl_1nd(int index);

    public abstract string GetDownloadUrl_2nd(int index);

    public abstract void OnDownloadStart();
}
