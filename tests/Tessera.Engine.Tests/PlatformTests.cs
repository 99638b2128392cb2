using Tessera.Engine.Content;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-engine-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void PlayerSettingsSurviveARestartAndLeaveNoTemporaryFiles()
    {
        var path = Path.Combine(dir, "prefs", "settings.json");
        var log = new EngineLog();
        var first = new PlayerSettings(path, log);
        first.SetInt("MusicFlag", 1);
        first.SetFloat("MusicVolume", 0.35f);
        first.SetString("Name", "玩家");
        first.Save();

        var second = new PlayerSettings(path, log);
        Assert.Equal(1, second.GetInt("MusicFlag"));
        Assert.Equal(0.35f, second.GetFloat("MusicVolume"));
        Assert.Equal("玩家", second.GetString("Name"));
        Assert.Equal(7, second.GetInt("Missing", 7));
        Assert.Equal(0, second.GetInt("Name")); // a string read as a number gives the default
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void AnUnreadableSettingsFileIsSetAsideAndLogged(string content)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, content);
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var settings = new PlayerSettings(path, log);
        Assert.False(settings.HasKey("anything"));
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.True(sink.Contains("unreadable", LogSeverity.Error));
        settings.SetInt("SoundFlag", 0);
        settings.Save();
        Assert.Equal(0, new PlayerSettings(path, log).GetInt("SoundFlag", 5));
    }

    [Fact]
    public void BuiltinResourcesMatchNamesWithoutCaseOrExtension()
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", "android_cfg.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "no");
        var resources = new BuiltinResources();
        resources.AddRoot(Path.Combine(dir, "config", ".."));
        Assert.Equal("{}", resources.LoadText("Config/android_cfg"));
        Assert.Equal("{}", resources.LoadText("config/ANDROID_CFG.json"));
        Assert.Null(resources.LoadText("Config/missing"));
        Assert.Null(resources.LoadText("config/../secret"));
        resources.AddText("Config/android_cfg", "memory");
        Assert.Equal("memory", resources.LoadText("Config/android_cfg"));
    }

    [Fact]
    public void TheLogSwitchStopsEveryLine()
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.Info("one");
        log.Enabled = false;
        log.Error("two");
        log.Exception(new InvalidOperationException("three"));
        Assert.Equal(["one"], sink.Entries.Select(e => e.Message));
    }

    [Fact]
    public void OnlyWebAddressesAreOpened()
    {
        var app = new ApplicationInfo(RuntimePlatform.Headless, "1.0", dir, dir);
        app.OpenUrl("https://example.org/store");
        Assert.Throws<ArgumentException>(() => app.OpenUrl("file:///etc/passwd"));
        Assert.Throws<ArgumentException>(() => app.OpenUrl("; rm -rf /"));
        Assert.Equal(["https://example.org/store"], app.OpenedUrls);
    }

    [Fact]
    public void Leftovers_of_killed_writers_are_deleted_and_nothing_else()
    {
        // A writer that has exited: its pid is free (the kernel hands pids out in turn, so it is not reused at once).
        using var gone = System.Diagnostics.Process.Start("true")!;
        gone.WaitForExit();
        var files = new Dictionary<string, bool>
        {
            [$"resversion.{gone.Id}.0a1b2c3d.tmp"] = false,               // killed before its rename: deleted
            [$"resversion.{Environment.ProcessId}.0a1b2c3d.tmp"] = true,  // this process is writing it
            ["resversion.1.0a1b2c3d.tmp"] = true,                         // a running process is writing it
            ["notes.tmp"] = true,                                         // not one of ours
            ["resversion.x1.0a1b2c3d.tmp"] = true,
            ["resversion"] = true,
        };
        foreach (var name in files.Keys)
        {
            File.WriteAllText(Path.Combine(dir, name), "x");
        }
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "sub", $"a.{gone.Id}.0a1b2c3d.tmp"), "x");

        Assert.Equal(1, AtomicFile.DeleteLeftovers(dir));

        Assert.All(files, f => Assert.Equal(f.Value, File.Exists(Path.Combine(dir, f.Key))));
        Assert.True(File.Exists(Path.Combine(dir, "sub", $"a.{gone.Id}.0a1b2c3d.tmp")), "only the folder itself is cleaned");
        Assert.Equal(0, AtomicFile.DeleteLeftovers(Path.Combine(dir, "missing")));
    }
}
