namespace VireoEngine;

/// <summary>
/// A skeleton on a scene object and the state that animates it, moved on by the frame's scaled time in
/// Update. The data comes from <see cref="skeletonData"/> when set, else from the JSON text asset.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    /// <summary>The skeleton's JSON (see <see cref="SkeletonJson"/>), set in a scene.</summary>
    [field: SerializeField]
    public TextAsset? skeletonJson { get; set; }

    /// <summary>Data shared with other instances; read from <see cref="skeletonJson"/> on initialising when not set.</summary>
    public SkeletonData? skeletonData { get; set; }

    /// <summary>Null until the component is initialised with readable data.</summary>
    public Skeleton? skeleton { get; private set; }

    /// <summary>Null until the component is initialised with readable data.</summary>
    public AnimationState? AnimationState { get; private set; }

    public bool valid => skeleton is not null;

    /// <summary>When set, the frame neither advances nor redraws the skeleton: the owner calls <see cref="Update(float)"/> and <see cref="UpdateMesh"/>.</summary>
    public bool manualUpdate { get; set; }

    private Material? _pageMaterial;

    /// <summary>Moves the animation state on by <paramref name="delta"/> seconds and poses the skeleton from it.</summary>
    public void Update(float delta)
    {
        if (AnimationState is null || skeleton is null)
            return;
        AnimationState.Update(delta);
        AnimationState.Apply(skeleton);
        GetComponent<SkeletonUtility>()?.FollowBones();
    }

    /// <summary>
    /// Recomputes the bones' world transforms and rebuilds the object's mesh from the slots. The renderer's
    /// shared material is replaced by the drawn region's material, or by one of its own showing the region's page.
    /// </summary>
    public void UpdateMesh()
    {
        if (skeleton is not { } s)
            return;
        GetComponent<SkeletonUtility>()?.OverrideBones();
        s.UpdateWorldTransform();
        MeshFilter filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        MeshRenderer renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        filter.mesh.MarkDynamic();
        Texture? page = SkeletonMesh.Build(s, filter.mesh);
        Material? regionMaterial = s.Slots.Select(x => x.Attachment?.Region).FirstOrDefault(r => r is not null)?.Material;
        if (regionMaterial is not null)
            renderer.sharedMaterial = regionMaterial;
        else if (page is not null)
        {
            _pageMaterial ??= new Material(Material.SpriteDefault) { name = gameObject.name };
            _pageMaterial.mainTexture = page;
            renderer.sharedMaterial = _pageMaterial;
        }
    }

    /// <summary>Builds the skeleton and its animation state; an initialised component keeps its own unless <paramref name="overwrite"/>.</summary>
    public void Initialize(bool overwrite)
    {
        if (valid && !overwrite)
            return;
        skeleton = null;
        AnimationState = null;
        SkeletonData? data = skeletonData;
        if (data is null && skeletonJson is { } json)
        {
            try
            {
                data = skeletonData = SkeletonJson.Read(json);
            }
            catch (FormatException ex)
            {
                EngineLog.Error(ex.Message);
                return;
            }
        }
        if (data is null)
            return;
        skeleton = new Skeleton(data);
        AnimationState = new AnimationState(data);
    }

    protected internal override void Awake() => Initialize(false);

    // A component added from code gets its data after it woke.
    protected internal override void Start() => Initialize(false);

    protected internal override void Update()
    {
        if (!manualUpdate)
            Update(Time.deltaTime);
    }

    protected internal override void LateUpdate()
    {
        if (!manualUpdate)
            UpdateMesh();
    }
}
