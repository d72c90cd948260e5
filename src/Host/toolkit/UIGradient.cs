namespace VireoEngine.UI;

/// <summary>Recolours a graphic's vertices from <see cref="bottomColor"/> to <see cref="topColor"/> (left to right when not vertical).</summary>
public class UIGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    public bool vertical = true;

    private RectTransform? m_rectTrans;

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActive())
            return;
        m_rectTrans ??= (RectTransform)gameObject.AddComponent<RectTransform>();
        Rect rect = m_rectTrans.rect;
        float size = vertical ? rect.height : rect.width;
        var vertex = default(UIVertex);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            float p = vertical ? vertex.position.Y : vertex.position.X;
            // The rectangle's centre is taken as the origin of its vertices.
            float t = MathUtil.Clamp01((p + size / 2f) / size);
            vertex.color = new Color32(Channel(bottomColor.r, topColor.r, t), Channel(bottomColor.g, topColor.g, t),
                Channel(bottomColor.b, topColor.b, t), Channel(bottomColor.a, topColor.a, t));
            vh.SetUIVertex(vertex, i);
        }
    }

    private static byte Channel(byte from, byte to, float t) => (byte)(from + t * (to - from));
}
