using System.IO.Compression;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Client.Tests;

/// <summary>The real client opens the sample's bundles from the package root beside it, and a copy in the update root wins.</summary>
public sealed class PackageBundleTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-package-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Data => Path.Combine(root, "data");

    private static string PackageFolder => Path.Combine(AppContext.BaseDirectory, "ResEx");

    // The boot report with each bundle's table, as TESSERA_CONTENT_REPORT=tables asks.
    private static (int Code, string Output) RunWithTables(params string[] args)
    {
        var start = ClientProcess.Start(args);
        start.Environment["TESSERA_CONTENT_REPORT"] = "tables";
        return ClientProcess.Run(start);
    }

    [Fact]
    public void ByDefaultTheBootListsTheBundlesAndTheirRootsWithoutOpeningThem()
    {
        var update = Path.Combine(Data, "Config", "res");
        Directory.CreateDirectory(update);
        File.WriteAllBytes(Path.Combine(update, "zz_unused.aab"), new byte[300]); // not a bundle: the list does not look inside
        var (code, output) = ClientProcess.Run("--headless", "--frames", "2", "--data", Data);
        Assert.Equal(0, code);
        long heroLength = new FileInfo(Path.Combine(PackageFolder, "m_hero.aab")).Length;
        Assert.Contains($"bundle m_hero.aab from the package root ({PackageFolder}/m_hero.aab): {heroLength} bytes", output);
        Assert.Contains($"bundle zz_unused.aab from the update root ({update}/zz_unused.aab): 300 bytes", output);
        Assert.Matches("[0-9]+ bundles: 1 in the update root, [0-9]+ from the package root only", output);
        Assert.DoesNotContain(" entries", output);
        Assert.DoesNotContain("not a bundle container", output);
    }

    [Fact]
    public void TheSampleBundlesLoadFromThePackageRoot()
    {
        var (code, output) = RunWithTables("--headless", "--frames", "2", "--data", Data);
        Assert.Equal(0, code);
        Assert.Contains($"package {PackageFolder}/", output);
        Assert.Contains($"bundle m_hero.aab from the package root ({PackageFolder}/m_hero.aab): 2 entries, needs st_hero.aab, sm_hero.aab", output);
        // Listed from the tables, not decoded.
        Assert.Matches("  texture hero: [1-9][0-9]* bytes", output);
        Assert.Matches("  mesh hero: [1-9][0-9]* bytes", output);
        Assert.Matches("  audio clip click: [1-9][0-9]* bytes", output);
        Assert.Matches("  template hero: [1-9][0-9]* bytes, uses ", output);
        Assert.True(Directory.Exists(Path.Combine(Data, "Config", "res")));
    }

    [Fact]
    public void ACopyInTheUpdateRootIsLoadedInsteadOfThePackagedOne()
    {
        var update = Path.Combine(Data, "Config", "res");
        Directory.CreateDirectory(update);
        var writer = new BundleWriter();
        var raw = BundlePayloads.EncodeTextureRaw(new ImageData(2, 3, new byte[24]));
        writer.Add("hero", BundleEntryType.Texture, raw);
        writer.WriteFile(Path.Combine(update, "st_hero.aab"));

        var (code, output) = RunWithTables("--headless", "--frames", "2", "--data", Data);
        Assert.Equal(0, code);
        Assert.Contains($"bundle st_hero.aab from the update root ({update}/st_hero.aab)", output);
        Assert.Contains($"  texture hero: {raw.Length} bytes", output);
        Assert.Contains("bundle sm_hero.aab from the package root", output);
    }

    [Fact]
    public void AZippedPackageRootServesTheSameBundles()
    {
        var install = Path.Combine(root, "install");
        Directory.CreateDirectory(install);
        ZipFile.CreateFromDirectory(PackageFolder, Path.Combine(install, "ResEx.zip"));

        var (code, output) = RunWithTables("--headless", "--frames", "2", "--data", Data, "--install", install);
        Assert.Equal(0, code);
        Assert.Contains($"package {install}/ResEx.zip!/", output);
        Assert.Contains($"bundle m_hero.aab from the package root ({install}/ResEx.zip!/m_hero.aab)", output);
        Assert.Contains("  texture hero: ", output);
        Assert.Contains("audio clip click", output);
    }

    [Fact]
    public void ABrokenBundleIsReportedAndTheClientRunsOn()
    {
        var update = Path.Combine(Data, "Config", "res");
        Directory.CreateDirectory(update);
        File.WriteAllBytes(Path.Combine(update, "sm_hero.aab"), new byte[300]);

        var (code, output) = RunWithTables("--headless", "--frames", "5", "--data", Data);
        Assert.Equal(0, code);
        Assert.Contains($"{update}/sm_hero.aab: not a bundle container", output);
        Assert.Contains("bundle m_hero.aab cannot be opened", output);
        // The refused update-root copy gives way to the package's, so m_hero and what needs it open after all.
        Assert.Contains($"bundle sm_hero.aab: the update root's copy was refused; using the package's copy {PackageFolder}/sm_hero.aab", output);
        Assert.Contains($"bundle sm_hero.aab from the package root ({PackageFolder}/sm_hero.aab)", output);
        Assert.Contains("bundle m_hero.aab from the package root", output);
        Assert.Contains("client stopped after 5 frames", output);
    }

    [Fact]
    public void TheBootReportListsAHugeEntryWithoutDecodingItAndSkipsAPipeNamedLikeABundle()
    {
        var update = Path.Combine(Data, "Config", "res");
        Directory.CreateDirectory(update);
        var writer = new BundleWriter();
        writer.Add("huge", BundleEntryType.Text, new byte[200 << 20]);
        writer.WriteFile(Path.Combine(update, "t_huge.aab"));
        writer = null!;
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(update, "t_pipe.aab")]))
        {
            mkfifo.WaitForExit();
        }

        var start = ClientProcess.Start("--headless", "--frames", "3", "--data", Data);
        var report = Path.GetTempFileName();
        var timed = new System.Diagnostics.ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = start.WorkingDirectory };
        timed.Environment["TESSERA_CONTENT_REPORT"] = "tables";
        foreach (var arg in (string[])["-f", "%M", "-o", report, "dotnet", .. start.ArgumentList])
        {
            timed.ArgumentList.Add(arg);
        }
        try
        {
            var (code, output) = ClientProcess.Run(timed);
            Assert.True(code == 0, output);
            Assert.Contains($"  text huge: {200 << 20} bytes", output);
            Assert.Contains("t_pipe.aab: not a regular file", output);
            Assert.Contains("client stopped after 3 frames", output);
            long peakKb = long.Parse(File.ReadLines(report).Last(l => l.Trim().Length > 0).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // The client itself takes about 100 MB; decoding the entry would add its 200 MiB.
            Assert.True(peakKb < 180_000, $"peak {peakKb} kB");
        }
        finally
        {
            File.Delete(report);
        }
    }
}
