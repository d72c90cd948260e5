namespace VireoEngine;

/// <summary>The pixel format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits a channel, with alpha.</summary>
    ARGB32 = 0,
    /// <summary>Depth only.</summary>
    Depth = 1,
    /// <summary>16-bit floats a channel, with alpha.</summary>
    ARGBHalf = 2,
    /// <summary>The backend's default colour format.</summary>
    Default = 7,
}

/// <summary>
/// A picture on the graphics device that cameras can draw into and renderers can draw with.
/// The backend makes its device copy on first use; headless it stays a size and nothing more.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_free = new();

    /// <summary>A render texture of the given size, depth bits and format.</summary>
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "Render texture sizes are positive.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
        name = "RenderTexture";
    }

    /// <summary>Bits of the depth buffer: 0, 16, 24 or 32.</summary>
    public int depth { get; }

    /// <summary>The pixel format.</summary>
    public RenderTextureFormat format { get; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>True once the backend has made the texture.</summary>
    public bool IsCreated() => NativeHandle is not null;

    /// <summary>Nothing to do ahead of time: the backend creates the device copy when it first draws into or reads it.</summary>
    public bool Create() => true;

    /// <summary>Frees the device copy; the next use makes a fresh, cleared one.</summary>
    public void Release()
    {
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }

    /// <summary>A render texture of the size, from the pool of released ones when one fits.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (int i = 0; i < s_free.Count; i++)
        {
            RenderTexture rt = s_free[i];
            if (rt.IsDestroyed)
            {
                s_free.RemoveAt(i--);
                continue;
            }
            if (rt.width == width && rt.height == height && rt.depth == depth && rt.format == format)
            {
                s_free.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depth, format) { name = "TempBuffer" };
    }

    /// <summary>Hands a temporary render texture back to the pool; releasing one twice keeps one entry.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null || temp.IsDestroyed || s_free.Contains(temp))
            return;
        if (ReferenceEquals(active, temp))
            active = null;
        s_free.Add(temp);
    }

    internal override void DestroyCore()
    {
        s_free.Remove(this);
        if (ReferenceEquals(active, this))
            active = null;
        base.DestroyCore();
    }
}
