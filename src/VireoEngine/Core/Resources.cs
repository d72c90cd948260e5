using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>
/// The resources shipped with the player, loaded by name: a name is a path under <see cref="Root"/>
/// without its extension ("/" between folders). Text assets come from ".txt", ".bytes" and ".json"
/// files, object templates from ".template.json" files, textures (or, when asked for, whole-picture
/// sprites) from ".png", ".jpg" and ".jpeg" files. Each world has its own root and cache.
/// </summary>
public static class Resources
{
    private static readonly ConditionalWeakTable<World, State> s_states = new();

    private static readonly Loader[] s_loaders =
    [
        new(typeof(ObjectTemplate), [".template.json"], static (name, path, bytes) => ObjectTemplate.Parse(bytes, path, name)),
        new(typeof(Texture2D), [".png", ".jpg", ".jpeg"], LoadTexture),
        new(typeof(Sprite), [".png", ".jpg", ".jpeg"], LoadSprite),
        new(typeof(TextAsset), [".txt", ".bytes", ".json"], static (name, _, bytes) => new TextAsset(name, bytes)),
    ];

    /// <summary>"Resources" beside the player's own files.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The current world's resource folder; setting it forgets what was loaded from the old one.</summary>
    public static string Root
    {
        get => Current.Root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            State s = Current;
            lock (s)
            {
                s.Root = Path.GetFullPath(value);
                s.Cache.Clear();
            }
        }
    }

    /// <summary>Loads the named resource as a T, or null.</summary>
    public static T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The first resource of that name of any kind (templates, then textures, then text).</summary>
    public static EngineObject? Load(string name) => Load(name, typeof(EngineObject));

    /// <summary>The resource of that name that is a <paramref name="type"/>, or null. Loaded resources are kept until <see cref="UnloadUnusedAssets"/>.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        name = name.Replace('\\', '/');
        if (!SafePath.IsAcceptableName(name))
        {
            EngineLog.Warning($"Resource name \"{name}\" is not allowed.");
            return null;
        }
        State s = Current;
        for (int i = 0; i < s_loaders.Length; i++)
        {
            Loader loader = s_loaders[i];
            if (!type.IsAssignableFrom(loader.Type))
                continue;
            lock (s)
            {
                if (s.Cache.TryGetValue((name, i), out EngineObject? cached) && EngineObject.IsAlive(cached))
                    return cached;
            }
            EngineObject? loaded = LoadFile(s.Root, name, loader);
            if (loaded is null)
                continue;
            lock (s)
                s.Cache[(name, i)] = loaded;
            return loaded;
        }
        return null;
    }

    /// <summary>Forgets every loaded resource; the next load reads the file again.</summary>
    public static void UnloadUnusedAssets()
    {
        State s = Current;
        lock (s)
            s.Cache.Clear();
    }

    /// <summary>The full path of a file under the resource folder, or null when it is missing or the name is refused.</summary>
    internal static string? FindFile(string relativePath)
    {
        string? path = SafePath.Join(Root, relativePath);
        return path is not null && File.Exists(path) ? path : null;
    }

    private static State Current => s_states.GetValue(World.Current, static _ => new State());

    private static EngineObject? LoadFile(string root, string name, Loader loader)
    {
        foreach (string extension in loader.Extensions)
        {
            string? path = SafePath.Join(root, name + extension);
            if (path is null || !File.Exists(path))
                continue;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Resource \"{path}\" cannot be read: {ex.Message}");
                continue;
            }
            EngineObject? asset = loader.Make(LastSegment(name), path, bytes);
            if (asset is not null)
                return asset;
        }
        return null;
    }

    private static EngineObject? LoadTexture(string name, string path, byte[] bytes)
    {
        Texture2D? texture = Texture2D.FromImage(bytes, name);
        if (texture is null)
            EngineLog.Warning($"Resource \"{path}\" is not a PNG or JPG image.");
        return texture;
    }

    /// <summary>An image asked for as a sprite: the whole picture, pivot in the middle, 100 pixels per unit.</summary>
    private static EngineObject? LoadSprite(string name, string path, byte[] bytes)
    {
        if (LoadTexture(name, path, bytes) is not Texture2D texture)
            return null;
        Sprite sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }

    private static string LastSegment(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    private sealed class State
    {
        public string Root = DefaultRoot;
        public readonly Dictionary<(string Name, int Loader), EngineObject> Cache = new();
    }

    private sealed record Loader(Type Type, string[] Extensions, Func<string, string, byte[], EngineObject?> Make);
}
