namespace Tessera.Engine.Input;

/// <summary>A line of an input script that cannot be read; the message names the file, the line and the cause.</summary>
public sealed class InputScriptException(string message) : Exception(message);
