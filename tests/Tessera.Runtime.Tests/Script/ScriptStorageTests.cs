using System.Text;
using Tessera.Engine.Content.Bundles;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Storage;

namespace Tessera.Runtime.Tests.Script;

/// <summary>The loader on the client's real storage: bundle files read by the engine, the roots of the storage layer.</summary>
public sealed class ScriptStorageTests
{
    private static void WriteBundle(string path, params (string Name, string Text)[] scripts)
    {
        var writer = new BundleWriter();
        foreach (var (name, text) in scripts)
        {
            writer.Add(name, BundleEntryType.Text, Encoding.UTF8.GetBytes(text));
        }
        writer.WriteFile(path);
    }

    private static byte[] Cipher(string text) => XXTEA.Encrypt(Encoding.UTF8.GetBytes(text), ScriptKey.Bytes);

    [Fact]
    public void Real_script_bundles_update_overrides_and_package_files_feed_main()
    {
        using var f = new StorageFixture(install =>
        {
            var package = Directory.CreateDirectory(Path.Combine(install, "ResEx")).FullName;
            WriteBundle(Path.Combine(package, "assets_logic_1.aab"),
                ("Main.lua", "Debugger.Log('main from the bundle: ' .. require('Cards').name .. ' / ' .. require('Rules').name)"),
                ("Cards.lua", "return { name = 'bundle cards' }"));
            File.WriteAllBytes(Path.Combine(package, "rules.script"), Cipher("return { name = 'package rules' }"));
        });
        File.WriteAllBytes(Path.Combine(f.UpdateRoot, "Cards.script"), Cipher("return { name = 'updated cards' }"));
        EngineBundleLoader.Install(f.Host);
        try
        {
            ScriptManager.Singleton.Init();
            Assert.True(f.Log.Contains("main from the bundle: updated cards / package rules"));
            Assert.Empty(f.Host.Bundles.Loaded); // the script bundles are closed once read
        }
        finally
        {
            ScriptManager.Singleton.Shutdown();
        }
    }
}
