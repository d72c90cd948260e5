namespace VireoEngine;

/// <summary>A named group of sprites that sprites refer to by the atlas's tag.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, EngineObject> _sprites = new(StringComparer.Ordinal);

    /// <summary>An empty atlas with the given tag.</summary>
    public SpriteAtlas(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        this.tag = tag;
        name = tag;
    }

    /// <summary>The atlas's tag.</summary>
    public string tag { get; }

    /// <summary>The number of sprites.</summary>
    public int spriteCount => _sprites.Count;

    /// <summary>Adds a sprite under a name.</summary>
    public void Add(string spriteName, EngineObject sprite)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        _sprites[spriteName] = sprite ?? throw new ArgumentNullException(nameof(sprite));
    }

    /// <summary>The sprite of that name, or null.</summary>
    public EngineObject? GetSprite(string spriteName) =>
        spriteName is not null && _sprites.TryGetValue(spriteName, out EngineObject? s) && IsAlive(s) ? s : null;

    /// <summary>The names of the sprites.</summary>
    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;

    internal override void DestroyCore() => IsDestroyed = true;
}

/// <summary>
/// Late binding of sprite atlases: a sprite whose atlas is not registered raises <see cref="atlasRequested"/>
/// with the tag and a hand-over callback; whoever has the atlas passes it to the callback, which registers it.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> s_registered = new(StringComparer.Ordinal);

    /// <summary>Raised with the missing atlas's tag and the callback that hands it over.</summary>
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested;

    /// <summary>Raised when an atlas becomes available.</summary>
    public static event Action<SpriteAtlas>? atlasRegistered;

    /// <summary>The registered atlas of a tag, or null.</summary>
    public static SpriteAtlas? GetAtlas(string tag) =>
        tag is not null && s_registered.TryGetValue(tag, out SpriteAtlas? a) && EngineObject.IsAlive(a) ? a : null;

    /// <summary>
    /// Finds the atlas of a tag for a sprite: a registered one is given to <paramref name="bind"/> at once;
    /// otherwise <see cref="atlasRequested"/> is raised and <paramref name="bind"/> runs when a listener hands the atlas over.
    /// </summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas>? bind)
    {
        ArgumentNullException.ThrowIfNull(tag);
        SpriteAtlas? known = GetAtlas(tag);
        if (known is not null)
        {
            bind?.Invoke(known);
            return;
        }
        Action<SpriteAtlas> handOver = atlas =>
        {
            if (!EngineObject.IsAlive(atlas))
                return;
            Register(atlas);
            bind?.Invoke(atlas);
        };
        Raise(atlasRequested, h => h(tag, handOver));
    }

    /// <summary>Makes an atlas available under its tag and raises <see cref="atlasRegistered"/>.</summary>
    public static void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (s_registered.TryGetValue(atlas.tag, out SpriteAtlas? old) && ReferenceEquals(old, atlas) && EngineObject.IsAlive(old))
            return;
        s_registered[atlas.tag] = atlas;
        Raise(atlasRegistered, h => h(atlas));
    }

    /// <summary>Forgets every registered atlas (a new run or a test).</summary>
    public static void Clear() => s_registered.Clear();

    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null)
            return;
        foreach (T h in handlers.GetInvocationList().Cast<T>())
        {
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
