using VireoEngine;

/// <summary>The play scene's character: its body, its make-up head and its hair strands, driven by the scripts' touch operations.</summary>
public class CharacterController : Behaviour
{
    public int CharacterIndex = 1;
    public GameObject? bubblePrefab;
    public Material? hairSharedMat;
}
