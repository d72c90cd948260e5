using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using VireoEngine;

namespace ContentBuilder.Art;

/// <summary>JSON pieces of the generated skeletons, atlases and templates, written the same way every time.</summary>
internal static class Json
{
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    public static byte[] Bytes(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(s_options) + "\n");

    /// <summary>A number rounded to 4 decimals, so the files hold no float noise.</summary>
    public static JsonNode Num(float v) => JsonValue.Create(Math.Round((double)v, 4))!;

    public static JsonArray Vec(float[] v) => new(v.Select(Num).ToArray());

    /// <summary>A template's reference to an asset of the content by its full package path.</summary>
    public static JsonObject Asset(string packagePath) => new() { ["asset"] = BundleNames.PackageRoot + packagePath };
}
