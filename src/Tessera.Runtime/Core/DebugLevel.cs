namespace Tessera.Runtime.Core;

/// <summary>Log presets for <see cref="Debugger.SetDebugLevel(DebugLevel, IList{DebugMethod})"/>.</summary>
public enum DebugLevel
{
    NoOutput = 1,
    OnlyError = 2,
    AboveLog = 3,
    All = 4,
    Customize = 5,
}
