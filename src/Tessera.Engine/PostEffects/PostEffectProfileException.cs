namespace Tessera.Engine.PostEffects;

/// <summary>A post-effect profile that cannot be read: the file, the JSON path of the fault and its cause.</summary>
public sealed class PostEffectProfileException(string file, string jsonPath, string cause)
    : Exception($"Post-effect profile '{file}' at {jsonPath}: {cause}")
{
    public string File { get; } = file;

    public string JsonPath { get; } = jsonPath;

    public string Cause { get; } = cause;
}
