namespace VireoEngine;

/// <summary>
/// Settings shared by everything below an object: the alpha multiplies the graphics' colours, and the
/// groups up the hierarchy combine (alphas multiply; one group that forbids interaction or ray-casts is enough).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float _alpha = 1f;

    /// <summary>Whether the controls below the group take input.</summary>
    [field: SerializeField]
    public bool interactable { get; set; } = true;

    /// <summary>Whether the graphics below the group can be hit by pointers.</summary>
    [field: SerializeField]
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>From 0 to 1; values outside are clamped.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1f;
        foreach (CanvasGroup g in GroupsOf(go))
            a *= g._alpha;
        return a;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go) => GroupsOf(go).All(static g => g.interactable);

    /// <summary>False when an enabled group on the object or above it lets ray-casts through.</summary>
    public static bool BlocksRaycastsAt(GameObject go) => GroupsOf(go).All(static g => g.blocksRaycasts);

    private static IEnumerable<CanvasGroup> GroupsOf(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            foreach (Component c in t.gameObject.Components)
            {
                if (c is CanvasGroup g && g.enabled)
                    yield return g;
            }
        }
    }
}
