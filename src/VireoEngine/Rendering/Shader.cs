using System.Text.RegularExpressions;

namespace VireoEngine;

/// <summary>
/// A named GLSL 330 program. Built-in shaders have no sources and draw with the backend's default
/// program (texture times vertex colour). Own sources use the backend's attribute and uniform names:
/// attributes vertexPosition, vertexTexCoord, vertexColor; uniforms mvp, texture0 (the main texture), colDiffuse.
/// Material properties reach uniforms of the same name (float, vec4 for colours and vectors, sampler2D).
/// </summary>
public sealed partial class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly string[] s_builtInNames = ["Sprites/Default", "UI/Default", "Unlit/Texture", "Unlit/Transparent", "Unlit/Color"];
    private static readonly string[] s_opaqueNames = ["Unlit/Texture", "Unlit/Color"];

    private readonly HashSet<string> _properties;

    private Shader(string name, string? vertexSource, string? fragmentSource, bool depthTest)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        this.depthTest = depthTest;
        _properties = new HashSet<string>(StringComparer.Ordinal) { "_MainTex", "_Color" };
        foreach (string? source in new[] { vertexSource, fragmentSource })
        {
            if (source is null)
                continue;
            foreach (Match m in UniformPattern().Matches(source))
                _properties.Add(m.Groups[1].Value);
        }
    }

    /// <summary>Vertex stage source; null uses the backend's default.</summary>
    public string? vertexSource { get; }

    /// <summary>Fragment stage source; null uses the backend's default.</summary>
    public string? fragmentSource { get; }

    /// <summary>True for a shader of the backend's own, without sources.</summary>
    public bool IsBuiltIn => vertexSource is null && fragmentSource is null;

    /// <summary>
    /// Opaque shaders test and write depth, so nearer triangles hide farther ones whatever order they are drawn in
    /// (in targets with a depth buffer). Others draw in the renderers' order, later over earlier, as sprites do.
    /// </summary>
    public bool depthTest { get; }

    /// <summary>The property names the shader declares (its uniforms, plus the main texture and colour).</summary>
    public IReadOnlyCollection<string> PropertyNames => _properties;

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string property) => _properties.Contains(property);

    /// <summary>The shader of that name: a built-in or one made with <see cref="Create"/>; null when there is none.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_byName)
        {
            if (s_byName.TryGetValue(name, out Shader? found) && !found.IsDestroyed)
                return found;
            if (Array.IndexOf(s_builtInNames, name) < 0)
                return null;
            var shader = new Shader(name, null, null, Array.IndexOf(s_opaqueNames, name) >= 0);
            s_byName[name] = shader;
            return shader;
        }
    }

    /// <summary>Makes a shader from sources and lets <see cref="Find"/> answer it by name (replacing an earlier one of that name).</summary>
    public static Shader Create(string name, string? vertexSource, string? fragmentSource, bool depthTest = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        var shader = new Shader(name, vertexSource, fragmentSource, depthTest);
        lock (s_byName)
            s_byName[name] = shader;
        return shader;
    }

    internal override void DestroyCore()
    {
        IsDestroyed = true;
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
    }

    /// <summary>The backend's compiled program, owned by the backend.</summary>
    public object? NativeHandle { get; set; }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?\w+\s+(\w+)\s*(?:\[\s*\d+\s*\])?\s*;")]
    private static partial Regex UniformPattern();
}
