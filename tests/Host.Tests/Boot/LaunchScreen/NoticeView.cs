/*
 * Builds the object tree of a notice dialog from path strings and reads it back through the same
 * paths, so a test can work a dialog without loading a prefab. Build makes the title, the body
 * text and the three button slots; the lookups then take that view and a slot index from 0 to 2,
 * and a path that is not in the view makes them throw.
 */
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Boot.LaunchScreen;

/// <summary>A notice dialog view built in code with the child paths the dialog binds.</summary>
internal static class NoticeView
{
    public static readonly string[] Slots = ["ButtonOne", "ButtonTwo", "ButtonThree"];

    public static GameObject Build(string name = "UINoticeTip")
    {
        var root = new GameObject(name, typeof(RectTransform));
        Child(root, "BgRoot/BgParent/WinTitle").AddComponent<Text>();
        Child(root, "ContentRoot/NoticeInfo").AddComponent<Text>();
        foreach (string slot in Slots)
        {
            Child(root, "ContentRoot/" + slot + "/Button").AddComponent<Button>();
            Child(root, "ContentRoot/" + slot + "/Button/text").AddComponent<Text>();
        }
        return root;
    }

    public static GameObject Slot(GameObject view, int slot) => view.transform.Find("ContentRoot/" + Slots[slot])!.gameObject;

    public static Button Button(GameObject view, int slot) => view.transform.Find("ContentRoot/" + Slots[slot] + "/Button")!.gameObject.GetComponent<Button>()!;

    public static string ButtonText(GameObject view, int slot) => view.transform.Find("ContentRoot/" + Slots[slot] + "/Button/text")!.gameObject.GetComponent<Text>()!.text;

    public static string Text(GameObject view, string path) => view.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Reads each slot's own flag, so a slot still counts as active when a parent above it is
    /// hidden.
    /// </summary>
    public static bool[] ActiveSlots(GameObject view) => [.. Enumerable.Range(0, 3).Select(i => Slot(view, i).activeSelf)];

    /// <summary>
    /// Creates only the objects missing along the path, so "ContentRoot/ButtonOne/Button" goes
    /// under the ContentRoot that NoticeInfo already made.
    /// </summary>
    private static GameObject Child(GameObject root, string path)
    {
        Transform parent = root.transform;
        foreach (string part in path.Split('/'))
        {
            Transform? next = parent.Find(part);
            if (next is null)
            {
                var go = new GameObject(part, typeof(RectTransform));
                go.transform.SetParent(parent, false);
                next = go.transform;
            }
            parent = next;
        }
        return parent.gameObject;
    }
}
