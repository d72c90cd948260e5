namespace VireoEngine;

/// <summary>
/// The hair's GLSL 330 program: the main texture times the colour, moved in hue, saturation and value, with the
/// paint layer in "_SecondaryTex" laid over it by the layer's alpha. "_Color" reaches it through the vertex colour,
/// which renderers tint by their material's colour; "_MainTex" is the draw texture, texture0.
/// </summary>
public static class HairShader
{
    /// <summary>The shader's name, as materials find it.</summary>
    public const string Name = "Vireo/Hair";
    /// <summary>The paint layer laid over the hair by its alpha.</summary>
    public const string SecondaryTextureProperty = "_SecondaryTex";
    /// <summary>Turns of the colour wheel added to the hue.</summary>
    public const string HueShiftProperty = "_HueShift";
    /// <summary>Added to the saturation; 0 leaves it.</summary>
    public const string SaturationShiftProperty = "_SaturationShift";
    /// <summary>Added to the value; 0 leaves it.</summary>
    public const string ValueShiftProperty = "_ValueShift";

    /// <summary>The GLSL 330 vertex stage.</summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The GLSL 330 fragment stage: texture times colour, the HSV shifts, then the paint layer.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _SecondaryTex;
        uniform float _HueShift;
        uniform float _SaturationShift;
        uniform float _ValueShift;
        out vec4 finalColor;

        vec3 toHsv(vec3 c)
        {
            float hi = max(c.r, max(c.g, c.b));
            float lo = min(c.r, min(c.g, c.b));
            float d = hi - lo;
            float h = 0.0;
            if (d > 0.0)
            {
                if (hi == c.r) h = mod((c.g - c.b) / d, 6.0);
                else if (hi == c.g) h = (c.b - c.r) / d + 2.0;
                else h = (c.r - c.g) / d + 4.0;
            }
            return vec3(h / 6.0, hi > 0.0 ? d / hi : 0.0, hi);
        }

        vec3 toRgb(vec3 c)
        {
            vec3 k = clamp(abs(mod(c.x * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
            return c.z * mix(vec3(1.0), k, c.y);
        }

        void main()
        {
            vec4 hair = texture(texture0, fragTexCoord) * fragColor;
            vec3 hsv = toHsv(hair.rgb);
            hsv.x = fract(hsv.x + _HueShift);
            hsv.y = clamp(hsv.y + _SaturationShift, 0.0, 1.0);
            hsv.z = max(hsv.z + _ValueShift, 0.0);
            vec4 paint = texture(_SecondaryTex, fragTexCoord);
            finalColor = vec4(mix(toRgb(hsv), paint.rgb, paint.a), hair.a);
        }
        """;

    private static Texture2D? s_noPaint;

    /// <summary>The hair shader, made on first use.</summary>
    public static Shader Find() => Shader.Find(Name) ?? Shader.Create(Name, VertexSource, FragmentSource);

    /// <summary>A hair material with an empty paint layer: an unset sampler would read the main texture as paint.</summary>
    public static Material CreateMaterial()
    {
        var material = new Material(Find()) { name = "Hair" };
        material.SetTexture(SecondaryTextureProperty, NoPaint);
        return material;
    }

    private static Texture2D NoPaint
    {
        get
        {
            if (s_noPaint is null || s_noPaint.IsDestroyed)
            {
                s_noPaint = new Texture2D(1, 1) { name = "No paint" };
                s_noPaint.Fill(Color.clear);
                s_noPaint.Apply();
            }
            return s_noPaint;
        }
    }
}
