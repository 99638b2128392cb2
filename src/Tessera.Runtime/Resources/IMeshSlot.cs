namespace Tessera.Runtime.Resources;

/// <summary>A mesh filter as the mesh pass sees it: the shared mesh it draws (null for none).</summary>
public interface IMeshSlot
{
    object? SharedMesh { get; set; }
}
