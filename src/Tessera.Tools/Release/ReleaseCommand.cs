using System.CommandLine;
using System.Globalization;

namespace Tessera.Tools.Release;

/// <summary><c>tessera release keygen|publish|resign|check</c>: the signed release tree of the hot update.</summary>
public sealed class ReleaseCommand : IToolCommand
{
    public Command Build() => new("release", "Signed release trees for the CDN (see docs/cdn-tree.md).")
    {
        Keygen(),
        Publish(),
        Resign(),
        Check(),
    };

    private static Command Keygen()
    {
        var directory = new Argument<DirectoryInfo>("DIR") { Description = "Folder for update_key.pem (private) and update_key.pub.pem; keep it out of the repository and the CDN." };
        var command = new Command("keygen", "Make a new P-256 signing key pair.") { directory };
        command.SetAction(parse => Guard(parse, "release keygen", console =>
        {
            string key = ReleaseKeys.Generate(parse.GetValue(directory)!.FullName);
            console.Output.WriteLine($"wrote {ReleaseKeys.PrivateFileName} and {ReleaseKeys.PublicFileName} into {parse.GetValue(directory)!.FullName}");
            console.Output.WriteLine($"TesseraUpdatePublicKey={key}");
        }));
        return command;
    }

    private static Command Publish()
    {
        // FILES... CDN: one list, since a list argument would take the tree as one more file.
        var paths = new Argument<string[]>("FILES... CDN")
        {
            Description = "All update-root files of the release (files, or folders whose files are taken), then the release tree.",
            Arity = new ArgumentArity(2, 100_000),
        };
        var resVersion = new Option<long>("--res-version") { Description = "The release number; above every release in the tree.", Required = true };
        var appVersion = new Option<string>("--app-version") { Description = "The application version X.Y.Z of the server list.", Required = true };
        var key = new Option<FileInfo>("--key") { Description = "The private key (PEM) made by `release keygen`.", Required = true };
        var days = new Option<double>("--valid-days") { Description = "Days the signatures stay valid.", DefaultValueFactory = _ => 30 };
        var combine = new Option<long>("--combine-bytes") { Description = "Files up to this size share one combined file per difference list.", DefaultValueFactory = _ => 64 * 1024 };
        var testVersion = new Option<string?>("--test-version") { Description = "The server list's TestVersion (major.minor under store review); none by default." };
        var notPassed = new Option<bool>("--not-passed") { Description = "Write IsPassed as False." };
        var reinstall = new Option<string>("--reinstall-url") { Description = "The server list's ReInstallUrl.", DefaultValueFactory = _ => "" };
        var auth = new Option<string>("--auth-server-url") { Description = "The server list's AuthServerUrl.", DefaultValueFactory = _ => "" };
        var command = new Command("publish", "Add release N: files under their MD5, difference lists from every earlier release, server list and version document, all signed.")
        {
            paths, resVersion, appVersion, key, days, combine, testVersion, notPassed, reinstall, auth,
        };
        command.SetAction(parse => Guard(parse, "release publish", console =>
        {
            var all = parse.GetValue(paths)!;
            new ReleasePublisher(TimeProvider.System, console.Output.WriteLine).Publish(all[..^1], Path.GetFullPath(all[^1]), new ReleaseOptions
            {
                ResVersion = parse.GetValue(resVersion),
                AppVersion = parse.GetValue(appVersion)!,
                KeyFile = parse.GetValue(key)!.FullName,
                ValidFor = TimeSpan.FromDays(parse.GetValue(days)),
                CombineBytes = parse.GetValue(combine),
                TestVersion = parse.GetValue(testVersion),
                IsPassed = !parse.GetValue(notPassed),
                ReInstallUrl = parse.GetValue(reinstall)!,
                AuthServerUrl = parse.GetValue(auth)!,
            });
        }));
        return command;
    }

    private static Command Resign()
    {
        var cdn = new Argument<DirectoryInfo>("CDN") { Description = "The release tree." };
        var key = new Option<FileInfo>("--key") { Description = "The private key (PEM) the tree was signed with.", Required = true };
        var days = new Option<double>("--valid-days") { Description = "Days the new signatures stay valid.", DefaultValueFactory = _ => 30 };
        var command = new Command("resign", "Renew every signature's expiry; the documents stay as they are.") { cdn, key, days };
        command.SetAction(parse => Guard(parse, "release resign", console =>
            new ReleasePublisher(TimeProvider.System, console.Output.WriteLine).Resign(parse.GetValue(cdn)!.FullName, parse.GetValue(key)!.FullName, TimeSpan.FromDays(parse.GetValue(days)))));
        return command;
    }

    private static Command Check()
    {
        var cdn = new Argument<DirectoryInfo>("CDN") { Description = "The release tree." };
        var key = new Option<FileInfo>("--key") { Description = "The public (or private) key file to verify with.", Required = true };
        var command = new Command("check", "Verify signatures, sizes and MD5s; exit 1 naming each fault.") { cdn, key };
        command.SetAction(parse =>
        {
            var console = parse.InvocationConfiguration;
            try
            {
                using var publicKey = ReleaseKeys.LoadPublic(parse.GetValue(key)!.FullName);
                var faults = new ReleaseChecker(publicKey, TimeProvider.System).Check(parse.GetValue(cdn)!.FullName);
                foreach (var fault in faults)
                {
                    console.Error.WriteLine(fault);
                }
                console.Output.WriteLine(faults.Count == 0 ? "release check: the tree is sound" : string.Create(CultureInfo.InvariantCulture, $"release check: {faults.Count} fault(s)"));
                return faults.Count == 0 ? 0 : 1;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                console.Error.WriteLine($"release check: {ex.Message}");
                return 1;
            }
        });
        return command;
    }

    private static int Guard(ParseResult parse, string verb, Action<InvocationConfiguration> run)
    {
        var console = parse.InvocationConfiguration;
        try
        {
            run(console);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"{verb}: {ex.Message}");
            return 1;
        }
    }
}
