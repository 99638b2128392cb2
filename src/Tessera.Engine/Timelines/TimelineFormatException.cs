namespace Tessera.Engine.Timelines;

/// <summary>A timeline that cannot be read: the file, the JSON path of the fault and its cause.</summary>
public sealed class TimelineFormatException(string file, string jsonPath, string cause)
    : Exception($"Timeline '{file}' at {jsonPath}: {cause}")
{
    public string File { get; } = file;

    public string JsonPath { get; } = jsonPath;

    public string Cause { get; } = cause;
}
