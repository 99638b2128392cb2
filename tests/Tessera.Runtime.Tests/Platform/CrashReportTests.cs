using Tessera.Runtime.Platform;

namespace Tessera.Runtime.Tests.Platform;

public sealed class CrashReportTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-crash-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AnUncaughtExceptionIsWrittenWholeWithTheApplicationId()
    {
        using var fixture = new RuntimeFixture();
        var crash = CrashReport.Singleton;
        string folder = Path.Combine(root, "crashes");
        crash.Init("7e55e7a001", folder);
        Exception thrown;
        try
        {
            throw new InvalidOperationException("the frame loop broke", new IOException("disk gone"));
        }
        catch (Exception ex)
        {
            thrown = ex;
        }

        crash.OnUncaught(new UnhandledExceptionEventArgs(thrown, true));

        var report = Assert.Single(Directory.GetFiles(folder));
        string text = File.ReadAllText(report);
        Assert.StartsWith("application: 7e55e7a001\n", text.ReplaceLineEndings("\n"));
        Assert.Contains("terminating: yes", text);
        Assert.Contains("the frame loop broke", text);
        Assert.Contains("disk gone", text);
        Assert.Contains(nameof(AnUncaughtExceptionIsWrittenWholeWithTheApplicationId), text);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("7e55e7a00")]
    [InlineData("7e55e7a0011")]
    [InlineData("7e55e7a00g")]
    public void AMalformedApplicationIdIsLoggedAndReportsCarryNone(string? id)
    {
        using var fixture = new RuntimeFixture();
        var crash = CrashReport.Singleton;
        crash.Init(id, root);
        Assert.Null(crash.ApplicationId);
        Assert.Contains(fixture.Log.Entries, e => e.Message.Contains("is not 10 hexadecimal digits", StringComparison.Ordinal));
        Assert.StartsWith("application: none", File.ReadAllText(crash.Write(new Exception("x"), false)!));
    }

    [Fact]
    public void AReportThatCannotBeWrittenReturnsNullInsteadOfThrowing()
    {
        using var fixture = new RuntimeFixture();
        string notAFolder = Path.Combine(root, "file");
        File.WriteAllText(notAFolder, "in the way");
        var crash = CrashReport.Singleton;
        crash.Init("0123456789", notAFolder);
        Assert.Null(crash.Write(new Exception("x"), true));
        Assert.Equal("in the way", File.ReadAllText(notAFolder));
    }
}
