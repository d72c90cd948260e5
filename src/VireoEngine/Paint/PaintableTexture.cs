namespace VireoEngine;

/// <summary>
/// A paint layer in a texture property (slot) of its renderer's material: a CPU texture that brushes paint into.
/// Painted areas are re-uploaded once a frame, only where they changed.
/// </summary>
public sealed class PaintableTexture : Component
{
    private Texture2D? _current;
    private Material? _material;

    /// <summary>The renderer's material that holds the slot; a renderer here has one, index 0.</summary>
    [field: SerializeField]
    public int slotIndex { get; set; }

    /// <summary>The texture property the layer goes into.</summary>
    [field: SerializeField]
    public string slotName { get; set; } = Material.MainTextureProperty;

    [field: SerializeField]
    public int width { get; set; } = 512;

    [field: SerializeField]
    public int height { get; set; } = 512;

    [field: SerializeField]
    public bool mipMaps { get; set; }

    /// <summary>The colour a new layer starts with, multiplied into the picture it starts from.</summary>
    [field: SerializeField]
    public Color color { get; set; } = Color.white;

    /// <summary>The picture a new layer starts from; without one, the texture the slot held, else plain <see cref="color"/>.</summary>
    [field: SerializeField]
    public Texture? texture { get; set; }

    public bool isActivated { get; private set; }

    /// <summary>
    /// The layer brushes paint into; made on activation unless one was given before. A texture set later
    /// (paint carried over from another object) takes the layer's place in the slot.
    /// </summary>
    public Texture2D? current
    {
        get => _current;
        set
        {
            _current = value;
            if (value is not null && _material is not null)
                _material.SetTexture(slotName, value);
        }
    }

    /// <summary>The material whose slot holds the layer; null until activated.</summary>
    public Material? material => _material;

    /// <summary>Area painted this frame, not yet uploaded.</summary>
    internal PixelRect? Dirty { get; set; }

    internal void Activate()
    {
        if (isActivated)
            return;
        if (slotIndex != 0)
        {
            EngineLog.Warning("PaintableTexture on " + gameObject.name + ": a renderer has one material, slot index " + slotIndex + " does not exist");
            return;
        }
        if (GetComponent<Renderer>() is not { } renderer)
        {
            EngineLog.Warning("PaintableTexture on " + gameObject.name + " has no renderer to paint on");
            return;
        }
        isActivated = true;
        _material = renderer.sharedMaterial ?? renderer.material;
        _current ??= NewLayer(texture ?? _material.GetTexture(slotName));
        _material.SetTexture(slotName, _current);
    }

    private Texture2D NewLayer(Texture? start)
    {
        var layer = new Texture2D(Math.Max(1, width), Math.Max(1, height), TextureFormat.RGBA32, mipMaps) { name = "PaintableTexture " + slotName };
        Color tint = color;
        if (start is Texture2D { isReadable: true } source)
        {
            var pixels = new Color32[layer.width * layer.height];
            bool sameSize = source.width == layer.width && source.height == layer.height;
            for (int y = 0, i = 0; y < layer.height; y++)
            {
                for (int x = 0; x < layer.width; x++, i++)
                {
                    Color c = sameSize ? source.GetPixel(x, y) : source.GetPixelBilinear((x + 0.5f) / layer.width, (y + 0.5f) / layer.height);
                    pixels[i] = c * tint;
                }
            }
            layer.SetPixels32(pixels);
        }
        else
            layer.Fill(tint);
        layer.Apply();
        return layer;
    }
}
