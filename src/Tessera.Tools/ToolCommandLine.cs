using System.CommandLine;
using System.Diagnostics.CodeAnalysis;

namespace Tessera.Tools;

/// <summary>Builds the <c>tessera</c> command line from every <see cref="IToolCommand"/> in this assembly.</summary>
public static class ToolCommandLine
{
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The tool is not trimmed.")]
    public static RootCommand Build()
    {
        var root = new RootCommand("tessera: builds, packs and serves Tessera content");
        var verbs = typeof(ToolCommandLine).Assembly.GetTypes()
            .Where(type => typeof(IToolCommand).IsAssignableFrom(type) && type is { IsAbstract: false, IsInterface: false })
            .Select(type => ((IToolCommand)Activator.CreateInstance(type)!).Build())
            .OrderBy(command => command.Name, StringComparer.Ordinal);
        foreach (var verb in verbs)
        {
            root.Subcommands.Add(verb);
        }
        return root;
    }

    /// <summary>The exit code of a command line that does not parse (an unknown verb, a value of the wrong kind).</summary>
    public const int UsageErrorExitCode = 2;

    /// <summary>Runs the tool in this process; tests use it to run a verb without starting a new process.</summary>
    /// <returns>The verb's exit code, or <see cref="UsageErrorExitCode"/> when the command line does not parse.</returns>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var configuration = new InvocationConfiguration();
        if (output is not null) configuration.Output = output;
        if (error is not null) configuration.Error = error;
        var parse = Build().Parse(Commands.LuaCommand.EndOptionsAfterFile(args));
        int code = parse.Invoke(configuration);
        return parse.Errors.Count > 0 ? UsageErrorExitCode : code;
    }
}
