using System.Numerics;
using VireoEngine.UI;

namespace VireoEngine.Tests.UI;

/// <summary>A world with an event system and one overlay canvas that takes ray-casts, driven by a reported mouse.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly World World = new();
    protected readonly InputState Input;
    protected readonly EventSystem Events;
    protected readonly Canvas Canvas;

    protected UIFixture()
    {
        Screen.SetSize(1280, 720);
        Input = InputState.Of(World);
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        EventSystem.current = Events;
        Canvas = MakeCanvas("Canvas", 0);
    }

    public void Dispose()
    {
        EventSystem.current = null;
        World.Dispose();
        Screen.SetSize(1280, 720);
    }

    protected static Canvas MakeCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle placed in screen pixels from the parent's bottom-left corner.</summary>
    protected static GameObject Box(string name, Transform parent, float x, float y, float w, float h) => UIBoxes.Box(name, parent, x, y, w, h);

    protected static Image ImageBox(string name, Transform parent, float x, float y, float w, float h) =>
        Box(name, parent, x, y, w, h).AddComponent<Image>();

    /// <summary>One frame with the mouse at a point, the left button held or not, <paramref name="dt"/> after the last.</summary>
    protected void Frame(float x, float y, bool down, float dt = 1f / 60f, Vector2 scroll = default)
    {
        Input.SetMouse(new Vector2(x, y), down, scroll: scroll);
        World.Step(dt);
    }

    /// <summary>A press and release at one point, each in its own frame.</summary>
    protected void Tap(float x, float y)
    {
        Frame(x, y, true);
        Frame(x, y, false);
    }
}

/// <summary>Writes down every pointer event it gets as "name:event".</summary>
public sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Seen { get; set; } = new();

    private void Add(string what) => Seen.Add(gameObject.name + ":" + what);

    public void OnPointerDown(PointerEventData eventData) => Add("down");

    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData) => Add("click");

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnBeginDrag(PointerEventData eventData) => Add("begin");

    public void OnDrag(PointerEventData eventData) => Add($"drag{eventData.delta.X}");

    public void OnEndDrag(PointerEventData eventData) => Add("end");
}

/// <summary>Takes only presses and clicks, so drags bubble past it.</summary>
public sealed class ClickLog : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public List<string> Seen { get; set; } = new();

    public void OnPointerDown(PointerEventData eventData) => Seen.Add(gameObject.name + ":down");

    public void OnPointerClick(PointerEventData eventData) => Seen.Add(gameObject.name + ":click");
}
