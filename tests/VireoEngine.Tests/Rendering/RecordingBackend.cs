/*
 * Stands in for a real renderer in tests by turning the calls it gets into text lines and copied
 * vertices. The pipeline drives it through IRenderBackend, and tests then read or clear the public
 * lists. BeginFrame does not reset them, so entries pile up over frames until a test clears them.
 * Depth events go to a list of their own, which keeps them out of the order of Calls.
 */
using System.Numerics;
using VireoEngine;

namespace VireoEngine.Tests.Rendering;

/// <summary>A backend that writes down what it is asked to do, one line per call, and keeps the drawn vertices.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Calls = new();
    public readonly List<DrawVertex[]> Draws = new();
    public readonly List<TextLine> Lines = new();

    /// <summary>Depth clears and switches, and each draw with the depth test it was made under.</summary>
    public readonly List<string> DepthCalls = new();

    /// <summary>
    /// Last state given to SetDepthTest; DrawTriangles reads it to mark a draw as tested.
    /// </summary>
    private bool _depthTest;

    public bool HasPicture => false;

    public void BeginFrame() => Calls.Add("begin");

    public void SetTarget(RenderTexture? target) => Calls.Add("target " + (target?.name ?? "screen"));

    public void SetClip(Rect? area) => Calls.Add(area is { } r ? $"clip {r.x},{r.y},{r.width},{r.height}" : "clip none");

    public void Clear(Color color) => Calls.Add($"clear {color.r:0.##},{color.g:0.##},{color.b:0.##},{color.a:0.##}");

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material)
    {
        // Three indices make a triangle, so the number at the end of the line counts triangles.
        Calls.Add($"draw {texture?.name ?? "none"} {indices.Length / 3}");
        DepthCalls.Add($"draw {texture?.name ?? "none"}" + (_depthTest ? " tested" : ""));
        // The spans are valid only during the call, so the vertices are copied. They are also
        // unrolled through the indices to one entry per corner: 20 triangles give 60 vertices, in
        // index order, even where corners share a vertex.
        var v = new DrawVertex[indices.Length];
        for (int i = 0; i < indices.Length; i++)
            v[i] = vertices[indices[i]];
        Draws.Add(v);
    }

    public void ClearDepth() => DepthCalls.Add("clear depth");

    public void SetDepthTest(bool enabled) => _depthTest = enabled;

    /// <summary>
    /// Measuring is left to the null backend and recorded nowhere, so it cannot disturb the
    /// expected call lists.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float size) => NullRenderBackend.Instance.MeasureText(font, text, size);

    public void DrawText(in TextLine line)
    {
        Calls.Add("text " + line.Text);
        Lines.Add(line);
    }

    /// <summary>
    /// Reports that no pixels were read and leaves the buffer as it was.
    /// </summary>
    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] into) => false;

    public void EndFrame() => Calls.Add("end");
}
