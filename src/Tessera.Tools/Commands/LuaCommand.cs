using System.CommandLine;
using Tessera.Tools.LuaRun;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera lua FILE [ARGS]</c>: runs one Lua file in the client's script environment, headless.</summary>
public sealed class LuaCommand : IToolCommand
{
    public Command Build()
    {
        var file = new Argument<string>("FILE") { Description = "The Lua file to run; arg[0] is this name, as the standalone interpreter sets it." };
        var arguments = new Argument<string[]>("ARGS") { Description = "Passed to the file as arg[1..] and as its '...'.", Arity = ArgumentArity.ZeroOrMore };
        var frames = new Option<long?>("--frames") { Description = "The most frames to step while the file has frame functions set (default: until it clears them or calls os.exit)." };
        var game = new Option<DirectoryInfo?>("--game") { Description = "A game folder whose scripts/ and logic/ the file may require (default: content/sample above the current folder, if there is one)." };
        frames.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && long.TryParse(result.Tokens[^1].Value, out long value) && value < 0)
            {
                result.AddError("--frames must be 0 or more.");
            }
        });
        var command = new Command("lua", "Run one Lua file in the client's script environment without a window: the native modules, every exported type, a manual clock; frame functions are stepped while set. Exits with os.exit's status, 1 on an uncaught error, 2 when the file is missing.")
        {
            frames, game, file, arguments,
        };
        // Options belong to tessera; everything after FILE is the script's, even when it looks like an option.
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(parse =>
        {
            var words = new List<string> { "tessera", "lua" };
            var framesValue = parse.GetValue(frames);
            var gameValue = parse.GetValue(game)?.FullName ?? FindSample();
            if (framesValue is long n)
            {
                words.AddRange(["--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            }
            if (parse.GetValue(game) is { } given)
            {
                words.AddRange(["--game", given.ToString()]);
            }
            var request = new LuaRunRequest
            {
                File = parse.GetValue(file)!,
                Arguments = [.. parse.GetValue(arguments) ?? [], .. parse.UnmatchedTokens],
                CommandWords = words,
                Frames = framesValue,
                GameDirectory = gameValue,
            };
            return LuaFileRunner.Run(request, parse.InvocationConfiguration.Error);
        });
        return command;
    }

    private static string? FindSample()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
