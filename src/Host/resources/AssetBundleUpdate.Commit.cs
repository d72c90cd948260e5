using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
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
    /// "Temp"); true when one was finished. A staged set that is not whole is discarded instead, so the
    /// installed set stays as it was. The launch may call it before the resource manager starts.
    /// </summary>
    public static bool RepairInterruptedCommit()
    {
        string? marker = AssetBundleUtility.GetPersistentTempPath(BuildUtils.AppVersionFileName);
        string? temp = AssetBundleUtility.GetPersistentTempPath(null);
        if (marker is null || temp is null || !File.Exists(marker))
        {
            // A kill between the last move and the folder's removal leaves an empty "Temp".
            if (temp is not null && Directory.Exists(temp) && Directory.GetFiles(temp, "*", SearchOption.AllDirectories).Length == 0)
                GameUtility.SafeDeleteDir(temp);
            return false;
        }
        string? notWhole = StagedSetMismatch(temp);
        if (notWhole is not null)
        {
            Logger.LogError("AssetBundleUpdate>> the staged set is not whole, discarded: " + notWhole);
            GameUtility.SafeDeleteDir(temp);
            return false;
        }
        Logger.Log("AssetBundleUpdate>> finishing an interrupted commit");
        bool whole = true;
        foreach (bool ok in MoveStaged(BuildUtils.VersionsFileName))
            whole &= ok;
        return whole;
    }

    /// <summary>
    /// Null when every file of the staged list is there with the list's MD5: its staged copy, or the
    /// installed one when it was not downloaded or has moved already; otherwise what is wrong.
    /// </summary>
    private static string? StagedSetMismatch(string temp)
    {
        string? stagedList = AssetBundleUtility.GetPersistentTempPath(BuildUtils.VersionsFileName);
        string? listPath = stagedList;
        if (stagedList is null || !File.Exists(stagedList))
        {
            // The list moves after every bundle: once it has moved, nothing but the marker may still be staged.
            string? stray = StagedFiles(Path.GetFullPath(temp)).FirstOrDefault(r => r != BuildUtils.AppVersionFileName);
            if (stray is not null)
                return stray + " is staged without a staged list";
            listPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.VersionsFileName);
        }
        string? text = listPath is null ? null : GameUtility.SafeReadAllText(listPath);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        Versions.LoadText2Map(text, listed);
        if (listed.Count == 0)
            return "no staged list";
        foreach ((string name, string hash) in listed)
        {
            string? staged = AssetBundleUtility.GetPersistentTempPath(name);
            string? path = staged is not null && File.Exists(staged) ? staged : AssetBundleUtility.GetAssetBundleDataPath(name);
            if (path is null || !File.Exists(path))
                return name + " is missing";
            string md5;
            try
            {
                md5 = GameUtility.md5file(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return name + " cannot be read: " + ex.Message;
            }
            if (!string.Equals(md5, hash, StringComparison.OrdinalIgnoreCase))
                return name + " has md5 " + md5 + ", listed " + hash;
        }
        return null;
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
        bool listSaved = versions.SaveToDiskCahce(serverList, null);
        yield return listSaved;
        if (!listSaved)
            yield break;
        string? marker = AssetBundleUtility.GetPersistentTempPath(BuildUtils.AppVersionFileName);
        if (marker is null)
        {
            yield return false;
            yield break;
        }
        foreach (bool ok in WriteBeside(marker, appVersionText))
        {
            yield return ok;
            if (!ok)
                yield break;
        }
        foreach (bool ok in MoveStaged(BuildUtils.VersionsFileName))
            yield return ok;
    }

    /// <summary>
    /// Writes the text beside its place and renames it there, so the target never exists empty or half
    /// written. Steps: the file created, the file filled, the file renamed: a kill can fall between any two.
    /// </summary>
    private static IEnumerable<bool> WriteBeside(string path, string text)
    {
        string part = path + Versions.PartSuffix;
        FileStream? stream = null;
        try
        {
            GameUtility.CheckFileAndCreateDirWhenNeeded(part);
            stream = new FileStream(part, FileMode.Create, FileAccess.Write);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", part, ex.Message);
        }
        if (stream is null)
        {
            yield return false;
            yield break;
        }
        bool filled = false;
        try
        {
            yield return true;
            try
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush();
                filled = true;
            }
            catch (IOException ex)
            {
                Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", part, ex.Message);
            }
        }
        finally
        {
            stream.Dispose();
        }
        yield return filled;
        if (filled)
            yield return MoveOne(part, path);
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
        var files = StagedFiles(fullTemp)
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

    /// <summary>The staged files below "Temp" by relative path; part files are no staged files.</summary>
    private static IEnumerable<string> StagedFiles(string fullTemp)
    {
        return Directory.GetFiles(fullTemp, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(fullTemp, f).Replace('\\', '/'))
            .Where(r => !r.EndsWith(Versions.PartSuffix, StringComparison.Ordinal));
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

    /// <summary>
    /// Null when the staged manifest opens, names every listed bundle with the list's hash, and gives the
    /// listed bundles no dependency the list leaves out; otherwise why not.
    /// </summary>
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
                // The manifest never names itself.
                if (name == BuildUtils.ManifestBundleName)
                    continue;
                if (!named.Contains(name))
                    return name + " is listed but the manifest does not name it";
                if (!string.Equals(manifest.GetAssetBundleHash(name).ToString(), hash, StringComparison.OrdinalIgnoreCase))
                    return name + " has another hash in the manifest";
                foreach (string dependency in manifest.GetAllDependencies(name))
                {
                    if (!versions.serverData.ContainsKey(dependency))
                        return name + " depends on " + dependency + ", which the list does not name";
                }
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
