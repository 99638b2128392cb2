using System.CommandLine;
using System.Reflection;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera version</c>: prints the tool's version, so scripts can check which build made a file.</summary>
public sealed class VersionCommand : IToolCommand
{
    public Command Build()
    {
        var command = new Command("version", "Print the tool's version.");
        command.SetAction(parse =>
        {
            var version = typeof(VersionCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            parse.InvocationConfiguration.Output.WriteLine($"tessera {version}");
            return 0;
        });
        return command;
    }
}
