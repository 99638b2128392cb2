namespace Tessera.Engine.Raylib.Tests;

/// <summary>Every test that touches the window runs in this collection, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
