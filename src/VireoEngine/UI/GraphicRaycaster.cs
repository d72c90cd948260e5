namespace VireoEngine.UI;

/// <summary>
/// Finds the graphics of its canvas under a pointer: those marked as ray-cast targets whose rectangle in screen
/// pixels holds the point, outside groups that let ray-casts through. The last drawn is the topmost.
/// </summary>
public sealed class GraphicRaycaster : Behaviour, IUIRaycaster
{
    /// <summary>Adds the graphics of this canvas under the pointer to the results.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        Canvas? canvas = gameObject.GetComponent<Canvas>();
        if (canvas is null || !canvas.isActiveAndEnabled)
            return;
        // Ray-casters register process-wide: only the asking world's canvases answer.
        World asking = eventData.eventSystem is { IsDestroyed: false } es ? es.gameObject.World : World.Current;
        if (!ReferenceEquals(gameObject.World, asking))
            return;
        Canvas root = canvas;
        while (!root.isRootCanvas && root.transform.parent?.gameObject.GetComponentInParent<Canvas>() is { } outer)
            root = outer;
        root.FitToScreen();
        IReadOnlyList<Graphic> graphics = RenderPipeline.GraphicOrder(canvas);
        for (int i = 0; i < graphics.Count; i++)
        {
            Graphic g = graphics[i];
            if (!g.raycastTarget || !g.ScreenRect.Contains(eventData.position) || !CanvasGroup.BlocksRaycastsAt(g.gameObject))
                continue;
            results.Add(new RaycastResult(g.gameObject, this, 0f, root.sortingOrder, i));
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => EventSystem.RegisterRaycaster(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => EventSystem.UnregisterRaycaster(this);
}
