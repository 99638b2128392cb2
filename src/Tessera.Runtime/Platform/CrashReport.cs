using System.Globalization;
using System.Reflection;
using System.Text;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Platform;

/// <summary>The crash-report service: an exception that nothing caught is written, with the application id, the time and
/// the whole exception, to a file of its own in the crash folder before the process ends.</summary>
/// <remarks>The handler is installed once per process and writes for whichever instance is current; a restart of the
/// client sets the service up again without a second handler.</remarks>
public sealed class CrashReport : SingletonTemplate<CrashReport>
{
    /// <summary>The crash folder's name under the data folder.</summary>
    public const string FolderName = "crashes";

    /// <summary>The assembly metadata key under which the build puts the application id.</summary>
    public const string ApplicationIdKey = "CrashReportAppId";

    private static int handlerInstalled;

    /// <summary>The application id: 10 hexadecimal digits; null when the build gave none or a malformed one.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>Where reports go; null before <see cref="Init"/>.</summary>
    public string? Folder { get; private set; }

    /// <summary>In debug mode every report is also printed to the error output.</summary>
    public bool DebugMode { get; set; }

    /// <summary>The application id the entry program was built with (assembly metadata <see cref="ApplicationIdKey"/>), or null.</summary>
    public static string? BuildApplicationId() =>
        Assembly.GetEntryAssembly()?.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == ApplicationIdKey)?.Value;

    /// <summary>True for exactly 10 hexadecimal digits.</summary>
    public static bool IsValidApplicationId(string? id) => id is { Length: 10 } && id.All(char.IsAsciiHexDigit);

    public void Init(string? applicationId, string folder)
    {
        if (IsValidApplicationId(applicationId))
        {
            ApplicationId = applicationId;
        }
        else
        {
            ApplicationId = null;
            Debugger.LogError($"crash report: the application id \"{applicationId}\" is not 10 hexadecimal digits; reports carry none");
        }
        Folder = folder;
    }

    /// <summary>Has uncaught exceptions of any thread written as reports.</summary>
    public void InstallUncaughtExceptionHandler()
    {
        if (Interlocked.Exchange(ref handlerInstalled, 1) == 0)
        {
            AppDomain.CurrentDomain.UnhandledException += static (_, e) => mSingleton?.OnUncaught(e);
        }
    }

    internal void OnUncaught(UnhandledExceptionEventArgs e) =>
        Write(e.ExceptionObject as Exception ?? new InvalidOperationException("non-exception thrown: " + e.ExceptionObject), e.IsTerminating);

    /// <summary>Writes one report; its path, or null when there is no folder or it cannot be written (said on the error output,
    /// since the process may be ending and the log off).</summary>
    public string? Write(Exception exception, bool terminating)
    {
        if (Folder is null)
        {
            return null;
        }
        var now = DateTime.UtcNow;
        var text = new StringBuilder()
            .Append("application: ").AppendLine(ApplicationId ?? "none")
            .Append("time: ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
            .Append("process: ").AppendLine(Environment.ProcessId.ToString(CultureInfo.InvariantCulture))
            .Append("terminating: ").AppendLine(terminating ? "yes" : "no")
            .AppendLine()
            .AppendLine(exception.ToString())
            .ToString();
        string path = Path.Combine(Folder, $"crash-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.txt");
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crash report {path} could not be written: {ex.Message}");
            Console.Error.WriteLine(text);
            return null;
        }
        Console.Error.WriteLine($"crash report written to {path}");
        if (DebugMode)
        {
            Console.Error.WriteLine(text);
        }
        return path;
    }
}
