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
        Scratch b = s_scratch ??= new Scratch();
        b.Clear();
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
            int at = b.Vertices.Count;
            for (int i = 0; i < pageUvs.Length; i++)
            {
                b.Vertices.Add(new Vector3(world[2 * i], world[2 * i + 1], 0f));
                b.Uvs.Add(pageUvs[i]);
                b.Colors.Add(tint);
            }
            foreach (int t in attachment.Triangles)
                b.Triangles.Add(at + t);
        }
        // A mesh rebuilt every frame keeps its arrays while its sizes stay: no garbage per frame.
        mesh.vertices = Fill(mesh.vertices, b.Vertices);
        mesh.uv = Fill(mesh.uv, b.Uvs);
        mesh.colors = Fill(mesh.colors, b.Colors);
        mesh.triangles = Fill(mesh.triangles, b.Triangles);
        mesh.RecalculateBounds();
        return texture;
    }

    [ThreadStatic]
    private static Scratch? s_scratch;

    private static T[] Fill<T>(T[] kept, List<T> built)
    {
        T[] into = kept.Length == built.Count ? kept : new T[built.Count];
        built.CopyTo(into);
        return into;
    }

    private sealed class Scratch
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Triangles = new();

        public void Clear()
        {
            Vertices.Clear();
            Uvs.Clear();
            Colors.Clear();
            Triangles.Clear();
        }
    }
}
