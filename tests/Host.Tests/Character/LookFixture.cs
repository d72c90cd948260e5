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

    /// <summary>A strand object with its per-bone objects spawned (the first not turned) and its chain listed, not initiated.</summary>
    public static CCDIK Strand(int bones, string name = "Strand")
    {
        CCDIK ccd = StrandFixture.Strand(bones, name: name, initiate: false, firstAngle: 0f);
        Transform first = ccd.firstBone!;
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
