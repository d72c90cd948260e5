/*
 * Checks how the "fields" JSON of a template component is turned into values on a FieldProbe,
 * which has a member for each kind. The tables pair JSON with the value or the warning it should
 * give, and TemplateText wraps each entry in a one-object template and instantiates it. The
 * remaining tests cover timing and references: fields are filled before Awake, and a path leads to
 * objects inside the copy being made.
 */
using System.Numerics;
using VireoEngine.Tests.Storage;

namespace VireoEngine.Tests.Templates;

[Collection(WorldCollection.Name)]
public sealed class TemplateFieldTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Member name, its JSON and the expected value. 9007199254740993 is 2^53 + 1, which a double
    /// would round to ...992, and 4000000000 exceeds the int range. Three numbers for a quaternion
    /// are Euler degrees, four are its components. A colour without alpha is opaque, and
    /// "#10203040" reads as the hex pairs 16, 32, 48 and 64. "hidden" is a private field marked
    /// SerializeField, and "Speed" is a property.
    /// </summary>
    public static TheoryData<string, string, object?> GoodValues => new()
    {
        { "i", "-42", -42 },
        { "l", "9007199254740993", 9007199254740993L },
        { "f", "0.25", 0.25f },
        { "d", "1e-3", 0.001 },
        { "b", "true", true },
        { "s", "\"第一 \\\"x\\\"\"", "第一 \"x\"" },
        { "c", "\"z\"", 'z' },
        { "by", "255", (byte)255 },
        { "ui", "4000000000", 4000000000u },
        { "v2", "[1, -2]", new Vector2(1, -2) },
        { "v3", "[1, 2, 3.5]", new Vector3(1, 2, 3.5f) },
        { "v4", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "q", "[0, 0, 90]", MathUtil.FromEuler(0, 0, 90) },
        { "q", "[0, 0, 0, 1]", Quaternion.Identity },
        { "color", "[1, 0.5, 0, 0.25]", new Color(1, 0.5f, 0, 0.25f) },
        { "color", "[0, 0, 1]", new Color(0, 0, 1, 1) },
        { "color", "\"#FF8000\"", (Color)new Color32(255, 128, 0, 255) },
        { "color32", "\"#10203040\"", new Color32(16, 32, 48, 64) },
        { "color32", "[0, 0, 255, 255]", new Color32(0, 0, 255, 255) },
        { "rect", "[1, 2, 30, 40]", new Rect(1, 2, 30, 40) },
        { "mood", "\"Angry\"", Mood.Angry },
        { "sides", "\"Left, Right\"", Sides.Left | Sides.Right },
        { "ints", "[3, 1, 2]", new[] { 3, 1, 2 } },
        { "names", "[\"L1\", \"L5\"]", new List<string> { "L1", "L5" } },
        { "tint", "{\"label\": \"warm\", \"color\": \"#000000\", \"steps\": [1]}", new Tint { label = "warm", color = Color.black, steps = [1] } },
        { "span", "{\"from\": 1, \"to\": 2}", new Span2 { from = 1, to = 2 } },
        { "maybe", "7", 7 },
        { "maybe", "null", null },
        { "hidden", "5", 5 },
        { "Speed", "2.5", 2.5f },
        { "target", "null", null },
    };

    [Theory]
    [MemberData(nameof(GoodValues))]
    public void A_field_value_of_each_kind_is_set(string field, string json, object? expected)
    {
        using var log = new LogCapture();

        FieldProbe probe = TemplateText.InstantiateProbe($"\"{field}\": {json}");

        Assert.Empty(log.Problems);
        // Compared by content, because arrays, lists and Tint have no value equality of their own;
        // strict also rejects extra members.
        Assert.Equivalent(expected, Read(probe, field), strict: true);
    }

    /// <summary>
    /// The JSON of one field and part of its warning. Numbers are neither rounded nor wrapped: 1.5
    /// is refused for an int and 300 for a byte. "Hidden" has only a getter, so it counts as no
    /// field. The last two entries are well formed but point at nothing.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "\"i\": \"abc\"", "FieldProbe.i: expected a number" },
        { "\"i\": 1.5", "FieldProbe.i: 1.5 does not fit a Int32" },
        { "\"by\": 300", "FieldProbe.by: 300 does not fit a Byte" },
        { "\"mood\": \"Sad\"", "FieldProbe.mood: \"Sad\" is not one of Calm, Angry" },
        { "\"v3\": [1, 2]", "FieldProbe.v3: expected [x, y, z]" },
        { "\"color\": \"#GG0000\"", "FieldProbe.color: \"#GG0000\" is not a colour" },
        { "\"s\": 5", "FieldProbe.s: expected text" },
        { "\"b\": null", "FieldProbe.b: null is not a Boolean" },
        { "\"tint\": {\"nope\": 1}", "FieldProbe.tint: Tint has no field \"nope\"" },
        { "\"target\": {\"ref\": 5}", "FieldProbe.target: \"ref\" must be a path text" },
        { "\"target\": \"Root\"", "FieldProbe.target: expected {\"ref\": path} or {\"asset\": name}" },
        { "\"other\": {\"ref\": \"Root\", \"component\": \"NoSuchThing\"}", "FieldProbe.other: unknown component type \"NoSuchThing\"" },
        { "\"texture\": {\"asset\": \"x\", \"type\": \"TextAsset\"}", "FieldProbe.texture: a TextAsset is not a Texture2D" },
        { "\"nosuch\": 1", "FieldProbe has no field \"nosuch\"" },
        { "\"Hidden\": 1", "FieldProbe has no field \"Hidden\"" },
        { "\"target\": {\"ref\": \"Root/Missing\"}", "FieldProbe.target: no object at \"Root/Missing\"" },
        { "\"texture\": {\"asset\": \"no-such-texture\"}", "FieldProbe.texture: no Texture2D asset \"no-such-texture\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_field_gives_one_warning_and_the_rest_is_still_set(string badField, string expected)
    {
        using var log = new LogCapture();

        // The good field comes after the bad one, so a value of 3 shows that reading went on past
        // the failure.
        FieldProbe probe = TemplateText.InstantiateProbe(badField + ", \"l\": 3");

        // The capture spans both parsing and instantiating, so a problem reported by each of them
        // would fail here.
        string line = Assert.Single(log.Problems);
        Assert.Contains("probe.template.json", line);
        Assert.Contains("object \"Root\"", line);
        Assert.Contains(expected, line);
        Assert.Equal(3L, probe.l);
    }

    [Fact]
    public void Fields_are_set_before_the_component_wakes()
    {
        ObjectTemplate t = ObjectTemplate.Parse("""
            { "name": "Root", "children": [ { "name": "A" } ],
              "components": [ { "type": "FieldProbe", "fields": { "i": 9, "target": { "ref": "Root/A" } } } ] }
            """, "awake.template.json")!;

        FieldProbe probe = t.Instantiate().GetComponent<FieldProbe>()!;

        Assert.True(probe.Awoke);
        // Awake copies what it sees, so these values show that both the number and the reference
        // were in place by then. The reference needs child A, so the children must exist before
        // the component wakes.
        Assert.Equal(9, probe.IAtAwake);
        Assert.Equal("A", probe.TargetAtAwake!.name);
        Assert.Equal(1, probe.Enables);
    }

    [Fact]
    public void References_point_into_each_new_copy()
    {
        // Paths start with the root's own name, and slashes at either end are ignored. "component"
        // selects a component on the object found, by short name or by full name with its
        // namespace. The probe on B has i = 7 to tell it from the one on the root.
        ObjectTemplate t = ObjectTemplate.Parse("""
            {
              "name": "Root",
              "components": [ { "type": "FieldProbe", "fields": {
                  "target": { "ref": "Root/A/B" },
                  "targetTransform": { "ref": "Root/A" },
                  "other": { "ref": "Root/A/B", "component": "FieldProbe" },
                  "anything": { "ref": "Root/A/B", "component": "VireoEngine.Tests.Templates.Marker" },
                  "points": [ { "ref": "Root/A" }, { "ref": "/Root/A/B/" } ] } } ],
              "children": [ { "name": "A", "children": [
                  { "name": "B", "components": [ { "type": "FieldProbe", "fields": { "i": 7 } }, { "type": "Marker" } ] } ] } ]
            }
            """, "refs.template.json")!;

        // Both copies are made before either is checked, so a reference shared between them, or
        // overwritten by the second, would be caught.
        GameObject first = t.Instantiate();
        GameObject second = t.Instantiate();

        foreach (GameObject copy in new[] { first, second })
        {
            FieldProbe probe = copy.GetComponent<FieldProbe>()!;
            Transform b = copy.transform.Find("A/B")!;
            Assert.Same(b.gameObject, probe.target);
            Assert.Same(copy.transform.Find("A"), probe.targetTransform);
            Assert.Same(b.GetComponent<FieldProbe>(), probe.other);
            Assert.Equal(7, probe.other!.i);
            Assert.Same(b.GetComponent<Marker>(), probe.anything);
            Assert.Equal(new[] { copy.transform.Find("A")!, b }, probe.points);
        }
        Assert.NotSame(first.GetComponent<FieldProbe>()!.target, second.GetComponent<FieldProbe>()!.target);
    }

    /// <summary>
    /// Tries a field first and then a property, as "Speed" is only a property. NonPublic is needed
    /// for "hidden". A nullable int is boxed as a plain int or as null, which matches the expected
    /// values in the table.
    /// </summary>
    private static object? Read(FieldProbe probe, string field)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        System.Reflection.FieldInfo? f = typeof(FieldProbe).GetField(field, all);
        return f is not null ? f.GetValue(probe) : typeof(FieldProbe).GetProperty(field, all)!.GetValue(probe);
    }
}
