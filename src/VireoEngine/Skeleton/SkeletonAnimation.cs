namespace VireoEngine;

/// <summary>
/// A skeleton on a scene object and the state that animates it, moved on by the frame's scaled time in
/// Update and drawn through the object's mesh renderer in LateUpdate. The data comes from
/// <see cref="skeletonData"/> when set, else from the JSON text asset.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    /// <summary>The skeleton's JSON (see <see cref="SkeletonJson"/>), set in a scene.</summary>
    [field: SerializeField]
    public TextAsset? skeletonJson { get; set; }

    /// <summary>
    /// The atlas of the JSON's attachments (see <see cref="SkeletonJson.ReadAtlas"/>), set in a scene; its pages name
    /// their textures as asset references do (a package path of an open bundle, or a built-in resource).
    /// </summary>
    [field: SerializeField]
    public TextAsset? atlasJson { get; set; }

    /// <summary>Data shared with other instances; read from <see cref="skeletonJson"/> on initialising when not set.</summary>
    public SkeletonData? skeletonData { get; set; }

    /// <summary>Null until the component is initialised with readable data.</summary>
    public Skeleton? skeleton { get; private set; }

    /// <summary>Null until the component is initialised with readable data.</summary>
    public AnimationState? AnimationState { get; private set; }

    /// <summary>True once the component holds a skeleton read from its data.</summary>
    public bool valid => skeleton is not null;

    /// <summary>When set, the frame neither advances nor redraws the skeleton: the owner calls <see cref="Update(float)"/> and <see cref="UpdateMesh"/>.</summary>
    public bool manualUpdate { get; set; }

    private readonly Dictionary<Texture, Material> _pageMaterials = new();
    private Material? _replacement;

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
    /// Recomputes the bones' world transforms and rebuilds the mesh from the slots: the object's own, or one per
    /// part when its render separator is on. A renderer's shared material is replaced by the material set with
    /// <see cref="ReplaceSharedMaterial"/>, else by the drawn region's, else by one of this component's showing the region's page.
    /// </summary>
    public void UpdateMesh()
    {
        if (skeleton is not { } s)
            return;
        GetComponent<SkeletonUtility>()?.OverrideBones();
        s.UpdateWorldTransform();
        MeshRenderer own = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        SkeletonRenderSeparator? separator = GetComponent<SkeletonRenderSeparator>();
        if (separator is { enableSeparation: true })
        {
            own.enabled = false;
            IReadOnlyList<MeshRenderer> parts = separator.EnsureParts();
            separator.ShowParts(true);
            int first = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                int end = i < parts.Count - 1 ? separator.SeparatorIndex(s, i) + 1 : s.Slots.Count;
                Draw(s, parts[i], first, Math.Max(first, end));
                first = Math.Max(first, end);
            }
            return;
        }
        // Parts left from an earlier separation would draw the skeleton a second time.
        separator?.ShowParts(false);
        own.enabled = true;
        Draw(s, own, 0, s.Slots.Count);
    }

    /// <summary>Every renderer this component draws with uses <paramref name="material"/> from now on; false when nothing is drawn yet.</summary>
    public bool ReplaceSharedMaterial(Material material)
    {
        _replacement = material ?? throw new ArgumentNullException(nameof(material));
        bool any = false;
        foreach (MeshRenderer r in DrawnRenderers())
        {
            if (r.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 })
                continue;
            r.sharedMaterial = material;
            any = true;
        }
        return any;
    }

    private IEnumerable<MeshRenderer> DrawnRenderers()
    {
        if (GetComponent<MeshRenderer>() is { } own)
            yield return own;
        if (GetComponent<SkeletonRenderSeparator>() is { } separator)
            foreach (MeshRenderer part in separator.partsRenderers)
                yield return part;
    }

    private void Draw(Skeleton s, MeshRenderer renderer, int firstSlot, int endSlot)
    {
        MeshFilter filter = renderer.GetComponent<MeshFilter>() ?? renderer.gameObject.AddComponent<MeshFilter>();
        filter.mesh.MarkDynamic();
        Texture? page = SkeletonMesh.Build(s, filter.mesh, firstSlot, endSlot);
        Material? regionMaterial = null;
        for (int i = firstSlot; i < endSlot && regionMaterial is null; i++)
            regionMaterial = s.Slots[i].Attachment?.Region?.Material;
        if ((_replacement ?? regionMaterial) is { } chosen)
            renderer.sharedMaterial = chosen;
        else if (page is not null)
        {
            if (!_pageMaterials.TryGetValue(page, out Material? m))
                _pageMaterials.Add(page, m = new Material(Material.SpriteDefault) { name = gameObject.name, mainTexture = page });
            renderer.sharedMaterial = m;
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
                Atlas? atlas = atlasJson is { } a ? ReadAtlas(a) : null;
                data = skeletonData = SkeletonJson.Read(json.name, json.bytes, atlas);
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
        GetComponent<SkeletonUtility>()?.Rebind(skeleton);
    }

    // Each page gets the material an atlas asset brings, which its regions, clones of their attachments and repacks carry on.
    private static Atlas ReadAtlas(TextAsset asset)
    {
        Atlas atlas = SkeletonJson.ReadAtlas(asset.name, asset.bytes, page => AssetResolvers.Resolve(page, typeof(Texture)) as Texture);
        var byPage = new Dictionary<Texture, Material>();
        foreach (AtlasRegion region in atlas.Regions)
        {
            if (!byPage.TryGetValue(region.Page, out Material? material))
            {
                byPage.Add(region.Page, material = new Material(Material.SpriteDefault) { name = asset.name, mainTexture = region.Page });
                atlas.PrimaryMaterial ??= material;
            }
            region.Material ??= material;
        }
        return atlas;
    }

    /// <inheritdoc/>
    protected internal override void Awake() => Initialize(false);

    // A component added from code gets its data after it woke.
    /// <inheritdoc/>
    protected internal override void Start() => Initialize(false);

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!manualUpdate)
            Update(Time.deltaTime);
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (!manualUpdate)
            UpdateMesh();
    }
}
