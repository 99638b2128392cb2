namespace Tessera.Runtime.Core;

/// <summary>The kind of a log call; bit n of the <see cref="Debugger"/> mask lets kind n through.</summary>
public enum DebugMethod
{
    Assert = 1,
    Log = 2,
    LogError = 3,
    LogException = 4,
    LogWarning = 5,
}
