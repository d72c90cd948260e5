using System.Numerics;

namespace VireoEngine.Tests.UI;

/// <summary>UI rectangles for tests, headless or in the window.</summary>
internal static class UIBoxes
{
    /// <summary>A rectangle placed in screen pixels from the parent's bottom-left corner.</summary>
    public static GameObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go;
    }
}
