using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Runtime.Update;

/// <summary>Packs the files of a staging folder into one combined resource file "a_" + seconds + ".zip", ready for the CDN.</summary>
/// <remarks>The output folder is emptied first, so it may never be the staging folder or one of its parents: that
/// would delete the inputs. The combined file is written under a temporary name and renamed into place.</remarks>
public static class PackZipTool
{
    public static int maxSize = 1048576;

    /// <summary>The staging folder beside the application's data folder.</summary>
    public static string NeedPackPath => DataDirectory() + "/../Needpack/";

    public static string OutputPath => DataDirectory() + "/../Zips/";

    public static string? PackZip() => ZipFiles(NeedPackPath, OutputPath);

    /// <summary>Packs every file directly in <paramref name="needUpdatePath"/>, in ordinal name order; returns the file written, or
    /// null when the inputs hold no bytes.</summary>
    /// <exception cref="ArgumentException"><paramref name="finalPath"/> is the staging folder or a parent of it.</exception>
    public static string? ZipFiles(string needUpdatePath, string finalPath) => ZipFiles(needUpdatePath, finalPath, TimeProvider.System);

    internal static string? ZipFiles(string needUpdatePath, string finalPath, TimeProvider time)
    {
        string staging = Path.TrimEndingDirectorySeparator(Path.GetFullPath(needUpdatePath));
        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(finalPath));
        if (IsSameOrParent(output, staging))
        {
            throw new ArgumentException($"the output folder {output} is the staging folder {staging} or holds it; emptying it would delete the inputs", nameof(finalPath));
        }
        if (!Directory.Exists(staging))
        {
            throw new DirectoryNotFoundException($"the staging folder {staging} does not exist");
        }
        if (Directory.Exists(output))
        {
            IOTools.DeleteAllFiles(output, true);
        }
        else
        {
            Directory.CreateDirectory(output);
        }
        var combo = new ResFileCombo(null);
        long sum = 0;
        foreach (var file in Directory.GetFiles(staging).OrderBy(f => f, StringComparer.Ordinal))
        {
            Debugger.Log("zipFile---->开始读取文件:" + file);
            var bytes = File.ReadAllBytes(file);
            combo.WriteString(Path.GetFileName(file));
            combo.WriteBytes(bytes);
            sum += bytes.Length;
        }
        if (sum <= 0)
        {
            return null;
        }
        string target = Path.Combine(output, "a_" + GetTimeStamp(time) + ".zip");
        AtomicFile.WriteAllBytes(target, combo.ToBytes());
        return target;
    }

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the current local time (not UTC).</summary>
    public static string GetTimeStamp() => GetTimeStamp(TimeProvider.System);

    internal static string GetTimeStamp(TimeProvider time)
    {
        var local = time.GetLocalNow().DateTime;
        long seconds = (long)Math.Floor((local - new DateTime(1970, 1, 1)).TotalSeconds);
        return seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsSameOrParent(string candidate, string path)
    {
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (string.Equals(candidate, path, comparison))
        {
            return true;
        }
        var prefix = candidate.EndsWith(Path.DirectorySeparatorChar) ? candidate : candidate + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, comparison);
    }

    private static string DataDirectory() => RuntimeHost.Current.Application.DataDirectory.TrimEnd('/', '\\');
}
