using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>A copied component that points at other components of its template: it is given the instance's counterparts once the copy is complete.</summary>
public interface IRemapsReferences
{
    void RemapReferences(Func<Component?, Component?> counterpart);
}
