namespace VireoEngine.UI;

/// <summary>Changes the mesh a graphic on the same object has built, before it is drawn.</summary>
public interface IMeshModifier
{
    /// <summary>Changes the graphic's mesh.</summary>
    void ModifyMesh(VertexHelper vh);
}
