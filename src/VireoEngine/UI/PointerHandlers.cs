namespace VireoEngine.UI;

/// <summary>Marks a component that receives pointer events from the event system.</summary>
public interface IEventSystemHandler
{
}

/// <summary>Told when a pointer enters the object.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>A pointer entered the object.</summary>
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Told when a pointer leaves the object.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>A pointer left the object.</summary>
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Told when a pointer goes down on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>A pointer went down on the object.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Told when a pointer that went down on the object goes up.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>The pointer went up.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Told when a pointer goes down and up on the object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told on the press of the object that would receive a drag, before any drag begins.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>A pointer went down on the object and may start a drag.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>Told when a drag of the object begins.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>A drag began.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Told while the object is dragged.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>The pointer moved during the drag.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>Told when a drag of the object ends.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>The drag ended.</summary>
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Told when the wheel scrolls over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>The wheel scrolled over the object.</summary>
    void OnScroll(PointerEventData eventData);
}

/// <summary>Sends one pointer event to the handlers of a UI object, or of the first object up its hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every enabled component of the object that implements it; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData eventData, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(call);
        if (target is null || target.IsDestroyed)
            return false;
        bool any = false;
        foreach (T handler in Handlers<T>(target))
        {
            any = true;
            try
            {
                call(handler, eventData);
            }
            catch (Exception ex)
            {
                // One failing handler must not stop the pointer for the rest of the UI.
                EngineLog.Exception(ex);
            }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; gives that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData eventData, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        if (handler is not null)
            Execute(handler, eventData, call);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root is null || root.IsDestroyed ? null : root.transform; t is not null; t = t.parent)
        {
            if (Handlers<T>(t.gameObject).Any())
                return t.gameObject;
        }
        return null;
    }

    private static IEnumerable<T> Handlers<T>(GameObject go) where T : class
    {
        if (!go.activeInHierarchy)
            yield break;
        foreach (Component c in go.Components.ToArray())
        {
            if (c is T handler && (c is not Behaviour b || b.isActiveAndEnabled))
                yield return handler;
        }
    }

    /// <summary>Calls the pointer-enter handler.</summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    /// <summary>Calls the pointer-exit handler.</summary>
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    /// <summary>Calls the pointer-down handler.</summary>
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    /// <summary>Calls the pointer-up handler.</summary>
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    /// <summary>Calls the click handler.</summary>
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    /// <summary>Calls the potential-drag handler.</summary>
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag(e);
    /// <summary>Calls the begin-drag handler.</summary>
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    /// <summary>Calls the drag handler.</summary>
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
    /// <summary>Calls the end-drag handler.</summary>
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
    /// <summary>Calls the scroll handler.</summary>
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);
}
