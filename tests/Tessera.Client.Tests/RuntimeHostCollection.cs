namespace Tessera.Client.Tests;

/// <summary>The runtime host is one static: tests that attach one run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeHostCollection
{
    public const string Name = "runtime host";
}
