using System.Text.RegularExpressions;
using Tessera.Lua;

namespace Tessera.Runtime.Script;

/// <summary>A Lua error no script caught, taken apart for a person: the script file and line it names, the message and the Lua traceback.</summary>
public sealed partial record ScriptError(string File, int Line, string Message, string Traceback)
{
    /// <summary>The first Lua error in the exception or the exceptions it wraps; null when there is none.</summary>
    public static ScriptError? From(Exception? exception)
    {
        for (var current = exception; current is not null; current = current.InnerException)
        {
            if (current is LuaException lua)
            {
                return Parse(lua.Message, lua.LuaTraceback);
            }
        }
        return null;
    }

    /// <summary>Splits "FILE:LINE: message" (the chunk name may be quoted as Lua does for strings); a message without a
    /// position keeps its whole text with an empty file and line 0.</summary>
    public static ScriptError Parse(string message, string traceback)
    {
        var firstLine = message.Split('\n', 2)[0];
        var rest = message.Length > firstLine.Length ? message[(firstLine.Length + 1)..] : "";
        // A message that carries its own traceback (the runtime's call wrappers append it) is split there.
        int stack = rest.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (traceback.Length == 0 && stack >= 0)
        {
            traceback = rest[stack..];
            rest = rest[..stack];
        }
        var text = (firstLine + (rest.Trim().Length > 0 ? "\n" + rest.TrimEnd() : "")).Trim();
        var match = Position().Match(firstLine);
        if (!match.Success)
        {
            return new ScriptError("", 0, text, traceback.Trim());
        }
        var file = match.Groups["quoted"].Success ? match.Groups["quoted"].Value : match.Groups["file"].Value;
        var body = text[match.Length..].TrimStart();
        return new ScriptError(file, int.Parse(match.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture), body, traceback.Trim());
    }

    /// <summary>"FILE:LINE: message" (or the message alone) followed by the traceback, as the log and the overlay show it.</summary>
    public override string ToString()
    {
        var head = File.Length == 0 ? Message : $"{File}:{Line}: {Message}";
        return Traceback.Length == 0 ? head : head + "\n" + Traceback;
    }

    [GeneratedRegex("""^(?:\[string "(?<quoted>[^"]*)"\]|(?<file>[^\s][^\n]*?)):(?<line>\d+):""")]
    private static partial Regex Position();
}
