using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using VireoEngine;
using AssetStruct = AssetBundles.SingleDownloadTool.AssetStruct;

namespace AssetBundles;

/// <summary>
/// The commit of a staged update and its repair. The staged "app_version.bytes" is written once the
/// staged set is whole and moved last: while it sits in "Temp" a commit is under way, so a kill at any
/// moment leaves either the old set or a commit that the next update finishes.
/// </summary>
public sealed partial class AssetBundleUpdate
{
    private IEnumerator RepairFirst()
    {
        if (!RepairInterruptedCommit())
            yield break;
        string? installed = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName);
        string[] fields = (installed is null ? null : GameUtility.SafeReadAllText(installed))?.Split('|') ?? [];
        if (fields.Length > 1)
            GameChannel.ChannelManager.Instance.resVersion = fields[1];
        yield return AssetBundleManager.Instance.Cleanup();
        yield return AssetBundleManager.Instance.Initialize();
    }

    /// <summary>
    /// Finishes a main-app commit that a kill interrupted (its staged "app_version.bytes" is still in
    /// "Temp"); true when one was finished. The launch may call it before the resource manager starts.
    /// </summary>
    public static bool RepairInterruptedCommit()
    {
        string? marker = AssetBundleUtility.GetPersistentTempPath(BuildUtils.AppVersionFileName);
        if (marker is null || !File.Exists(marker))
        {
            // A kill between the last move and the folder's removal leaves an empty "Temp".
            string? temp = AssetBundleUtility.GetPersistentTempPath(null);
            if (temp is not null && Directory.Exists(temp) && Directory.GetFiles(temp, "*", SearchOption.AllDirectories).Length == 0)
                GameUtility.SafeDeleteDir(temp);
            return false;
        }
        Logger.Log("AssetBundleUpdate>> finishing an interrupted commit");
        bool whole = true;
        foreach (bool ok in MoveStaged(BuildUtils.VersionsFileName))
            whole &= ok;
        return whole;
    }

    /// <summary>Runs every step of a main-app commit; false when a file could not be moved (the rest stays staged for the repair).</summary>
    private bool RunCommit(string appVersionText, Dictionary<string, string> serverList)
    {
        foreach (bool ok in CommitSteps(appVersionText, serverList))
        {
            if (!ok)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The commit one file operation at a time: staged list, staged app version (the commit is whole from
    /// here on), every bundle, the list, and the app version last. Each step answers whether it succeeded;
    /// the steps stop after the first failure.
    /// </summary>
    internal IEnumerable<bool> CommitSteps(string appVersionText, Dictionary<string, string> serverList)
    {
        yield return versions.SaveToDiskCahce(serverList, null);
        string? marker = AssetBundleUtility.GetPersistentTempPath(BuildUtils.AppVersionFileName);
        yield return marker is not null && GameUtility.SafeWriteAllText(marker, appVersionText);
        foreach (bool ok in MoveStaged(BuildUtils.VersionsFileName))
            yield return ok;
    }

    /// <summary>
    /// Moves every staged file to the same relative path below the persistent bundle folder: bundles first,
    /// then the list, then "app_version.bytes" when one is staged; then "Temp" is removed. Part files never move.
    /// </summary>
    private static IEnumerable<bool> MoveStaged(string listName)
    {
        string? temp = AssetBundleUtility.GetPersistentTempPath(null);
        string? data = AssetBundleUtility.GetPersistentDataPath(null);
        if (temp is null || data is null || !Directory.Exists(temp))
            yield break;
        string fullTemp = Path.GetFullPath(temp);
        var last = new[] { listName, BuildUtils.AppVersionFileName };
        var files = Directory.GetFiles(fullTemp, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(fullTemp, f).Replace('\\', '/'))
            .Where(r => !r.EndsWith(".part", StringComparison.Ordinal))
            .OrderBy(r => Array.IndexOf(last, r))
            .ThenBy(r => r, StringComparer.Ordinal)
            .ToList();
        foreach (string relative in files)
        {
            bool ok = MoveOne(Path.Combine(fullTemp, relative), SafePath.Join(data, relative));
            yield return ok;
            if (!ok)
                yield break;
        }
        GameUtility.SafeDeleteDir(fullTemp);
    }

    private static bool MoveOne(string from, string? to)
    {
        if (to is null)
        {
            Logger.LogError("Refused unsafe path : " + from);
            return false;
        }
        try
        {
            GameUtility.CheckFileAndCreateDirWhenNeeded(to);
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("CopyTemp2Data failed! from = {0}, to = {1}, with err = {2}", from, to, ex.Message);
            return false;
        }
    }

    /// <summary>Null when the staged manifest opens and names every listed bundle with the list's hash; otherwise why not.</summary>
    private string? CheckStagedManifest()
    {
        string? path = AssetBundleUtility.GetPersistentTempPath(BuildUtils.ManifestBundleName);
        byte[]? bytes = path is null ? null : GameUtility.SafeReadAllBytes(path);
        if (bytes is not { Length: > 0 })
            return "no staged manifest";
        AssetBundle? bundle = AssetBundle.LoadFromMemory(bytes);
        if (bundle == null)
            return "the staged manifest does not open";
        try
        {
            AssetBundleManifest? manifest = bundle.LoadAsset<AssetBundleManifest>(BundleNames.ManifestAsset);
            if (manifest == null)
                return "the staged manifest holds no manifest";
            var named = new HashSet<string>(manifest.GetAllAssetBundles(), StringComparer.Ordinal);
            foreach ((string name, string hash) in versions.serverData)
            {
                if (named.Contains(name) && !string.Equals(manifest.GetAssetBundleHash(name).ToString(), hash, StringComparison.OrdinalIgnoreCase))
                    return name + " has another hash in the manifest";
            }
            return null;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>"subapp" followed by the first run of digits of the name, or by the whole name when it has none.</summary>
    public static string SubAppId(string subapp)
    {
        Match digits = Regex.Match(subapp, "[0-9]+");
        return "subapp" + (digits.Success ? digits.Value : subapp);
    }

    private IEnumerator DownloadNextApp(string subapp)
    {
        var watch = Stopwatch.StartNew();
        _currentSonApp = subapp;
        while (IsCommitting)
            yield return null;
        yield return RepairFirst();
        yield return CheckURL();
        if (!_probeAnswered)
        {
            if (!subapp.StartsWith("level", StringComparison.Ordinal))
                OnFail?.Invoke(subapp);
            yield break;
        }
        string? resPath = AssetBundleUtility.GetPersistentDataPath(AssetBundleUtility.GetSubappResVersionName(subapp));
        string local = (resPath is null ? null : GameUtility.SafeReadAllText(resPath))?.Trim() ?? "";
        if (local.Length == 0)
            local = "0.0.0";
        bool isNew = BuildUtils.CheckIsNewVersion(local, serverResVersion);
        Logger.Log("SubApp Check is  NewVersion " + isNew + " LocalVersion " + local + "   Server Res Version " + serverResVersion + "  ");
        if (!isNew)
        {
            OnNoUpdate?.Invoke();
            Logger.Log("UpdateFinish {0} use  {1}  ms", subapp, watch.ElapsedMilliseconds);
            yield break;
        }
        string root = GetResRootPath(_currentVersion);
        AssetBundleManager.DownloadUrl = _currUrls.url + root;
        yield return CheckIfNeededUpdate(subapp);
        if (versions.hasError)
        {
            OnFail?.Invoke(subapp);
            yield break;
        }
        if (needDownloadList.Count == 0)
        {
            Logger.Log("No resources to update...");
            OnNoUpdate?.Invoke();
            Logger.Log("UpdateFinish {0} use  {1}  ms", subapp, watch.ElapsedMilliseconds);
            yield break;
        }
        Logger.Log("GetDownloadAssetBundlesSize : {0}", KBSizeToString(downloadSize) + " " + needDownloadList.Count + " resources to update...");
        AssetStruct[] group = BuildGroup(root);
        string id = SubAppId(subapp);
        Dictionary<string, string> Params() => new()
        {
            ["sub_app_id"] = id,
            ["download_from"] = _currUrls.url ?? "",
            ["pre_cache"] = SaveFiles.LoadString("sub_app_id", "") == id ? "no" : "yes",
        };
        long start = Time.UnixMilliseconds;
        FirebaseServer.SendEventMap("download_start", Params());
        updateStartedApp = subapp;
        needDownloadList.Clear();
        bool? loaded = null;
        SingleDownloadTool.Instance.LoadGrouppp(
            group,
            _ =>
            {
                Dictionary<string, string> done = Params();
                done["download_time"] = ((Time.UnixMilliseconds - start) / 1000).ToString(CultureInfo.InvariantCulture);
                FirebaseServer.SendEventMap("download_completed", done);
                SingleDownloadTool.Instance.RemoveAll();
                loaded = true;
            },
            _ =>
            {
                SingleDownloadTool.Instance.RemoveAll();
                FirebaseServer.SendEventMap("download_fail", Params());
                loaded = false;
                OnFail?.Invoke(subapp);
            },
            (_, progress) => OnProgress?.Invoke(progress));
        while (loaded is null)
            yield return null;
        if (loaded == false)
            yield break;
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        versions.SaveToDiskCahce(versions.serverData, subapp);
        bool whole = true;
        foreach (bool ok in MoveStaged(AssetBundleUtility.GetSubappVersionName(subapp)))
            whole &= ok;
        // The resource version is written last: a sub-app whose files did not all move is fetched again.
        if (whole && resPath is not null)
            GameUtility.SafeWriteAllText(resPath, serverResVersion);
        Logger.Log("OnComplete " + subapp);
        if (whole)
            OnComplete?.Invoke(subapp);
        else
            OnFail?.Invoke(subapp);
        Logger.Log("UpdateFinish {0} use  {1}  ms", subapp, watch.ElapsedMilliseconds);
    }
}
