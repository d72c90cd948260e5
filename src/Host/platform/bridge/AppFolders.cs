using VireoEngine;

/// <summary>The app's own folders, which with the SDK's storage root are the only places a file handed to the share sheet may come from.</summary>
internal static class AppFolders
{
    /// <summary>True when <paramref name="path"/> names a place inside the persistent folder or the temporary folder.</summary>
    internal static bool Contains(string path) => Contains(path, Application.persistentDataPath, Application.temporaryCachePath);

    /// <summary>True when <paramref name="path"/> names a place inside one of the full <paramref name="folders"/> (a missing one counts for none).</summary>
    internal static bool Contains(string path, params string?[] folders)
    {
        // A relative name would mean whatever the working folder makes of it, so only full paths count.
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || !Path.IsPathRooted(path))
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        return folders.Any(folder => Inside(folder, full));
    }

    /// <summary>
    /// The full path of a file a script names inside the persistent folder: a relative name is joined below it,
    /// a full path must already lie inside it. Null for anything else.
    /// </summary>
    internal static string? InPersistent(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (!Path.IsPathRooted(path))
            return SafePath.Join(Application.persistentDataPath, path);
        return Contains(path, Application.persistentDataPath) ? Path.GetFullPath(path) : null;
    }

    private static bool Inside(string? baseDir, string full)
    {
        if (string.IsNullOrEmpty(baseDir) || baseDir.Contains('\0') || !Path.IsPathRooted(baseDir))
            return false;
        string relative = Path.GetRelativePath(Path.GetFullPath(baseDir), full);
        return SafePath.Join(baseDir, relative) == full;
    }
}
