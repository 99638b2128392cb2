namespace Tessera.Engine.Content.Bundles;

/// <summary>A bundle of the same name is already open; it must be unloaded before it is opened again.</summary>
public sealed class BundleAlreadyLoadedException : InvalidOperationException
{
    public BundleAlreadyLoadedException(string name, string path)
        : base($"{path}: a bundle named \"{name}\" is already loaded; unload it before loading it again")
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    public string Path { get; }
}
