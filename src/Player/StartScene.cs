using System.Numerics;
using VireoEngine;

namespace Player;

/// <summary>The built-in start scene: a camera, a sprite from a generated texture, and a canvas with a panel and a title.</summary>
internal static class StartScene
{
    public const string Name = "Start";
    public const string Title = "Vireo 美发沙龙";

    public static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = new Color(0.96f, 0.9f, 0.93f, 1f);
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);

        var spriteObject = new GameObject("Badge");
        SpriteRenderer badge = spriteObject.AddComponent<SpriteRenderer>();
        Texture2D texture = MakeBadgeTexture(128);
        badge.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f), 32f);
        spriteObject.AddComponent<Spin>();

        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();

        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvasObject.transform, false);
        RectTransform panelRect = panel.rectTransform!;
        panelRect.anchorMin = new Vector2(0f, 1f);
        panelRect.anchorMax = new Vector2(1f, 1f);
        panelRect.pivot = new Vector2(0.5f, 1f);
        panelRect.sizeDelta = new Vector2(0f, 96f);
        panelRect.anchoredPosition = Vector2.Zero;
        panel.AddComponent<Image>().color = new Color(0.55f, 0.2f, 0.45f, 1f);

        var title = new GameObject("Title", typeof(RectTransform));
        title.transform.SetParent(panel.transform, false);
        RectTransform titleRect = title.rectTransform!;
        titleRect.anchorMin = Vector2.Zero;
        titleRect.anchorMax = Vector2.One;
        titleRect.sizeDelta = Vector2.Zero;
        titleRect.anchoredPosition = Vector2.Zero;
        Text text = title.AddComponent<Text>();
        text.text = Title;
        text.fontSize = 48;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
    }

    /// <summary>A round badge with soft rings, drawn on the CPU.</summary>
    public static Texture2D MakeBadgeTexture(int size)
    {
        var texture = new Texture2D(size, size) { name = "Badge" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float ring = 0.5f + 0.5f * MathF.Cos(MathF.Min(d, 1f) * 18f);
                var c = Color.Lerp(new Color(0.95f, 0.45f, 0.65f), new Color(0.45f, 0.2f, 0.6f), MathF.Min(d, 1f) * 0.7f + ring * 0.3f);
                // A one-pixel soft rim; outside pixels keep the rim's colour so filtering does not darken the edge.
                c.a = Math.Clamp((1f - d) * r, 0f, 1f);
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Turns its object slowly, so a running window shows that frames advance.</summary>
    private sealed class Spin : Behaviour
    {
        protected override void Update() => transform.Rotate(new Vector3(0f, 0f, 30f * Time.deltaTime));
    }
}
