using Tessera.Engine.Platform;
using Tessera.Lua;

namespace Tessera.Runtime.Core;

/// <summary>The levelled log facade of the runtime and the scripts: each kind of call passes a bit mask, then the engine log's own switch.</summary>
[LuaExport]
public static class Debugger
{
    private static int _debugLevel;

    static Debugger()
    {
        SetDebugLevel(DebugLevel.NoOutput, Array.Empty<DebugMethod>());
    }

    /// <summary>The current bit mask.</summary>
    public static int Mask => _debugLevel;

    public static void SetDebugLevel(DebugLevel level, IList<DebugMethod>? methods)
    {
        switch (level)
        {
            case DebugLevel.OnlyError:
                _debugLevel = 8;
                break;
            case DebugLevel.AboveLog:
                _debugLevel = 56;
                break;
            case DebugLevel.All:
                _debugLevel = 63;
                break;
            case DebugLevel.Customize:
                int mask = 0;
                if (methods is not null)
                {
                    foreach (var method in methods)
                    {
                        mask |= 1 << ((int)method & 31);
                    }
                }
                _debugLevel = mask;
                break;
            default:
                _debugLevel = 0;
                break;
        }
    }

    public static void SetDebugLevel(int level, IList<int>? methods)
    {
        var kinds = new List<DebugMethod>();
        if (methods is not null)
        {
            foreach (var method in methods)
            {
                kinds.Add((DebugMethod)method);
            }
        }
        SetDebugLevel((DebugLevel)level, kinds);
    }

    public static bool CheckNeedDebug(DebugMethod method) => (_debugLevel & (1 << ((int)method & 31))) != 0;

    public static void Log(object? message) => Log(message, null);

    public static void Log(object? message, object? context) => WriteText(DebugMethod.Log, LogSeverity.Log, message, context);

    public static void LogFormat(string format, params object?[] args) => WriteFormat(DebugMethod.Log, LogSeverity.Log, null, format, args);

    public static void LogFormat(object? context, string format, params object?[] args) => WriteFormat(DebugMethod.Log, LogSeverity.Log, context, format, args);

    public static void LogError(object? message) => LogError(message, null);

    public static void LogError(object? message, object? context) => WriteText(DebugMethod.LogError, LogSeverity.Error, message, context);

    public static void LogErrorFormat(string format, params object?[] args) => WriteFormat(DebugMethod.LogError, LogSeverity.Error, null, format, args);

    public static void LogErrorFormat(object? context, string format, params object?[] args) => WriteFormat(DebugMethod.LogError, LogSeverity.Error, context, format, args);

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, object? context)
    {
        if (CheckNeedDebug(DebugMethod.LogException))
        {
            RuntimeHost.Log.Exception(exception, context);
        }
    }

    public static void LogWarning(object? message) => LogWarning(message, null);

    public static void LogWarning(object? message, object? context) => WriteText(DebugMethod.LogWarning, LogSeverity.Warning, message, context);

    public static void LogWarningFormat(string format, params object?[] args) => WriteFormat(DebugMethod.LogWarning, LogSeverity.Warning, null, format, args);

    public static void LogWarningFormat(object? context, string format, params object?[] args) => WriteFormat(DebugMethod.LogWarning, LogSeverity.Warning, context, format, args);

    // The assertion forms test their bit and write nothing: assertions are compiled out of player builds.
    public static void Assert(bool condition) => CheckNeedDebug(DebugMethod.Assert);

    public static void Assert(bool condition, string message) => CheckNeedDebug(DebugMethod.Assert);

    public static void Assert(bool condition, object? message) => CheckNeedDebug(DebugMethod.Assert);

    public static void Assert(bool condition, Tessera.Engine.Scene.SceneObject? context) => CheckNeedDebug(DebugMethod.Assert);

    public static void Assert(bool condition, string message, object? context) => CheckNeedDebug(DebugMethod.Assert);

    public static void Assert(bool condition, object? message, object? context) => CheckNeedDebug(DebugMethod.Assert);

    public static void AssertFormat(bool condition, string format, params object?[] args) => CheckNeedDebug(DebugMethod.Assert);

    public static void AssertFormat(bool condition, object? context, string format, params object?[] args) => CheckNeedDebug(DebugMethod.Assert);

    public static void LogAssertion(object? message) => CheckNeedDebug(DebugMethod.Assert);

    public static void LogAssertion(object? message, object? context) => CheckNeedDebug(DebugMethod.Assert);

    // The text is made only once the kind's bit is known to be set.
    /// <summary>The longest message written whole (characters); the rest of a longer one is left out, with its length
    /// said, so a script or a peer cannot fill the log and the memory behind it with one line.</summary>
    [LuaHide]
    public static int MaxMessageLength { get; set; } = 64 * 1024;

    /// <summary>The message as written: cut at <see cref="MaxMessageLength"/> with the length of what was left out.</summary>
    [LuaHide]
    public static string Capped(string text)
    {
        int max = Math.Max(0, MaxMessageLength);
        if (text.Length <= max)
        {
            return text;
        }
        // Never cut a surrogate pair in half.
        int cut = max > 0 && char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return string.Concat(text.AsSpan(0, cut), $"... ({text.Length - cut} more characters left out)");
    }

    private static void WriteText(DebugMethod method, LogSeverity severity, object? message, object? context)
    {
        if (CheckNeedDebug(method))
        {
            RuntimeHost.Log.Write(severity, Capped(message?.ToString() ?? "Null"), context);
        }
    }

    private static void WriteFormat(DebugMethod method, LogSeverity severity, object? context, string format, object?[] args)
    {
        if (CheckNeedDebug(method))
        {
            RuntimeHost.Log.Write(severity, Capped(Format(format, args)), context);
        }
    }

    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A script's bad format string still leaves a readable line.
            return format + " " + string.Join(", ", args);
        }
    }
}
