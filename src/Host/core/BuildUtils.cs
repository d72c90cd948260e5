/*
 * Decides whether one version text is newer than another, and holds the names of the version
 * files. CheckIsNewVersion compares three dotted parts as numbers, or whole numbers when either
 * text has fewer than three parts. Text that does not parse is never reported as newer.
 */
using System.Globalization;

/// <summary>Version comparison and the names of the version files.</summary>
public static class BuildUtils
{
    public const string ManifestBundleName = "AssetBundles";
    public const string VersionsFileName = "versions.bytes";
    public const string AppVersionFileName = "app_version.bytes";

    /// <summary>The sub-apps shipped inside the app package.</summary>
    public static readonly List<string> LocalFiles = new() { "level_1" };

    /// <summary>True when <paramref name="targetVersion"/> is newer than <paramref name="sourceVersion"/>.</summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        string[] source = sourceVersion.Split('.');
        string[] target = targetVersion.Split('.');
        // Parts after the third are not compared. In the short form both texts must be integers:
        // "9" to "10" is newer, but "1.2" to "1.3" gives false.
        if (source.Length < 3 || target.Length < 3)
        {
            // Plain whole-number versions, such as app versions.
            if (int.TryParse(sourceVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
                && int.TryParse(targetVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t))
            {
                Logger.Log("CheckIsNewVersionnn  Source{0}   Target{1}", s, t);
                if (s < t)
                    return true;
            }
            Logger.Log("CheckIsNewVersionnn  Source" + sourceVersion + "   Target" + targetVersion);
            return false;
        }
        int[] from = new int[3];
        int[] to = new int[3];
        try
        {
            // All three parts are parsed before any is compared, so "1.0.0" to "2.0.x" gives false
            // although 2 is above 1.
            for (int i = 0; i < 3; i++)
            {
                from[i] = int.Parse(source[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                to[i] = int.Parse(target[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}", sourceVersion, targetVersion, ex.Message, ex.StackTrace);
            return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The first part that differs decides: 1.9.0 to 1.10.0 is newer because 10 is above 9.
            if (to[i] > from[i])
                return true;
            if (to[i] < from[i])
                return false;
        }
        return false;
    }
}
