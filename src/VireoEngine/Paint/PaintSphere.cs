using System.Numerics;

namespace VireoEngine;

public enum PaintBlendMode
{
    /// <summary>Lays the brush colour over the layer.</summary>
    Additive = 0,
    /// <summary>Takes paint away: the layer's alpha falls toward transparent, its colour stays.</summary>
    Subtractive = 1,
}

/// <summary>
/// A brush that paints everything inside a world-space sphere: the sphere is found on each paintable mesh
/// and painted at the texels it covers through the mesh's texture coordinates. Hits are gathered and
/// painted together once a frame, after LateUpdate.
/// </summary>
public sealed class PaintSphere : Behaviour
{
    [field: SerializeField]
    public Color color { get; set; } = Color.white;

    /// <summary>In world units.</summary>
    [field: SerializeField]
    public float radius { get; set; } = 0.1f;

    /// <summary>The share of the radius painted at full strength; the rest fades linearly to nothing at the edge.</summary>
    [field: SerializeField]
    public float hardness { get; set; } = 1f;

    /// <summary>Strength at the centre, 0 to 1.</summary>
    [field: SerializeField]
    public float opacity { get; set; } = 1f;

    [field: SerializeField]
    public PaintBlendMode blendMode { get; set; } = PaintBlendMode.Additive;

    /// <summary>Queues one hit at a world position with the brush's settings as they are now.</summary>
    public void PaintAt(Vector3 position) =>
        PaintBatch.Of(gameObject.World).Queue(new PaintHit(position, radius, hardness, opacity, color, blendMode));

    /// <summary>Queues one hit where the brush's object stands.</summary>
    public void Paint() => PaintAt(transform.position);
}

/// <summary>One queued brush hit.</summary>
public readonly record struct PaintHit(Vector3 Position, float Radius, float Hardness, float Opacity, Color Color, PaintBlendMode Mode);
