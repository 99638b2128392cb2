using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Text;

namespace Tessera.Runtime.Script;

/// <summary>
/// The script cache: the twelve script bundles read once into memory (update-root ".script" overrides replacing their
/// copies), then any other requested name from the update root, then the package, deciphered and kept.
/// </summary>
/// <remarks>Main thread only. A key in <see cref="codeFileMap"/> is final until <see cref="Dispose"/>.</remarks>
public sealed class LuaResLoader : SingletonTemplate<LuaResLoader>
{
    /// <summary>The script bundles, in the order they are read (the first holding a name wins).</summary>
    public static readonly string[] ScriptBundleNames =
    [
        "assets_logic_1", "assets_logic_2", "assets_logic_3", "assets_logic_4", "assets_logic_5",
        "assets_config_1", "assets_config_2", "assets_config_3", "assets_config_4", "assets_config_5", "assets_config_6", "assets_config_7",
    ];

    /// <summary>The file suffix of script bundles.</summary>
    public const string BundleSuffix = ".aab";

    private static IScriptStorage? storage;

    /// <summary>Script key → the bytes handed to the Lua compiler (already deciphered).</summary>
    public readonly Dictionary<string, byte[]> codeFileMap = new();

    static LuaResLoader()
    {
        SingletonResets.Register(static () =>
        {
            storage = null;
            PlainScriptFolders = [];
        });
    }

    /// <summary>Folders of plain ".lua" files read ahead of every packed script, searched below by file name: a game
    /// folder's scripts/ and logic/ while the client runs it for development. Empty (the shipped case) unless set.</summary>
    [Tessera.Lua.LuaHide]
    public static IReadOnlyList<string> PlainScriptFolders { get; set; } = [];

    public LuaResLoader()
    {
        codeFileMap.Clear();
        InitData();
    }

    /// <summary>Where scripts are read from: the storage roots of the client unless another source is set before the first script is asked for.</summary>
    public static IScriptStorage Storage
    {
        get => storage ??= new StorageScriptSource();
        set => storage = value;
    }

    private static byte[] Key => ScriptKey.Bytes;

    public void InitData()
    {
        Debugger.LogError("LuaResLoader!!!");
        ReadPlainScripts();
        foreach (var name in ScriptBundleNames)
        {
            LoadScriptBundle(name);
        }
    }

    // Read whole at each start of the scripts, so a saved file is what the next start runs. The first folder holding a
    // name wins, as the first bundle does.
    private void ReadPlainScripts()
    {
        foreach (var folder in PlainScriptFolders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            int count = 0;
            foreach (var path in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var key = StringExt.toLower(Path.GetFileName(path))!;
                if (codeFileMap.TryAdd(key, File.ReadAllBytes(path)))
                {
                    count++;
                }
                else
                {
                    Debugger.LogWarning($"plain script {path} is not used: another plain script of the name {Path.GetFileName(path)} came first");
                }
            }
            Debugger.Log($"scripts: {count} plain .lua file(s) from {folder}, read ahead of the packed scripts");
        }
    }

    public void LoadScriptBundle(string name)
    {
        var storage = Storage;
        var bundle = storage.LoadBundle(name + storage.BundleSuffix);
        if (bundle is null)
        {
            return;
        }
        int taken = 0, replaced = 0;
        try
        {
            foreach (var asset in bundle.ReadAllObjects())
            {
                if (asset is not TextData text)
                {
                    continue;
                }
                var key = StringExt.toLower(text.Name)!;
                if (codeFileMap.ContainsKey(key))
                {
                    continue;
                }
                var overridePath = UpdateScriptPath(storage, text.Name);
                codeFileMap[key] = overridePath is not null ? ReadFileBytes(overridePath, true) : text.Bytes;
                taken++;
                replaced += overridePath is null ? 0 : 1;
            }
        }
        finally
        {
            bundle.Close(false);
        }
        Debugger.Log($"scripts: {taken} from the script bundle {name}{storage.BundleSuffix}{(replaced > 0 ? $", {replaced} of them replaced by update-root .script files" : "")}");
    }

    /// <summary>The script of a requested name (directories dropped, case ignored, ".lua" optional), or null when no source holds it.</summary>
    /// <exception cref="InvalidDataException">A script file that does not decipher; nothing is cached for it.</exception>
    public byte[]? ReadFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }
        var baseName = fileName[(fileName.LastIndexOf('/') + 1)..];
        var key = StringExt.toLower(baseName)!;
        if (!key.Contains(".lua", StringComparison.Ordinal))
        {
            key += ".lua";
        }
        if (codeFileMap.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var name = baseName.Contains(".lua", StringComparison.Ordinal) ? baseName : baseName + ".lua";
        byte[]? bytes = null;
        var storage = Storage;
        {
            var updatePath = UpdateScriptPath(storage, name);
            if (updatePath is not null)
            {
                bytes = ReadFileBytes(updatePath, true);
                Debugger.Log($"script {name} from the update root ({updatePath})");
            }
            else
            {
                var packagePath = storage.GetPackageResWWWPath(ScriptFileName(StringExt.toLower(name)!));
                if (storage.PackageFileExists(packagePath))
                {
                    bytes = ReadFileBytesFromAssets(packagePath, true);
                    Debugger.Log($"script {name} from the package root ({(packagePath.StartsWith("file://", StringComparison.Ordinal) ? packagePath[7..] : packagePath)})");
                }
            }
        }
        if (bytes is null)
        {
            Debugger.LogError("没有找到脚本:" + key);
            return null;
        }
        codeFileMap[StringExt.toLower(name)!] = bytes;
        return bytes;
    }

    /// <summary>A file of the update root, whole, deciphered when <paramref name="decrytp"/> is set.</summary>
    public byte[] ReadFileBytes(string filename, bool decrytp)
    {
        // Only a regular file: a pipe named like a script would block the boot.
        var buffer = RegularFile.ReadAllBytes(filename);
        if (buffer.Length == 0)
        {
            Debugger.LogWarning($"script file {filename} is empty: it runs as an empty script");
            return buffer;
        }
        return decrytp ? Decipher(buffer, filename) : buffer;
    }

    /// <summary>A file of the installed package, whole, deciphered when <paramref name="decrytp"/> is set.</summary>
    public byte[]? ReadFileBytesFromAssets(string filename, bool decrytp)
    {
        var buffer = Storage.ReadPackageFile(filename);
        if (buffer is null)
        {
            return null;
        }
        return decrytp ? Decipher(buffer, filename) : buffer;
    }

    /// <summary>Reads <paramref name="filename"/> whole and writes it (enciphered when <paramref name="decrytp"/> is set) as the whole of <paramref name="targetFileName"/>.</summary>
    /// <remarks>Written through a temporary file, so a crash leaves the old target or the new one.</remarks>
    public void WriteFileBytes(string filename, string targetFileName, bool decrytp)
    {
        var bytes = File.ReadAllBytes(filename);
        AtomicFile.WriteAllBytes(targetFileName, decrytp ? XXTEA.Encrypt(bytes, Key) : bytes);
    }

    public void Dispose() => codeFileMap.Clear();

    // The packing tool writes script files in lower case; a name as the scripts spell it is tried first.
    private static string? UpdateScriptPath(IScriptStorage storage, string name)
    {
        var root = storage.GetUpdateBasePath();
        var exact = root + ScriptFileName(name);
        if (File.Exists(exact))
        {
            return exact;
        }
        var lower = root + ScriptFileName(StringExt.toLower(name)!);
        return File.Exists(lower) ? lower : null;
    }

    /// <summary>The stored file name of a script: every ".lua" in the name becomes ".script".</summary>
    /// <remarks>Only the file name is rewritten, never the folders of the root it is joined to.</remarks>
    public static string ScriptFileName(string name) => name.Replace(".lua", ".script", StringComparison.Ordinal);

    private static byte[] Decipher(byte[] buffer, string path)
    {
        try
        {
            return XXTEA.Decrypt(buffer, Key);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }
}
