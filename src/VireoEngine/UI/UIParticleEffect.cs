using System.Numerics;

namespace VireoEngine.UI;

/// <summary>
/// A small particle emitter drawn in the UI: while it plays it emits square sparks from random points of its rectangle,
/// which drift, shrink and fade over their lifetime. It plays while its object is active and stops and clears when it is
/// deactivated, so switching the object on and off switches the effect. Runs on scaled time.
/// </summary>
public sealed class UIParticleEffect : Graphic
{
    private readonly List<Spark> _sparks = new();
    private Random _random = new(1);
    private float _owed;

    /// <summary>A stopped effect.</summary>
    public UIParticleEffect()
    {
        raycastTarget = false;
    }

    /// <summary>Sparks emitted per second.</summary>
    [field: SerializeField]
    public float rate { get; set; } = 10f;

    /// <summary>Seconds a spark lives.</summary>
    [field: SerializeField]
    public float lifetime { get; set; } = 1.2f;

    /// <summary>Drift speed in canvas pixels per second.</summary>
    [field: SerializeField]
    public float speed { get; set; } = 40f;

    /// <summary>Edge of a new spark in canvas pixels; it shrinks to nothing at the end of its life.</summary>
    [field: SerializeField]
    public float size { get; set; } = 14f;

    /// <summary>The most particles alive at once.</summary>
    [field: SerializeField]
    public int maxParticles { get; set; } = 64;

    /// <summary>Seeds the emitter's random numbers, so a run repeats.</summary>
    [field: SerializeField]
    public int seed { get; set; } = 1;

    /// <summary>Drawn on each spark; plain colour without one.</summary>
    [field: SerializeField]
    public Sprite? sprite { get; set; }

    /// <summary>True while the effect emits.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>The number of particles alive.</summary>
    public int particleCount => _sparks.Count;

    /// <summary>The live sparks' centres in the rectangle's local pixels, oldest first.</summary>
    public IEnumerable<Vector2> particlePositions => _sparks.Select(static s => s.Position);

    /// <summary>Starts emitting.</summary>
    public void Play() => isPlaying = true;

    /// <summary>Stops emitting; the live sparks finish their lives.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        _sparks.Clear();
        _owed = 0f;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _random = new Random(seed);
        Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Stop();
        Clear();
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f)
            return;
        for (int i = _sparks.Count - 1; i >= 0; i--)
        {
            Spark s = _sparks[i];
            s.Age += dt;
            if (s.Age >= lifetime)
            {
                _sparks.RemoveAt(i);
                continue;
            }
            s.Position += s.Velocity * dt;
            _sparks[i] = s;
        }
        if (!isPlaying || rate <= 0f || lifetime <= 0f)
            return;
        _owed += rate * dt;
        while (_owed >= 1f)
        {
            _owed -= 1f;
            if (_sparks.Count < maxParticles)
                Emit();
        }
    }

    /// <inheritdoc/>
    public override Texture? mainTexture => sprite is { IsDestroyed: false } sp ? sp.texture : null;

    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        if (_sparks.Count == 0 || lifetime <= 0f)
            return;
        (Vector2 uv0, Vector2 uv1) = sprite is { IsDestroyed: false } s ? s.UvRect : (Vector2.Zero, Vector2.One);
        Color baseColour = material is null ? drawColor : drawColor * material.color;
        foreach (Spark spark in _sparks)
        {
            float left = 1f - spark.Age / lifetime;
            float half = size * left * 0.5f;
            if (half <= 0f)
                continue;
            Vector2 p = spark.Position;
            vh.AddRect(Rect.MinMax(p.X - half, p.Y - half, p.X + half, p.Y + half), uv0, uv1, baseColour with { a = baseColour.a * left });
        }
    }

    private void Emit()
    {
        Rect r = rectTransform.rect;
        var at = new Vector2(r.xMin + (float)_random.NextDouble() * r.width, r.yMin + (float)_random.NextDouble() * r.height);
        float angle = (float)(_random.NextDouble() * Math.PI * 2.0);
        _sparks.Add(new Spark(at, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed));
    }

    private struct Spark(Vector2 position, Vector2 velocity)
    {
        public Vector2 Position = position;
        public Vector2 Velocity = velocity;
        public float Age;
    }
}
