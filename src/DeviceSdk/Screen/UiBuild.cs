using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace DeviceSdk.Screen;

/// <summary>Small builders for the stand-in's panels: rectangles placed by anchors, filled boxes, labels and buttons.</summary>
internal static class UiBuild
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColor = new(0.16f, 0.17f, 0.22f, 1f);
    public static readonly Color ButtonColor = new(0.25f, 0.45f, 0.85f, 1f);
    public static readonly Color QuietButtonColor = new(0.38f, 0.4f, 0.46f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f, 1f);

    /// <summary>A rectangle between two anchors of its parent, pushed in by the offsets (min corner, max corner).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    public static RectTransform RectOf(this Component component) => (RectTransform)component.transform;

    public static RectTransform Stretch(string name, Transform parent) => Rect(name, parent, Vector2.Zero, Vector2.One);

    /// <summary>A rectangle of a fixed size whose centre sits at an anchor point of the parent, moved by the offset.</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        RectTransform rt = Rect(name, parent, anchor, anchor);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return rt;
    }

    public static Image Fill(RectTransform rt, Color color, bool raycastTarget = true)
    {
        Image image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A text filling its parent's rectangle (less a margin); it never takes the pointer.</summary>
    public static Text Label(Transform parent, string name, string text, int size, TextAnchor alignment = TextAnchor.MiddleCenter, float margin = 0f)
    {
        RectTransform rt = Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(margin, margin), new Vector2(-margin, -margin));
        Text label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = alignment;
        label.color = TextColor;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A coloured button with a centred label, placed like <see cref="At"/>.</summary>
    public static Button MakeButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick, Color? color = null)
    {
        RectTransform rt = At(name, parent, anchor, size, offset);
        Fill(rt, color ?? ButtonColor);
        Button button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Label(rt, "Label", label, 22);
        return button;
    }

    /// <summary>The size asked for, made smaller where the overlay's canvas has less room (less a margin on each side).</summary>
    public static Vector2 FitCanvas(DeviceOverlay owner, Vector2 size, float margin = 20f)
    {
        Vector2 room = owner.CanvasRoot.rect.size - new Vector2(2f * margin);
        return Vector2.Max(Vector2.Zero, Vector2.Min(size, room));
    }

    /// <summary>Puts buttons side by side, centred along the bottom of a dialog; they narrow when the dialog is too narrow for them.</summary>
    public static List<Button> ButtonRow(Transform parent, IReadOnlyList<(string Name, string Label, Action OnClick)> buttons, float width = 170f, float height = 52f, float bottom = 40f)
    {
        const float Gap = 20f;
        if (buttons.Count > 0)
            width = MathF.Min(width, (((RectTransform)parent).rect.width - 2f * Gap - (buttons.Count - 1) * Gap) / buttons.Count);
        float total = buttons.Count * width + (buttons.Count - 1) * Gap;
        var made = new List<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            float x = -total / 2f + width / 2f + i * (width + Gap);
            Color c = i == buttons.Count - 1 || buttons.Count == 1 ? ButtonColor : QuietButtonColor;
            made.Add(MakeButton(parent, buttons[i].Name, buttons[i].Label, new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(x, bottom + height / 2f), buttons[i].OnClick, c));
        }
        return made;
    }
}
