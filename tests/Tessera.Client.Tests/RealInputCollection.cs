namespace Tessera.Client.Tests;

/// <summary>Tests that send real pointer and key events through the X server run alone: another client's window opened
/// meanwhile could lie over theirs and take the events.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealInputCollection
{
    public const string Name = "real input";
}
