namespace VireoEngine;

/// <summary>
/// The one checked join for paths built from outside names (bundle names, asset paths, file names
/// from a server list): it refuses anything that could leave its base folder.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// Joins <paramref name="relative"/> under <paramref name="baseDir"/>. Null when the name is empty,
    /// rooted, drive-qualified, contains ":" or a ".." segment, or its full path leaves the base folder.
    /// </summary>
    public static string? Join(string baseDir, string? relative)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseDir);
        if (!IsAcceptableName(relative))
            return null;
        string fullBase = Path.GetFullPath(baseDir);
        string combined = Path.GetFullPath(Path.Combine(fullBase, relative!.Replace('\\', '/')));
        string prefix = Path.EndsInDirectorySeparator(fullBase) ? fullBase : fullBase + Path.DirectorySeparatorChar;
        if (!combined.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        return combined;
    }

    /// <summary>True when <paramref name="relative"/> passes the name rules of <see cref="Join"/>.</summary>
    public static bool IsAcceptableName(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative))
            return false;
        if (relative.Contains(':') || relative.Contains('\0'))
            return false;
        if (relative[0] is '/' or '\\' || Path.IsPathRooted(relative))
            return false;
        foreach (string segment in relative.Split('/', '\\'))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }
}
