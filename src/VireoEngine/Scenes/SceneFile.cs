using System.Text;

namespace VireoEngine;

/// <summary>A scene read from a scene file: its name, build index and root objects.</summary>
public sealed class SceneFile
{
    private readonly List<TemplateNode> _roots;

    private SceneFile(string name, int buildIndex, List<TemplateNode> roots, string file)
    {
        Name = name;
        BuildIndex = buildIndex;
        _roots = roots;
        FileName = file;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The scene's index in the build list.</summary>
    public int BuildIndex { get; }

    /// <summary>The file the scene was read from.</summary>
    public string FileName { get; }

    /// <summary>Reads a scene file; null (after one log line naming the file and the place) when it does not parse.</summary>
    public static SceneFile? Parse(byte[] json, string file, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(sceneName);
        (int BuildIndex, List<TemplateNode> Roots)? read = TemplateReader.ReadScene(json, file);
        return read is { } r ? new SceneFile(sceneName, r.BuildIndex, r.Roots, file) : null;
    }

    /// <summary>Reads a scene from JSON; null when it does not read.</summary>
    public static SceneFile? Parse(string json, string file, string sceneName) =>
        Parse(Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))), file, sceneName);

    /// <summary>Replaces the current scene with this one (at the end of the frame when called inside one).</summary>
    public void Load() => World.Current.LoadScene(Name, BuildIndex, _ => Build());

    /// <summary>Builds the scene's roots into the active scene, next to what is there, and returns them.</summary>
    public IReadOnlyList<GameObject> Build() => TemplateBuilder.Build(_roots, null, "Scene", FileName);
}

/// <summary>Where a scene's file came from and its bytes.</summary>
public readonly record struct SceneSource(string FileName, byte[] Bytes);

/// <summary>
/// Finds scene files by scene name and loads them: first the built-in scenes,
/// "Scenes/&lt;name&gt;.scene.json" under <see cref="Resources.Root"/>, then the added sources.
/// </summary>
public static class SceneFiles
{
    /// <summary>The folder of the scene files.</summary>
    public const string Folder = "Scenes";
    /// <summary>The file name suffix of a scene.</summary>
    public const string Extension = ".scene.json";

    private static readonly object s_gate = new();
    private static Func<string, SceneSource?>[] s_sources = [];

    /// <summary>Adds a place to find scenes in (for instance loaded bundles); it answers null for scenes it does not hold.</summary>
    public static void AddSource(Func<string, SceneSource?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (s_gate)
            s_sources = [.. s_sources, source];
    }

    /// <summary>Removes a source of scene files.</summary>
    public static void RemoveSource(Func<string, SceneSource?> source)
    {
        lock (s_gate)
            s_sources = s_sources.Where(s => s != source).ToArray();
    }

    /// <summary>The scene file of that name, or null after one log line when it is missing or does not parse.</summary>
    public static SceneFile? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        SceneSource? source = FindSource(name);
        if (source is not { } s)
        {
            EngineLog.Error($"Scene \"{name}\" was not found.");
            return null;
        }
        return SceneFile.Parse(s.Bytes, s.FileName, name);
    }

    /// <summary>Loads the scene of that name in place of the current one; false (and nothing changes) when it is missing or does not parse.</summary>
    public static bool Load(string name)
    {
        SceneFile? file = Find(name);
        if (file is null)
            return false;
        file.Load();
        return true;
    }

    private static SceneSource? FindSource(string name)
    {
        string? path = Resources.FindFile(Folder + "/" + name + Extension);
        if (path is not null)
        {
            try
            {
                return new SceneSource(path, File.ReadAllBytes(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Scene \"{path}\" cannot be read: {ex.Message}");
            }
        }
        foreach (Func<string, SceneSource?> source in s_sources)
        {
            try
            {
                if (source(name) is { } found)
                    return found;
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        return null;
    }
}
