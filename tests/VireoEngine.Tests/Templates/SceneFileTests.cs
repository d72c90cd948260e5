/*
 * Tests loading scenes from JSON files and from added sources. SceneFiles.Load looks a name up as
 * Scenes/name.scene.json under the resource root, builds the roots and replaces the active scene:
 * at once when called outside a frame, at the frame's end when called from an Update.
 * SceneSwitcher provides that second case. A scene that is missing or does not parse must leave
 * the present objects untouched.
 */
using System.Text;
using VireoEngine.Tests.Storage;

namespace VireoEngine.Tests.Templates;

/// <summary>Loads a scene from its Update, as a script would.</summary>
public sealed class SceneSwitcher : Behaviour
{
    public string scene = "";
    public string ActiveAfterCall { get; private set; } = "";

    /// <summary>
    /// Loads once: the name is cleared after the call, so a later Update returns early. The active
    /// scene is noted straight after the call, which shows whether the switch had already happened
    /// by then.
    /// </summary>
    protected internal override void Update()
    {
        if (scene.Length == 0)
            return;
        SceneFiles.Load(scene);
        ActiveAfterCall = World.Current.ActiveScene.name;
        scene = "";
    }
}

[Collection(WorldCollection.Name)]
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// The Launcher refers to an object under another root, so the path can only be resolved across
    /// the whole scene and not inside a single root.
    /// </summary>
    private const string Launch = """
        {
          "buildIndex": 1,
          "roots": [
            { "name": "Canvas", "rect": {}, "children": [ { "name": "LoadingCanvasGroup", "rect": { "sizeDelta": [640, 40] } } ] },
            { "name": "Launcher", "components": [ { "type": "FieldProbe", "fields": { "target": { "ref": "Canvas/LoadingCanvasGroup" } } } ] }
          ]
        }
        """;

    private readonly TempFolder _resources = new();
    private readonly World _world = new();

    public SceneFileTests()
    {
        Resources.Root = _resources.Path;
        Directory.CreateDirectory(_resources.File("Scenes"));
    }

    public void Dispose()
    {
        _world.Dispose();
        _resources.Dispose();
    }

    [Fact]
    public void Loading_a_scene_replaces_the_objects_not_kept_and_raises_scene_loaded()
    {
        File.WriteAllText(_resources.File("Scenes/Launch.scene.json"), Launch);
        var old = new GameObject("Old");
        var kept = new GameObject("Boot");
        EngineObject.KeepAcrossSceneLoads(kept);
        var events = new List<(string Name, int Index, bool LauncherAwake)>();
        // Looks for the Launcher at the moment the event is raised, so the recorded flag shows
        // that the new objects have woken before listeners hear of the scene.
        _world.SceneLoaded += s => events.Add((s.name, s.buildIndex, GameObject.Find("Launcher")?.GetComponent<FieldProbe>()?.Awoke ?? false));

        Assert.True(SceneFiles.Load("Launch"));

        Assert.Equal([("Launch", 1, true)], events);
        // EngineObject compares equal to null once destroyed, although the variable still holds a
        // reference. Assert.Null would look at the reference and fail.
        Assert.True(old == null);
        Assert.False(kept == null);
        Assert.Equal("Launch", _world.ActiveScene.name);
        // The kept object survives but is not listed among the new scene's roots.
        Assert.Equal(["Canvas", "Launcher"], _world.ActiveScene.GetRootGameObjects().Select(g => g.name));
        GameObject group = GameObject.Find("Canvas/LoadingCanvasGroup")!;
        Assert.Same(group, GameObject.Find("Launcher")!.GetComponent<FieldProbe>()!.target);
        Assert.Equal(640f, group.rectTransform!.sizeDelta.X);
    }

    [Fact]
    public void A_scene_loaded_inside_a_frame_replaces_the_old_one_at_the_frame_end()
    {
        File.WriteAllText(_resources.File("Scenes/Launch.scene.json"), Launch);
        SceneSwitcher switcher = new GameObject("Switcher").AddComponent<SceneSwitcher>();
        switcher.scene = "Launch";
        string before = _world.ActiveScene.name;

        _world.Step(1 / 60f);

        // The call returned with the old scene still active; by the end of the step the new one is
        // in place and the switcher has been destroyed with its scene. Its plain property can
        // still be read.
        Assert.Equal(before, switcher.ActiveAfterCall);
        Assert.Equal("Launch", _world.ActiveScene.name);
        Assert.True(switcher == null);
    }

    /// <summary>
    /// "{res}" stands for the temporary folder, known only at run time. In the first case the
    /// trailing comma is accepted; the text is 37 bytes long and lacks its last brace, so the error
    /// is placed at byte 38, just past the end.
    /// </summary>
    [Theory]
    [InlineData("Launch", "{ \"roots\": [ { \"name\": \"Canvas\" }, ] ", "Scene \"{res}/Scenes/Launch.scene.json\" does not parse: line 1, byte 38")]
    [InlineData("Launch", "{ \"roots\": {} }", "Scene \"{res}/Scenes/Launch.scene.json\" does not parse: \"roots\" must be an array of objects")]
    [InlineData("Launch", "{ \"buildIndex\": \"one\", \"roots\": [] }", "\"buildIndex\" must be a whole number")]
    [InlineData("Missing", null, "Scene \"Missing\" was not found.")]
    [InlineData("../Launch", null, "Scene \"../Launch\" was not found.")]
    public void A_bad_or_missing_scene_logs_one_line_and_loads_nothing(string name, string? content, string expected)
    {
        if (content is not null)
            File.WriteAllText(_resources.File("Scenes/Launch.scene.json"), content);
        var old = new GameObject("Old");
        int loads = 0;
        _world.SceneLoaded += _ => loads++;
        using var log = new LogCapture();

        Assert.False(SceneFiles.Load(name));

        string line = Assert.Single(log.Problems);
        Assert.Contains(expected.Replace("{res}", _resources.Path), line);
        Assert.Equal(0, loads);
        // The old object is still alive, so a failed load gives up before it destroys anything.
        Assert.False(old == null);
    }

    [Fact]
    public void A_scene_can_come_from_an_added_source_after_the_built_in_ones()
    {
        File.WriteAllText(_resources.File("Scenes/Launch.scene.json"), Launch);
        // The source answers for "Launch" too, with build index 2 where the file has 1. Getting 1
        // below shows that the file is asked first, while "Play" exists only in the source.
        Func<string, SceneSource?> source = name => name is "Play" or "Launch"
            ? new SceneSource("bundle:scenes/" + name, Encoding.UTF8.GetBytes("""{ "buildIndex": 2, "roots": [ { "name": "FromBundle" } ] }"""))
            : null;
        SceneFiles.AddSource(source);
        try
        {
            Assert.Equal("FromBundle", SceneFiles.Find("Play")!.Build().Single().name);
            Assert.Equal("Launch", SceneFiles.Find("Launch")!.Name);
            Assert.Equal(1, SceneFiles.Find("Launch")!.BuildIndex);
            Assert.Equal("bundle:scenes/Play", SceneFiles.Find("Play")!.FileName);
        }
        finally
        {
            // Sources are registered statically, so this one is removed even when an assertion
            // fails.
            SceneFiles.RemoveSource(source);
        }
        Assert.Null(SceneFiles.Find("Play"));
    }
}
