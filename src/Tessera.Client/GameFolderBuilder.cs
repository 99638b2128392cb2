using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Script;
using Tessera.Tools.Bundles;
using Tessera.Tools.Scripts;
using Tessera.Tools.UiPackages;

namespace Tessera.Client;

/// <summary>
/// Builds a game folder into the package root the client runs: one step per bundle manifest ("*.bundle.json"), one
/// for the UI package sources (ui/), one for the plain scripts (scripts/, with proto/*.proto as scripts) and one for
/// the game logic (logic/, as the script bundle "assets_logic_1"), with the same builders as the content tool.
/// </summary>
/// <remarks>
/// Each step's inputs are hashed (file names and contents, and the builders' own build); a step whose hash matches
/// the last run's is not built again. Steps build into folders of their own under the cache ("parts/"), so a file
/// removed from the game folder leaves nothing behind; the package root ("ResEx/") is put together from them whenever
/// a step changed, and the record of hashes ("build-state.json") is written last, so a build that stopped half-way
/// is done again next time instead of being used.
/// </remarks>
public sealed class GameFolderBuilder
{
    /// <summary>The script bundle the game logic (logic/) goes into, which the loader reads before the .script files.</summary>
    public const string LogicBundleName = "assets_logic_1";

    /// <summary>The file under the cache that holds each step's input hash from the last build.</summary>
    public const string StateFileName = "build-state.json";

    // The record's entry for the package root: every step's hash it was put together from.
    private const string PackageKey = "(package root)";

    // Folders of a game folder that hold no sources of the package: releases and hot updates are made by the tool.
    private static readonly string[] NotPackageFolders = ["release", "updates"];

    private readonly string game;
    private readonly string cache;
    private readonly Action<string> log;

    public GameFolderBuilder(string gameDirectory, string cacheDirectory, Action<string> log)
    {
        game = Path.GetFullPath(gameDirectory);
        cache = Path.GetFullPath(cacheDirectory);
        this.log = log;
    }

    /// <summary>The folder that holds the package root ("ResEx/"): the client's install folder for this game.</summary>
    public string InstallDirectory => cache;

    public string PackageRoot => Path.Combine(cache, IOTools.PackageFolderName);

    /// <summary>What one build did.</summary>
    public sealed record Result(int StepsBuilt, int Steps, TimeSpan Elapsed);

    private sealed record Step(string Name, string Folder, IReadOnlyList<string> Inputs, Action<string> Build);

    /// <summary>Builds what changed since the last build and puts the package root together.</summary>
    /// <exception cref="GameFolderException">A source does not build; the message names the file and the cause.</exception>
    public Result Build()
    {
        var clock = Stopwatch.StartNew();
        var steps = FindSteps();
        var state = ReadState();
        int built = 0;
        var parts = Path.Combine(cache, "parts");
        var hashes = new List<string>();
        foreach (var step in steps)
        {
            var hash = Hash(step.Inputs);
            hashes.Add(step.Name + "=" + hash);
            var output = Path.Combine(parts, step.Folder);
            if (state.TryGetValue(step.Name, out var old) && old == hash && Directory.Exists(output))
            {
                continue;
            }
            log($"game folder: building {step.Name} ({step.Inputs.Count} file(s))");
            // The record forgets the step before its output changes, so a build cut short is never taken as done.
            if (state.Remove(step.Name))
            {
                WriteState(state);
            }
            var staging = output + ".new";
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
            Directory.CreateDirectory(staging);
            try
            {
                step.Build(staging);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Directory.Delete(staging, recursive: true);
                if (ex is GameFolderException)
                {
                    throw;
                }
                throw new GameFolderException($"{step.Name}: {ex.Message}", ex);
            }
            if (Directory.Exists(output))
            {
                Directory.Delete(output, recursive: true);
            }
            Directory.Move(staging, output);
            state[step.Name] = hash;
            WriteState(state);
            built++;
        }
        // Steps whose sources went away take their output and their record with them.
        var wanted = steps.Select(s => s.Folder).ToHashSet(StringComparer.Ordinal);
        if (Directory.Exists(parts))
        {
            foreach (var folder in Directory.GetDirectories(parts).Where(f => !wanted.Contains(Path.GetFileName(f))))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        foreach (var name in state.Keys.Where(k => k != PackageKey && !steps.Any(s => s.Name == k)).ToList())
        {
            state.Remove(name);
        }
        // The package root is put together again whenever the set of step outputs differs from the one it was made of.
        var package = string.Join("\n", hashes);
        if (!state.TryGetValue(PackageKey, out var made) || made != package || !Directory.Exists(PackageRoot))
        {
            state.Remove(PackageKey);
            WriteState(state);
            Assemble(steps, parts);
            state[PackageKey] = package;
        }
        WriteState(state);
        clock.Stop();
        log(built == 0
            ? $"game folder: nothing changed since the last build ({steps.Count} step(s) checked in {clock.Elapsed.TotalMilliseconds:0} ms); package root {PackageRoot}"
            : $"game folder: built {built} of {steps.Count} step(s) in {clock.Elapsed.TotalMilliseconds:0} ms; package root {PackageRoot}");
        return new Result(built, steps.Count, clock.Elapsed);
    }

    private List<Step> FindSteps()
    {
        if (!Directory.Exists(game))
        {
            throw new GameFolderException($"{game}: the game folder does not exist");
        }
        var steps = new List<Step>();
        foreach (var (manifest, bundleName) in BundleBuilder.FindManifests(game))
        {
            var relative = Path.GetRelativePath(game, manifest);
            if (IsOutsidePackage(relative))
            {
                continue;
            }
            // A manifest names its sources relative to its own folder, so that folder is what the bundle depends on.
            var folder = Path.GetDirectoryName(manifest)!;
            steps.Add(new Step($"bundle {bundleName} ({relative})", "bundle-" + bundleName, FilesUnder(folder), output =>
                BundleBuilder.BuildFile(manifest, Path.Combine(output, bundleName))));
        }
        var ui = Path.Combine(game, "ui");
        if (Directory.Exists(ui))
        {
            steps.Add(new Step("UI packages (ui/)", "ui", FilesUnder(ui), output =>
            {
                var errors = new StringWriter();
                if (UiPackageBuilder.Run(ui, output, etcVariant: true, TextWriter.Null, errors) != 0)
                {
                    throw new GameFolderException("UI packages (ui/): " + errors.ToString().Trim());
                }
            }));
        }
        var scripts = Path.Combine(game, "scripts");
        var proto = Path.Combine(game, "proto");
        var logic = Path.Combine(game, "logic");
        if (!File.Exists(Path.Combine(scripts, "Main.lua")) && !File.Exists(Path.Combine(logic, "Main.lua")))
        {
            throw new GameFolderException($"{game}: the game folder has no scripts/Main.lua (the script the client starts)");
        }
        if (Directory.Exists(scripts) || Directory.Exists(proto))
        {
            var inputs = (Directory.Exists(scripts) ? FilesUnder(scripts) : []).Concat(ProtoFiles(proto)).ToList();
            steps.Add(new Step("scripts (scripts/, proto/)", "scripts", inputs, output => PackScripts(scripts, proto, output)));
        }
        if (Directory.Exists(logic))
        {
            steps.Add(new Step("game logic (logic/)", "logic", FilesUnder(logic), output =>
                new ScriptPacker([]).PackBundle(logic, output, LogicBundleName)));
        }
        return steps;
    }

    private static bool IsOutsidePackage(string relative)
    {
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        return NotPackageFolders.Contains(first, StringComparer.Ordinal) || IsHidden(relative);
    }

    /// <summary>Whether a path relative to a folder lies in or is a hidden file or folder (editor swap files, version
    /// control): none of those is a source of the game.</summary>
    internal static bool IsHidden(string relative) => relative.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'));

    // Plain scripts go into the package as lower-case .script files, as the loader looks them up there; each message
    // schema proto/NAME.proto becomes the script NAMEProto (game.proto: "GameProto") returning the schema's text.
    private static void PackScripts(string scripts, string proto, string output)
    {
        var packer = new ScriptPacker(ScriptKey.Bytes);
        if (Directory.Exists(scripts))
        {
            packer.Pack(scripts, output, lowerCase: true);
        }
        var schemas = ProtoFiles(proto);
        if (schemas.Count == 0)
        {
            return;
        }
        var generated = Path.Combine(output, ".proto-scripts");
        Directory.CreateDirectory(generated);
        try
        {
            foreach (var file in schemas)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var script = char.ToUpperInvariant(name[0]) + name[1..] + "Proto.lua";
                var text = File.ReadAllText(file);
                if (text.Contains("]==]", StringComparison.Ordinal))
                {
                    throw new GameFolderException($"{file}: the schema holds \"]==]\", which cannot be written into its script");
                }
                File.WriteAllText(Path.Combine(generated, script), $"-- The message schema {Path.GetFileName(file)}, written by the game folder build.\nreturn [==[\n{text}]==]\n");
            }
            packer.Pack(generated, output, lowerCase: true);
        }
        finally
        {
            Directory.Delete(generated, recursive: true);
        }
    }

    private static List<string> ProtoFiles(string proto) =>
        Directory.Exists(proto) ? Directory.GetFiles(proto, "*.proto").OrderBy(p => p, StringComparer.Ordinal).ToList() : [];

    private static List<string> FilesUnder(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Where(f => !IsHidden(Path.GetRelativePath(folder, f)))
        .OrderBy(f => f, StringComparer.Ordinal)
        .ToList();

    // The names and contents of the inputs, and the build of the builders: a changed tool rebuilds everything.
    private string Hash(IReadOnlyList<string> inputs)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(typeof(BundleBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.AppendData(typeof(UiPackageBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.AppendData(typeof(Tessera.UI.Authoring.UiPackageCompiler).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        hash.AppendData(ScriptKey.Bytes);
        foreach (var file in inputs)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(game, file) + "\0"));
            var bytes = File.ReadAllBytes(file);
            hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private void Assemble(List<Step> steps, string parts)
    {
        var staging = Path.Combine(cache, IOTools.PackageFolderName + ".new");
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }
        Directory.CreateDirectory(staging);
        var from = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var step in steps)
        {
            foreach (var file in Directory.GetFiles(Path.Combine(parts, step.Folder)))
            {
                var name = Path.GetFileName(file);
                if (from.TryGetValue(name, out var other))
                {
                    Directory.Delete(staging, recursive: true);
                    throw new GameFolderException($"{step.Name} and {other} both make {name}");
                }
                from[name] = step.Name;
                File.Copy(file, Path.Combine(staging, name));
            }
        }
        if (Directory.Exists(PackageRoot))
        {
            Directory.Delete(PackageRoot, recursive: true);
        }
        Directory.Move(staging, PackageRoot);
    }

    private Dictionary<string, string> ReadState()
    {
        var path = Path.Combine(cache, StateFileName);
        try
        {
            return File.Exists(path)
                ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new()
                : new();
        }
        catch (JsonException)
        {
            log($"game folder: {path} is not readable; building everything again");
            return new();
        }
    }

    private void WriteState(Dictionary<string, string> state)
    {
        Directory.CreateDirectory(cache);
        AtomicFile.WriteAllBytes(Path.Combine(cache, StateFileName), JsonSerializer.SerializeToUtf8Bytes(state, new JsonSerializerOptions { WriteIndented = true }));
    }
}
