namespace Tessera.Engine.Graphics;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    protected internal override void Collect(DrawCollector collector)
    {
        // A mesh that failed to load stays null: the object is simply not drawn.
        if (Mesh is null)
        {
            return;
        }
        collector.AddMesh(Mesh, Material ?? Host.Graphics.DefaultLitMaterial, Transform.LocalToWorldMatrix, SortingOrder);
    }
}
