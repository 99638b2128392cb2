namespace Tessera.Engine.Content;

/// <summary>The rule for names that become file names under a content root (bundle entries, update-root files).</summary>
public static class ContentNames
{
    /// <summary>True when <paramref name="name"/> names a file directly under a root and nothing else.</summary>
    /// <remarks>Refused: empty, "." and "..", any "/" or "\" (so no ".." part and no rooted path), and NUL.</remarks>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name is not ("." or "..")
        && name.AsSpan().IndexOfAny('/', '\\', '\0') < 0
        && !Path.IsPathRooted(name);

    /// <summary>Why <paramref name="name"/> is not a plain name, or null when it is one.</summary>
    public static string? WhyNotPlain(string? name) => name switch
    {
        null or "" => "the name is empty",
        "." or ".." => $"\"{name}\" names a directory",
        _ when name.Contains('\0') => "the name contains a NUL character",
        _ when name.AsSpan().IndexOfAny('/', '\\') >= 0 => $"\"{name}\" contains a path separator",
        _ when Path.IsPathRooted(name) => $"\"{name}\" is a rooted path",
        _ => null,
    };
}
