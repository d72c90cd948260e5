using System.Numerics;

namespace VireoEngine;

/// <summary>Direct drawing outside the cameras: copies between textures.</summary>
public static class Graphics
{
    /// <summary>The backend of the current world's render pipeline; the null backend when none is installed.</summary>
    public static IRenderBackend Backend => World.HasCurrent && RenderPipeline.Of(World.Current) is { } p ? p.Backend : NullRenderBackend.Instance;

    /// <summary>Draws the whole of <paramref name="source"/> over the whole of <paramref name="dest"/> (the screen for null).</summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        IRenderBackend backend = Backend;
        (float w, float h) = dest is null ? (Screen.width, Screen.height) : (dest.width, dest.height);
        Span<DrawVertex> v =
        [
            new(new Vector3(0f, 0f, 0f), new Vector2(0f, 0f), new Color32(255, 255, 255, 255)),
            new(new Vector3(0f, h, 0f), new Vector2(0f, 1f), new Color32(255, 255, 255, 255)),
            new(new Vector3(w, h, 0f), new Vector2(1f, 1f), new Color32(255, 255, 255, 255)),
            new(new Vector3(w, 0f, 0f), new Vector2(1f, 0f), new Color32(255, 255, 255, 255)),
        ];
        backend.SetTarget(dest);
        backend.SetClip(null);
        backend.DrawTriangles(v, [0, 1, 2, 0, 2, 3], source, material);
        backend.SetTarget(null);
    }
}

/// <summary>
/// A read-back of the screen (or of a render texture) served at the end of the frame it was asked in,
/// after everything has been drawn and before the frame is shown. A routine can wait on it.
/// </summary>
public sealed class ReadbackRequest : IPollable
{
    internal ReadbackRequest(RenderTexture? source) => Source = source;

    /// <summary>The render texture read, or null for the screen.</summary>
    public RenderTexture? Source { get; }

    /// <summary>True once the read-back has been served.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The picture, rows bottom first; null when it could not be read (headless, or a destroyed source).</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>True when the picture was read.</summary>
    public bool Succeeded => Texture is not null;
}
