using System.Numerics;
using VireoEngine;
using VonkHair;

/// <summary>The play scene's character: its body, its make-up head and its hair strands, driven by the scripts' touch operations.</summary>
public class CharacterController : Behaviour
{
    public const string PLAYER_TAG = "Player";
    public const string MODEL_IDLE_NAME = "animation1";
    public const string HEAD_IDLE_NAME = "animation1";

    // The dryer, wash and straightener run on this step whatever the frame rate, so a stroke of a given length does the same.
    private const float ToolStep = 1f / 60f;
    // A slow frame catches up at most this many steps; the rest of its time is dropped.
    private const int MaxToolStepsPerFrame = 4;
    private const float BubbleInterval = 0.05f;

    // A scalp with no strand to take its colour from gets the colour a strand starts with.
    private static readonly Color DefaultScalpColor = new(1f, 0.177f, 0.3534071f, 1f);

    public int CharacterIndex = 1;
    public Texture? texture;
    public GameObject? bubblePrefab;
    public Material? hairSharedMat;
    public int hairMask = Physics2D.AllLayers;
    public float cameraDeepth;
    public Transform? headBone;
    public Transform? hairGroup;
    public HeadImage? headImage;
    public float bubbleSpawnTime;
    public bool onlyOnce;

    private SkeletonUtility? m_skeletonUtility;
    private SkeletonAnimation? _headAnimation;
    private float _dryTime;
    private float _washTime;
    private float _straightTime;

    /// <summary>A strand was cut: its index and the touched bone's position in its chain (-1 for none), or 1 when a shortest strand vanished.</summary>
    public event Action<int, int>? OnShortenHair;

    /// <summary>A strand was lengthened (state 1) or a hidden shortest strand shown again (state 0).</summary>
    public event Action<int, int>? OnElongateHair;

    /// <summary>A strand was combed.</summary>
    public event Action<int>? UpdateHairDone;

    /// <summary>The strands; element i is the strand whose <see cref="CCDIK.Index"/> is i.</summary>
    public CCDIK[]? hairCCDGroup { get; private set; }

    /// <summary>The per-bone object root of the body.</summary>
    public SkeletonUtility? SkeletonUtility => m_skeletonUtility;

    /// <summary>At least one strand is shown.</summary>
    public bool HasValidHair => hairCCDGroup?.Any(static h => h.visible) ?? false;

    /// <summary>Every strand is shown (true for none).</summary>
    public bool ValidAllHair => hairCCDGroup?.All(static h => h.visible) ?? true;

    protected override void Start()
    {
        m_skeletonUtility = transform.Find("SpineBody")?.GetComponent<SkeletonUtility>();
        if (GetComponent<CapsuleCollider2D>() is null)
        {
            Logger.Log("CapsuleCollider2D null");
            AddCapsule(new Vector2(-0.01154906f, 6.306596f), new Vector2(2.179727f, 2.996808f));
            AddCapsule(new Vector2(-0.01710312f, 3.150053f), new Vector2(2.990668f, 3.281361f));
        }
        headBone = GetBone("head");
    }

    protected override void OnDestroy()
    {
        if (_headAnimation?.AnimationState is { } state)
            state.Complete -= OnHeadComplete;
        _headAnimation = null;
    }

    public void InitHair(GameObject? hairObj, GameObject? headObj)
    {
        if (hairObj is null)
        {
            Logger.LogError("Character headGroup is null");
            return;
        }
        hairGroup = hairObj.transform;
        CCDIK[] strands = hairObj.GetComponentsInChildren<CCDIK>();
        hairCCDGroup = strands;
        cameraDeepth = MathF.Abs(PlayCamera().transform.position.Z - hairGroup.position.Z) + 10f;
        for (int i = 0; i < strands.Length; i++)
        {
            if (strands[i].lenCategory == 0)
                strands[i].lenCategory = 4;
            strands[i].Initiate(i);
        }
        Logger.Log("CharacterController  Start hairCCDGroupLength " + strands.Length);
        Color scalp = strands.Length > 0 ? strands[0].HairColor : DefaultScalpColor;
        SetHead(headObj, scalp, true);
        if (_headAnimation?.AnimationState is { } state)
            state.Complete += OnHeadComplete;
    }

    public void InitHairForMap(Color color, GameObject? headObj)
    {
        SetHead(headObj, color, false);
        foreach (CapsuleCollider2D capsule in GetComponents<CapsuleCollider2D>())
            capsule.enabled = false;
    }

    /// <summary>The body's per-bone object of that bone, the first in the body's list; null when the body has none.</summary>
    public Transform? GetBone(string boneName)
    {
        if (m_skeletonUtility is null)
            return null;
        foreach (SkeletonUtilityBone bone in m_skeletonUtility.boneComponents)
        {
            if (bone.boneName == boneName)
                return bone.transform;
        }
        return null;
    }

    public CCDIK GetCCDIK(int idx) => Strands[idx];

    public int HairLengthCatgory(int idx) => Strands[idx].lenCategory;

    /// <summary>The play camera's world point at the screen position (pixels), on the touch plane <see cref="cameraDeepth"/> in front of it.</summary>
    public Vector3 WorldPos(Vector2 screenPos) => PlayCamera().ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, cameraDeepth));

    public void UpdateHair(Vector3 screenPos, int maxCopunt)
    {
        Vector3 w = WorldPos(new Vector2(screenPos.X, screenPos.Y));
        int max = Math.Max(maxCopunt, 1);
        // A strand hit on several bones is combed once: a second comb in one frame would push it twice as far.
        var combed = new HashSet<CCDIK>();
        foreach (RaycastHit2D hit in HairHits(screenPos))
        {
            if (combed.Count >= max)
                break;
            if (StrandOf(hit, "  CCD is nil ") is not { } strand || !combed.Add(strand))
                continue;
            strand.UpdateSolover(w);
            UpdateHairDone?.Invoke(strand.Index);
        }
    }

    public void UpdateHair_Dry(Vector2 screenPos)
    {
        Vector3 w = WorldPos(screenPos);
        OnEveryStrandInToolSteps(ref _dryTime, strand =>
        {
            strand.UpdateForwardSolver(w);
            strand.HairDraken(false);
        });
    }

    public void HairDarken(bool draken, int hIndex)
    {
        if (hIndex == -1)
        {
            foreach (CCDIK strand in Strands)
                strand.HairDraken(draken);
            return;
        }
        Strands[hIndex].HairDraken(draken);
    }

    public void SpawnBubble(Vector2 screenPos)
    {
        if (bubbleSpawnTime >= BubbleInterval)
        {
            int k = FindTriggerHair(screenPos);
            if (k != -1)
                Strands[k].SpawnBubble(WorldPos(screenPos), bubblePrefab!);
            bubbleSpawnTime = 0f;
        }
        bubbleSpawnTime += Time.deltaTime;
    }

    /// <summary>The index of the strand first hit at the screen position, or -1.</summary>
    public int FindTriggerHair(Vector2 screenPos)
    {
        RaycastHit2D[] hits = HairHits(new Vector3(screenPos, 0f));
        if (hits.Length == 0)
            return -1;
        return StrandOf(hits[0], "  CCD is nil ")?.Index ?? -1;
    }

    public void WashHair(Vector3 position, Vector3 position2) =>
        OnEveryStrandInToolSteps(ref _washTime, strand => strand.UpdateSolverStraddleExperiment(position, position2));

    public void StraightHair(Vector2 screenPos)
    {
        Vector3 w = WorldPos(screenPos);
        OnEveryStrandInToolSteps(ref _straightTime, strand => strand.StraightenBone(w));
    }

    public void ChangeHairCategory(Vector3 screenPos, int hairIndex)
    {
        foreach (RaycastHit2D hit in HairHits(screenPos))
        {
            if (StrandOf(hit, "  CCD is nil ") is not { } strand)
                return;
            if (strand.hairCategory == hairIndex)
                continue;
            strand.ChangeHairCategory(hairIndex);
            return;
        }
    }

    public void ChangeHairMagnitude(Vector2 screenPos, int maxCount)
    {
        // One call adds at most one length class to a strand: what the hits lengthened is not lengthened again near the point.
        var lengthened = new HashSet<int>();
        int count = 0;
        foreach (RaycastHit2D hit in HairHits(new Vector3(screenPos, 0f)))
        {
            if (StrandOf(hit, "  CCD is nil") is not { } strand)
                continue;
            if (!strand.visible || strand.Index < 0 || strand.lenCategory == 5)
                continue;
            lengthened.Add(strand.Index);
            Lengthen(strand);
            if (++count >= maxCount)
                return;
        }

        Vector3 w = WorldPos(screenPos);
        CCDIK[] strands = Strands;
        count = 0;
        for (int i = 0; i < strands.Length; i++)
        {
            CCDIK strand = strands[i];
            if (lengthened.Contains(strand.Index))
                continue;
            Vector3 p = strand.transform.position;
            float dx = p.X - w.X;
            float dy = p.Y - w.Y;
            if (dx * dx + dy * dy >= 0.5f)
                continue;
            if (strand.lenCategory == 1 && !strand.visible)
            {
                strand.Enable();
                OnElongateHair?.Invoke(strand.Index, 0);
            }
            else if (strand.visible && strand.lenCategory >= 1 && strand.lenCategory <= 4)
            {
                Lengthen(strand);
            }
            else
            {
                continue;
            }
            if (++count >= maxCount)
                return;
        }
    }

    public void ShortenHair(Vector3 screenPos, int maxCount, bool canbeZero, bool plentiful)
    {
        RaycastHit2D[] hits = HairHits(screenPos);
        if (hits.Length == 0)
            return;
        int count = 0;
        foreach (RaycastHit2D hit in hits)
        {
            if (StrandOf(hit, "  CCD is nil") is not { } strand)
                continue;
            if (!strand.visible || strand.Index < 0)
                continue;
            if (strand.lenCategory != 1)
            {
                strand.Disable();
                int b = BoneOf(strand, hit.collider);
                int e = plentiful ? HairContainer.Instance.HairLengthCategory(b) : strand.lenCategory - 1;
                OnShortenHair?.Invoke(strand.Index, b);
                ChangeHair(strand, Math.Max(e, 1));
            }
            else if (canbeZero)
            {
                strand.Disable();
                OnShortenHair?.Invoke(strand.Index, 1);
            }
            else
            {
                continue;
            }
            if (++count >= maxCount)
                return;
        }
    }

    /// <summary>Replaces the strand by a pooled strand of the given length class, which takes its place, look, pose and paint.</summary>
    public void ChangeHair(CCDIK oldccd, int newLengthCat)
    {
        GameObject template = HairContainer.Instance.differenceLength[newLengthCat - 1];
        CCDIK n = PoolManager.Instance!.Get(template.transform).GetComponent<CCDIK>()!;
        n.Initiate(oldccd);
        oldccd.HandOverPaint(n);
        PoolManager.Instance.BackToPool("L" + oldccd.lenCategory, oldccd.transform);
        Logger.Log("OldHair Index  :" + oldccd.Index);
        Strands[n.Index] = n;
        oldccd.ReleaseIndex();
    }

    public void AddHairPaintable()
    {
        foreach (CCDIK strand in Strands)
            strand.AddPaintable(null);
    }

    public void ResetSolver()
    {
        foreach (CCDIK strand in Strands)
            strand.ResetData();
        bubbleSpawnTime = 0f;
    }

    /// <summary>The first hit on the hair layer at the screen position; an empty hit when there is none.</summary>
    public RaycastHit2D? RaycastHair(Vector3 screenPos)
    {
        Ray ray = PlayCamera().ScreenPointToRay(screenPos);
        float distance = cameraDeepth + 5f;
        DrawRay(ray, distance);
        return Physics2D.Raycast(Flat(ray.origin), Flat(ray.direction), distance, hairMask);
    }

    /// <summary>Whether a 2D ray through the screen point of the world position hits anything.</summary>
    public bool RaycastCharacter(Vector3 position)
    {
        Camera camera = PlayCamera();
        Ray ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(position));
        float distance = cameraDeepth + 5f;
        DrawRay(ray, distance);
        foreach (RaycastHit2D hit in Physics2D.RaycastAll(Flat(ray.origin), Flat(ray.direction), distance))
        {
            if (hit.collider is not { } collider)
                continue;
            Logger.Log("RaycastCharacter Name  " + collider.name + " Origin" + ray);
            return true;
        }
        return false;
    }

    public void SetSkinn(string name)
    {
        if (m_skeletonUtility?.skeletonRenderer?.skeleton is { } skeleton)
        {
            skeleton.SetSkin(name);
            skeleton.SetToSetupPose();
        }
        onlyOnce = true;
    }

    /// <summary>The body is seen only inside sprite masks from now on.</summary>
    public void InsideMask()
    {
        if (m_skeletonUtility?.skeletonRenderer is not { } body)
            return;
        body.gameObject.GetOrAddComponent<MeshRenderer>().maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        if (body.GetComponent<SkeletonRenderSeparator>() is { } separator)
        {
            foreach (MeshRenderer part in separator.partsRenderers)
                part.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        }
    }

    public void PlayIdle()
    {
        m_skeletonUtility?.skeletonRenderer?.AnimationState?.SetAnimation(0, MODEL_IDLE_NAME, true);
        _headAnimation?.AnimationState?.SetAnimation(0, HEAD_IDLE_NAME, true);
    }

    public void PlayAnimation(string ani1, string? ani2)
    {
        m_skeletonUtility?.skeletonRenderer?.AnimationState?.SetAnimation(0, ani1, true);
        if (!string.IsNullOrEmpty(ani2))
            _headAnimation?.AnimationState?.SetAnimation(0, ani2, true);
    }

    private CCDIK[] Strands => hairCCDGroup ?? [];

    private static Camera PlayCamera() =>
        GameEvironment.Instance?.GameCamera ?? throw new InvalidOperationException("The play scene has no hub camera.");

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private void AddCapsule(Vector2 offset, Vector2 size)
    {
        CapsuleCollider2D capsule = gameObject.AddComponent<CapsuleCollider2D>();
        capsule.direction = CapsuleDirection2D.Vertical;
        capsule.offset = offset;
        capsule.size = size;
    }

    private void SetHead(GameObject? headObj, Color scalpColor, bool separate)
    {
        // A second set-up must not leave the idle played twice, or played for a head no longer shown.
        if (_headAnimation?.AnimationState is { } old)
            old.Complete -= OnHeadComplete;
        headImage = headObj?.GetComponent<HeadImage>();
        _headAnimation = headObj?.GetComponent<SkeletonAnimation>();
        if (headImage is not null)
            headImage.StartRoutine(headImage.EquipMakeupCo(CharacterIndex, scalpColor, separate));
    }

    private void OnHeadComplete(TrackEntry entry)
    {
        if (entry.Animation.Name != HEAD_IDLE_NAME)
            PlayIdle();
    }

    private void Lengthen(CCDIK strand)
    {
        strand.Disable();
        OnElongateHair?.Invoke(strand.Index, 1);
        ChangeHair(strand, strand.lenCategory + 1);
    }

    /// <summary>Runs the tool's step on every strand once for each whole fixed step the frame's time makes.</summary>
    private void OnEveryStrandInToolSteps(ref float accumulated, Action<CCDIK> step)
    {
        int steps = ToolSteps(ref accumulated);
        if (steps == 0)
            return;
        using (CCDIK.FixedStep(ToolStep))
        {
            for (int s = 0; s < steps; s++)
            {
                foreach (CCDIK strand in Strands)
                    step(strand);
            }
        }
    }

    /// <summary>How many whole tool steps the frame's time makes, with what is left kept for the next frame.</summary>
    private static int ToolSteps(ref float accumulated)
    {
        accumulated += Time.deltaTime;
        // A frame of exactly one or two steps must not lose one to rounding.
        int steps = (int)((accumulated + 1e-5f) / ToolStep);
        if (steps > MaxToolStepsPerFrame)
        {
            accumulated = 0f;
            return MaxToolStepsPerFrame;
        }
        accumulated = MathF.Max(accumulated - steps * ToolStep, 0f);
        return steps;
    }

    private RaycastHit2D[] HairHits(Vector3 screenPos)
    {
        Ray ray = PlayCamera().ScreenPointToRay(screenPos);
        return Physics2D.RaycastAll(Flat(ray.origin), Flat(ray.direction), cameraDeepth + 5f, hairMask);
    }

    /// <summary>The strand whose bone box was hit: the box's per-bone object, its skeleton root, and the strand on the root's renderer; logged when there is none.</summary>
    private static CCDIK? StrandOf(RaycastHit2D hit, string nilText)
    {
        if (hit.collider is not { } collider)
            return null;
        GameObject owner = collider.gameObject;
        if (owner.GetComponent<SkeletonUtilityBone>() is not null && owner.GetComponentInParent<SkeletonUtility>() is { } root)
            owner = root.skeletonRenderer?.gameObject ?? root.gameObject;
        CCDIK? strand = owner.GetComponent<CCDIK>();
        if (strand is null)
            Logger.LogError("Hair: " + owner.name + nilText);
        return strand;
    }

    private static int BoneOf(CCDIK strand, Collider2D? collider)
    {
        for (int i = 0; i < strand.bones.Length; i++)
        {
            if (collider is not null && ReferenceEquals(strand.bones[i].collider2D, collider))
                return i;
        }
        return -1;
    }

    private static void DrawRay(Ray ray, float distance)
    {
        if (Application.isEditor)
            DebugDraw.Line(ray.origin, ray.GetPoint(distance), Color.red, 0f);
    }
}
