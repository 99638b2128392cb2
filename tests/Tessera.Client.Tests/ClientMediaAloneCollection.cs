namespace Tessera.Client.Tests;

/// <summary>Tests that open a window of the client and must not share the screen with another test's window.</summary>
[CollectionDefinition(ClientMediaTests.Alone, DisableParallelization = true)]
public sealed class ClientMediaAloneCollection
{
}
