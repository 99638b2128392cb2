using System.CommandLine;
using Tessera.Runtime.Update;

namespace Tessera.Tools.Packing;

/// <summary><c>tessera combine STAGING OUT</c>: packs the files of a staging folder into one combined "a_" + seconds + ".zip".</summary>
public sealed class CombineCommand : IToolCommand
{
    public Command Build()
    {
        var staging = new Argument<DirectoryInfo>("STAGING") { Description = "Folder whose files (not subfolders) are packed." };
        var output = new Argument<DirectoryInfo>("OUT") { Description = "Folder the combined file goes to; it is emptied first, so it may not hold STAGING." };
        var command = new Command("combine", "Pack a folder's small files into one combined resource file.") { staging, output };
        command.SetAction(parse =>
        {
            var console = parse.InvocationConfiguration;
            try
            {
                var written = PackZipTool.ZipFiles(parse.GetValue(staging)!.FullName, parse.GetValue(output)!.FullName);
                console.Output.WriteLine(written is null ? "combine: the staging folder holds no bytes; nothing written" : $"wrote {written}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                console.Error.WriteLine($"combine: {ex.Message}");
                return 1;
            }
        });
        return command;
    }
}
