using System.Globalization;

namespace Tessera.GameServer;

/// <summary>How many connections the process's open-file limit leaves room for.</summary>
/// <remarks>The runtime itself needs descriptors now and then (threads, timers, files), and when it finds none it ends
/// the process, so the server keeps a margin below the limit rather than accepting until accept fails. Linux only:
/// elsewhere nothing is known and the configured cap alone holds.</remarks>
internal static class DescriptorBudget
{
    /// <summary>Descriptors kept free for the runtime.</summary>
    public const int Margin = 32;

    /// <summary>Connections that fit under the soft open-file limit beside what is open now; null when unknown.</summary>
    public static int? ConnectionsThatFit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            long? limit = SoftLimit(File.ReadLines("/proc/self/limits"));
            if (limit is null)
            {
                return null;
            }
            int open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
            return (int)Math.Clamp(limit.Value - open - Margin, 0, int.MaxValue);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The soft limit from the "Max open files" line of a limits listing; null when it is missing or unlimited.</summary>
    internal static long? SoftLimit(IEnumerable<string> limitsLines)
    {
        foreach (var line in limitsLines)
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                continue;
            }
            var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
        }
        return null;
    }
}
