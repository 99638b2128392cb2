using System.CommandLine;
using Tessera.Runtime.Core;

namespace Tessera.Client;

/// <summary>Parses the client's command line into <see cref="ClientOptions"/>.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<ClientOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, time moves one frame step per frame." };
        var frames = new Option<long?>("--frames") { Description = "Stop after this many frames." };
        var content = new Option<DirectoryInfo?>("--content") { Description = "The content folder to run (default: the sample game)." };
        var data = new Option<DirectoryInfo?>("--data") { Description = "The writable data folder (default: the XDG data folder)." };
        var logLevel = new Option<DebugLevel>("--log-level")
        {
            Description = "Log level to start with: NoOutput, OnlyError, AboveLog or All.",
            DefaultValueFactory = _ => DebugLevel.All,
        };
        frames.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<long?>() is < 0)
            {
                result.AddError("--frames must be 0 or more.");
            }
        });

        var root = new RootCommand("Tessera game client")
        {
            headless, frames, content, data, logLevel,
        };
        root.SetAction(parse =>
        {
            var contentDirectory = parse.GetValue(content)?.FullName ?? ContentLocator.FindSample();
            if (contentDirectory is null || !Directory.Exists(contentDirectory))
            {
                Console.Error.WriteLine(contentDirectory is null
                    ? "No content folder given and content/sample was not found above the current folder; pass --content DIR."
                    : $"Content folder '{contentDirectory}' does not exist.");
                return 2;
            }
            return run(new ClientOptions
            {
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                ContentDirectory = contentDirectory,
                DataDirectory = parse.GetValue(data)?.FullName,
                LogLevel = parse.GetValue(logLevel),
            });
        });
        return root;
    }
}
