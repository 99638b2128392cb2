using System.Reflection;
using System.Text;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Script;

/// <summary>
/// The key of the script cipher: a setting of the build, never a literal in the code. The build property
/// TesseraScriptKey (Directory.Build.props holds the documented default) is compiled into the assembly; a key file
/// "Config/script_key" beside the build configuration overrides it. The tool that enciphers scripts uses the same.
/// </summary>
public static class ScriptKey
{
    /// <summary>The built-in text resource that, when present, holds the key text.</summary>
    public const string KeyResourceName = "Config/script_key";

    private static byte[]? bytes;

    static ScriptKey()
    {
        SingletonResets.Register(static () => bytes = null);
    }

    /// <summary>The key text compiled into this build.</summary>
    public static string BuildDefault =>
        typeof(ScriptKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "TesseraScriptKey")?.Value
        ?? throw new InvalidOperationException("this build carries no TesseraScriptKey setting");

    /// <summary>The key bytes in use (read once).</summary>
    public static byte[] Bytes => bytes ??= Encoding.ASCII.GetBytes(Resolve());

    /// <summary>Checks a key text: printable ASCII, 1 to 16 characters (bytes past the 16th would never be used).</summary>
    public static string Validate(string text, string source)
    {
        text = text.Trim();
        if (text.Length is 0 or > 16 || text.Any(c => c < 0x21 || c > 0x7E))
        {
            throw new InvalidDataException($"{source}: a script key is 1 to 16 printable ASCII characters without spaces");
        }
        return text;
    }

    private static string Resolve()
    {
        if (RuntimeHost.IsAttached && RuntimeHost.Current.BuiltinResources.LoadText(KeyResourceName) is { } text)
        {
            return Validate(text, KeyResourceName);
        }
        return Validate(BuildDefault, "TesseraScriptKey");
    }
}
