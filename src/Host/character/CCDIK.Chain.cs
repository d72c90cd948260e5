/*
 * Bends a strand of bones toward a target by cyclic coordinate descent, turning each bone about z.
 * InitiateSolver must succeed first; with fewer than two bones it builds the chain from firstBone.
 * UpdateSolover then picks the bone under the given position, puts IKPosition slightly ahead of
 * the next joint along the swipe and calls RunPasses. Passes run on flat arrays when LoadFlat
 * accepts the chain and through the transforms otherwise, so a change to one route needs its match
 * in the other. lastLocalDirection carries the chain's direction between passes for the early
 * stop.
 */
using System.Numerics;
using VireoEngine;

namespace VonkHair;

public partial class CCDIK
{
    private const float DegreesPerRadian = 57.29578f;

    private static float? s_fixedStep;

    /// <summary>The time of one strand step: the fixed step inside <see cref="FixedStep"/>, else the frame time.</summary>
    public static float StepDelta => s_fixedStep ?? Time.deltaTime;

    /// <summary>Runs the strand steps taken until the scope is disposed on a fixed step of <paramref name="dt"/> seconds.</summary>
    public static IDisposable FixedStep(float dt)
    {
        // Captures the step in force, so a nested scope gives back the outer one. Scopes must be
        // disposed innermost first, because the step is static and shared by all strands.
        var scope = new FixedStepScope(s_fixedStep);
        s_fixedStep = dt;
        return scope;
    }

    private sealed class FixedStepScope(float? previous) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            // A second Dispose would otherwise put an old step back over a scope opened since.
            if (_disposed)
                return;
            _disposed = true;
            s_fixedStep = previous;
        }
    }

    public int minBones => 2;

    public bool boneLengthCanBeZero => true;

    public bool allowCommonParent => false;

    /// <summary>
    /// Can be called again after a failure: initiated is set only at the end, so a missing
    /// firstBone or a null bone transform leaves the strand uninitiated. A missing SkeletonUtility
    /// is logged but does not stop the set-up.
    /// </summary>
    public void InitiateSolver()
    {
        if (initiated)
            return;
        if (firstBone is null)
        {
            EngineLog.Error("Initiating IKSolver with null target Transform.");
            return;
        }
        OnPreInitiate?.Invoke();
        skelentonUtiliity ??= GetComponent<SkeletonUtility>();
        if (skelentonUtiliity is null)
            EngineLog.Error("Initiating IKSolver with null root Transform.");
        if (bones.Length < 2)
        {
            EngineLog.Info("IK chain has less than " + 2 + " Bones.");
            InitiateBones();
        }
        foreach (Bone b in bones)
        {
            if (b.transform is null)
            {
                EngineLog.Error("One of the Bones is null.");
                return;
            }
        }
        // The host has no edit mode, so only the first set-up places the target.
        if (firstInitiation && bones.Length > 0)
            IKPosition = bones[^1].transform!.position;
        StoreDefaultLocalState();
        initiated = true;
        firstInitiation = false;
    }

    /// <summary>
    /// Follows the first child from firstBone for as long as each transform carries a
    /// SkeletonUtilityBone. Other children are ignored, and the first transform without that
    /// component ends the strand.
    /// </summary>
    public void InitiateBones()
    {
        chainLength = 0f;
        var chain = new List<Transform>();
        for (Transform? t = firstBone; t is not null && t.GetComponent<SkeletonUtilityBone>() is not null; t = t.childCount > 0 ? t.GetChild(0) : null)
            chain.Add(t);
        int n = chain.Count;
        bones = new Bone[n];
        for (int i = 0; i < n; i++)
            bones[i] = new Bone(chain[i], 1f);
        if (n == 0)
            return;
        for (int i = 0; i < n - 1; i++)
        {
            Bone bone = bones[i];
            Transform t = bone.transform!;
            Transform next = bones[i + 1].transform!;
            // This length is in the bone's local units, as the picking box needs, while
            // chainLength sums world distances, as SingularityDetected needs.
            bone.length = t.InverseTransformPoint(next.position).Length();
            chainLength += Vector3.Distance(t.position, next.position);
            bone.axis = Vector3.Transform(next.position - t.position, Quaternion.Inverse(t.rotation));
            if (bone.rotationLimit is null)
            {
                RotationLimitHinge hinge = t.gameObject.AddComponent<RotationLimitHinge>();
                // The range narrows down the strand: bone 1 gets -90 to 90 degrees, bone 2 -60 to
                // 60, bone 3 -45 to 45. Bone 0 has its limits switched off and turns freely.
                hinge.min = 1f / (i + 1) * -180f;
                hinge.max = -hinge.min;
                hinge.useLimits = i != 0;
                bone.rotationLimit = hinge;
                hinge.Disable();
                hinge.SetDefaultLocalRotation(i == 0 ? MathUtil.FromEuler(0f, 0f, -90f) : Quaternion.Identity);
            }
            AddPickingBox(bone, bone.length);
        }
        Bone last = bones[n - 1];
        Transform lastTransform = last.transform!;
        // The tip's box is on and off with the others, so the wash finds it the same before and after the strand is shown again.
        AddPickingBox(last, last.length);
        last.rotationLimit = null;
        last.axis = Vector3.Transform(lastTransform.position - bones[0].transform!.position, Quaternion.Inverse(lastTransform.rotation));
    }

    private void AddPickingBox(Bone bone, float length)
    {
        BoxCollider2D box = bone.transform!.gameObject.AddComponent<BoxCollider2D>();
        // The box starts at the joint and runs along local x: a length of 4 puts its centre at 2
        // and covers x from 0 to 4 and y from -1.1 to 1.1.
        box.size = new Vector2(length, 2.2f);
        box.offset = new Vector2(length * 0.5f, 0f);
        box.isTrigger = true;
        box.enabled = visible;
        bone.collider2D = box;
    }

    public void StoreDefaultLocalState()
    {
        foreach (Bone b in bones)
            b.StoreDefaultLocalState();
    }

    /// <summary>
    /// Bones at indexes that remain keep their Bone object and only get a new transform. On a
    /// strand already initiated, InitiateSolver returns at once and the result is true; otherwise
    /// the result tells whether the set-up succeeded.
    /// </summary>
    public bool SetChain(Transform?[] hierarchy)
    {
        if (bones.Length != hierarchy.Length)
        {
            Bone[] resized = new Bone[hierarchy.Length];
            Array.Copy(bones, resized, Math.Min(bones.Length, hierarchy.Length));
            bones = resized;
        }
        for (int i = 0; i < hierarchy.Length; i++)
        {
            bones[i] ??= new Bone();
            bones[i].transform = hierarchy[i];
        }
        InitiateSolver();
        return initiated;
    }

    public void AddBone(Transform bone)
    {
        var chain = new Transform?[bones.Length + 1];
        for (int i = 0; i < bones.Length; i++)
            chain[i] = bones[i].transform;
        chain[^1] = bone;
        SetChain(chain);
    }

    public bool IsValid() => IsValid(out _);

    /// <summary>
    /// Checks run from cheap to costly and stop at the first failure, which is the one the message
    /// names; a valid chain gives an empty message.
    /// </summary>
    public bool IsValid(out string message)
    {
        if (bones is null)
        {
            message = "Bone Null";
            return false;
        }
        if (bones.Length < minBones)
        {
            message = "IK chain has less than " + minBones + " Bones.";
            return false;
        }
        foreach (Bone b in bones)
        {
            if (b?.transform is null)
            {
                message = "One of the Bones is null.";
                return false;
            }
        }
        Transform? duplicate = ContainsDuplicateBone(bones);
        if (duplicate is not null)
        {
            message = duplicate.name + " is represented multiple times in the Bones.";
            return false;
        }
        message = "";
        return true;
    }

    public static Transform? ContainsDuplicateBone(Bone[] bones)
    {
        var transforms = new Transform?[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            transforms[i] = bones[i]?.transform;
        return Hierarchy.ContainsDuplicate(transforms);
    }

    public Bone GetBoneData(int index) => bones[index];

    public int TotalBone => bones.Length;

    public Transform? GetRoot() => firstBone;

    public void SetIKPosition(Vector3 position) => IKPosition = position;

    public float GetIKPositionWeight() => IKPositionWeight;

    public void SetIKPositionWeight(float weight) => IKPositionWeight = Math.Clamp(weight, 0f, 1f);

    /// <summary>From the first bone to the last, in the first bone's frame.</summary>
    public virtual Vector3 localDirection
    {
        get
        {
            Transform first = bones[0].transform!;
            return first.InverseTransformDirection(bones[^1].transform!.position - first.position);
        }
    }

    /// <summary>
    /// A squared distance, so it has to be compared with the square of the tolerance.
    /// </summary>
    public float positionOffset => Vector3.DistanceSquared(localDirection, lastLocalDirection);

    public void UpdateBones(CCDIK other)
    {
        if (!initiated)
        {
            EngineLog.Info("Bones null   " + gameObject.name);
            // An uninitiated strand has no chain to copy onto.
            return;
        }
        // The tip keeps its own rotation. Bones the other strand lacks are straightened: with 5
        // bones here and 3 there, bone 3 gets the identity rotation.
        for (int i = 0; i < bones.Length - 1; i++)
        {
            bones[i].transform!.localRotation = i < other.bones.Length && other.bones[i].transform is { } source
                ? source.localRotation
                : Quaternion.Identity;
        }
    }

    public void ResetData() => startBoneIdx = -1;

    public void LogWarning(string message) => Warning.Log(message, transform, true);

    public void FadeOutBoneWeights() { }

    /// <summary>The angle in degrees brought into (-180, 180]; exactly -180 becomes 180.</summary>
    internal static float WrapDegrees(float delta)
    {
        // For example 270 becomes -90, and -190 becomes 170. A tiny negative angle can round to
        // exactly 360 here, which the last line turns into 0.
        delta -= MathF.Floor(delta / 360f) * 360f;
        delta = Math.Clamp(delta, 0f, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    public void Solve(Vector3 target, int startBone)
    {
        // A target that is not a number would turn every bone into one for good; no effector lies past the tip.
        if (startBone < 0 || startBone > bones.Length - 2 || !float.IsFinite(target.X) || !float.IsFinite(target.Y))
            return;
        if (LoadFlat(startBone))
        {
            // PassFlat changes only the arrays, so the turns reach the transforms through
            // StoreFlat alone.
            PassFlat(target, startBone);
            StoreFlat(startBone);
            return;
        }
        SolveThroughTransforms(target, startBone);
    }

    private void SolveThroughTransforms(Vector3 target, int startBone)
    {
        Transform effector = bones[startBone + 1].transform!;
        // Works from startBone back to the root. Positions are read anew for each bone, because
        // every turn below has already moved the effector.
        for (int k = startBone; k >= 0; k--)
        {
            Bone bone = bones[k];
            float w = bone.weight * IKPositionWeight;
            Transform t = bone.transform!;
            if (w > 0f)
            {
                Vector3 b = t.position;
                Vector3 e = effector.position;
                float from = MathF.Atan2(e.Y - b.Y, e.X - b.X);
                float to = MathF.Atan2(target.Y - b.Y, target.X - b.X);
                // Wrapping picks the short way round: from 170 to -170 degrees the difference is
                // -340, which becomes a turn of 20. A weight of 0.5 would then turn the bone by
                // 10.
                float delta = WrapDegrees(to * DegreesPerRadian - from * DegreesPerRadian);
                t.rotation = t.rotation * QuaternionMath.AngleAxis(w * delta, Vector3.UnitZ);
            }
            // Limiting before the loop moves up lets the parent make good whatever the limit took
            // away from this bone's turn.
            if (useRotationLimits && bone.rotationLimit is { } limit)
                limit.Apply();
        }
    }

    public void UpdateSolover(Vector3 position)
    {
        if (!initiated)
        {
            EngineLog.Error("Solover is not initiated");
            return;
        }
        if (IKPositionWeight <= 0f)
            return;
        IKPositionWeight = Math.Clamp(IKPositionWeight, 0f, 1f);
        // The tip is left out because the solve needs the joint after the picked bone as its
        // effector.
        int k = PickBone(position, 0, bones.Length - 2);
        if (k < 0)
            return;
        Vector2 pan = GameEvironment.Instance?.VonkSwipeGameView?.PanGesture?.deltaTranslation ?? Vector2.Zero;
        float m = pan.Length();
        // Only the direction of the swipe counts, not its length; the threshold avoids dividing by
        // zero when there is no movement.
        Vector3 d = m > 1e-5f ? new Vector3(pan.X / m, pan.Y / m, 0f) : Vector3.Zero;
        Vector3 p = bones[k + 1].transform!.position;
        // This comes to 2.7 times StepDelta along the swipe: a step of 0.02 puts the target 0.054
        // past the joint. Without a swipe the target is the joint itself.
        IKPosition = p + (p + d * StepDelta * 3f - p) * 0.9f;
        // The offset is used only when later passes can pull the strand back to the real target.
        // It is computed from IKPosition, so the assignment above must come first.
        RunPasses(k, maxIterations > 1 ? GetSingularityOffset() : Vector3.Zero, maxIterations);
        UpdateSpine();
        BubbleFadeout(k);
    }

    /// <summary>
    /// The solver passes of the comb, the dryer and the wash: <paramref name="offset"/> on the first pass only, the early
    /// stop for later ones, and <see cref="lastLocalDirection"/> recorded before each pass and after the last.
    /// </summary>
    private void RunPasses(int startBone, Vector3 offset, int passes)
    {
        // After a pass toward a shifted target, a small movement does not show that the strand has
        // settled, so an offset longer than about 0.00001 turns the early stop off.
        bool earlyStop = offset.LengthSquared() < 9.9999994e-11f && tolerance > 0f;
        if (LoadFlat(startBone))
        {
            for (int i = 0; i < passes; i++)
            {
                // Until StoreFlat runs, the transforms still hold the old pose, so localDirection
                // and positionOffset cannot be used in this loop.
                Vector3 direction = FlatLocalDirection();
                if (i > 0 && earlyStop && Vector3.DistanceSquared(direction, lastLocalDirection) < tolerance * tolerance)
                    break;
                lastLocalDirection = direction;
                PassFlat(IKPosition + (i == 0 ? offset : Vector3.Zero), startBone);
            }
            lastLocalDirection = FlatLocalDirection();
            StoreFlat(startBone);
            return;
        }
        for (int i = 0; i < passes; i++)
        {
            if (i > 0 && earlyStop && positionOffset < tolerance * tolerance)
                break;
            lastLocalDirection = localDirection;
            SolveThroughTransforms(IKPosition + (i == 0 ? offset : Vector3.Zero), startBone);
        }
        lastLocalDirection = localDirection;
    }

    /// <summary>
    /// The first bone from <paramref name="from"/> to <paramref name="to"/> whose box holds the point in the box's own
    /// rotated frame; depth is ignored, so bones at any z are found. -1 when none does.
    /// </summary>
    private int PickBone(Vector3 position, int from, int to)
    {
        // Where boxes overlap, the lowest index wins, which is the bone nearest the root.
        for (int k = from; k <= to; k++)
        {
            if (BoxHolds(bones[k].collider2D, position.X, position.Y))
                return k;
        }
        return -1;
    }

    private static bool BoxHolds(BoxCollider2D? box, float x, float y)
    {
        if (box is null || !box.isActiveAndEnabled)
            return false;
        Transform t = box.transform;
        // Taking the box's own z puts the point in its plane before the change of frame, which is
        // how depth drops out. Points on the edge count as inside.
        Vector3 local = t.InverseTransformPoint(new Vector3(x, y, t.position.Z));
        Vector2 half = Vector2.Abs(box.size) * 0.5f;
        return MathF.Abs(local.X - box.offset.X) <= half.X && MathF.Abs(local.Y - box.offset.Y) <= half.Y;
    }

    /// <summary>The world length of the bone before the tip: the straight-chain guard compares it with world distances.</summary>
    private float TipBoneWorldLength()
    {
        int n = bones.Length;
        return Vector3.Distance(bones[n - 2].transform!.position, bones[n - 1].transform!.position);
    }

    /// <summary>
    /// Detects a nearly straight strand whose target lies on the same line within its reach. Every
    /// bone then already points at the target, so the passes would find no turn to make and could
    /// not fold the strand.
    /// </summary>
    public bool SingularityDetected()
    {
        if (!initiated || bones.Length < 2)
            return false;
        Vector3 first = bones[0].transform!.position;
        Vector3 toLast = bones[^1].transform!.position - first;
        Vector3 toTarget = IKPosition - first;
        float l = toLast.Length();
        float t = toTarget.Length();
        if (l < t || l == 0f)
            return false;
        // Allows a slack of a tenth of the last segment: with four segments of length 1, the
        // root-to-tip distance must be at least 3.9.
        if (l < chainLength - TipBoneWorldLength() * 0.1f)
            return false;
        if (t == 0f)
            return false;
        // A cosine of 0.999 accepts directions up to about 2.6 degrees apart. Both lengths were
        // checked for zero above, so the divisions are defined.
        return Vector3.Dot(toLast / l, toTarget / t) >= 0.999f;
    }

    public Vector3 GetSingularityOffset()
    {
        if (!SingularityDetected())
            return Vector3.Zero;
        Vector3 toTarget = IKPosition - bones[0].transform!.position;
        float len = toTarget.Length();
        Vector3 u = len > 1e-5f ? toTarget / len : Vector3.Zero;
        var s = new Vector3(u.Y, u.Z, u.X);
        // The bone before the tip is used because the tip itself has no rotation limit;
        // SingularityDetected has already made sure of two bones.
        Bone tipBone = bones[^2];
        if (useRotationLimits && tipBone.rotationLimit is RotationLimitHinge hinge)
            s = Vector3.Transform(hinge.axis, tipBone.transform!.rotation);
        // The cross product pushes the target sideways, at right angles to the strand. With the
        // target along x, a hinge axis along z and a last segment of length 1, the offset is (0,
        // -0.5, 0).
        return Vector3.Cross(u, s) * TipBoneWorldLength() * 0.5f;
    }
}
