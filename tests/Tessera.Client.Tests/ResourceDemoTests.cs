using System.Diagnostics;

namespace Tessera.Client.Tests;

/// <summary>The resource demo in the real client, headless, on the sample bundles built beside it.</summary>
public sealed class ResourceDemoTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-resources-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void TheSampleModelsAndEffectsAreShownParkedReusedAndUnloaded()
    {
        var (code, output) = RunClient("--headless", "--frames", "210", "--scene", "ResourceDemo", "--data", data);
        Assert.Equal(0, code);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int shown = lines.FindIndex(l => l.Contains("resource demo: shown, registry:"));
        int after = lines.FindIndex(l => l.Contains("resource demo: released everything, registry after:"));
        Assert.True(shown >= 0 && after > shown, output);
        var whileShown = lines.Skip(shown + 1).TakeWhile(l => l.Length > 0).ToList();
        Assert.Contains("Model:m_hero.aab count:1", whileShown);
        Assert.Contains("Model:m_crate.aab count:1", whileShown);
        Assert.Contains("Effect:eft_fx_glow.aab count:1", whileShown);
        Assert.Contains("AnimationClip:crate_spin.aab count:1", whileShown);
        var afterRelease = lines.Skip(after + 1).TakeWhile(l => l.Length > 0).ToList();
        Assert.DoesNotContain(afterRelease, l => l.StartsWith("Model:") || l.StartsWith("Effect:") || l.StartsWith("Mesh:"));
        Assert.Contains("SceneObject:s_arena.aab count:1", afterRelease);
        Assert.Contains("resource demo: took crate from the cache, same instance: True", output);
        Assert.Contains("resource demo: fx_burst loaded asynchronously; it destroys itself", output);
        Assert.Contains("resource demo: scene Arena loaded from its bundle", output);
        Assert.DoesNotContain("Load bundle error", output);
    }

    private static (int Code, string Output) RunClient(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "tessera-client.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(exe);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.WorkingDirectory = AppContext.BaseDirectory;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not stop");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
