using System.Numerics;
using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>
/// The paintables of one world and the brush hits queued this frame. After LateUpdate every hit paints every
/// paintable it reaches, then each changed layer marks its painted area once, so it is uploaded once before drawing.
/// </summary>
public sealed class PaintBatch
{
    private static readonly ConditionalWeakTable<World, PaintBatch> s_batches = new();

    private readonly List<Paintable> _paintables = new();
    private readonly List<PaintHit> _hits = new();
    private readonly List<PaintableTexture> _touched = new();
    // Stamps of the hit that last painted each texel, so texels on edges shared by two triangles are painted once.
    private int[] _stamps = [];
    private int _stamp;

    private PaintBatch(World world) => world.AddFrameHook(FramePhase.AfterLateUpdate, Flush);

    public static PaintBatch Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_batches.GetValue(world, static w => new PaintBatch(w));
    }

    /// <summary>Hits waiting for this frame's painting.</summary>
    public int PendingHits => _hits.Count;

    public void Queue(in PaintHit hit)
    {
        if (hit.Radius > 0f)
            _hits.Add(hit);
    }

    internal void Add(Paintable p)
    {
        if (!_paintables.Contains(p))
            _paintables.Add(p);
    }

    internal void Remove(Paintable p) => _paintables.Remove(p);

    /// <summary>Paints the queued hits now and marks the painted areas for upload; the frame does this after LateUpdate.</summary>
    public void Flush()
    {
        if (_hits.Count == 0)
            return;
        PaintHit[] hits = _hits.ToArray();
        _hits.Clear();
        Paintable[] paintables = _paintables.ToArray();
        foreach (PaintHit hit in hits)
        {
            foreach (Paintable p in paintables)
            {
                if (p.IsDestroyed || !p.isActiveAndEnabled || p.GetComponent<Renderer>() is not { isActiveAndEnabled: true })
                    continue;
                if (p.GetComponent<MeshFilter>()?.sharedMesh is not { IsDestroyed: false } mesh)
                    continue;
                Matrix4x4 toWorld = p.transform.localToWorldMatrix;
                if (!SpherePainter.Reaches(mesh, toWorld, hit))
                    continue;
                p.Activate();
                foreach (PaintableTexture layer in p.GetComponents<PaintableTexture>())
                {
                    if (!layer.isActivated || layer.current is not { IsDestroyed: false } canvas)
                        continue;
                    if (SpherePainter.Paint(canvas, mesh, toWorld, hit, NextStamps(canvas)) is not { } area)
                        continue;
                    layer.Dirty = layer.Dirty is { } d ? d.Union(area) : area;
                    if (!_touched.Contains(layer))
                        _touched.Add(layer);
                }
            }
        }
        foreach (PaintableTexture layer in _touched)
        {
            if (layer.Dirty is { } area && layer.current is { } canvas)
                canvas.ApplyRegion(area);
            layer.Dirty = null;
        }
        _touched.Clear();
    }

    private (int[] Stamps, int Stamp) NextStamps(Texture2D canvas)
    {
        int n = canvas.width * canvas.height;
        if (_stamps.Length < n)
        {
            _stamps = new int[n];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
        return (_stamps, _stamp);
    }
}
