using System.Globalization;
using System.Numerics;
using System.Text;
using Host.Tests.Core;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

/// <summary>
/// A world with hair strands: each strand is a generated skeleton of one bone chain (bones one unit long, the first
/// turned -90 degrees so the strand hangs straight down from its root), with its per-bone objects spawned to override
/// the bones and the solver set up on them.
/// </summary>
public sealed class StrandFixture : IDisposable
{
    public readonly World World = new();
    public readonly LogCapture Log = new();

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
    }

    /// <summary>The skeleton text of a chain of <paramref name="bones"/> bones, "b0" to "b{n-1}", each one unit past its parent.</summary>
    public static string ChainJson(int bones, float firstAngle = -90f)
    {
        var sb = new StringBuilder("{ \"bones\": [ ");
        for (int i = 0; i < bones; i++)
        {
            if (i > 0)
                sb.Append(", ");
            sb.Append(i == 0
                ? string.Create(CultureInfo.InvariantCulture, $"{{ \"name\": \"b0\", \"rotation\": {firstAngle} }}")
                : $"{{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 1, \"length\": 1 }}");
        }
        return sb.Append(" ] }").ToString();
    }

    /// <summary>
    /// A strand named <paramref name="name"/> whose root object stands at <paramref name="at"/>; set up unless
    /// <paramref name="initiate"/> is false. <paramref name="scale"/> scales the root object.
    /// </summary>
    public static CCDIK Strand(int bones = 6, Vector3 at = default, string name = "Strand", bool initiate = true, float scale = 1f, float firstAngle = -90f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(scale, scale, scale);
        SkeletonAnimation animation = go.AddComponent<SkeletonAnimation>();
        animation.skeletonData = SkeletonJson.Read(name, Encoding.UTF8.GetBytes(ChainJson(bones, firstAngle)));
        SkeletonUtility utility = go.AddComponent<SkeletonUtility>();
        GameObject root = utility.SpawnHierarchy(BoneObjectMode.Override)!;
        CCDIK strand = go.AddComponent<CCDIK>();
        strand.firstBone = root.transform;
        if (initiate)
            strand.InitiateSolver();
        return strand;
    }

    /// <summary>A bubble object template: a mesh renderer on a small quad, its material with a "_Color".</summary>
    public static GameObject BubbleTemplate()
    {
        var go = new GameObject("Bubble");
        go.AddComponent<MeshFilter>().mesh = new Mesh
        {
            vertices = [new Vector3(-0.1f, -0.1f, 0f), new Vector3(-0.1f, 0.1f, 0f), new Vector3(0.1f, 0.1f, 0f), new Vector3(0.1f, -0.1f, 0f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Material.SpriteDefault);
        return go;
    }

    /// <summary>The turn about z of a rotation, in degrees in (-180, 180].</summary>
    public static float AngleZ(Quaternion q)
    {
        float a = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        a %= 360f;
        if (a > 180f)
            a -= 360f;
        if (a <= -180f)
            a += 360f;
        return a;
    }

    /// <summary>The world positions of the strand's joints, first to last.</summary>
    public static Vector3[] Joints(CCDIK strand) => strand.bones.Select(static b => b.transform!.position).ToArray();
}
