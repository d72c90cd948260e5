namespace VireoEngine;

/// <summary>
/// A typeface for <see cref="Text"/>. Without font-file bytes it stands for the backend's own font,
/// which the backend finds on the machine (one that covers Latin and Chinese where it can).
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;

    /// <summary>A font with the given name and, optionally, the bytes of its file.</summary>
    public Font(string name, byte[]? fileData = null)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        FileData = fileData;
    }

    /// <summary>The bytes of a .ttf or .otf file; null for the backend's font.</summary>
    public byte[]? FileData { get; }

    /// <summary>The backend's loaded glyphs, owned by the backend.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>The backend's built-in font.</summary>
    public static Font Default => s_default ??= new Font("Default");

    internal override void DestroyCore()
    {
        IsDestroyed = true;
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }
}
