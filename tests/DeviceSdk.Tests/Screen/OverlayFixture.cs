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

    /// <summary>The window sizes the overlay is laid out for: landscape, small, short and tall.</summary>
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 1280, 720 },
        { 800, 600 },
        { 1280, 400 },
        { 640, 1136 },
    };

    /// <summary>The rectangle of an object on the screen, in pixels.</summary>
    protected static Rect ScreenRectOf(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return Rect.MinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>Each part lies on the screen and no two overlap; every shown text under the root draws at 12 px or more.</summary>
    protected static void AssertLaidOut(Transform root, IReadOnlyList<string> parts)
    {
        string size = $"{VireoEngine.Screen.width}x{VireoEngine.Screen.height}";
        var rects = parts.Select(p => (Path: p, Rect: ScreenRectOf(root.Find(p) ?? throw new InvalidOperationException("missing: " + p)))).ToArray();
        foreach ((string path, Rect r) in rects)
        {
            Assert.True(r.width > 0f && r.height > 0f, $"{size}: {path} is empty");
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= VireoEngine.Screen.width + 0.5f && r.yMax <= VireoEngine.Screen.height + 0.5f,
                $"{size}: {path} at {r} leaves the screen");
        }
        for (int i = 0; i < rects.Length; i++)
        {
            for (int j = i + 1; j < rects.Length; j++)
            {
                Rect a = rects[i].Rect, b = rects[j].Rect;
                bool overlap = a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;
                Assert.False(overlap, $"{size}: {rects[i].Path} {a} overlaps {rects[j].Path} {b}");
            }
        }
        foreach (Text text in root.gameObject.GetComponentsInChildren<Text>())
        {
            if (string.IsNullOrEmpty(text.text) || !text.gameObject.activeInHierarchy)
                continue;
            float drawn = text.fontSize * text.transform.lossyScale.Y;
            Assert.True(drawn >= 12f, $"{size}: \"{text.text}\" draws at {drawn:F1} px");
            foreach (string line in text.text.Split('\n'))
            {
                // No text runs out of its own rectangle, counting a character as half the size wide.
                float wide = line.Length * text.fontSize * 0.5f;
                Assert.True(wide <= text.rectTransform.rect.width + 0.5f, $"{size}: \"{line}\" ({wide:F0} units) is wider than its {text.rectTransform.rect.width:F0}");
            }
        }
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
