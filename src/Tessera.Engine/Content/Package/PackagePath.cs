namespace Tessera.Engine.Content.Package;

/// <summary>The path form of a file inside a zip archive: the archive's path, "!/", and the entry's name.</summary>
/// <remarks>"/opt/game/ResEx.zip!/m_hero.aab" names the entry "m_hero.aab" of the archive "/opt/game/ResEx.zip".</remarks>
public static class PackagePath
{
    public const string Separator = "!/";

    public static string Combine(string archivePath, string entryName) => archivePath + Separator + entryName;

    /// <summary>Splits an archive path; false for a plain file path (no "!/" after an existing file).</summary>
    public static bool TrySplit(string path, out string archivePath, out string entryName)
    {
        int from = 0;
        while (true)
        {
            int at = path.IndexOf(Separator, from, StringComparison.Ordinal);
            if (at <= 0)
            {
                archivePath = "";
                entryName = "";
                return false;
            }
            var candidate = path[..at];
            if (File.Exists(candidate))
            {
                archivePath = candidate;
                entryName = path[(at + Separator.Length)..];
                return true;
            }
            from = at + 1;
        }
    }

    /// <summary>True for a relative path of plain names joined by "/": no "..", ".", empty part, "\", NUL or root.</summary>
    public static bool IsSafeRelative(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.AsSpan().IndexOfAny('\\', '\0') >= 0)
        {
            return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (part is "" or "." or "..")
            {
                return false;
            }
        }
        return true;
    }
}
