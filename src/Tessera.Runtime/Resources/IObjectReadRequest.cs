using Tessera.Engine.Routines;

namespace Tessera.Runtime.Resources;

/// <summary>An asynchronous read of one object out of an open bundle; a routine yields it to wait.</summary>
public interface IObjectReadRequest : IAsyncOperation
{
    /// <summary>The object read, or null when the bundle has none of that name; valid once done.</summary>
    object? Result { get; }
}
