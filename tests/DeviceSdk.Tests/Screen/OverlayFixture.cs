using System.Numerics;
using DeviceSdk.Screen;
using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Tests.Screen;

/// <summary>A world with the device overlay, driven by a reported mouse and keyboard on the virtual clock.</summary>
public abstract class OverlayFixture : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected readonly World World = new();
    protected readonly InputState Input;
    protected readonly DeviceOverlay Overlay;

    protected OverlayFixture()
    {
        VireoEngine.Screen.SetSize(1280, 720);
        Input = InputState.Of(World);
        Overlay = DeviceOverlay.Instance;
        World.Step(Frame);
    }

    public virtual void Dispose()
    {
        EventSystem.current = null;
        World.Dispose();
    }

    /// <summary>Runs frames for a span of seconds.</summary>
    protected void Run(float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += Frame)
            World.Step(Frame);
    }

    /// <summary>Presses and releases the pointer at the middle of a graphic's rectangle, one frame each.</summary>
    protected void Click(Component target)
    {
        Graphic graphic = target.gameObject.GetComponent<Graphic>() ?? throw new InvalidOperationException(target.gameObject.name + " has no graphic");
        ClickAt(graphic.ScreenRect.center);
    }

    protected void ClickAt(Vector2 at)
    {
        Input.SetMouse(at, true);
        World.Step(Frame);
        Input.SetMouse(at, false);
        World.Step(Frame);
    }

    /// <summary>A plain button of the game's own, on a canvas below the overlay, filling the screen, with the game's event system.</summary>
    protected Button GameButton(Action onClick)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("GameCanvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var b = new GameObject("GameButton", typeof(RectTransform));
        b.transform.SetParent(go.transform, false);
        var rt = (RectTransform)b.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        b.AddComponent<Image>();
        Button button = b.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }
}
