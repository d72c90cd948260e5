using System.Numerics;

namespace VireoEngine.UI;

/// <summary>A text that grows its box by one step at the top (or bottom) edge when its last character falls below the box.</summary>
public class TextAutoScroll : Text
{
    // Units added to the growing edge per step.
    private const float StepLength = 15f;

    public bool AddTop = true;
    public Vector2 rectoffset;
    public float recordLengthFromSide;
    public Camera? uiCamera;

    protected override void Start() => rectoffset = AddTop ? rectTransform.offsetMax : rectTransform.offsetMin;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        GrowOnOverflow(vh);
    }

    /// <summary>Grows one step when the lowest corner of the last character's quad lies below the box and the overflow changed by more than 10.</summary>
    internal void GrowOnOverflow(VertexHelper vh)
    {
        float lowest = 100f;
        int count = vh.currentVertCount;
        var vertex = default(UIVertex);
        for (int i = count - 4; i >= 0 && i < count; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            lowest = MathF.Min(lowest, vertex.position.Y);
        }
        float bottom = -rectTransform.rect.height / 2f;
        if (lowest >= bottom)
            return;
        float overflow = bottom - lowest;
        if (MathF.Abs(recordLengthFromSide - overflow) > 10f)
        {
            recordLengthFromSide = overflow;
            AddStepLength();
        }
    }

    public void AddStepLength()
    {
        rectoffset += new Vector2(0f, StepLength);
        SetEdge(rectoffset);
    }

    public void RestTextSize()
    {
        SetEdge(Vector2.Zero);
        rectoffset = AddTop ? rectTransform.offsetMax : rectTransform.offsetMin;
        recordLengthFromSide = 0f;
    }

    public void SetCamera(Camera camera) => uiCamera = camera;

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public string? GetOutputText() => null;

    private void SetEdge(Vector2 offset)
    {
        if (AddTop)
            rectTransform.offsetMax = offset;
        else
            rectTransform.offsetMin = offset;
    }
}
