using System.CommandLine;
using System.Text;
using Tessera.Runtime.Script;
using Tessera.Tools.Scripts;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera script pack SRC OUT</c>: enciphers a folder of Lua scripts into ".script" files with the build's script key.</summary>
public sealed class ScriptCommand : IToolCommand
{
    public Command Build()
    {
        var source = new Argument<DirectoryInfo>("SRC") { Description = "Folder of .lua scripts (searched recursively)." };
        var output = new Argument<DirectoryInfo>("OUT") { Description = "Folder the .script files are written to." };
        var keyFile = new Option<FileInfo?>("--key-file") { Description = "A file holding the script key text (default: the key this build was made with)." };
        var keepCase = new Option<bool>("--keep-case") { Description = "Keep the scripts' case in file names (for the update root); the package is searched in lower case." };
        var bundle = new Option<string?>("--bundle") { Description = "Instead of .script files, write one script bundle of this base name (for example assets_logic_1) holding the sources." };
        var pack = new Command("pack", "Encipher .lua scripts into .script files, or build a script bundle.") { source, output, keyFile, keepCase, bundle };
        pack.SetAction(parse =>
        {
            var console = parse.InvocationConfiguration;
            try
            {
                if (parse.GetValue(bundle) is { } bundleName)
                {
                    var made = new ScriptPacker([]).PackBundle(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName, bundleName, console.Output.WriteLine);
                    console.Output.WriteLine($"wrote script bundle {made}");
                    return 0;
                }
                var keyPath = parse.GetValue(keyFile);
                var keyText = keyPath is null ? ScriptKey.BuildDefault : ScriptKey.Validate(File.ReadAllText(keyPath.FullName), keyPath.FullName);
                var packer = new ScriptPacker(Encoding.ASCII.GetBytes(keyText));
                var written = packer.Pack(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName, !parse.GetValue(keepCase), console.Output.WriteLine);
                console.Output.WriteLine($"packed {written.Count} script(s) into {parse.GetValue(output)!.FullName}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                console.Error.WriteLine($"script pack: {ex.Message}");
                return 1;
            }
        });
        var command = new Command("script", "Script files: encipher Lua sources for the client.") { pack };
        return command;
    }
}
