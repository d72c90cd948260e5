using System.Numerics;

namespace VireoEngine.UI;

/// <summary>A copy of the graphic's mesh in one colour, moved by <see cref="effectDistance"/> and drawn beneath it.</summary>
public class Shadow : BaseMeshEffect
{
    private readonly List<UIVertex> _stream = new();

    /// <summary>The shadow's colour.</summary>
    [field: SerializeField]
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The shadow's offset in canvas pixels; y up.</summary>
    [field: SerializeField]
    public Vector2 effectDistance { get; set; } = new(1f, -1f);

    /// <summary>Multiplies the shadow's alpha by each vertex's own alpha, so a fading graphic fades its shadow.</summary>
    [field: SerializeField]
    public bool useGraphicAlpha { get; set; } = true;

    /// <inheritdoc/>
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActive())
            return;
        vh.GetUIVertexStream(_stream);
        int count = _stream.Count;
        Color32 shade = effectColor;
        var offset = new Vector3(effectDistance, 0f);
        // The copies go first, so they draw under the originals.
        var all = new List<UIVertex>(count * 2);
        for (int i = 0; i < count; i++)
        {
            UIVertex v = _stream[i];
            byte a = useGraphicAlpha ? (byte)(shade.a * v.color.a / 255) : shade.a;
            all.Add(v with { position = v.position + offset, color = shade with { a = a } });
        }
        all.AddRange(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(all);
    }
}
