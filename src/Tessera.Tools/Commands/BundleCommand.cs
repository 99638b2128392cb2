using System.CommandLine;
using Spectre.Console;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Platform;
using Tessera.Tools.Bundles;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera bundle build|list|head|extract</c>: makes bundle files from readable sources and looks inside them.</summary>
public sealed class BundleCommand : IToolCommand
{
    public Command Build()
    {
        var command = new Command("bundle", "Build, list, check and extract bundle files.");
        command.Subcommands.Add(BuildVerb());
        command.Subcommands.Add(ListVerb());
        command.Subcommands.Add(HeadVerb());
        command.Subcommands.Add(ExtractVerb());
        return command;
    }

    private static Command BuildVerb()
    {
        var source = new Argument<string>("SRC") { Description = "A manifest (NAME.bundle.json or a folder with bundle.json), or a folder whose *.bundle.json manifests all get built." };
        var output = new Argument<string>("OUT") { Description = "The bundle file to write, or the folder for a tree of manifests." };
        var verb = new Command("build", "Build bundles (with the 217-byte head) from manifests and their source files.") { source, output };
        verb.SetAction(parse => Guard(parse, () =>
        {
            var src = Path.GetFullPath(parse.GetValue(source)!);
            var dst = Path.GetFullPath(parse.GetValue(output)!);
            var writer = parse.InvocationConfiguration.Output;
            var single = File.Exists(src) ? src : File.Exists(Path.Combine(src, BundleBuilder.FolderManifestName)) ? Path.Combine(src, BundleBuilder.FolderManifestName) : null;
            if (single is not null)
            {
                if (Directory.Exists(dst))
                {
                    dst = Path.Combine(dst, BundleNameOf(single));
                }
                Report(writer, dst, BundleBuilder.BuildFile(single, dst));
                return 0;
            }
            if (!Directory.Exists(src))
            {
                throw new BundleSourceException(src, "no such manifest or folder");
            }
            var manifests = BundleBuilder.FindManifests(src);
            if (manifests.Count == 0)
            {
                throw new BundleSourceException(src, $"the folder holds no *{BundleBuilder.ManifestSuffix} manifest");
            }
            Directory.CreateDirectory(dst);
            WithProgress(writer, manifests.Count, "building bundles", step =>
            {
                foreach (var (manifest, bundleName) in manifests)
                {
                    var target = Path.Combine(dst, bundleName);
                    Report(writer, target, BundleBuilder.BuildFile(manifest, target));
                    step();
                }
            });
            return 0;
        }));
        return verb;
    }

    private static Command ListVerb()
    {
        var file = new Argument<string>("FILE") { Description = "The bundle file." };
        var offset = OffsetOption();
        var verb = new Command("list", "List the entries of a bundle: name, type, offset, length and dependencies.") { file, offset };
        verb.SetAction(parse => Guard(parse, () =>
        {
            var output = parse.InvocationConfiguration.Output;
            var bundle = new BundleManager().LoadFromFile(parse.GetValue(file)!, parse.GetValue(offset));
            try
            {
                output.WriteLine($"{bundle.Path}: container version {bundle.FormatVersion}, {bundle.Entries.Count} entries");
                output.WriteLine(bundle.Dependencies.Count == 0 ? "depends on: nothing" : "depends on: " + string.Join(", ", bundle.Dependencies));
                output.WriteLine($"{"name",-32} {"type",-14} {"offset",10} {"length",10}  dependencies");
                foreach (var entry in bundle.Entries)
                {
                    output.WriteLine($"{entry.Name,-32} {BundleExtractor.TypeName(entry.Type),-14} {entry.Offset,10} {entry.Length,10}  {string.Join(", ", entry.Dependencies)}");
                }
            }
            finally
            {
                bundle.Unload(true);
            }
            return 0;
        }));
        return verb;
    }

    private static Command HeadVerb()
    {
        var file = new Argument<string>("FILE") { Description = "The bundle file." };
        var check = new Option<bool>("--check") { Description = "Fail unless the head is zeros or matches the container, and the container opens." };
        var write = new Option<bool>("--write") { Description = "Write a fresh head describing the container behind it." };
        var add = new Option<bool>("--add") { Description = "The file is a plain container: put a written head in front of it." };
        var verb = new Command("head", "Show, check or write the 217-byte head of a bundle file.") { file, check, write, add };
        verb.SetAction(parse => Guard(parse, () =>
        {
            var path = Path.GetFullPath(parse.GetValue(file)!);
            try
            {
                return Head(parse, path, parse.GetValue(check), parse.GetValue(write), parse.GetValue(add));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && !ex.Message.Contains(path, StringComparison.Ordinal))
            {
                throw new IOException($"{path}: {ex.Message}", ex);
            }
        }));
        return verb;
    }

    // Files of any size: the container is hashed as a stream and only its table is opened, never read whole.
    private static int Head(ParseResult parse, string path, bool check, bool write, bool add)
    {
        var output = parse.InvocationConfiguration.Output;
        if (!RegularFile.Is(path))
        {
            throw new FileNotFoundException(File.Exists(path) || Directory.Exists(path) ? $"{path}: not a regular file" : $"{path}: no such file", path);
        }
        long length = new FileInfo(path).Length;
        if (add)
        {
            var head = new byte[BundleFormat.HeadLength];
            using (var container = File.OpenRead(path))
            {
                BundleHead.Write(container, head);
            }
            var staged = path + ".head-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            try
            {
                using (var target = new FileStream(staged, FileMode.CreateNew, FileAccess.Write))
                using (var container = File.OpenRead(path))
                {
                    target.Write(head);
                    container.CopyTo(target, 1 << 20);
                }
                OpenFile(staged);
                File.Move(staged, path, overwrite: true);
            }
            finally
            {
                File.Delete(staged);
            }
            output.WriteLine($"{path}: head added ({length + BundleFormat.HeadLength} bytes)");
            return 0;
        }
        if (length < BundleFormat.HeadLength)
        {
            throw new BundleFormatException(path, $"the file has {length} bytes, fewer than the {BundleFormat.HeadLength}-byte head");
        }
        if (write)
        {
            OpenFile(path);
            var head = new byte[BundleFormat.HeadLength];
            using (var container = File.OpenRead(path))
            {
                container.Position = BundleFormat.HeadLength;
                BundleHead.Write(container, head);
            }
            using (var target = new FileStream(path, FileMode.Open, FileAccess.Write))
            {
                target.Write(head);
                target.Flush(flushToDisk: true);
            }
            output.WriteLine($"{path}: head written");
            return 0;
        }
        BundleHead? read;
        bool ok;
        using (var stream = File.OpenRead(path))
        {
            var headBytes = new byte[BundleFormat.HeadLength];
            stream.ReadExactly(headBytes);
            read = BundleHead.Read(headBytes);
            ok = read is not null && read.Matches(stream);
        }
        output.WriteLine(read switch
        {
            null => $"{path}: the head is not one this tool writes (the client does not read it)",
            { IsZero: true } => $"{path}: zero head (nothing to check)",
            _ => $"{path}: head version {read.Version}, container {read.ContainerLength} bytes, sha256 {Convert.ToHexStringLower(read.Digest)}, " +
                 (ok ? "matches" : "DOES NOT MATCH the container"),
        });
        if (!check)
        {
            return 0;
        }
        OpenFile(path);
        if (!ok)
        {
            parse.InvocationConfiguration.Error.WriteLine($"error: {path}: the head does not describe the container");
            return 1;
        }
        output.WriteLine($"{path}: ok");
        return 0;
    }

    private static void OpenFile(string path)
    {
        var bundle = new BundleManager().LoadFromFile(path);
        bundle.Unload(true);
    }

    private static Command ExtractVerb()
    {
        var file = new Argument<string>("FILE") { Description = "The bundle file." };
        var output = new Argument<string>("OUT") { Description = "The folder to write the entries and a bundle.json into." };
        var offset = OffsetOption();
        var verb = new Command("extract", "Write the entries of a bundle out as readable files with a manifest that builds it again.") { file, output, offset };
        verb.SetAction(parse => Guard(parse, () =>
        {
            var bundle = new BundleManager().LoadFromFile(parse.GetValue(file)!, parse.GetValue(offset));
            try
            {
                var written = BundleExtractor.Extract(bundle, Path.GetFullPath(parse.GetValue(output)!));
                foreach (var path in written)
                {
                    parse.InvocationConfiguration.Output.WriteLine(path);
                }
            }
            finally
            {
                bundle.Unload(true);
            }
            return 0;
        }));
        return verb;
    }

    private static Option<ulong> OffsetOption() => new("--offset")
    {
        Description = "Bytes before the container (217 for client bundles, 0 for a plain container).",
        DefaultValueFactory = _ => BundleFormat.HeadLength,
    };

    private static string BundleNameOf(string manifest)
    {
        var name = Path.GetFileName(manifest);
        return name == BundleBuilder.FolderManifestName
            ? Path.GetFileName(Path.GetDirectoryName(manifest)!) + BundleFormat.Suffix
            : name.EndsWith(BundleBuilder.ManifestSuffix, StringComparison.Ordinal) ? name[..^BundleBuilder.ManifestSuffix.Length] + BundleFormat.Suffix : Path.ChangeExtension(name, BundleFormat.Suffix);
    }

    private static void Report(TextWriter output, string path, byte[] bytes) =>
        output.WriteLine($"built {path} ({bytes.Length} bytes, md5 {BundleBuilder.Md5(bytes)})");

    // A live progress bar on a terminal; plain lines when the output is redirected or captured.
    private static void WithProgress(TextWriter output, int total, string title, Action<Action> work)
    {
        if (ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && total > 1)
        {
            AnsiConsole.Progress().Start(context =>
            {
                var task = context.AddTask(title, maxValue: total);
                work(() => task.Increment(1));
            });
            return;
        }
        work(() => { });
    }

    private static int Guard(ParseResult parse, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception ex) when (ex is BundleSourceException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            parse.InvocationConfiguration.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }
}
