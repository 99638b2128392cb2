using StbImageWriteSharp;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.UI.Tests;

/// <summary>A temporary folder with package sources and solid-colour PNG images.</summary>
internal sealed class PackageFixture : IDisposable
{
    public PackageFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tessera-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string WritePng(string name, int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = a;
        }
        var path = Path.Combine(Folder, name);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return path;
    }

    public string WriteSource(string fileName, string xml)
    {
        var path = Path.Combine(Folder, fileName);
        File.WriteAllText(path, xml);
        return path;
    }

    public List<UiBuiltPackage> Build(out List<UiPackageException> errors)
    {
        errors = new List<UiPackageException>();
        return UiPackageCompiler.CompilePath(Folder, errors);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
