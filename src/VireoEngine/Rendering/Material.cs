using System.Numerics;

namespace VireoEngine;

/// <summary>A shader with named float, colour, vector and texture properties.</summary>
public class Material : EngineObject
{
    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The name of the tint colour property.</summary>
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private Shader _shader;

    /// <summary>A material drawn with the given shader.</summary>
    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A copy of another material: its shader and every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shader the material is drawn with.</summary>
    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The main texture.</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The main colour; white until set.</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The float properties set.</summary>
    public IEnumerable<KeyValuePair<string, float>> Floats => _floats;
    /// <summary>The colour properties set.</summary>
    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;
    /// <summary>The vector properties set.</summary>
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => _vectors;
    /// <summary>The texture properties set.</summary>
    public IEnumerable<KeyValuePair<string, Texture?>> Textures => _textures;

    /// <summary>True when the shader declares the property or it has been set on this material.</summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>A float property, 0 when not set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Sets a whole-number property, kept as a float.</summary>
    public void SetInt(string name, int value) => _floats[name] = value;

    /// <summary>A whole-number property, 0 when not set.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>A colour property; white for the tint and clear for others when not set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : name == ColorProperty ? Color.white : Color.clear;

    /// <summary>Sets the colour property of an id from <see cref="Shader.PropertyToID"/>.</summary>
    public void SetColor(int nameId, Color value) => SetColor(Shader.PropertyName(nameId), value);

    /// <summary>The colour property of an id from <see cref="Shader.PropertyToID"/>.</summary>
    public Color GetColor(int nameId) => GetColor(Shader.PropertyName(nameId));

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>A vector property, zero when not set.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>A texture property, null when not set or destroyed.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) && t is not null && !t.IsDestroyed ? t : null;

    /// <summary>Copies every property of another material into this one.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var p in source._floats) _floats[p.Key] = p.Value;
        foreach (var p in source._colors) _colors[p.Key] = p.Value;
        foreach (var p in source._vectors) _vectors[p.Key] = p.Value;
        foreach (var p in source._textures) _textures[p.Key] = p.Value;
    }

    /// <summary>The material sprites and UI draw with when none is given.</summary>
    public static Material SpriteDefault => s_spriteDefault ??= new Material(Shader.Find("Sprites/Default")!) { name = "Sprites-Default" };

    private static Material? s_spriteDefault;

    internal override void DestroyCore() => IsDestroyed = true;
}
