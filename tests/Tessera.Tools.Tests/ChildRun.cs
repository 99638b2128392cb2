using System.Diagnostics;

namespace Tessera.Tools.Tests;

/// <summary>Runs the built tool as a child process under GNU time, for its exit code, its output and its peak memory.</summary>
internal static class ChildRun
{
    public static (int Code, string Output, long PeakKb) Tool(params string[] args) => Tool(args, withoutDisplay: false);

    /// <summary>With <paramref name="withoutDisplay"/>, the child sees no X or Wayland display, as on a server.</summary>
    public static (int Code, string Output, long PeakKb) Tool(string[] args, bool withoutDisplay)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
        var report = Path.GetTempFileName();
        try
        {
            var start = new ProcessStartInfo("/usr/bin/time", ["-f", "%M", "-o", report, "dotnet", tool, .. args])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (withoutDisplay)
            {
                start.Environment.Remove("DISPLAY");
                start.Environment.Remove("WAYLAND_DISPLAY");
            }
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "the tool did not finish: " + string.Join(' ', args));
            string output = stdout.Result + stderr.Result;
            long peak = long.Parse(File.ReadLines(report).Last(l => l.Trim().Length > 0).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            return (process.ExitCode, output, peak);
        }
        finally
        {
            File.Delete(report);
        }
    }
}
