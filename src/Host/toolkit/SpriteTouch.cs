using VireoEngine;

/// <summary>A world-space sprite that takes clicks; only the click the swipe scene forwards is here.</summary>
public class SpriteTouch : Behaviour
{
    [SerializeField]
    private VireoEvent m_onClick = new();

    public VireoEvent onClick => m_onClick;

    /// <summary>Raises the click event at once.</summary>
    public void OnClick() => m_onClick.Invoke();
}
