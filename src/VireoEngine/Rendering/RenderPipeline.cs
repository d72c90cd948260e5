using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VireoEngine;

/// <summary>
/// Draws a world each frame through a backend: cameras that draw into render textures, then the screen's
/// cameras, each by depth; inside a camera its renderers by sorting order, then farthest first;
/// then the canvases by sorting order. Read-backs asked during a frame are served just before it is shown.
/// </summary>
public sealed class RenderPipeline
{
    private static readonly ConditionalWeakTable<World, RenderPipeline> s_pipelines = new();

    private readonly World _world;
    private readonly RenderRegistry _registry;
    private readonly GeometryBuffer _geometry = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<ReadbackRequest> _readbacks = new();
    private DrawVertex[] _vertices = new DrawVertex[256];

    private RenderPipeline(World world, IRenderBackend backend)
    {
        _world = world;
        _registry = RenderRegistry.Of(world);
        Backend = backend;
        world.AddFrameHook(FramePhase.Render, RenderFrame);
        world.AddFrameHook(FramePhase.Present, Present);
    }

    /// <summary>The backend the pipeline draws with.</summary>
    public IRenderBackend Backend { get; private set; }

    /// <summary>Draw calls issued in the last frame (triangle batches and text lines).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Makes the world draw through the backend every frame; a second call swaps the backend.</summary>
    public static RenderPipeline Install(World world, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        if (s_pipelines.TryGetValue(world, out RenderPipeline? existing))
        {
            existing.Backend = backend;
            return existing;
        }
        var pipeline = new RenderPipeline(world, backend);
        s_pipelines.Add(world, pipeline);
        return pipeline;
    }

    /// <summary>The pipeline drawing the world, or null.</summary>
    public static RenderPipeline? Of(World world) => s_pipelines.TryGetValue(world, out RenderPipeline? p) ? p : null;

    /// <summary>Asks for a copy of the screen (or of a render texture) as this frame ends; asked between frames, the next frame's.</summary>
    public ReadbackRequest RequestReadback(RenderTexture? source = null)
    {
        var request = new ReadbackRequest(source);
        _readbacks.Add(request);
        return request;
    }

    /// <summary>The cameras in the order they draw: render-texture cameras first (so the screen can show this frame's pictures), each group by depth.</summary>
    public IReadOnlyList<Camera> CameraOrder() =>
        _registry.Cameras.Where(c => c.isActiveAndEnabled)
            .OrderBy(c => c.targetTexture is { IsDestroyed: false } ? 0 : 1)
            .ThenBy(c => c.depth)
            .ToArray();

    /// <summary>The renderers a camera draws, in drawing order.</summary>
    public IReadOnlyList<Renderer> DrawList(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Matrix4x4 view = camera.worldToCameraMatrix;
        var items = new List<(Renderer R, float Distance)>();
        foreach (Renderer r in _registry.Renderers)
        {
            if (!r.isActiveAndEnabled || !camera.SeesLayer(r.gameObject.layer))
                continue;
            float distance = Vector3.Transform(r.transform.position, view).Z;
            if (distance < camera.nearClipPlane || distance > camera.farClipPlane)
                continue;
            items.Add((r, distance));
        }
        // Stable: equal order and distance keep the order renderers were enabled in.
        return items.OrderBy(i => i.R.sortingOrder).ThenByDescending(i => i.Distance).ThenBy(i => i.R.RegistrationOrder).Select(i => i.R).ToArray();
    }

    /// <summary>The root canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> CanvasOrder() =>
        _registry.Canvases.Where(c => c.isActiveAndEnabled && c.isRootCanvas).OrderBy(c => c.sortingOrder).ToArray();

    /// <summary>The graphics of a canvas in drawing order: depth first through the hierarchy, parents before children.</summary>
    public static IReadOnlyList<Graphic> GraphicOrder(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var list = new List<Graphic>();
        Collect(canvas.transform, list);
        return list;
    }

    /// <summary>Draws every camera and canvas; the frame's render phase calls it.</summary>
    public void RenderFrame()
    {
        DrawCallsLastFrame = 0;
        IRenderBackend b = Backend;
        b.BeginFrame();
        b.SetTarget(null);
        b.SetClip(null);
        b.Clear(Color.black);
        foreach (Camera camera in CameraOrder())
            RenderCamera(camera);
        b.SetTarget(null);
        b.SetClip(null);
        foreach (Canvas canvas in CanvasOrder())
            RenderCanvas(canvas);
    }

    private void Present()
    {
        if (_readbacks.Count > 0)
        {
            ReadbackRequest[] due = _readbacks.ToArray();
            _readbacks.Clear();
            foreach (ReadbackRequest r in due)
                Serve(r);
        }
        Backend.EndFrame();
    }

    private void Serve(ReadbackRequest request)
    {
        RenderTexture? source = request.Source;
        if (source is not null && source.IsDestroyed)
        {
            request.IsDone = true;
            return;
        }
        (int w, int h) = source is null ? (Screen.width, Screen.height) : (source.width, source.height);
        var texture = new Texture2D(w, h) { name = source is null ? "Screen" : source.name };
        if (Backend.ReadPixels(source, 0, 0, w, h, texture.RawPixels))
        {
            texture.Apply();
            request.Texture = texture;
        }
        request.IsDone = true;
    }

    private void RenderCamera(Camera camera)
    {
        IRenderBackend b = Backend;
        RenderTexture? target = camera.targetTexture is { IsDestroyed: false } t ? t : null;
        b.SetTarget(target);
        Rect viewport = camera.pixelRect;
        if (viewport.width <= 0f || viewport.height <= 0f)
            return;
        bool full = camera.rect == new Rect(0f, 0f, 1f, 1f);
        b.SetClip(full ? null : viewport);
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            Color bg = camera.backgroundColor;
            // The window is opaque: a see-through clear would make screen read-backs see-through.
            b.Clear(target is null ? bg with { a = 1f } : bg);
        }
        bool hasDepth = target is null || target.depth > 0;
        if (hasDepth && camera.clearFlags != CameraClearFlags.Nothing)
            b.ClearDepth();
        Matrix4x4 viewProjection = camera.worldToCameraMatrix * camera.projectionMatrix;
        Rect? clip = full ? null : viewport;
        List<Rect>? masks = null;
        bool depthTest = false;
        foreach (Renderer r in DrawList(camera))
        {
            _geometry.Clear();
            if (!r.BuildGeometry(_geometry, out Texture? texture))
                continue;
            if (!ProjectToPixels(viewProjection, viewport))
                continue;
            Material material = r.DrawMaterial;
            bool wanted = hasDepth && material.shader.depthTest;
            if (wanted != depthTest)
                b.SetDepthTest(depthTest = wanted);
            if (r.maskInteraction == SpriteMaskInteraction.VisibleInsideMask)
                SubmitInsideMasks(masks ??= MaskAreas(camera, viewProjection, viewport), clip, texture, material);
            else
                Submit(texture, material);
        }
        if (depthTest)
            b.SetDepthTest(false);
        if (target is null)
            DrawDebugLines(viewProjection, viewport);
        b.SetClip(null);
    }

    /// <summary>The screen boxes of the masks the camera sees, inside its viewport.</summary>
    private List<Rect> MaskAreas(Camera camera, Matrix4x4 viewProjection, Rect viewport)
    {
        var areas = new List<Rect>();
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (SpriteMask mask in _registry.Masks)
        {
            if (!mask.isActiveAndEnabled || mask.sprite is null || !camera.SeesLayer(mask.gameObject.layer))
                continue;
            Bounds box = mask.bounds;
            Vector3 lo = box.min, hi = box.max;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool seen = true;
            for (int i = 0; i < 8 && seen; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                seen = TryProject(viewProjection, viewport, corner, out Vector3 p);
                (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
            }
            x0 = MathF.Max(x0, viewport.xMin);
            y0 = MathF.Max(y0, viewport.yMin);
            x1 = MathF.Min(x1, viewport.xMax);
            y1 = MathF.Min(y1, viewport.yMax);
            if (seen && x1 > x0 && y1 > y0)
                areas.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
        return areas;
    }

    // One draw per mask, clipped to it; then the camera's own clip again.
    private void SubmitInsideMasks(List<Rect> masks, Rect? clip, Texture? texture, Material material)
    {
        if (masks.Count == 0)
            return;
        foreach (Rect area in masks)
        {
            Backend.SetClip(area);
            Submit(texture, material);
        }
        Backend.SetClip(clip);
    }

    private void RenderCanvas(Canvas canvas)
    {
        canvas.FitToScreen();
        float scale = canvas.transform.lossyScale.Y;
        foreach (Graphic g in GraphicOrder(canvas))
        {
            switch (g)
            {
                case Text text:
                    _lines.Clear();
                    TextLayout.Layout(text, text.ScreenRect, scale, Backend, _lines);
                    foreach (TextLine line in _lines)
                    {
                        Backend.DrawText(line);
                        DrawCallsLastFrame++;
                    }
                    break;
                default:
                    _geometry.Clear();
                    if (g.BuildGeometry(_geometry, out Texture? texture) && _geometry.VertexCount > 0)
                    {
                        CopyPixelsAsIs();
                        Submit(texture, g.material);
                    }
                    break;
            }
        }
    }

    /// <summary>The world's debug lines, one pixel wide, over what the screen's cameras draw.</summary>
    private void DrawDebugLines(Matrix4x4 viewProjection, Rect viewport)
    {
        IReadOnlyList<DebugLine> lines = DebugDraw.ActiveLines(_world);
        if (lines.Count == 0)
            return;
        _geometry.Clear();
        foreach (DebugLine line in lines)
        {
            if (!TryProject(viewProjection, viewport, line.Start, out Vector3 a) || !TryProject(viewProjection, viewport, line.End, out Vector3 b))
                continue;
            var along = new Vector2(b.X - a.X, b.Y - a.Y);
            if (along.LengthSquared() < 1e-6f)
                continue;
            var side = new Vector3(Vector2.Normalize(new Vector2(-along.Y, along.X)) * 0.5f, 0f);
            _geometry.AddQuad(a - side, a + side, b + side, b - side, Vector2.Zero, Vector2.Zero, line.Color);
        }
        if (_geometry.VertexCount == 0)
            return;
        CopyPixelsAsIs();
        Submit(null, null);
    }

    private static void Collect(Transform t, List<Graphic> list)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
            return;
        foreach (Component c in go.Components)
        {
            if (c is Graphic g && g.isActiveAndEnabled)
                list.Add(g);
        }
        foreach (Transform child in t.Children)
            Collect(child, list);
    }

    /// <summary>Turns the world positions in the buffer into target pixels; false when nothing is left in front of the camera.</summary>
    private bool ProjectToPixels(Matrix4x4 viewProjection, Rect viewport)
    {
        int n = _geometry.VertexCount;
        EnsureVertices(n);
        Span<bool> behind = n <= 1024 ? stackalloc bool[n] : new bool[n];
        for (int i = 0; i < n; i++)
        {
            behind[i] = !TryProject(viewProjection, viewport, _geometry.Positions[i], out Vector3 pixel);
            _vertices[i] = new DrawVertex(pixel, _geometry.Uvs[i], _geometry.Colors[i]);
        }
        // Triangles that reach behind a perspective camera would fold across the screen: drop them.
        List<int> idx = _geometry.Indices;
        int kept = 0;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            if (behind[idx[i]] || behind[idx[i + 1]] || behind[idx[i + 2]])
                continue;
            idx[kept++] = idx[i];
            idx[kept++] = idx[i + 1];
            idx[kept++] = idx[i + 2];
        }
        idx.RemoveRange(kept, idx.Count - kept);
        return kept > 0;
    }

    /// <summary>A world point in target pixels, with clip depth in z; false when it lies behind the camera.</summary>
    private static bool TryProject(Matrix4x4 viewProjection, Rect viewport, Vector3 world, out Vector3 pixel)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        bool inFront = clip.W > 1e-6f;
        float w = inFront ? clip.W : 1f;
        pixel = new Vector3(
            viewport.x + (clip.X / w * 0.5f + 0.5f) * viewport.width,
            viewport.y + (clip.Y / w * 0.5f + 0.5f) * viewport.height,
            clip.Z / w);
        return inFront;
    }

    private void CopyPixelsAsIs()
    {
        int n = _geometry.VertexCount;
        EnsureVertices(n);
        for (int i = 0; i < n; i++)
            _vertices[i] = new DrawVertex(_geometry.Positions[i], _geometry.Uvs[i], _geometry.Colors[i]);
    }

    private void Submit(Texture? texture, Material? material)
    {
        if (texture is { IsDestroyed: true })
            texture = null;
        Backend.DrawTriangles(_vertices.AsSpan(0, _geometry.VertexCount), CollectionsMarshal.AsSpan(_geometry.Indices), texture, material);
        DrawCallsLastFrame++;
    }

    private void EnsureVertices(int n)
    {
        if (_vertices.Length < n)
            Array.Resize(ref _vertices, Math.Max(n, _vertices.Length * 2));
    }
}
