/*
 * Tests template files as a whole: parse errors and their positions, unusable components, and the
 * objects that Instantiate builds. A file with broken syntax or the wrong shape gives no template
 * and one error, while a bad component or field costs one warning and the rest still loads. The
 * later tests read back names, poses and flags, and then check how a copy behaves under a parent,
 * including when its components wake.
 */
using System.Numerics;
using VireoEngine.Tests.Storage;

namespace VireoEngine.Tests.Templates;

[Collection(WorldCollection.Name)]
public sealed class TemplateFileTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Syntax errors are placed by line and byte, both counted from one: in the third entry the
    /// object closes at byte 15 and the stray word starts at byte 17. JSON that is valid but has
    /// the wrong shape is placed by a path instead, with indexes from zero, as in "the
    /// file.children[0].components[0]".
    /// </summary>
    public static TheoryData<string, string> Unparsable => new()
    {
        { "{\n  \"name\": \"A\",\n  \"components\": [ ,\n  ]\n}", "line 3, byte 19" },
        { "{ \"name\": \"A\", \"children\": [", "line 1, byte 29" },
        { "{ \"name\": \"A\" } trailing", "line 1, byte 17" },
        { "", "line 1, byte 1" },
        { "[1, 2]", "the file: expected an object, got an array" },
        { "{ \"name\": 5 }", "the file: \"name\" must be a text" },
        { "{ \"name\": \"A\", \"children\": {} }", "the file: \"children\" must be an array" },
        { "{ \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"components\": [ { \"fields\": {} } ] } ] }", "the file.children[0].components[0]: a component must be an object with a \"type\" text" },
        { "{ \"name\": \"A\", \"components\": [ { \"type\": \"FieldProbe\", \"fields\": [] } ] }", "\"fields\" must be an object" },
        { "{ \"name\": \"A\", \"transform\": [0, 0, 0] }", "\"transform\" must be an object" },
    };

    [Theory]
    [MemberData(nameof(Unparsable))]
    public void A_file_that_does_not_parse_gives_one_error_naming_the_file_and_place(string json, string where)
    {
        using var log = new LogCapture();
        int before = _world.ObjectCount;

        ObjectTemplate? template = ObjectTemplate.Parse(json, "ui/broken.template.json");

        Assert.Null(template);
        string line = Assert.Single(log.Problems);
        Assert.Equal(LogType.Error, log.Entries.Single().Type);
        Assert.StartsWith("Template \"ui/broken.template.json\" does not parse: ", line);
        Assert.Contains(where, line);
        // The object count is unchanged, so a failed parse leaves no half-built objects in the
        // world.
        Assert.Equal(before, _world.ObjectCount);
    }

    [Theory]
    [InlineData("""{ "type": "NoSuchBehaviour" }""", "unknown component type \"NoSuchBehaviour\"; the component is skipped")]
    [InlineData("""{ "type": "Transform" }""", "\"Transform\" is given by \"transform\" or \"rect\"")]
    [InlineData("""{ "type": "FieldProbe", "enabled": "no" }""", "FieldProbe: \"enabled\" must be true or false")]
    public void A_component_that_cannot_be_used_gives_one_warning_and_the_object_still_loads(string component, string expected)
    {
        using var log = new LogCapture();

        // The bad component comes before a Marker and a child, so finding both afterwards shows
        // that neither the component list nor the object was abandoned. With two dollar signs only
        // double braces are filled in, and single ones stay as JSON.
        ObjectTemplate? t = ObjectTemplate.Parse($$"""{ "name": "Root", "components": [ {{component}}, { "type": "Marker" } ], "children": [ { "name": "Kid" } ] }""", "skip.template.json");
        GameObject go = t!.Instantiate();

        string line = Assert.Single(log.Problems);
        Assert.Contains("Template \"skip.template.json\", object \"Root\": " + expected, line);
        Assert.NotNull(go.GetComponent<Marker>());
        Assert.NotNull(go.transform.Find("Kid"));
    }

    [Fact]
    public void The_parse_check_warns_once_however_often_the_template_is_used()
    {
        using var log = new LogCapture();
        ObjectTemplate t = ObjectTemplate.Parse(TemplateText.ProbeWith("\"i\": \"x\", \"ghost\": 1"), "once.template.json")!;

        t.Instantiate();
        t.Instantiate();

        // One warning for each of the two bad fields, all from the parse. Warning again on each
        // use would add two more per copy.
        Assert.Equal(2, log.Problems.Count);
    }

    [Fact]
    public void Objects_get_their_names_flags_layers_tags_and_poses()
    {
        // The last argument is the name the template itself gets, apart from the name of the
        // object it builds. The child given a "rect" should end up with a RectTransform instead of
        // a plain Transform.
        ObjectTemplate t = ObjectTemplate.Parse("""
            // Templates may carry comments and trailing commas.
            {
              "name": "[MoreGameButton]", "layer": 5, "tag": "UI",
              "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [120, 80], "anchoredPosition": [10, -20] },
              "children": [
                { "name": "BgImage", "active": false, "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1] } },
                { "name": "FrontImage", "components": [ { "type": "FieldProbe", "enabled": false } ] },
                { "name": "IconButton", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, 0] }, },
              ],
            }
            """, "button.template.json", "[MoreGameButton]")!;

        GameObject go = t.Instantiate();

        Assert.Equal("[MoreGameButton]", t.name);
        Assert.Equal("[MoreGameButton]", go.name);
        Assert.Equal(5, go.layer);
        Assert.Equal("UI", go.tag);
        RectTransform rect = go.rectTransform!;
        Assert.Equal(new Vector2(0, 1), rect.anchorMin);
        Assert.Equal(new Vector2(120, 80), rect.sizeDelta);
        Assert.Equal(new Vector2(10, -20), rect.anchoredPosition);
        Transform bg = go.transform.Find("BgImage")!;
        Assert.False(bg.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), bg.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), bg.localScale);
        // The angle is read back from a stored rotation, so it is compared to three decimals and
        // not exactly.
        Assert.Equal(90f, bg.localEulerAngles.Z, 3);
        FieldProbe front = go.transform.Find("FrontImage")!.GetComponent<FieldProbe>()!;
        Assert.False(front.enabled);
        // A disabled component on an active object still wakes, but its OnEnable is not called.
        Assert.True(front.Awoke);
        Assert.Equal(0, front.Enables);
        RectTransform icon = Assert.IsType<RectTransform>(go.transform.Find("IconButton"));
        // The anchors stretch the child over its 120 by 80 parent, and sizeDelta is added to that:
        // 120 - 20 = 100 wide and 80 + 0 = 80 high.
        Assert.Equal((100f, 80f), (icon.rect.width, icon.rect.height));
        Assert.True(go.activeInHierarchy);
    }

    [Fact]
    public void A_template_made_under_a_parent_keeps_its_local_pose_and_joins_the_parents_tree()
    {
        var parent = new GameObject("Canvas");
        parent.transform.localPosition = new Vector3(100, 0, 0);
        ObjectTemplate t = ObjectTemplate.Parse("""{ "name": "Child", "transform": { "position": [1, 0, 0] }, "components": [ { "type": "FieldProbe" } ] }""", "child.template.json")!;

        GameObject child = t.Instantiate(parent.transform);

        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), child.transform.localPosition);
        // The file's position is taken as local to the parent: 100 + 1 = 101 in the world. Only
        // the parent remains a root of the scene.
        Assert.Equal(new Vector3(101, 0, 0), child.transform.position);
        Assert.Single(_world.ActiveScene.GetRootGameObjects());
        Assert.True(child.GetComponent<FieldProbe>()!.Awoke);
    }

    [Fact]
    public void A_template_made_under_an_inactive_parent_does_not_wake_until_the_parent_does()
    {
        var parent = new GameObject("Pool");
        parent.SetActive(false);
        ObjectTemplate t = ObjectTemplate.Parse(TemplateText.ProbeWith("\"i\": 4"), "pool.template.json")!;

        // The component already exists on the inactive copy and can be fetched, but Awake waits.
        FieldProbe probe = t.Instantiate(parent.transform).GetComponent<FieldProbe>()!;
        Assert.False(probe.Awoke);

        // Activating the parent wakes the copy. The value 4 seen in Awake shows that the fields
        // were filled before this delayed wake as well.
        parent.SetActive(true);
        Assert.True(probe.Awoke);
        Assert.Equal(4, probe.IAtAwake);
    }
}
