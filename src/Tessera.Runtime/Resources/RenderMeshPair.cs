using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>A mesh filter of a template and the shared mesh it draws.</summary>
public sealed class RenderMeshPair
{
    /// <summary>The mesh filter component; it takes part when it implements <see cref="IMeshSlot"/>.</summary>
    public Component? meshFilterObj;
    public string meshName = "";
}
