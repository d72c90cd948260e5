using System.Numerics;

namespace VireoEngine;

/// <summary>Turns a posed skeleton into one mesh: every slot's attachment in drawing order, tinted by slot and attachment colour.</summary>
public static class SkeletonMesh
{
    /// <summary>
    /// Fills <paramref name="mesh"/> from the skeleton's world transforms (call <see cref="Skeleton.UpdateWorldTransform"/>
    /// first) and gives the page texture the first drawn attachment uses; null when nothing draws.
    /// </summary>
    public static Texture? Build(Skeleton skeleton, Mesh mesh) => Build(skeleton, mesh, 0, skeleton?.Slots.Count ?? 0);

    /// <summary>As <see cref="Build(Skeleton, Mesh)"/> for the slots from <paramref name="firstSlot"/> up to, not including, <paramref name="endSlot"/>.</summary>
    public static Texture? Build(Skeleton skeleton, Mesh mesh, int firstSlot, int endSlot)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        Texture? texture = null;
        for (int s = Math.Max(0, firstSlot); s < Math.Min(endSlot, skeleton.Slots.Count); s++)
        {
            Slot slot = skeleton.Slots[s];
            if (slot.Attachment is not { Region: { } region } attachment)
                continue;
            texture ??= region.Page;
            float[] world = attachment.ComputeWorldVertices(slot);
            Vector2[] pageUvs = attachment.PageUvs();
            Color tint = slot.Color * attachment.Color;
            int at = vertices.Count;
            for (int i = 0; i < pageUvs.Length; i++)
            {
                vertices.Add(new Vector3(world[2 * i], world[2 * i + 1], 0f));
                uvs.Add(pageUvs[i]);
                colors.Add(tint);
            }
            foreach (int t in attachment.Triangles)
                triangles.Add(at + t);
        }
        mesh.Clear();
        mesh.vertices = vertices.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.colors = colors.ToArray();
        mesh.triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return texture;
    }
}
