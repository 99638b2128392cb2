using System.CommandLine;
using Tessera.Runtime.Update;

namespace Tessera.Tools.Packing;

/// <summary><c>tessera lzma compress|decompress IN OUT</c>: the LZMA "alone" format, readable by <c>xz --format=lzma</c>.</summary>
public sealed class LzmaCommand : IToolCommand
{
    public Command Build()
    {
        var command = new Command("lzma", "Compress or decompress a file in the LZMA \"alone\" format.")
        {
            Verb("compress", "Compress IN into OUT (replaced).", ZipTool.CompressFile),
            Verb("decompress", "Decompress IN into OUT (replaced); a damaged IN leaves OUT as it was.", ZipTool.DecompressFile),
        };
        return command;
    }

    private static Command Verb(string name, string description, Action<string, string> run)
    {
        var input = new Argument<FileInfo>("IN") { Description = "The file to read." };
        var output = new Argument<FileInfo>("OUT") { Description = "The file to write." };
        var command = new Command(name, description) { input, output };
        command.SetAction(parse =>
        {
            var console = parse.InvocationConfiguration;
            try
            {
                var source = parse.GetValue(input)!;
                var target = parse.GetValue(output)!;
                run(source.FullName, target.FullName);
                console.Output.WriteLine($"{name}ed {source.FullName} ({source.Length} bytes) into {target.FullName} ({new FileInfo(target.FullName).Length} bytes)");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                console.Error.WriteLine($"lzma {name}: {ex.Message}");
                return 1;
            }
        });
        return command;
    }
}
