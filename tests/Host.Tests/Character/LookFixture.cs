using System.Globalization;
using System.Text;
using VireoEngine;
using VonkHair;

namespace Host.Tests.Character;

/// <summary>A world with a hair container and strands made from generated one-chain skeletons (bones 1 unit long).</summary>
public sealed class LookFixture : IDisposable
{
    public readonly World World = new();
    public readonly HairContainer Container;

    public LookFixture()
    {
        new GameObject("Pool").AddComponent<PoolManager>();
        Container = new GameObject("HairContainer").AddComponent<HairContainer>();
        Container.hairTextures = new Texture2D[35];
        for (int i = 0; i < 35; i++)
            Container.hairTextures[i] = new Texture2D(1, 1) { name = "hair" + i };
    }

    public void Dispose() => World.Dispose();

    public static string ChainJson(int bones)
    {
        var json = new StringBuilder("""{ "bones": [ { "name": "b0" }""");
        for (int i = 1; i < bones; i++)
            json.Append(CultureInfo.InvariantCulture, $$""", { "name": "b{{i}}", "parent": "b{{i - 1}}", "length": 1, "x": 1 }""");
        return json.Append("] }").ToString();
    }

    /// <summary>A strand object with its per-bone objects spawned and its chain listed, not initiated.</summary>
    public static CCDIK Strand(int bones, string name = "Strand")
    {
        var go = new GameObject(name);
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonData = SkeletonJson.Read(name, Encoding.UTF8.GetBytes(ChainJson(bones)));
        SkeletonUtility utility = go.AddComponent<SkeletonUtility>();
        Transform first = utility.SpawnHierarchy(BoneObjectMode.Override)!.transform;
        CCDIK ccd = go.AddComponent<CCDIK>();
        ccd.firstBone = first;
        var chain = new List<CCDIK.Bone>();
        for (Transform? t = first; t is not null; t = t.childCount > 0 ? t.GetChild(0) : null)
        {
            BoxCollider2D box = t.gameObject.AddComponent<BoxCollider2D>();
            chain.Add(new CCDIK.Bone(t, 1f) { collider2D = box });
        }
        ccd.bones = chain.ToArray();
        return ccd;
    }

    /// <summary>Calls an action in every Update, so the strand sees the frame's time.</summary>
    public sealed class EveryFrame : Behaviour
    {
        public Action? Act;

        protected override void Update() => Act?.Invoke();
    }
}
