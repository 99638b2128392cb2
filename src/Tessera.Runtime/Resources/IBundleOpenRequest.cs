using Tessera.Engine.Routines;

namespace Tessera.Runtime.Resources;

/// <summary>An asynchronous open of a bundle file; a routine yields it to wait.</summary>
public interface IBundleOpenRequest : IAsyncOperation
{
    /// <summary>The open bundle, or null when the file could not be opened; valid once done.</summary>
    IResourceBundle? Bundle { get; }
}
