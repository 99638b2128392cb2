namespace Tessera.Runtime.Resources;

/// <summary>An open bundle file as the resource layer uses it: named objects read out of it, and its unload.</summary>
public interface IAssetBundle
{
    /// <summary>The bundle's file name, for example "m_hero.aab".</summary>
    string Name { get; }

    /// <summary>The object stored under <paramref name="objectName"/>, or null when the bundle has none.</summary>
    object? LoadAsset(string objectName);

    /// <summary>Every object of the bundle, in the bundle's order.</summary>
    IReadOnlyList<object> LoadAllAssets();

    /// <summary>Reads and decodes one named object off the main thread.</summary>
    IAssetLoadRequest LoadAssetAsync(string objectName);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects read from it go too.</summary>
    void Unload(bool unloadAllLoadedObjects);
}
