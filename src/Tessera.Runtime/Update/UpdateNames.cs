using Tessera.Runtime.Core.Storage;

namespace Tessera.Runtime.Update;

/// <summary>Checks of the names and paths that documents from the CDN bring in.</summary>
internal static class UpdateNames
{
    /// <summary>Null when <paramref name="name"/> is a plain update-root file name other than "resversion"; else why not.</summary>
    public static string? CheckFileName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "an empty file name";
        }
        if (name.Contains('/') || name.Contains('\\'))
        {
            return $"\"{Show(name)}\" holds a path separator";
        }
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal))
        {
            return $"\"{Show(name)}\" holds \"..\"";
        }
        if (name.Any(char.IsControl))
        {
            return $"\"{Show(name)}\" holds a control character";
        }
        if (Path.IsPathRooted(name) || name.Contains(':'))
        {
            return $"\"{Show(name)}\" is a rooted path";
        }
        if (string.Equals(name, IOTools.ResVersionFileName, StringComparison.OrdinalIgnoreCase))
        {
            return $"\"{name}\" is the update root's own version file";
        }
        return null;
    }

    /// <summary>Null when <paramref name="path"/> is a relative path of plain segments; else why not.</summary>
    public static string? CheckPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "an empty path";
        }
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Any(char.IsControl))
        {
            return $"path \"{Show(path)}\" is not a plain relative path";
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return $"path \"{Show(path)}\" holds an empty, \".\" or \"..\" segment";
            }
        }
        return null;
    }

    /// <summary>The path with each segment escaped for an address.</summary>
    public static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The name with control characters shown as escapes, for log lines.</summary>
    public static string Show(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
