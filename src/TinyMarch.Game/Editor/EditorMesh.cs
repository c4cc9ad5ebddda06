namespace TinyMarch.Game.Editor;

/// <summary>Frees the mesh and material the editor made for an object of its own when the object goes.</summary>
public sealed class EditorMesh : Behaviour
{
    public Mesh? mesh;
    public Material? material;

    protected override void OnDestroy()
    {
        if (mesh is not null)
            Destroy(mesh);
        if (material is not null)
            Destroy(material);
    }
}
