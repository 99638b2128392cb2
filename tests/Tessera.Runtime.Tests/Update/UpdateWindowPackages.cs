using Tessera.Engine.Content.Bundles;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Resources;
using Tessera.Runtime.UI;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.Runtime.Tests.Update;

/// <summary>The sample's real UI packages and the download window's background textures, built once into bundles and
/// written into a package root of the test; then the window manager is set up on the attached host.</summary>
internal static class UpdateWindowPackages
{
    private static readonly Lazy<List<(string File, byte[] Bytes)>> Built = new(Build);

    public static string SampleDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var sample = Path.Combine(dir.FullName, "content", "sample");
            if (Directory.Exists(sample))
            {
                return sample;
            }
        }
        throw new DirectoryNotFoundException("content/sample not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Writes the bundles into <paramref name="packageRoot"/>, points the storage roots there and opens the window manager.</summary>
    public static void Install(Engine.Hosting.GameHost host, string packageRoot, string updateRoot)
    {
        Directory.CreateDirectory(packageRoot);
        foreach (var (file, bytes) in Built.Value)
        {
            File.WriteAllBytes(Path.Combine(packageRoot, file), bytes);
        }
        IOTools.packageResBasePath = packageRoot;
        IOTools.updateResBasePath = updateRoot;
        EngineBundleLoader.Install(host);
        UIManager.Singleton.Init();
        Assert.Equal(9, UIManager.Singleton.layerRoots.Count);
    }

    private static List<(string, byte[])> Build()
    {
        var sample = SampleDirectory();
        var errors = new List<UiPackageException>();
        var built = UiPackageCompiler.CompilePath(Path.Combine(sample, "ui"), errors);
        Assert.Empty(errors);
        var files = built.Select(p => (UiPackageBundles.FileName(p.Description.Name, supportsAstc: false), UiPackageBundles.Write(p).ToFile())).ToList();
        foreach (var name in Tessera.Runtime.Update.Windows.CSDownloadWindow.BackgroundTextures)
        {
            var writer = new BundleWriter();
            writer.Add(name, BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(File.ReadAllBytes(Path.Combine(sample, "textures", name + ".png"))));
            files.Add(("st_" + name + ".aab", writer.ToFile()));
        }
        return files;
    }
}
