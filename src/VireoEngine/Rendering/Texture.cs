namespace VireoEngine;

/// <summary>Anything a renderer can draw with: a CPU texture or a render texture.</summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }

    public int height { get; protected set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>The backend's copy on the graphics device, owned by the backend.</summary>
    public object? NativeHandle { get; set; }

    internal override void DestroyCore()
    {
        IsDestroyed = true;
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }
}
