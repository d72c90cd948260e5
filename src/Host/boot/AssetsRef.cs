using VireoEngine;

/// <summary>Lists of assets set on a scene object for the scripts to read; the host never reads them.</summary>
public sealed class AssetsRef : Behaviour
{
    public bool CnAssets;
    public GameObject[] gameObjects = [];
    public Texture2D[] textures = [];
    public Material[] materials = [];
    public Sprite[] sprites = [];
    public AudioClip[] audioClips = [];
    public TextAsset[] textAssets = [];
    public string[] values = [];
    public EngineObject[] uobjects = [];
}
