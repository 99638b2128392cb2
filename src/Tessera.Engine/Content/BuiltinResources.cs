namespace Tessera.Engine.Content;

/// <summary>Read-only resources shipped with the build, found by a name such as "Config/android_cfg".</summary>
/// <remarks>
/// A name maps to a file under one of the roots: path parts are matched without regard to case, and the last part
/// may carry any extension (".json", ".txt", ".bytes"...). Roots are searched in the order they were added.
/// </remarks>
public sealed class BuiltinResources
{
    private readonly List<string> roots = new();
    private readonly Dictionary<string, string> memory = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<string> Roots => roots;

    public void AddRoot(string directory) => roots.Add(Path.GetFullPath(directory));

    /// <summary>Adds a resource held in memory; it wins over files of the same name.</summary>
    public void AddText(string name, string text) => memory[Normalize(name)] = text;

    /// <summary>The text of the resource, or null when no root holds it.</summary>
    public string? LoadText(string name)
    {
        if (memory.TryGetValue(Normalize(name), out var text))
        {
            return text;
        }
        var file = FindFile(name);
        return file is null ? null : File.ReadAllText(file);
    }

    public byte[]? LoadBytes(string name)
    {
        if (memory.TryGetValue(Normalize(name), out var text))
        {
            return System.Text.Encoding.UTF8.GetBytes(text);
        }
        var file = FindFile(name);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The file that backs the resource, or null.</summary>
    public string? FindFile(string name)
    {
        var parts = Normalize(name).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".."))
        {
            return null;
        }
        foreach (var root in roots)
        {
            var found = Resolve(root, parts);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static string? Resolve(string root, string[] parts)
    {
        var directory = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (!Directory.Exists(directory))
            {
                return null;
            }
            var next = Directory.EnumerateDirectories(directory)
                .FirstOrDefault(d => string.Equals(Path.GetFileName(d), parts[i], StringComparison.OrdinalIgnoreCase));
            if (next is null)
            {
                return null;
            }
            directory = next;
        }
        if (!Directory.Exists(directory))
        {
            return null;
        }
        var last = parts[^1];
        string? withExtension = null;
        foreach (var file in Directory.EnumerateFiles(directory))
        {
            var fileName = Path.GetFileName(file);
            if (string.Equals(fileName, last, StringComparison.OrdinalIgnoreCase))
            {
                return file;
            }
            if (withExtension is null && string.Equals(Path.GetFileNameWithoutExtension(fileName), last, StringComparison.OrdinalIgnoreCase))
            {
                withExtension = file;
            }
        }
        return withExtension;
    }

    private static string Normalize(string name) => name.Replace('\\', '/').Trim('/');
}
