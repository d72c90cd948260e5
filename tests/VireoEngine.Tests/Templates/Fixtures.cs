using System.Numerics;

namespace VireoEngine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

[Serializable]
public sealed class Tint
{
    public string label = "";
    public Color color;
    public int[] steps = [];
}

public struct Span2
{
    public float from;
    public float to;
}

/// <summary>A component with one field of every kind a file can set, and what it saw when it woke.</summary>
public sealed class FieldProbe : Behaviour
{
    public int i;
    public long l;
    public float f;
    public double d;
    public bool b;
    public string s = "";
    public char c;
    public byte by;
    public uint ui;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public Color color;
    public Color32 color32;
    public Rect rect;
    public Mood mood;
    public Sides sides;
    public int[] ints = [];
    public List<string> names = new();
    public Tint? tint;
    public Span2 span;
    public int? maybe;
    [SerializeField] private int hidden = 0;
    public float Speed { get; set; }

    public GameObject? target;
    public Transform? targetTransform;
    public FieldProbe? other;
    public Transform[] points = [];
    public EngineObject? anything;
    public Texture2D? texture;
    public TextAsset? text;
    public ObjectTemplate? template;

    public int Hidden => hidden;
    public bool Awoke { get; private set; }
    public int IAtAwake { get; private set; }
    public GameObject? TargetAtAwake { get; private set; }
    public int Enables { get; private set; }

    protected internal override void Awake()
    {
        Awoke = true;
        IAtAwake = i;
        TargetAtAwake = target;
    }

    protected internal override void OnEnable() => Enables++;
}

/// <summary>A second component type, looked up by its full name.</summary>
public sealed class Marker : Component
{
    public string note = "";
}

/// <summary>Builds small template files and loads them, collecting what the engine logs.</summary>
internal static class TemplateText
{
    /// <summary>A template whose root carries one <see cref="FieldProbe"/> with the given fields JSON.</summary>
    public static string ProbeWith(string fieldsJson) =>
        $$"""{ "name": "Root", "components": [ { "type": "FieldProbe", "fields": { {{fieldsJson}} } } ] }""";

    public static FieldProbe InstantiateProbe(string fieldsJson)
    {
        ObjectTemplate t = ObjectTemplate.Parse(ProbeWith(fieldsJson), "probe.template.json")!;
        return t.Instantiate().GetComponent<FieldProbe>()!;
    }
}
