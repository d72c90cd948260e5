namespace VireoEngine.UI;

/// <summary>An invisible graphic that only takes ray-casts: it catches or blocks the touches on its area.</summary>
public class OnlyRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
