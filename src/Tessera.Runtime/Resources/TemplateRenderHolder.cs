using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Stored in a template by the content tools: the shared textures and meshes it needs, filled in once when it loads.</summary>
/// <remarks>
/// The lists are set to null after their pass, so one template is never filled twice. An instance made before the
/// pass (a scene root) carries copies of the lists that point at its own renderers.
/// </remarks>
public sealed class TemplateRenderHolder : Component, ICopyableComponent, IRemapsReferences
{
    public List<RenderMatTexPair>? rendersMatTexInfo;
    public List<RenderMeshPair>? rendersMeshInfo;

    public Component CopyForInstance() => new TemplateRenderHolder
    {
        rendersMatTexInfo = rendersMatTexInfo?.Select(p => new RenderMatTexPair { renderObj = p.renderObj, matAllInfos = p.matAllInfos }).ToList(),
        rendersMeshInfo = rendersMeshInfo?.Select(p => new RenderMeshPair { meshFilterObj = p.meshFilterObj, meshName = p.meshName }).ToList(),
    };

    public void RemapReferences(Func<Component?, Component?> counterpart)
    {
        foreach (var pair in rendersMatTexInfo ?? [])
        {
            pair.renderObj = counterpart(pair.renderObj);
        }
        foreach (var pair in rendersMeshInfo ?? [])
        {
            pair.meshFilterObj = counterpart(pair.meshFilterObj);
        }
    }
}
