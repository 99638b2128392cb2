using System.CommandLine;
using Tessera.Tools.NewGame;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera new DIR</c>: writes the smallest game folder, which <c>./run.sh DIR</c> runs at once.</summary>
public sealed class NewCommand : IToolCommand
{
    public Command Build()
    {
        var folder = new Argument<DirectoryInfo>("DIR") { Description = "The game folder to make; it must not exist yet or be empty." };
        var command = new Command("new", "Write a minimal game folder: config/, scripts/Main.lua opening one window with a label and a button, and one UI package in ui/.") { folder };
        command.SetAction(parse =>
        {
            var console = parse.InvocationConfiguration;
            var target = parse.GetValue(folder)!.FullName;
            if (File.Exists(target) || (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any()))
            {
                console.Error.WriteLine($"tessera new: {target} already exists and is not an empty folder; nothing written.");
                return 1;
            }
            try
            {
                foreach (var (path, text) in GameTemplate.Files(Path.GetFileName(target.TrimEnd(Path.DirectorySeparatorChar))))
                {
                    var file = Path.Combine(target, path);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllText(file, text);
                    console.Output.WriteLine($"wrote {Path.Combine(Path.GetFileName(target), path)}");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                console.Error.WriteLine($"tessera new: {target}: {ex.Message}");
                return 1;
            }
            console.Output.WriteLine($"Run it with: ./run.sh {target}   (add --dev to see each saved change at once)");
            return 0;
        });
        return command;
    }
}
