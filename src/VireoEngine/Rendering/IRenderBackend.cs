using System.Text;
using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A vertex ready to draw: its position in pixels of the current target from the bottom-left; z is the clip
/// depth (-1 at the camera's near plane, 1 at its far plane), used only while the depth test is on.
/// </summary>
public readonly record struct DrawVertex(Vector3 Position, Vector2 Uv, Color32 Color);

/// <summary>
/// What the render pipeline needs of a graphics device. Every position and area is in pixels of the
/// current target with the origin at its bottom-left; pixel rows run bottom first, as in <see cref="Texture2D"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>False for a backend with no picture (headless): read-backs fail.</summary>
    bool HasPicture { get; }

    /// <summary>Starts drawing a frame.</summary>
    void BeginFrame();

    /// <summary>Directs later drawing into a render texture, or the screen for null.</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Limits drawing and clearing to an area of the target; null lifts the limit.</summary>
    void SetClip(Rect? area);

    /// <summary>Fills the clip area (the whole target without one) with a colour.</summary>
    void Clear(Color color);

    /// <summary>Resets the depth of the clip area (the whole target without one) to the far plane.</summary>
    void ClearDepth() { }

    /// <summary>
    /// While on, later triangles are kept only where they lie nearer than what the target's depth buffer holds,
    /// and write their depth there; a render texture without a depth buffer is never asked to.
    /// </summary>
    void SetDepthTest(bool enabled) { }

    /// <summary>Draws indexed triangles; a null texture draws plain vertex colours.</summary>
    void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material);

    /// <summary>The width and height of one line of text at a size in pixels.</summary>
    Vector2 MeasureText(Font font, string text, float size);

    /// <summary>Draws one line of text.</summary>
    void DrawText(in TextLine line);

    /// <summary>
    /// Copies an area of a render texture (the screen for null) into <paramref name="into"/> as RGBA rows, bottom first.
    /// False when there is no picture or the area does not lie inside the source.
    /// </summary>
    bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] into);

    /// <summary>Shows the frame.</summary>
    void EndFrame();
}

/// <summary>The backend of a run without a window: nothing is drawn and nothing can be read back.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    /// <summary>The one instance.</summary>
    public static readonly NullRenderBackend Instance = new();

    /// <summary>Always false: there is no picture.</summary>
    public bool HasPicture => false;

    /// <summary>Does nothing.</summary>
    public void BeginFrame() { }

    /// <summary>Does nothing.</summary>
    public void SetTarget(RenderTexture? target) { }

    /// <summary>Does nothing.</summary>
    public void SetClip(Rect? area) { }

    /// <summary>Does nothing.</summary>
    public void Clear(Color color) { }

    /// <summary>Does nothing.</summary>
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material) { }

    /// <summary>An estimate: Latin letters half as wide as their height, wide (CJK) characters square.</summary>
    public Vector2 MeasureText(Font font, string text, float size)
    {
        float width = 0f;
        foreach (Rune r in text.EnumerateRunes())
            width += r.Value >= 0x1100 ? size : size * 0.5f;
        return new Vector2(width, size);
    }

    /// <summary>Does nothing.</summary>
    public void DrawText(in TextLine line) { }

    /// <summary>Reads nothing and returns false.</summary>
    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] into) => false;

    /// <summary>Does nothing.</summary>
    public void EndFrame() { }
}
