using System.Collections;
using System.Globalization;
using System.Text;
using VireoEngine;

namespace AssetBundles;

/// <summary>
/// The three bundle lists of one app (installed, staged, server): reads them, works out which bundles
/// must be downloaded, and writes the staging list.
/// </summary>
public sealed class Versions
{
    public const char splitKey = '|';

    /// <summary>Suffix of a file written beside its target and then renamed into place.</summary>
    internal const string PartSuffix = ".part";

    public Dictionary<string, string> clientData = new(StringComparer.Ordinal);
    public Dictionary<string, string> serverData = new(StringComparer.Ordinal);
    public Dictionary<string, string> tempData = new(StringComparer.Ordinal);
    public Dictionary<string, int> BundleSize = new(StringComparer.Ordinal);

    public bool hasError;

    // The list request in flight, so a cancelled update can hand it back to the resource manager.
    private VireoWebAssetRequester? pendingRequest;

    private static string ListName(string? subApp)
    {
        return subApp is null ? BuildUtils.VersionsFileName : AssetBundleUtility.GetSubappVersionName(subApp);
    }

    public IEnumerator LoadLocalVersions(string? subApp)
    {
        string name = ListName(subApp);
        string? path = AssetBundleUtility.GetPersistentDataPath(name);
        string? text = path is null ? null : GameUtility.SafeReadAllText(path);
        if (string.IsNullOrEmpty(text))
        {
            VireoWebAssetRequester? request = AssetBundleManager.Instance.RequestAssetFileAsync(name, true);
            if (request is not null)
            {
                pendingRequest = request;
                yield return request;
                pendingRequest = null;
                text = request.text?.Trim().Replace("\r", "", StringComparison.Ordinal);
                request.Dispose();
            }
        }
        LoadText2Map(text, clientData);
        LoadTempVersionHash(name);
    }

    public bool LoadTempVersionHash(string name)
    {
        string? path = AssetBundleUtility.GetPersistentTempPath(name);
        string? text = path is null ? null : GameUtility.SafeReadAllText(path);
        if (string.IsNullOrEmpty(text))
            return false;
        LoadText2Map(text, tempData);
        return true;
    }

    public IEnumerator LoadServerVersion(string? subApp)
    {
        hasError = false;
        string name = ListName(subApp);
        VireoWebAssetRequester? request = AssetBundleManager.Instance.DownloadAssetBundleAsync(name);
        if (request is null)
        {
            Logger.LogError("Download host manifest :  " + name + "\n from url : " + AssetBundleManager.DownloadUrl + "\n err : the request could not be made");
            hasError = true;
            serverData.Clear();
            yield break;
        }
        pendingRequest = request;
        yield return request;
        pendingRequest = null;
        if (string.IsNullOrEmpty(request.error))
        {
            string text = (request.text ?? "").Trim().Replace("\r", "", StringComparison.Ordinal);
            request.Dispose();
            LoadText2SizeMap(text, serverData, BundleSize);
        }
        else
        {
            Logger.LogError("Download host manifest :  " + request.assetbundleName + "\n from url : " + request.url + "\n err : " + request.error);
            request.Dispose();
            hasError = true;
            serverData.Clear();
        }
    }

    /// <summary>Stops the list request in flight, if any, and releases its slot and its name in the resource manager.</summary>
    internal void AbortPendingRequest()
    {
        VireoWebAssetRequester? request = pendingRequest;
        pendingRequest = null;
        if (request is null)
            return;
        AssetBundleManager.Instance.ReleaseRequest(request);
        request.Dispose();
    }

    /// <summary>Fills <paramref name="map"/> with name and hash of every line of two fields or more; a repeated name keeps its last hash.</summary>
    public static void LoadText2Map(string? text, Dictionary<string, string> map)
    {
        // Parsed into a fresh map first, so a failure can never leave the caller's map half filled.
        var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(text))
        {
            foreach (string line in text.Split('\n'))
            {
                string[] pieces = line.TrimEnd('\r').Split(splitKey);
                if (pieces.Length < 2)
                    continue;
                if (parsed.ContainsKey(pieces[0]))
                    EngineLog.Warning("Versions>> bundle listed twice, the last line wins: " + pieces[0]);
                parsed[pieces[0]] = pieces[1];
            }
        }
        Replace(map, parsed);
    }

    /// <summary>Fills name to hash and name to size in KB from the server list's lines of three fields or more; unsafe names are skipped.</summary>
    public static void LoadText2SizeMap(string? text, Dictionary<string, string> hashMap, Dictionary<string, int> sizeMap)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(text))
        {
            foreach (string line in text.Split('\n'))
            {
                string[] pieces = line.TrimEnd('\r').Split(splitKey);
                if (pieces.Length < 3)
                    continue;
                // A server name becomes a path below "Temp" and "AssetBundles": one that could leave them is skipped.
                if (!SafePath.IsAcceptableName(pieces[0]))
                    continue;
                if (IsUpdateOwnFile(pieces[0]))
                {
                    EngineLog.Error("Versions>> the server list names a file of the update itself, skipped: " + pieces[0]);
                    continue;
                }
                if (!int.TryParse(pieces[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
                {
                    EngineLog.Warning("Versions>> bad size field, counted as 0: " + line);
                    size = 0;
                }
                if (hashes.ContainsKey(pieces[0]))
                    EngineLog.Warning("Versions>> bundle listed twice, the last line wins: " + pieces[0]);
                hashes[pieces[0]] = pieces[1];
                sizes[pieces[0]] = size;
            }
        }
        Replace(hashMap, hashes);
        Replace(sizeMap, sizes);
    }

    /// <summary>
    /// The version files and the commit marker, and the ".part" files written beside a target before it is
    /// renamed: a bundle of such a name would be taken for the update's own bookkeeping. Compared without
    /// case, as a device's shared storage may be.
    /// </summary>
    internal static bool IsUpdateOwnFile(string name)
    {
        return string.Equals(name, BuildUtils.AppVersionFileName, StringComparison.OrdinalIgnoreCase)
            || string.Equals(name, BuildUtils.VersionsFileName, StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(PartSuffix, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Checks an installed bundle (the downloaded copy when there is one, else the shipped one) against the
    /// installed "versions.bytes" (likewise): its MD5, and its size in KB when the list gives one. False,
    /// with an error line saying why, when the bundle is unlisted, unreadable or different.
    /// </summary>
    public static bool CheckInstalledBundle(string bundleName)
    {
        string? reason = InstalledBundleMismatch(bundleName);
        if (reason is null)
            return true;
        EngineLog.Error("Installed bundle check failed: " + bundleName + ": " + reason);
        return false;
    }

    private static string? InstalledBundleMismatch(string bundleName)
    {
        string? persistentList = AssetBundleUtility.GetPersistentDataPath(BuildUtils.VersionsFileName);
        string? listPath = persistentList is not null && File.Exists(persistentList)
            ? persistentList
            : AssetBundleUtility.GetStreamingAssetsDataPath(BuildUtils.VersionsFileName);
        string? text = listPath is null ? null : GameUtility.SafeReadAllText(listPath);
        if (string.IsNullOrEmpty(text))
            return "no installed " + BuildUtils.VersionsFileName;
        string[]? entry = null;
        foreach (string line in text.Split('\n'))
        {
            string[] pieces = line.TrimEnd('\r').Split(splitKey);
            if (pieces.Length >= 2 && pieces[0] == bundleName)
                entry = pieces;
        }
        if (entry is null)
            return "not listed in " + listPath;
        string? bundlePath = AssetBundleUtility.GetAssetBundleDataPath(bundleName);
        if (bundlePath is null || !File.Exists(bundlePath))
            return "the bundle file is missing";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(bundlePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the bundle could not be read: " + ex.Message;
        }
        if (entry.Length >= 3 && int.TryParse(entry[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int listedKB))
        {
            long kb = (bytes.LongLength + 1023) / 1024;
            if (kb != listedKB)
                return "size " + kb + " KB, listed " + listedKB + " KB in " + listPath;
        }
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        if (!string.Equals(md5, entry[1], StringComparison.OrdinalIgnoreCase))
            return "md5 " + md5 + ", listed " + entry[1] + " in " + listPath;
        return null;
    }

    public int GetSize(string bundle)
    {
        return BundleSize.TryGetValue(bundle, out int size) ? size : 0;
    }

    public int CompareVersions(List<string> updateList, bool updateSub)
    {
        int total = 0;
        foreach ((string bundle, string hash) in serverData)
        {
            if (clientData.TryGetValue(bundle, out string? installed) && installed == hash)
                continue;
            if (tempData.TryGetValue(bundle, out string? staged) && staged == hash)
                continue;
            updateList.Add(bundle);
            total += GetSize(bundle);
        }
        if (!updateSub && updateList.Count > 0)
            updateList.Add(BuildUtils.ManifestBundleName);
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "updateList count = {0}", updateList.Count));
        return total;
    }

    public bool SaveToDiskCahce(Dictionary<string, string> map, string? subApp)
    {
        string? path = AssetBundleUtility.GetPersistentTempPath(ListName(subApp));
        if (path is null)
            return false;
        var text = new StringBuilder();
        foreach ((string bundle, string hash) in map)
            text.Append(bundle).Append(splitKey).Append(hash).Append('\n');
        return GameUtility.SafeWriteAllText(path, text.ToString());
    }

    public void SaveAllToTemp(string? subApp)
    {
        SaveToDiskCahce(serverData, subApp);
    }

    public void SaveOneTempVersion(string bundle)
    {
        if (serverData.TryGetValue(bundle, out string? hash))
            tempData[bundle] = hash;
        SaveToDiskCahce(tempData, null);
    }

    private static void Replace<T>(Dictionary<string, T> target, Dictionary<string, T> source)
    {
        target.Clear();
        foreach ((string key, T value) in source)
            target.Add(key, value);
    }
}
