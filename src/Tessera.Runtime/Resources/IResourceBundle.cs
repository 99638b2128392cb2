namespace Tessera.Runtime.Resources;

/// <summary>An open bundle file as the resource layer uses it: named objects read out of it, and its closing.</summary>
public interface IResourceBundle
{
    /// <summary>The bundle's file name, for example "m_hero.aab".</summary>
    string Name { get; }

    /// <summary>The object stored under <paramref name="objectName"/>, or null when the bundle has none.</summary>
    object? ReadObject(string objectName);

    /// <summary>Every object of the bundle, in the bundle's order.</summary>
    IReadOnlyList<object> ReadAllObjects();

    /// <summary>Reads and decodes one named object off the main thread.</summary>
    IObjectReadRequest ReadObjectAsync(string objectName);

    /// <summary>Closes the bundle; with <paramref name="withObjects"/> the objects read from it are released too.</summary>
    void Close(bool withObjects);
}
