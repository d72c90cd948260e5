/*
 * Applies the dryer, wash, straightener and foam to a strand. The dryer and the wash set
 * IKPosition relative to the root, let RunPasses bend the chain and then call UpdateSpine to
 * redraw it; the straightener turns one bone back towards its rest pose. SpawnBubble attaches foam
 * to a bone, and the bubbles list holds it until it fades, is washed off or is blown away by the
 * dryer. Wetting and bubble timing read StepDelta, so a FixedStep scope around the call decides
 * how much one call does.
 */
using System.Numerics;
using VireoEngine;

namespace VonkHair;

public partial class CCDIK
{
    private const string BubbleColorProperty = "_Color";

    private static Vector3 UnitOrZero(Vector3 v)
    {
        // A vector too short to have a direction gives zero instead of a division by almost
        // nothing; its dot product is then 0, so the 0.99 tests below do not stop the solve.
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    private static Vector3 TurnAboutZ(Vector3 v, float degrees) => Vector3.Transform(v, QuaternionMath.AngleAxis(degrees, Vector3.UnitZ));

    public void UpdateForwardSolver(Vector3 position)
    {
        if (!initiated || !visible || bones.Length < 2)
            return;
        if (IKPositionWeight <= 0f)
            return;
        IKPositionWeight = Math.Clamp(IKPositionWeight, 0f, 1f);
        Vector3 first = bones[0].transform!.position;
        Vector3 tip = bones[^1].transform!.position;
        var nozzle = new Vector3(position.X, position.Y, first.Z);
        Vector3 c = UnitOrZero(tip - first);
        Vector3 t = UnitOrZero(nozzle - first);
        // A strand already pointing within about 8 degrees of the nozzle (acos 0.99) is left as it
        // is, and its foam is not blown either.
        if (Vector3.Dot(c, t) >= 0.99f)
            return;
        Vector3 blow = UnitOrZero(first - nozzle);
        // The sign of the cross product tells the nozzle's side, and the target turns 8 degrees
        // the other way. A strand along (0, -1) with the nozzle at (1, 0) gives 1, hence -8, which
        // swings the tip left. The target lies 0.4 beyond the chain's length, so the tip cannot
        // reach it.
        float side = c.X * t.Y - c.Y * t.X >= 0f ? -8f : 8f;
        IKPosition = first + TurnAboutZ(c, side) * (chainLength + 0.4f);
        RunPasses(bones.Length - 2, maxIterations > 1 ? GetSingularityOffset() : Vector3.Zero, maxIterations);
        UpdateSpine();
        BubbleBlowAway(blow);
    }

    public void UpdateSolverStraddleExperiment(Vector3 C, Vector3 D)
    {
        if (!initiated)
        {
            EngineLog.Error("Solover is not initiated");
            return;
        }
        if (!visible || bones.Length < 2)
            return;
        if (IKPositionWeight <= 0f)
            return;
        IKPositionWeight = Math.Clamp(IKPositionWeight, 0f, 1f);
        if (!AnyBoxSpans(C.X))
            return;
        // Darkening and foam removal come before the test for a vertical strand, so one that
        // already hangs straight still gets wet and clean.
        value = Math.Max(originValue - 0.2f, value - 0.5f * StepDelta);
        UpdateColor();
        BubbleClean();
        Vector3 first = bones[0].transform!.position;
        Vector3 tip = bones[^1].transform!.position;
        // Runs from tip to root, so it points up for a hanging strand; h near 1 then means there
        // is no bend left to make.
        Vector3 down = UnitOrZero(first - tip);
        float h = Vector3.Dot(down, Vector3.UnitY);
        if (h >= 0.99f)
            return;
        // Turns the target 3 degrees towards straight down: with (0.6, 0.8) here the tip lies to
        // the left, and +3 takes the root-to-tip direction from (-0.6, -0.8) to about (-0.56,
        // -0.83).
        float angle = down.X >= 0f ? 3f : -3f;
        IKPosition = first + TurnAboutZ(-down * (MathF.Abs(h) + chainLength), angle);
        RunPasses(bones.Length - 2, Vector3.Zero, 1);
        UpdateSpine();
    }

    /// <summary>Whether any bone's box, the tip's included, spans the x in world space; height and depth do not matter.</summary>
    private bool AnyBoxSpans(float x)
    {
        foreach (Bone b in bones)
        {
            if (b.collider2D is not { } box || !box.isActiveAndEnabled)
                continue;
            Bounds bounds = box.bounds;
            if (x >= bounds.min.X && x <= bounds.max.X)
                return true;
        }
        return false;
    }

    public void StraightenBone(Vector3 position)
    {
        if (!initiated)
        {
            EngineLog.Error("Solover is not initiated");
            return;
        }
        int k = PickBone(position, 1, bones.Length - 2);
        if (k >= 0)
        {
            Transform t = bones[k].transform!;
            // Halves what is left to the rest pose per call, whatever the time step: 40 degrees
            // off becomes 20, then 10. The rate of calls therefore sets the speed.
            t.localRotation = Quaternion.Lerp(t.localRotation, bones[k].defaultLocalRotation, 0.5f);
        }
        UpdateSpine();
    }

    public void SpawnBubble(Vector3 position, GameObject template)
    {
        if (!initiated)
        {
            EngineLog.Error("Solover is not initiated");
            return;
        }
        int k = PickBone(position, 0, bones.Length - 2);
        if (k < 0)
            return;
        foreach (Bubble existing in bubbles)
        {
            Vector3 p = existing.transform!.position;
            float dx = p.X - position.X, dy = p.Y - position.Y;
            // 0.0225 is 0.15 squared: no bubble is added closer than that in x and y to one in the
            // list, so a held touch does not pile them up.
            if (dx * dx + dy * dy < 0.0225f)
                return;
        }
        Transform bone = bones[k].transform!;
        float z0 = bones[0].transform!.position.Z;
        // Depth starts from the root, not from the touched bone, and drops by the bone's z scale
        // times bubbleOffset: 0.05 at scale 1.
        var place = new Vector3(position.X, position.Y, z0 - bone.lossyScale.Z * bubbleOffset);
        GameObject instance = Instantiate(template, place, Quaternion.Identity, bone);
        instance.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        bubbles.Add(new Bubble(instance.transform, k));
    }

    public void BubbleFadeout(int boneIdx)
    {
        // Alpha falls by 2 a second, so a bubble goes from 1 to the removal limit of 0.1 in about
        // 0.45 seconds.
        float delta = 2f * StepDelta;
        for (int i = 0; i < bubbles.Count;)
        {
            Bubble bubble = bubbles[i];
            if (bubble.belongBone == boneIdx)
                bubble.FadeOut(this, delta);
            i = NextAfter(i, bubble);
        }
    }

    public void BubbleBlowAway(Vector3 direct)
    {
        for (int i = 0; i < bubbles.Count;)
        {
            Bubble bubble = bubbles[i];
            bubble.BlowAway(this, direct);
            i = NextAfter(i, bubble);
        }
    }

    // A visited bubble may leave the list (only the visited one does): the next one then moves into its place.
    private int NextAfter(int i, Bubble visited) => i < bubbles.Count && ReferenceEquals(bubbles[i], visited) ? i + 1 : i;

    public void BubbleClean()
    {
        // Runs backwards because Bubble.Destroy removes the bubble from this same list.
        for (int i = bubbles.Count - 1; i >= 0; i--)
        {
            if (i < bubbles.Count)
                bubbles[i].Destroy(this);
        }
        bubbles.Clear();
    }

    /// <summary>One foam bubble on a bone of the strand.</summary>
    public class Bubble
    {
        public Transform? transform;
        public MeshRenderer? renderer;
        public MaterialPropertyBlock? propertyBlock;
        public int belongBone = -1;
        public float blowDelay;

        public Bubble(Transform transform, int boneidx)
        {
            this.transform = transform;
            // The colour sits in a property block, so fading this bubble leaves its material
            // unchanged.
            propertyBlock = new MaterialPropertyBlock();
            belongBone = boneidx;
            renderer = transform.GetComponent<MeshRenderer>();
            propertyBlock.SetColor(BubbleColorProperty, new Color(1f, 1f, 1f, 1f));
            renderer?.SetPropertyBlock(propertyBlock);
            // Counts up to zero only while the dryer blows, so bubbles let go at different
            // moments, after 0.1 to 1.5 seconds.
            blowDelay = EngineRandom.Range(-1.5f, -0.1f);
        }

        public void FadeOut(CCDIK cDIK, float delta)
        {
            if (propertyBlock is null)
                return;
            Color c = propertyBlock.GetColor(BubbleColorProperty);
            c.a -= delta;
            propertyBlock.SetColor(BubbleColorProperty, c);
            if (c.a <= 0.1f)
                Destroy(cDIK);
            else
                renderer?.SetPropertyBlock(propertyBlock);
        }

        public void BlowAway(CCDIK cDIK, Vector3 direct)
        {
            blowDelay += StepDelta;
            if (blowDelay < 0f || transform is null)
                return;
            // Leaves the list before the flight, so fading, cleaning and the spacing test no
            // longer see it. The strand becomes its parent, with the world position kept, so that
            // bending bones do not drag it along.
            cDIK.bubbles.Remove(this);
            transform.SetParent(cDIK.transform, true);
            Vector3 end = transform.position + direct * cDIK.chainLength * 1.2f;
            transform.DoMove(end, 0.8f)
                .SetDelay(EngineRandom.Range(0f, 1f))
                .SetEase(Ease.OutSine)
                .OnComplete(() => Destroy(cDIK));
        }

        /// <summary>
        /// A repeated call changes nothing: transform and block are already null, and the list
        /// removal finds no entry, as it also does at the end of a flight.
        /// </summary>
        public void Destroy(CCDIK cDIK)
        {
            if (transform is not null)
            {
                EngineObject.Destroy(transform.gameObject);
                transform = null;
            }
            propertyBlock?.Clear();
            propertyBlock = null;
            cDIK.bubbles.Remove(this);
        }
    }
}
