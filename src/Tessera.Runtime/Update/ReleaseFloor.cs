using System.Globalization;
using Tessera.Runtime.Core;
using Tessera.Engine.Platform;

namespace Tessera.Runtime.Update;

/// <summary>The highest release this client has accepted from a signed document; an older one is a rollback.</summary>
/// <remarks>Kept in the data folder beside the update root, not inside it, so emptying the update root does not reopen old releases.</remarks>
public static class ReleaseFloor
{
    public const string FileName = "accepted_release";

    public static string FilePath => Path.Combine(RuntimeHost.Current.Application.DataDirectory, "Config", FileName);

    /// <summary>The recorded release, 0 when none (or the record is unreadable, which is logged).</summary>
    public static long Current
    {
        get
        {
            string path = FilePath;
            try
            {
                if (!File.Exists(path))
                {
                    return 0;
                }
                string text = File.ReadAllText(path).Trim();
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
                {
                    return value;
                }
                Debugger.LogError($"{path} holds \"{text}\", not a release number; taken as 0");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError($"{path}: {ex.Message}");
            }
            return 0;
        }
    }

    /// <summary>Records <paramref name="release"/> when it is above the recorded one.</summary>
    public static void Raise(long release)
    {
        if (release <= Current)
        {
            return;
        }
        string path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(release.ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError($"{path}: cannot record release {release}: {ex.Message}");
        }
    }
}
