/*
 * Rasterises mesh triangles in texture space and, for each texel centre, rebuilds the matching
 * world-space point to test it against the brush sphere. PaintBatch.Flush asks Reaches first, so
 * that a paintable is activated only when a hit comes near, then calls Paint once per layer. Paint
 * writes straight into the canvas's raw bytes and returns the changed rectangle, which Flush
 * merges and applies later. The class keeps no state; the stamp array comes from the caller, with
 * a new stamp value for each Paint call.
 */
using System.Numerics;

namespace VireoEngine;

/// <summary>Paints a world-space sphere into a texture through a mesh's texture coordinates.</summary>
internal static class SpherePainter
{
    /// <summary>True when some triangle's box comes within the sphere.</summary>
    public static bool Reaches(Mesh mesh, Matrix4x4 toWorld, in PaintHit hit)
    {
        Vector3[] v = mesh.vertices;
        int[] tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // Boxes are larger than their triangles, so a true answer here can still end in Paint
            // returning null.
            if (TryCorners(v, tris, i, toWorld, out Vector3 a, out Vector3 b, out Vector3 c) && BoxReaches(a, b, c, hit))
                return true;
        }
        return false;
    }

    /// <summary>Paints every texel whose surface point lies inside the sphere; answers the painted area, null when none.</summary>
    public static PixelRect? Paint(Texture2D canvas, Mesh mesh, Matrix4x4 toWorld, in PaintHit hit, (int[] Stamps, int Stamp) marks)
    {
        Vector3[] v = mesh.vertices;
        Vector2[] uv = mesh.uv;
        int[] tris = mesh.triangles;
        int w = canvas.width, h = canvas.height;
        byte[] pixels = canvas.RawPixels;
        float radiusSq = hit.Radius * hit.Radius;
        float hardness = MathUtil.Clamp01(hit.Hardness);
        float opacity = MathUtil.Clamp01(hit.Opacity);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (!TryCorners(v, tris, i, toWorld, out Vector3 pa, out Vector3 pb, out Vector3 pc) || !BoxReaches(pa, pb, pc, hit))
                continue;
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            // The uv array can be shorter than the vertex array, so it needs its own bounds check.
            if ((uint)ia >= (uint)uv.Length || (uint)ib >= (uint)uv.Length || (uint)ic >= (uint)uv.Length)
                continue;
            // Texture coordinates in texels: texel (x, y) has its centre at (x + 0.5, y + 0.5).
            Vector2 ta = uv[ia] * new Vector2(w, h), tb = uv[ib] * new Vector2(w, h), tc = uv[ic] * new Vector2(w, h);
            // Twice the signed area in texels. Either winding works, because the sign cancels when
            // the weights are divided by it; a near-zero area would make that division blow up.
            float area = Cross(tb - ta, tc - ta);
            if (MathF.Abs(area) < 1e-8f || !float.IsFinite(area))
                continue;
            // Bounds cover only texels whose centres lie in the triangle's box: a minimum of 2.6
            // gives ceil(2.1) = 3, a maximum of 5.4 gives floor(4.9) = 4. Coordinates outside the
            // canvas are clipped, not wrapped.
            int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(ta.X, MathF.Min(tb.X, tc.X)) - 0.5f));
            int x1 = Math.Min(w - 1, (int)MathF.Floor(MathF.Max(ta.X, MathF.Max(tb.X, tc.X)) - 0.5f));
            int y0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(ta.Y, MathF.Min(tb.Y, tc.Y)) - 0.5f));
            int y1 = Math.Min(h - 1, (int)MathF.Floor(MathF.Max(ta.Y, MathF.Max(tb.Y, tc.Y)) - 0.5f));
            // Slightly below zero, so rounding can't leave a gap between two triangles that share
            // an edge.
            const float edge = -1e-4f;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float wa = Cross(tb - p, tc - p) / area;
                    float wb = Cross(tc - p, ta - p) / area;
                    float wc = 1f - wa - wb;
                    if (wa < edge || wb < edge || wc < edge)
                        continue;
                    Vector3 surface = pa * wa + pb * wb + pc * wc;
                    float dSq = Vector3.DistanceSquared(surface, hit.Position);
                    if (dSq >= radiusSq)
                        continue;
                    int texel = y * w + x;
                    // Only texels inside the sphere are stamped, so where triangles overlap in the
                    // texture, the first one in index order that reaches the texel sets its
                    // strength.
                    if (marks.Stamps[texel] == marks.Stamp)
                        continue;
                    marks.Stamps[texel] = marks.Stamp;
                    float strength = opacity * Falloff(MathF.Sqrt(dSq) / hit.Radius, hardness);
                    if (strength <= 0f)
                        continue;
                    Blend(pixels, texel * 4, hit.Color, strength, hit.Mode);
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        // maxX is still -1 if nothing was painted. The bounds are inclusive, hence the + 1:
        // columns 3 to 5 are 3 wide.
        return maxX < 0 ? null : new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>1 within the hard share of the radius, then linearly down to 0 at the edge.</summary>
    internal static float Falloff(float distance01, float hardness)
    {
        if (distance01 <= hardness)
            return 1f;
        // With hardness 0.5, a distance of 0.75 gives 0.25 / 0.5 = 0.5. Hardness 1 is answered
        // first to avoid dividing by zero.
        return hardness >= 1f ? 0f : MathUtil.Clamp01((1f - distance01) / (1f - hardness));
    }

    private static void Blend(byte[] pixels, int i, Color brush, float strength, PaintBlendMode mode)
    {
        float dr = pixels[i] / 255f, dg = pixels[i + 1] / 255f, db = pixels[i + 2] / 255f, da = pixels[i + 3] / 255f;
        if (mode == PaintBlendMode.Subtractive)
        {
            // The brush colour and its alpha play no part here.
            pixels[i + 3] = ToByte(da - strength);
            return;
        }
        // Source over destination, neither premultiplied.
        float sa = MathUtil.Clamp01(brush.a) * strength;
        float oa = sa + da * (1f - sa);
        if (oa <= 0f)
            return;
        // Half-strength opaque white over opaque black gives sa 0.5, oa 1, keep 0.5, so grey 128;
        // over a fully transparent texel keep is 0 and the brush colour lands undiluted.
        float keep = da * (1f - sa);
        pixels[i] = ToByte((brush.r * sa + dr * keep) / oa);
        pixels[i + 1] = ToByte((brush.g * sa + dg * keep) / oa);
        pixels[i + 2] = ToByte((brush.b * sa + db * keep) / oa);
        pixels[i + 3] = ToByte(oa);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool TryCorners(Vector3[] v, int[] tris, int i, Matrix4x4 toWorld, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
        // A bad index skips its triangle, as drawing does.
        if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length)
        {
            a = b = c = default;
            return false;
        }
        a = Vector3.Transform(v[ia], toWorld);
        b = Vector3.Transform(v[ib], toWorld);
        c = Vector3.Transform(v[ic], toWorld);
        return true;
    }

    private static bool BoxReaches(Vector3 a, Vector3 b, Vector3 c, in PaintHit hit)
    {
        Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c));
        // A centre inside the box clamps to itself, giving distance 0.
        Vector3 nearest = Vector3.Clamp(hit.Position, lo, hi);
        return Vector3.DistanceSquared(nearest, hit.Position) < hit.Radius * hit.Radius;
    }
}
