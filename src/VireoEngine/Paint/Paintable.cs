namespace VireoEngine;

/// <summary>When a <see cref="Paintable"/> sets up its material clones and paint layers.</summary>
public enum PaintableActivation
{
    /// <summary>When the component starts.</summary>
    OnStart = 0,
    /// <summary>When a brush first touches it, or <see cref="Paintable.Activate"/> is called.</summary>
    OnFirstUse = 1,
}

/// <summary>
/// Makes the mesh on its object paintable by brushes: on activation the <see cref="MaterialCloner"/>s on the object
/// clone their materials, then the <see cref="PaintableTexture"/>s put their paint layers into the material slots.
/// Brushes paint through the object's <see cref="MeshFilter"/> mesh, placed by its transform.
/// </summary>
public sealed class Paintable : Behaviour
{
    [field: SerializeField]
    public PaintableActivation activation { get; set; } = PaintableActivation.OnStart;

    public bool isActivated { get; private set; }

    /// <summary>Clones the materials and makes the paint layers; a second call does nothing.</summary>
    public void Activate()
    {
        if (isActivated)
            return;
        isActivated = true;
        foreach (MaterialCloner cloner in GetComponents<MaterialCloner>())
            cloner.Activate();
        foreach (PaintableTexture layer in GetComponents<PaintableTexture>())
            layer.Activate();
    }

    protected internal override void Start()
    {
        if (activation == PaintableActivation.OnStart)
            Activate();
    }

    protected internal override void OnEnable() => PaintBatch.Of(gameObject.World).Add(this);

    protected internal override void OnDisable() => PaintBatch.Of(gameObject.World).Remove(this);
}

/// <summary>
/// Gives its renderer a copy of the material it shares, when the <see cref="Paintable"/> activates, so painting
/// this object leaves every other user of the material as it was.
/// </summary>
public sealed class MaterialCloner : Component
{
    /// <summary>The renderer's material to clone; a renderer here has one, index 0.</summary>
    [field: SerializeField]
    public int index { get; set; }

    /// <summary>The material the renderer had before the clone; null until activated.</summary>
    public Material? original { get; private set; }

    /// <summary>The renderer's own copy; null until activated.</summary>
    public Material? clone { get; private set; }

    internal void Activate()
    {
        if (clone is not null)
            return;
        if (index != 0)
        {
            EngineLog.Warning("MaterialCloner on " + gameObject.name + ": a renderer has one material, index " + index + " does not exist");
            return;
        }
        if (GetComponent<Renderer>() is not { } renderer)
        {
            EngineLog.Warning("MaterialCloner on " + gameObject.name + " has no renderer to clone a material of");
            return;
        }
        original = renderer.sharedMaterial;
        clone = new Material(original ?? renderer.DefaultMaterial) { name = (original?.name ?? renderer.DefaultMaterial.name) + " (Clone)" };
        renderer.sharedMaterial = clone;
    }
}
