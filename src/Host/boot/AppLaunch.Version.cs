using System.Collections;
using AssetBundles;
using GameChannel;
using VireoEngine;

/// <summary>
/// The version check and the first-run copy: the persistent version file is reconciled with the shipped
/// one, and the shipped bundles are copied into persistent storage once per app version.
/// </summary>
public sealed partial class AppLaunch
{
    public const string MiniVersionKey = "MiniVersion";

    internal static readonly string[] StreamingDefaults = ["0", "0.0.0", "Test"];

    /// <summary>Files of the last first-run copy that did not reach persistent storage (the streaming copy serves them).</summary>
    public int copyFailures;

    /// <summary>
    /// App version, resource version and channel of a version text; a text with fewer fields takes the
    /// missing ones from <paramref name="defaults"/>, and fields after the third are ignored.
    /// </summary>
    internal static string[] VersionFields(string? text, string[] defaults)
    {
        string[] fields = string.IsNullOrEmpty(text) ? [] : text.Trim().Split('|');
        var result = new string[3];
        for (int i = 0; i < 3; i++)
            result[i] = i < fields.Length && fields[i].Length > 0 ? fields[i] : defaults[i];
        return result;
    }

    public IEnumerator InitAppVersion()
    {
        string[] stream = VersionFields(streamTxt, StreamingDefaults);
        string? versionPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName);
        string text = (versionPath is null ? null : GameUtility.SafeReadAllText(versionPath)) ?? "";
        string[] persistent;
        if (text.Length == 0)
        {
            if (versionPath is not null)
                GameUtility.SafeWriteAllText(versionPath, stream[0] + "|" + stream[1] + "|" + stream[2] + "|" + ChannelManager.Instance.IsCN);
            persistent = stream;
        }
        else
        {
            persistent = VersionFields(text, stream);
        }
        ChannelManager channel = ChannelManager.Instance;
        channel.appVersion = persistent[0];
        channel.resVersion = persistent[1];
        channel.Print();
        Logger.Log("persistent appVersion : {0}  resVersion : {1}  channel : {2}", persistent[0], persistent[1], persistent[2]);
        Logger.Log("streaming appVersion : {0}  resVersion : {1}  channel : {2}", stream[0], stream[1], stream[2]);
        if (BuildUtils.CheckIsNewVersion(persistent[0], stream[0]))
            yield return ReplaceOlderInstall(stream, versionPath);
    }

    /// <summary>
    /// A newer app installed over an older one: the persistent bundle folder goes, the version file is
    /// written again with the shipped three fields, and the resource manager drops what it had loaded from there.
    /// </summary>
    internal static IEnumerator ReplaceOlderInstall(string[] stream, string? versionPath)
    {
        EngineLog.Info("大版本覆盖安装，清理过时的缓存");
        ChannelManager channel = ChannelManager.Instance;
        channel.appVersion = stream[0];
        channel.resVersion = stream[1];
        string? folder = AssetBundleUtility.GetPersistentDataPath(null);
        if (folder is not null)
            GameUtility.SafeDeleteDir(folder);
        if (versionPath is not null)
            GameUtility.SafeWriteAllText(versionPath, stream[0] + "|" + stream[1] + "|" + stream[2]);
        AssetBundleManager manager = AssetBundleManager.Instance;
        yield return manager.Cleanup();
        yield return manager.Initialize();
    }

    public IEnumerator OnExtractResource()
    {
        string appVersion = ChannelManager.Instance.appVersion;
        if (AssetBundleUtility.CheckPersistentFileExsits(BuildUtils.VersionsFileName) && Preferences.GetString(MiniVersionKey, "0") == appVersion)
            yield break;

        AssetBundleManager manager = AssetBundleManager.Instance;
        VireoWebAssetRequester? request = manager.RequestAssetFileAsync(BuildUtils.VersionsFileName, true);
        if (request is null)
        {
            EngineLog.Error(" " + BuildUtils.VersionsFileName + " could not be requested");
            yield break;
        }
        yield return request;
        if (!string.IsNullOrEmpty(request.error))
        {
            EngineLog.Error(" " + request.error);
            request.Dispose();
            yield break;
        }
        var files = new List<string>();
        AddListed(files, request.text);
        files.Add(BuildUtils.ManifestBundleName);
        files.Add(BuildUtils.VersionsFileName);
        request.Dispose();

        foreach (string subApp in BuildUtils.LocalFiles)
        {
            string listName = AssetBundleUtility.GetSubappVersionName(subApp);
            VireoWebAssetRequester? subList = manager.RequestAssetFileAsync(listName, true);
            if (subList is not null)
            {
                yield return subList;
                AddListed(files, subList.text);
                subList.Dispose();
            }
            files.Add(listName);
            files.Add(AssetBundleUtility.GetSubappResVersionName(subApp));
        }

        copyFailures = 0;
        int total = files.Count;
        int count = 0;
        foreach (string name in files)
        {
            string? source = AssetBundleUtility.GetStreamingAssetsDataPath(name);
            string? destination = AssetBundleUtility.GetPersistentDataPath(name);
            if (source is not null && destination is not null)
            {
                if (File.Exists(destination))
                    GameUtility.SafeDeleteFile(destination);
                yield return StartRoutine(CopyFile(source, destination));
            }
            count++;
            SetSlider((float)count / total * 0.2f);
        }
        if (copyFailures > 0)
            Logger.LogError("OnExtractResource: {0} of {1} files were not copied; the shipped copies serve them", copyFailures, total);
        ResetResourceVersionToShipped();
        Preferences.SetString(MiniVersionKey, appVersion);
        Preferences.Save();
    }

    /// <summary>
    /// Copies the shipped set over the installed one again, as a first run does: the shipped bundles, lists and
    /// resource version are then in force together, and the resource manager reads them afresh.
    /// </summary>
    internal IEnumerator ReinstallShippedSet(string bundleName)
    {
        EngineLog.Warning("AppLaunch: " + bundleName + " does not match the installed " + BuildUtils.VersionsFileName + "; the shipped set is copied again");
        // Cleared first, so a copy that a kill interrupts runs again on the next start.
        Preferences.DeleteKey(MiniVersionKey);
        Preferences.Save();
        yield return OnExtractResource();
        AssetBundleManager manager = AssetBundleManager.Instance;
        yield return manager.Cleanup();
        yield return manager.Initialize();
    }

    public IEnumerator CopyFile(string srcFile, string desFile)
    {
        EngineLog.Info("CopyFile: " + srcFile);
        string? folder = Path.GetDirectoryName(desFile);
        if (!string.IsNullOrEmpty(folder))
            GameUtility.CheckDirAndCreateWhenNeeded(folder);
        if (Application.platform == RuntimePlatform.Android)
        {
            var request = new UrlRequest(srcFile) { downloadHandler = new DownloadHandlerBuffer() };
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
                CopyFailed(srcFile, desFile, request.error ?? "not read");
            else if (request.downloadHandler?.data is { Length: > 0 } bytes)
                WriteCopy(srcFile, desFile, bytes);
            request.Dispose();
            yield return null;
            yield return WaitEndOfFrame.Instance;
        }
        else
        {
            if (File.Exists(srcFile))
                WriteCopy(srcFile, desFile, null);
            yield return WaitEndOfFrame.Instance;
        }
    }

    private static void AddListed(List<string> files, string? listText)
    {
        if (string.IsNullOrEmpty(listText))
            return;
        foreach (string line in listText.Split('\n'))
        {
            string[] fields = line.Split('|');
            if (fields.Length > 2)
                files.Add(fields[0]);
        }
    }

    // Written beside the destination and renamed, so a failed write (disk full, locked) never leaves a torn bundle that would shadow the shipped one.
    private void WriteCopy(string srcFile, string desFile, byte[]? bytes)
    {
        string part = desFile + ".part";
        try
        {
            if (bytes is null)
                File.Copy(srcFile, part, true);
            else
                File.WriteAllBytes(part, bytes);
            File.Move(part, desFile, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameUtility.SafeDeleteFile(part);
            CopyFailed(srcFile, desFile, ex.Message);
        }
    }

    private void CopyFailed(string srcFile, string desFile, string reason)
    {
        copyFailures++;
        Logger.LogError("CopyFile failed! from = {0}, to = {1}, with err = {2}", srcFile, desFile, reason);
    }

    // The copied bundles are the shipped ones: a resource version an update left would make the next probe skip the update they need.
    private void ResetResourceVersionToShipped()
    {
        string[] stream = VersionFields(streamTxt, StreamingDefaults);
        ChannelManager channel = ChannelManager.Instance;
        if (channel.resVersion == stream[1])
            return;
        string? versionPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName);
        string[] fields = ((versionPath is null ? null : GameUtility.SafeReadAllText(versionPath)) ?? "").Trim().Split('|');
        if (versionPath is not null && fields.Length >= 3)
        {
            fields[1] = stream[1];
            GameUtility.SafeWriteAllText(versionPath, string.Join('|', fields));
        }
        Logger.Log("OnExtractResource: resource version {0} replaced by the shipped {1}", channel.resVersion, stream[1]);
        channel.resVersion = stream[1];
    }
}
