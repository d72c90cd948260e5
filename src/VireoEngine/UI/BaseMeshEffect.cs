namespace VireoEngine.UI;

/// <summary>A component that changes the mesh of the graphic on its object each time it is built, while the component is enabled.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object whose mesh this effect changes.</summary>
    public Graphic? graphic => gameObject.GetComponent<Graphic>();

    /// <summary>True while the effect is active and enabled.</summary>
    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Changes the graphic's mesh.</summary>
    public abstract void ModifyMesh(VertexHelper vh);
}
