/*
 * Holds a strand's state and the point and bone types that its solver turns. A point keeps its
 * rest pose and a solver copy of its transform; StoreDefaultLocalState has to run before
 * FixTransform or StraightenBone can use that pose. Swing and Swing2D turn the live transform,
 * whose children follow, while SolverSwing turns only the copies, which need an UpdateSolver call
 * first. BasicConstruction brings a stored look into Initiate and UpdateData.
 */
using System.Numerics;
using VireoEngine;

namespace VonkHair;

/// <summary>
/// One hair strand: a chain of per-bone objects from the scalp to the tip, bent by a 2D cyclic-coordinate-descent
/// solve; its look (texture, colour, paint layer), its foam bubbles and its life through pooling live in the other parts of this class.
/// </summary>
public partial class CCDIK : Behaviour
{
    /// <summary>
    /// The lenCategory field is a plain int compared with bare numbers, so renumbering here does
    /// not reach it: 1 is the shortest strand and 5 is not lengthened further.
    /// </summary>
    public enum LenCategory { No = 0, A = 1, B = 2, C = 3, D = 4, E = 5 }

    public enum HairCategory { A = 0, B = 1, C = 2, D = 3, E = 4, F = 5, G = 6 }

    // The chain and the solver.
    public Transform? firstBone;
    public SkeletonUtility? skelentonUtiliity;
    public Bone[] bones = [];
    public Vector3 IKPosition;
    /// <summary>
    /// At zero or below, the dryer and the wash do nothing, not even wetting or foam removal; above
    /// 1 they write it back as 1.
    /// </summary>
    public float IKPositionWeight = 1f;
    public int maxIterations = 3;
    public float tolerance;
    public bool useRotationLimits = true;
    public float chainLength;
    public Vector3 lastLocalDirection;
    public bool firstInitiation = true;
    public int startBoneIdx = -1;
    public Action? OnPreInitiate;

    public bool initiated { get; protected set; }

    // The foam.
    public List<Bubble> bubbles = new();
    public float bubbleOffset = 0.05f;

    // The look.
    protected int m_Index = -1;
    /// <summary>
    /// Set in BasicInit just before InitiateSolver. It guards set-up and showing, while the tools
    /// test initiated instead.
    /// </summary>
    public bool componentInitiated;
    public bool visible = true;
    public int hairCategory;
    /// <summary>
    /// One more than the strand's place in HairContainer's differenceLength; CharacterController
    /// turns 0 into 4 before set-up.
    /// </summary>
    public int lenCategory = 4;
    public Material? material;
    /// <summary>
    /// UpdateColor rebuilds this from hue, saturate and value, so a change made here alone is lost
    /// at its next call.
    /// </summary>
    protected Color m_hairColor = new(1f, 0.177f, 0.3534071f, 1f);
    public float hue = 0.027777778f;
    public float saturate = 1f;
    public float value = 1f;
    /// <summary>
    /// The dry brightness and upper end of drying; wetting stops 0.2 below it, so 1 gives a range
    /// of 0.8 to 1.
    /// </summary>
    public float originValue;
    public Paintable? p3DPaintable;
    public MaterialCloner? p3DMaterialCloner;
    /// <summary>
    /// Its current texture belongs to this strand and is destroyed with it, unless HandOverPaint
    /// has passed it on and cleared it.
    /// </summary>
    public PaintableTexture? p3DPaintableTexture;
    public BasicConstruction basicConstruction;
    public AddtionalConstruction addConstruction = new();

    public int Index => m_Index;

    /// <summary>A point of the chain: its object and the rest pose stored at set-up.</summary>
    public class Point
    {
        public Transform? transform;
        public float weight = 1f;
        public Vector3 solverPosition;
        public Quaternion solverRotation = Quaternion.Identity;
        public Vector3 defaultLocalPosition;
        public Quaternion defaultLocalRotation;

        public void StoreDefaultLocalState()
        {
            defaultLocalPosition = transform!.localPosition;
            defaultLocalRotation = transform.localRotation;
        }

        /// <summary>
        /// Writes only what has really moved: by 1e-5 or more in position (the limit is that
        /// squared), or by roughly 0.16 degrees or more in rotation. Needs a stored rest pose,
        /// since the default rotation is otherwise all zeros.
        /// </summary>
        public void FixTransform()
        {
            Transform t = transform!;
            if (Vector3.DistanceSquared(t.localPosition, defaultLocalPosition) >= 9.9999994e-11f)
                t.localPosition = defaultLocalPosition;
            if (Quaternion.Dot(t.localRotation, defaultLocalRotation) <= 0.999999f)
                t.localRotation = defaultLocalRotation;
        }

        public void UpdateSolverPosition() => solverPosition = transform!.position;

        public void UpdateSolverLocalPosition() => solverPosition = transform!.localPosition;

        public void UpdateSolverState()
        {
            solverPosition = transform!.position;
            solverRotation = transform.rotation;
        }

        /// <summary>
        /// Fills the same two fields as UpdateSolverState, but in the parent's space.
        /// SetToSolverPosition writes solverPosition as a world position, so the two must not be
        /// mixed.
        /// </summary>
        public void UpdateSolverLocalState()
        {
            solverPosition = transform!.localPosition;
            solverRotation = transform.localRotation;
        }
    }

    /// <summary>A bone of the chain: its length, its direction toward the next bone, its limit and its touch box.</summary>
    public partial class Bone : Point
    {
        public float length;
        public float sqrMag;
        /// <summary>
        /// In the bone's own space; the swings rotate it into world space before comparing it with
        /// the target.
        /// </summary>
        public Vector3 axis = new(-1f, 0f, 0f);
        public BoxCollider2D? collider2D;
        public bool isLimited = true;
        protected RotationLimit? _rotationLimit;

        public Bone() { }

        public Bone(Transform transform) => this.transform = transform;

        public Bone(Transform transform, float weight)
        {
            this.transform = transform;
            this.weight = weight;
        }

        /// <summary>The bone's limit component, looked up on its object once while a limit is expected.</summary>
        public RotationLimit? rotationLimit
        {
            get
            {
                if (!isLimited)
                    return null;
                if (_rotationLimit is null && transform is not null)
                {
                    _rotationLimit = transform.GetComponent<RotationLimit>();
                    // A failed lookup clears isLimited, so a limit added later must come through
                    // the setter. While the transform is null the flag stays set, and a later read
                    // can still look.
                    isLimited = _rotationLimit is not null;
                }
                return _rotationLimit;
            }
            set
            {
                _rotationLimit = value;
                isLimited = value is not null;
            }
        }

        /// <summary>
        /// The weight is the parameter, not the point's field of that name; below 1 it blends the
        /// turn from none towards full.
        /// </summary>
        public void Swing(Vector3 swingTarget, float weight = 1f)
        {
            if (weight <= 0f)
                return;
            Transform t = transform!;
            Quaternion r = QuaternionMath.FromToRotation(Vector3.Transform(axis, t.rotation), swingTarget - t.position);
            if (weight < 1f)
                r = Quaternion.Lerp(Quaternion.Identity, r, weight);
            t.rotation = r * t.rotation;
        }

        public static void SolverSwing(Bone[] bones, int index, Vector3 swingTarget, float weight = 1f)
        {
            if (weight <= 0f)
                return;
            Bone b = bones[index];
            Quaternion r = QuaternionMath.FromToRotation(Vector3.Transform(b.axis, b.solverRotation), swingTarget - b.solverPosition);
            if (weight < 1f)
                r = Quaternion.Lerp(Quaternion.Identity, r, weight);
            // No hierarchy carries the copies along, so the turn is applied to the bones down to
            // the tip as well. Their solverPosition stays as it was.
            for (int i = index; i < bones.Length; i++)
                bones[i].solverRotation = r * bones[i].solverRotation;
        }

        public void Swing2D(Vector3 swingTarget, float weight = 1f)
        {
            if (weight <= 0f)
                return;
            Transform t = transform!;
            Vector3 from = Vector3.Transform(axis, t.rotation);
            Vector3 to = swingTarget - t.position;
            // Angles run clockwise from +Y, which is why the turn is about -Z: from (0, 1) to (1,
            // 0) is 90. Wrapping comes before the weight, as a raw 170 to -170 is -340 and would
            // turn -170 at weight 0.5, the long way round.
            float angle = WrapDegrees(MathF.Atan2(to.X, to.Y) * 57.29578f - MathF.Atan2(from.X, from.Y) * 57.29578f) * weight;
            t.rotation = QuaternionMath.AngleAxis(angle, new Vector3(0f, 0f, -1f)) * t.rotation;
        }

        public void SetToSolverPosition() => transform!.position = solverPosition;
    }
}

/// <summary>
/// Initiate and UpdateData read only hue, saturate and value; the two categories are not applied
/// there.
/// </summary>
public struct BasicConstruction
{
    public float hue;
    public float saturate;
    public float value;
    public int lenCategory;
    public int hairCategory;
}

/// <summary>
/// The arrays and the string are null until someone fills them, also after new().
/// </summary>
public struct AddtionalConstruction
{
    public float[] boneLocalPos;
    public float[] boneLocalEuler;
    public float[] boneEulerZ;
    public string paintable64;
}
