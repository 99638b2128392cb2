using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Stored in a template by the content tools: the shared textures and meshes it needs, filled in once when it loads.</summary>
/// <remarks>The lists are set to null after their pass, so one template is never filled twice; instances carry no copy.</remarks>
public sealed class TemplateRenderHolder : Component
{
    public List<RenderMatTexPair>? rendersMatTexInfo;
    public List<RenderMeshPair>? rendersMeshInfo;
}
