using System.Text.Json.Nodes;
using VireoEngine;

namespace ContentBuilder.Art;

/// <summary>The hair: 35 strand textures (5 length classes by 7 styles) and the strand skeletons and templates "L1" to "L5".</summary>
internal static class HairArt
{
    public const string Folder = "Game/Hair/";
    public const int Styles = 7;
    public const int Lengths = 5;

    /// <summary>Bones of the strands of length class 1 to 5.</summary>
    public static readonly int[] BoneCounts = [4, 6, 8, 10, 12];

    /// <summary>Strand objects are drawn at this scale: a bone of 1 unit is 0.3 world units and its 2.2-unit box a finger wide.</summary>
    public const float StrandScale = 0.3f;

    /// <summary>The layer of the strands' bone objects, on which the character casts its hair rays.</summary>
    public const int HairLayer = 10;

    // Light and warm, so that the hair colour multiplies into a visible shade; alone it reads as golden blonde.
    public static readonly Color BaseColor = new(0.97f, 0.84f, 0.5f, 1f);

    public static string TexturePath(int lenCategory, int style) => $"{Folder}Textures/hair_{(lenCategory - 1) * Styles + style:00}.png";

    public static string SkeletonPath(int lenCategory) => $"{Folder}L{lenCategory}.json";

    public static string AtlasPath(int lenCategory) => $"{Folder}L{lenCategory}.atlas.json";

    public static string TemplatePath(int lenCategory) => $"{Folder}L{lenCategory}.prefab";

    public static void AddTo(IDictionary<string, byte[]> files)
    {
        for (int len = 1; len <= Lengths; len++)
        {
            for (int style = 0; style < Styles; style++)
                files[TexturePath(len, style)] = Texture(len, style).ToPng();
            files[SkeletonPath(len)] = Json.Bytes(Skeleton(len));
            files[AtlasPath(len)] = Json.Bytes(Atlas(len));
            files[TemplatePath(len)] = Json.Bytes(Strand(len, "L" + len, null));
        }
    }

    /// <summary>
    /// One strand texture, scalp at the top: a pale base, rounded by shading across, with darker fibres and the
    /// style's own pattern (fine lines, waves, curls, bands, braid, sparkles, zigzag); the edges fade out.
    /// </summary>
    public static Canvas Texture(int lenCategory, int style)
    {
        var c = new Canvas(64, 256);
        float freq = 3f + lenCategory;
        c.Shade((u, v) =>
        {
            float across = MathF.Sin(MathF.PI * u);
            float light = 0.62f + 0.38f * across;
            float fibre = 0.5f + 0.5f * MathF.Sin(u * 38f + MathF.Sin(v * 9f) * 1.5f);
            light -= 0.1f * fibre * fibre;
            float pattern = style switch
            {
                0 => 0.5f + 0.5f * MathF.Sin(u * (80f + 6f * lenCategory)),
                1 => 0.5f + 0.5f * MathF.Sin((u + 0.12f * MathF.Sin(v * freq * 2f * MathF.PI)) * 40f),
                2 => Curl(u, v, freq),
                3 => MathF.Sin(v * freq * 3f * MathF.PI) > 0.35f ? 1f : 0f,
                4 => 0.5f + 0.5f * MathF.Sin((MathF.Abs(u - 0.5f) * 2f + v * freq * 2f) * 2f * MathF.PI),
                5 => Sparkle(u, v, lenCategory),
                _ => 0.5f + 0.5f * MathF.Sin((u + 0.15f * Tri(v * freq * 2f)) * 30f),
            };
            light -= 0.22f * pattern;
            // A shine band near the scalp.
            light += 0.18f * MathF.Exp(-MathF.Pow((v - 0.82f) * 9f, 2f)) * across;
            float alpha = Math.Clamp(across * 3f, 0f, 1f) * Math.Clamp(v * 12f, 0f, 1f);
            Color k = Canvas.Scale(BaseColor, light);
            return new Color(k.r, k.g, k.b, alpha);
        });
        return c;
    }

    private static float Tri(float x) => 2f * MathF.Abs(x - MathF.Floor(x + 0.5f)) * 2f - 1f;

    private static float Curl(float u, float v, float freq)
    {
        float cy = (MathF.Floor(v * freq * 2f) + 0.5f) / (freq * 2f);
        float dy = (v - cy) * freq * 2f * 4f;
        float dx = (u - 0.5f) * 2f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return 0.5f + 0.5f * MathF.Cos(r * 10f);
    }

    private static float Sparkle(float u, float v, int seed)
    {
        float best = 0f;
        for (int i = 0; i < 24; i++)
        {
            float px = Fraction(i * 0.618f + seed * 0.13f), py = Fraction(i * 0.377f + seed * 0.29f);
            float d = MathF.Sqrt((u - px) * (u - px) * 16f + (v - py) * (v - py) * 256f);
            best = MathF.Max(best, 1f - Math.Clamp(d * 3f, 0f, 1f));
        }
        return best;
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    /// <summary>Bone names of a strand, scalp first.</summary>
    public static string BoneName(int i) => "bone" + i;

    /// <summary>
    /// The strand skeleton: one chain of bones 1 unit apart, the first pointing down, and one slot with a weighted
    /// mesh along the chain (a row of two vertices at every joint and half-way, joints shared by their two bones,
    /// narrowing toward the tip, which reaches 0.6 beyond the last bone), so the strand bends smoothly.
    /// </summary>
    public static JsonObject Skeleton(int lenCategory)
    {
        int n = BoneCounts[lenCategory - 1];
        var bones = new JsonArray();
        for (int i = 0; i < n; i++)
        {
            var b = new JsonObject { ["name"] = BoneName(i), ["length"] = 1 };
            if (i == 0)
                b["rotation"] = -90;
            else
            {
                b["parent"] = BoneName(i - 1);
                b["x"] = 1;
            }
            bones.Add(b);
        }
        float total = n - 1 + 0.6f;
        var rows = new List<float>();
        for (int k = 0; k < n - 1; k++)
        {
            rows.Add(k);
            rows.Add(k + 0.5f);
        }
        rows.Add(n - 1);
        rows.Add(total);
        var vertices = new JsonArray();
        var uvs = new JsonArray();
        foreach (float along in rows)
        {
            float half = 0.7f * (1f - 0.55f * along / total);
            foreach (float side in new[] { 1f, -1f })
            {
                float y = half * side;
                int k = (int)MathF.Floor(along);
                float local = along - k;
                if (k >= n)
                    (k, local) = (n - 1, along - (n - 1));
                if (local == 0f && k > 0)
                {
                    Add(vertices, 2, k - 1, 1f, y, 0.5f);
                    Append(vertices, k, 0f, y, 0.5f);
                }
                else
                    Add(vertices, 1, k, local, y, 1f);
                uvs.Add(Json.Num(side > 0 ? 0f : 1f));
                uvs.Add(Json.Num(1f - along / total));
            }
        }
        var triangles = new JsonArray();
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            int a = 2 * r;
            foreach (int t in new[] { a, a + 1, a + 3, a, a + 3, a + 2 })
                triangles.Add(t);
        }
        return new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = "L" + lenCategory },
            ["bones"] = bones,
            ["slots"] = new JsonArray(new JsonObject { ["name"] = "hair", ["bone"] = BoneName(0), ["attachment"] = "hair" }),
            ["skins"] = new JsonObject
            {
                ["default"] = new JsonObject
                {
                    ["hair"] = new JsonObject
                    {
                        ["hair"] = new JsonObject { ["type"] = "mesh", ["path"] = "hair", ["weights"] = true, ["uvs"] = uvs, ["triangles"] = triangles, ["vertices"] = vertices },
                    },
                },
            },
            ["animations"] = new JsonObject { ["animation1"] = new JsonObject { ["duration"] = 1 } },
        };

        static void Add(JsonArray to, int count, int bone, float x, float y, float weight)
        {
            to.Add(count);
            Append(to, bone, x, y, weight);
        }

        static void Append(JsonArray to, int bone, float x, float y, float weight)
        {
            to.Add(bone);
            to.Add(Json.Num(x));
            to.Add(Json.Num(y));
            to.Add(Json.Num(weight));
        }
    }

    /// <summary>The strand's atlas: its length's first style, whole, as the one region "hair".</summary>
    public static JsonObject Atlas(int lenCategory) => new()
    {
        ["pages"] = new JsonArray(new JsonObject
        {
            ["texture"] = BundleNames.PackageRoot + TexturePath(lenCategory, 0),
            ["regions"] = new JsonArray(new JsonObject { ["name"] = "hair", ["x"] = 0, ["y"] = 0, ["width"] = 64, ["height"] = 256 }),
        }),
    };

    /// <summary>
    /// A strand object: skeleton animation, per-bone object root and strand component on the root, and the per-bone
    /// objects (overriding their bones, on the hair layer) nested under it, so the template can name its first bone.
    /// <paramref name="pathAbove"/> is the path of the strand's parent in its file (null at the top).
    /// </summary>
    public static JsonObject Strand(int lenCategory, string name, string? pathAbove, float[]? position = null, float rotation = 0f)
    {
        int n = BoneCounts[lenCategory - 1];
        string path = pathAbove is null ? name : pathAbove + "/" + name;
        JsonObject? chain = null;
        for (int i = n - 1; i >= 0; i--)
        {
            var bone = new JsonObject
            {
                ["name"] = BoneName(i),
                ["layer"] = HairLayer,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "SkeletonUtilityBone", ["fields"] = new JsonObject { ["mode"] = "Override" } }),
            };
            if (chain is not null)
                bone["children"] = new JsonArray(chain);
            chain = bone;
        }
        return new JsonObject
        {
            ["name"] = name,
            ["transform"] = new JsonObject
            {
                ["position"] = Json.Vec(position ?? [0f, 0f, 0f]),
                ["rotation"] = Json.Vec([0f, 0f, rotation]),
                ["scale"] = Json.Vec([StrandScale, StrandScale, 1f]),
            },
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "SkeletonAnimation",
                    ["fields"] = new JsonObject
                    {
                        ["skeletonJson"] = Json.Asset(SkeletonPath(lenCategory)),
                        ["atlasJson"] = Json.Asset(AtlasPath(lenCategory)),
                    },
                },
                new JsonObject { ["type"] = "SkeletonUtility" },
                new JsonObject
                {
                    ["type"] = "VonkHair.CCDIK",
                    ["fields"] = new JsonObject
                    {
                        ["firstBone"] = new JsonObject { ["ref"] = path + "/" + BoneName(0) },
                        ["lenCategory"] = lenCategory,
                        // Untinted: the strands show their textures' own golden colour until a palette colours them.
                        ["saturate"] = 0,
                    },
                }),
            ["children"] = new JsonArray(chain),
        };
    }
}
