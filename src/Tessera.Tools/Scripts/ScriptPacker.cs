using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Platform;
using Tessera.Runtime.Script;

namespace Tessera.Tools.Scripts;

/// <summary>Enciphers a folder of ".lua" scripts into ".script" files, flat, as the script loader looks them up.</summary>
public sealed class ScriptPacker
{
    private readonly byte[] key;

    public ScriptPacker(byte[] key)
    {
        this.key = key;
    }

    /// <summary>
    /// Packs every ".lua" below <paramref name="source"/> into <paramref name="output"/>. The loader drops folders,
    /// so two scripts of the same file name are an error. <paramref name="lowerCase"/> names the files as the package
    /// is searched (lower case); without it the case is kept, as the update root is searched.
    /// </summary>
    /// <returns>The files written, relative to <paramref name="output"/>.</returns>
    public IReadOnlyList<string> Pack(string source, string output, bool lowerCase, Action<string>? progress = null)
    {
        var scripts = Collect(source);
        Directory.CreateDirectory(output);
        var written = new List<string>();
        for (int i = 0; i < scripts.Count; i++)
        {
            var name = Path.GetFileName(scripts[i]);
            var target = LuaResLoader.ScriptFileName(lowerCase ? name.ToLowerInvariant() : name);
            AtomicFile.WriteAllBytes(Path.Combine(output, target), XXTEA.Encrypt(File.ReadAllBytes(scripts[i]), key));
            written.Add(target);
            progress?.Invoke($"[{i + 1}/{scripts.Count}] {Path.GetRelativePath(source, scripts[i])} -> {target}");
        }
        return written;
    }

    /// <summary>
    /// Writes every ".lua" below <paramref name="source"/> as a text entry (named by its file name, stored as written:
    /// the loader does not decipher bundle copies) of one script bundle, <paramref name="bundleName"/> plus ".aab".
    /// </summary>
    public string PackBundle(string source, string output, string bundleName, Action<string>? progress = null)
    {
        if (bundleName.Length == 0 || bundleName.IndexOfAny(['/', '\\', '\0']) >= 0 || bundleName.Contains("..", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"bundle name '{bundleName}' must be a plain file name");
        }
        var scripts = Collect(source);
        var writer = new BundleWriter();
        for (int i = 0; i < scripts.Count; i++)
        {
            writer.Add(Path.GetFileName(scripts[i]), BundleEntryType.Text, File.ReadAllBytes(scripts[i]));
            progress?.Invoke($"[{i + 1}/{scripts.Count}] {Path.GetRelativePath(source, scripts[i])}");
        }
        Directory.CreateDirectory(output);
        var path = Path.Combine(output, bundleName + LuaResLoader.BundleSuffix);
        writer.WriteFile(path);
        return path;
    }

    private static List<string> Collect(string source)
    {
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException($"script folder '{source}' does not exist");
        }
        var scripts = Directory.GetFiles(source, "*.lua", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).ToList();
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in scripts)
        {
            var name = Path.GetFileName(path);
            if (byName.TryGetValue(name, out var first))
            {
                throw new InvalidDataException($"'{Path.GetRelativePath(source, path)}' and '{Path.GetRelativePath(source, first)}' share the name {name}; scripts are found by file name alone");
            }
            byName[name] = path;
        }
        CheckSyntax(source, scripts);
        return scripts;
    }

    // Compiles every script (as source text, the way the loader accepts it) so a syntax error fails the pack
    // naming the file and line instead of failing in the client.
    private static void CheckSyntax(string source, List<string> scripts)
    {
        var errors = CompileErrors(source, scripts);
        if (errors.Count > 0)
        {
            throw new InvalidDataException($"{errors.Count} script(s) do not compile:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", errors));
        }
    }

    /// <summary>Compiles (does not run) each script as source text, the way the loader accepts it: the compiler's
    /// "FILE:LINE: message" for each that does not compile, FILE relative to <paramref name="root"/>.</summary>
    /// <exception cref="IOException">A script cannot be read.</exception>
    public static IReadOnlyList<string> CompileErrors(string root, IEnumerable<string> scripts)
    {
        using var lua = new Tessera.Lua.LuaHost();
        var state = lua.State;
        var errors = new List<string>();
        foreach (var path in scripts)
        {
            int top = state.GetTop();
            if (state.LoadBuffer(File.ReadAllBytes(path), "@" + Path.GetRelativePath(root, path), "t") != KeraLua.LuaStatus.OK)
            {
                errors.Add(state.ToString(-1) ?? Path.GetRelativePath(root, path) + ": does not compile");
            }
            state.SetTop(top);
        }
        return errors;
    }
}
