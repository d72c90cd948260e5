using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Screen;

/// <summary>
/// One thing the stand-in shows: its object tree under the overlay canvas. A modal panel lays a dimmed sheet over
/// everything below it, so the pointer reaches neither the game nor older panels while it is open.
/// </summary>
public class OverlayPanel
{
    private Action? _onClosed;

    internal OverlayPanel(DeviceOverlay owner, string name, bool modal)
    {
        Owner = owner;
        Name = name;
        IsModal = modal;
        Root = UiBuild.Stretch(name, owner.CanvasRoot);
        if (modal)
            UiBuild.Fill(Root, UiBuild.Dim);
    }

    public string Name { get; }

    public bool IsModal { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>True for the small notices (toast, microphone) that stay above panels opened after them.</summary>
    public virtual bool FloatsAbove => false;

    public RectTransform Root { get; }

    internal DeviceOverlay Owner { get; }

    /// <summary>Finds a child of the panel by name or "A/B" path.</summary>
    public Transform? Find(string path) => Root.Find(path);

    /// <summary>The button at the path under the panel, or null.</summary>
    public Button? FindButton(string path) => Find(path)?.gameObject.GetComponent<Button>();

    /// <summary>The first text at the path under the panel (on the object or its children), or null.</summary>
    public string? TextAt(string path)
    {
        Transform? t = Find(path);
        return t is null ? null : (t.gameObject.GetComponent<Text>() ?? t.gameObject.GetComponentInChildren<Text>())?.text;
    }

    /// <summary>Called once, after the panel is closed by any road.</summary>
    internal void OnClosed(Action action) => _onClosed += action;

    /// <summary>Removes the panel from the screen; its close action runs once.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        Root.gameObject.SetActive(false);
        EngineObject.Destroy(Root.gameObject);
        Owner.Forget(this);
        Action? closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    /// <summary>Per frame while open, with the real seconds since the last frame.</summary>
    internal virtual void Tick(float seconds)
    {
    }
}
