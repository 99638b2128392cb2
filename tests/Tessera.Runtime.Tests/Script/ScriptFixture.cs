using System.Text;
using Tessera.Engine.Content.Data;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

/// <summary>A runtime with real script folders in a temporary directory and script bundles held in memory.</summary>
internal sealed class ScriptFixture : IDisposable
{
    private readonly RuntimeFixture runtime = new();

    public ScriptFixture()
    {
        Root = Directory.CreateTempSubdirectory("tessera-scripts-").FullName;
        UpdateRoot = Directory.CreateDirectory(Path.Combine(Root, "update")).FullName + Path.DirectorySeparatorChar;
        PackageRoot = Directory.CreateDirectory(Path.Combine(Root, "package")).FullName + Path.DirectorySeparatorChar;
        Storage = new TestStorage(this);
        LuaResLoader.Storage = Storage;
    }

    public RuntimeFixture Runtime => runtime;

    public string Root { get; }

    public string UpdateRoot { get; }

    public string PackageRoot { get; }

    public TestStorage Storage { get; }

    public Dictionary<string, List<TextData>> Bundles { get; } = new();

    public static byte[] Key => ScriptKey.Bytes;

    public void AddBundle(string baseName, params (string Name, string Text)[] scripts) =>
        Bundles[baseName + ".aab"] = scripts.Select(s => new TextData(Encoding.UTF8.GetBytes(s.Text)) { Name = s.Name }).ToList();

    public void WriteUpdateScript(string fileName, string text) => File.WriteAllBytes(UpdateRoot + fileName, XXTEA.Encrypt(Encoding.UTF8.GetBytes(text), Key));

    public void WritePackageScript(string fileName, string text) => File.WriteAllBytes(PackageRoot + fileName, XXTEA.Encrypt(Encoding.UTF8.GetBytes(text), Key));

    public void Dispose()
    {
        ScriptManager.Singleton.Shutdown();
        runtime.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    internal sealed class TestStorage(ScriptFixture fixture) : IScriptStorage
    {
        public List<string> BundlesOpened { get; } = new();

        public List<string> BundlesClosed { get; } = new();

        public string BundleSuffix => ".aab";

        public string GetUpdateBasePath() => fixture.UpdateRoot;

        public string GetPackageResWWWPath(string resName) => fixture.PackageRoot + resName;

        public bool PackageFileExists(string path) => File.Exists(path);

        public byte[]? ReadPackageFile(string path) => File.ReadAllBytes(path);

        public IResourceBundle? LoadBundle(string bundleFileName)
        {
            BundlesOpened.Add(bundleFileName);
            return fixture.Bundles.TryGetValue(bundleFileName, out var assets) ? new MemoryBundle(bundleFileName, assets, BundlesClosed) : null;
        }
    }

    private sealed class MemoryBundle(string name, List<TextData> assets, List<string> closed) : IResourceBundle
    {
        public string Name => name;

        public object? ReadObject(string objectName) => assets.FirstOrDefault(a => a.Name == objectName);

        public IReadOnlyList<object> ReadAllObjects() => assets;

        public IObjectReadRequest ReadObjectAsync(string objectName) => throw new NotSupportedException("script bundles are read synchronously");

        public void Close(bool withObjects) => closed.Add(name + (withObjects ? " (all)" : ""));
    }
}
