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
            // As the standalone interpreter does, every word after FILE is the script's, even one that looks like
            // an option of ours: the words are taken as typed, not as the parser bound them.
            var words = parse.Tokens.Select(token => token.Value).ToList();
            int end = words.IndexOf(EndOfOptions);
            if (end >= 0)
            {
                words.RemoveAt(end); // the one EndOptionsAfterFile put there
            }
            int at = words.IndexOf(command.Name) + 1;
            long? framesValue = null;
            string? gameValue = null;
            while (at < words.Count - 1 && words[at] is "--frames" or "--game")
            {
                if (words[at] == "--frames")
                {
                    framesValue = long.Parse(words[at + 1], System.Globalization.CultureInfo.InvariantCulture);
                }
                else
                {
                    gameValue = Path.GetFullPath(words[at + 1]);
                }
                at += 2;
            }
            var request = new LuaRunRequest
            {
                File = words[at],
                Arguments = words[(at + 1)..],
                CommandWords = ["tessera", .. words[(words.IndexOf(command.Name))..at]],
                Frames = framesValue,
                GameDirectory = gameValue ?? FindSample(),
            };
            return LuaFileRunner.Run(request, parse.InvocationConfiguration.Error);
        });
        return command;
    }

    private const string EndOfOptions = "--";

    /// <summary>For a <c>lua</c> command line: "--" right after FILE, so the parser leaves every later word to the script.</summary>
    public static string[] EndOptionsAfterFile(string[] args)
    {
        if (args.Length == 0 || args[0] != "lua")
        {
            return args;
        }
        int at = 1;
        while (at < args.Length - 1 && args[at] is "--frames" or "--game")
        {
            at += 2;
        }
        if (at >= args.Length || args[at].StartsWith('-'))
        {
            return args; // no FILE (or --help): the parser says what is wrong
        }
        return [.. args[..(at + 1)], EndOfOptions, .. args[(at + 1)..]];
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
