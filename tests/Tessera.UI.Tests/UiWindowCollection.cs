namespace Tessera.UI.Tests;

[CollectionDefinition(Name)]
public sealed class UiWindowCollection : ICollectionFixture<UiWindowFixture>
{
    public const string Name = "ui window";
}
