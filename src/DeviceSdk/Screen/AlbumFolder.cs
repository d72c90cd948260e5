namespace DeviceSdk.Screen;

/// <summary>The images the album picker offers: the picture files of one folder, and files dropped on the window.</summary>
public static class AlbumFolder
{
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>True when the file name ends in a picture extension the engine can load.</summary>
    public static bool IsImage(string path) =>
        !string.IsNullOrEmpty(path) && s_imageExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>The picture files directly in the folder, by name; empty when the folder is missing or unreadable.</summary>
    public static IReadOnlyList<string> ListImages(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return [];
        try
        {
            return Directory.EnumerateFiles(folder)
                .Where(IsImage)
                .OrderBy(static p => Path.GetFileName(p), StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The first dropped file that is an existing picture, or null.</summary>
    public static string? PickDropped(IEnumerable<string> dropped) =>
        dropped.FirstOrDefault(static p => IsImage(p) && File.Exists(p));
}
