using System.Numerics;
using VireoEngine;

/// <summary>The play scene's hub: its camera on the child "Main Camera", the character on "Character" and the swipe view on its own object.</summary>
public class GameEvironment : Behaviour
{
    private SwipeGameView? m_swipeGameView;
    private CharacterController? m_character;
    private Camera? m_camera;

    /// <summary>The live hub: the first that woke, until it is destroyed.</summary>
    public static GameEvironment? Instance { get; private set; }

    public VonkToolBase? ActiveGameTool;

    /// <summary>Additive brush for the scripts.</summary>
    public PaintSphere? p3DPaintSphere;

    /// <summary>Subtractive brush for the scripts.</summary>
    public PaintSphere? p3DSubtractive;

    /// <summary>The bounds the last <see cref="BoundsCenter"/> found.</summary>
    public Bounds bounds;

    public Camera? GameCamera => m_camera ??= transform.Find("Main Camera")?.GetComponent<Camera>();

    public SwipeGameView? VonkSwipeGameView => m_swipeGameView ??= GetComponent<SwipeGameView>();

    public CharacterController? VonkCharacter
    {
        get => m_character ??= transform.Find("Character")?.GetComponent<CharacterController>();
        set => m_character = value;
    }

    public static int CommonColorID => Shader.PropertyToID(Material.ColorProperty);

    public void SetActiveTool(VonkToolBase? tool) => ActiveGameTool = tool;

    /// <summary>The centre of the smallest box holding the points, which is kept in <see cref="bounds"/>.</summary>
    public Vector3 BoundsCenter(Vector3[] points)
    {
        // The box starts at the first point, not at the origin, so the origin does not pull the centre.
        bounds = Bounds.Enclosing(points ?? []);
        return bounds.center;
    }

    /// <summary>A new texture of the given size, sampled bilinearly from the readable source at each pixel's centre.</summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        var result = new Texture2D(targetWidth, targetHeight, source.format, true);
        Color[] pixels = result.GetPixels();
        Logger.Log("GameEnviorment ScaleTexture2D  ResultLengt" + pixels.Length);
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i % targetWidth, y = i / targetWidth;
            // Pixel centres: sampling at the lower-left corners would shift the picture by half a source texel.
            pixels[i] = source.GetPixelBilinear((x + 0.5f) / targetWidth, (y + 0.5f) / targetHeight);
        }
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            Logger.LogError("Exception:  Another GameEvironment  saved mem   Check it!!! ");
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => m_camera = transform.Find("Main Camera")?.GetComponent<Camera>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            ActiveGameTool = null;
        }
    }
}
