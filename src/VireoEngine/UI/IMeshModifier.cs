namespace VireoEngine.UI;

/// <summary>Changes the mesh a graphic on the same object has built, before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
