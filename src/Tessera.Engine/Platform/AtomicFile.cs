namespace Tessera.Engine.Platform;

/// <summary>Writes whole files so that a reader (or a crash) sees the old content or the new one, never a half-written file.</summary>
public static class AtomicFile
{
    /// <summary>Writes to a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over the target.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        var directory = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var temp = full + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes the temporary files that writers killed before their rename left in <paramref name="directory"/> (not
    /// below it): only names of this class's pattern whose writing process is gone. Answers how many went.
    /// </summary>
    public static int DeleteLeftovers(string directory)
    {
        if (!Directory.Exists(directory))
        {
            return 0;
        }
        int deleted = 0;
        foreach (var file in Directory.EnumerateFiles(directory, "*.tmp"))
        {
            if (WriterOf(System.IO.Path.GetFileName(file)) is { } pid && pid != Environment.ProcessId && !IsRunning(pid) && TryDelete(file))
            {
                deleted++;
            }
        }
        return deleted;
    }

    // "<target>.<pid>.<8 hex digits>.tmp" gives the pid; any other name gives null.
    private static int? WriterOf(string name)
    {
        var parts = name.Split('.');
        if (parts.Length < 4 || parts[^1] != "tmp" || parts[^2].Length != 8 || !parts[^2].All(char.IsAsciiHexDigitLower))
        {
            return null;
        }
        return int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
