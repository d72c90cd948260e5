/*
 * Provides small inputs for the bundle tests: an asset type that test code can construct,
 * single-colour PNG bytes, and UTF-8 text without a byte order mark.
 */
namespace VireoEngine.Tests.Bundles;

/// <summary>A stand-in for another module's asset type, made by a test decoder.</summary>
public sealed class Piece : EngineObject
{
    public Piece(string name, float width)
    {
        this.name = name;
        Width = width;
    }

    public float Width { get; }

    /// <summary>
    /// Marks the object destroyed, as it holds nothing to release.
    /// </summary>
    internal override void DestroyCore() => IsDestroyed = true;
}

internal static class Samples
{
    public const string Root = "Assets/AssetsPackage/";

    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodeToPNG();
    }

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
