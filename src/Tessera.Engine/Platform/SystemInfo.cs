using System.Globalization;

namespace Tessera.Engine.Platform;

/// <summary>Facts about the machine the client runs on.</summary>
public static class SystemInfo
{
    private static readonly Lazy<int> Memory = new(ReadSystemMemoryMegabytes);

    /// <summary>Physical memory of the machine in megabytes, read once: /proc/meminfo on Linux, else what the runtime sees as available.</summary>
    public static int SystemMemorySize => Memory.Value;

    /// <summary>The "MemTotal" figure of a /proc/meminfo text in megabytes, or null when the text has none.</summary>
    public static int? ParseMemTotalMegabytes(string meminfo)
    {
        foreach (var raw in meminfo.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 1 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kib))
            {
                return (int)Math.Min(int.MaxValue, kib / 1024);
            }
        }
        return null;
    }

    private static int ReadSystemMemoryMegabytes()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/meminfo"))
            {
                var parsed = ParseMemTotalMegabytes(File.ReadAllText("/proc/meminfo"));
                if (parsed is not null)
                {
                    return parsed.Value;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }
}
