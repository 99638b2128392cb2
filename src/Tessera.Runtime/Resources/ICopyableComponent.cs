using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>A component that knows how to make its copy for an instance of a template.</summary>
public interface ICopyableComponent
{
    /// <summary>A new, unattached component with this one's settings.</summary>
    Component CopyForInstance();
}
