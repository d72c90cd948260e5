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

    protected internal override void Update() => AnimationState?.Update(Time.deltaTime);
}
