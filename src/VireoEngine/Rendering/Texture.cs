namespace VireoEngine;

/// <summary>Anything a renderer can draw with: a CPU texture or a render texture.</summary>
public abstract class Texture : EngineObject
{
    /// <summary>The width in pixels.</summary>
    public int width { get; protected set; }

    /// <summary>The height in pixels.</summary>
    public int height { get; protected set; }

    /// <summary>How the texture is sampled between pixels.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>How the texture is sampled outside 0..1.</summary>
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
