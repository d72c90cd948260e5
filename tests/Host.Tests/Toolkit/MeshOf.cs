using System.Reflection;
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Toolkit;

internal static class MeshOf
{
    private static readonly MethodInfo s_populate = typeof(Graphic).GetMethod("OnPopulateMesh", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The mesh a graphic builds into a vertex helper that held <paramref name="stale"/> vertices before.</summary>
    public static VertexHelper Populate(Graphic graphic, int stale = 0)
    {
        var vh = new VertexHelper();
        for (int i = 0; i < stale; i++)
            vh.AddVert(System.Numerics.Vector3.Zero, default, default);
        s_populate.Invoke(graphic, [vh]);
        return vh;
    }
}
