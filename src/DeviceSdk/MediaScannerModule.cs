using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk;

/// <summary>
/// Android's media scanner: a connection is made from the activity and a client, and its static "scanFile" adds
/// existing files to the gallery. A path that names no file is skipped, as the scanner finds nothing there.
/// </summary>
[JavaClass(JavaName)]
public sealed class MediaScannerModule : IJavaConstructor
{
    public const string JavaName = "android.media.MediaScannerConnection";

    private readonly List<string> _scanned = new();

    /// <summary>The files the gallery lists, in the order they were scanned.</summary>
    public IReadOnlyList<string> ScannedFiles => _scanned;

    // Every connection is the one scanner: it holds no state of its own.
    public object? Construct(object?[] args) =>
        args.Length == 2 && args[0] is DeviceActivity ? this : null;

    public void scanFile(DeviceActivity? context, string[]? paths, string[]? mimeTypes, object? callback)
    {
        if (context is null || paths is null)
            throw new JavaException("java.lang.NullPointerException", "scanFile needs a context and paths");
        foreach (string? path in paths)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                EngineLog.Info("DeviceSdk: media scanner found no file at " + path);
                continue;
            }
            if (!_scanned.Contains(path))
                _scanned.Add(path);
        }
        _ = mimeTypes;
        _ = callback;
    }
}
