using Tessera.Engine.Platform;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Tests;

public sealed class BaseConfigTests
{
    private const string Good = """
        {"AppVersion":"2.10.0","ResVersion":15,"ChannelId":"1001","BaseIndexServerUrl":"http://a.test",
         "BaseIndexServerUrl2":"http://b.test","AuthServerUrl":"http://auth.test","ServerListVersionUrl":""}
        """;

    [Fact]
    public void AGoodTextFillsEveryField()
    {
        using var fixture = new RuntimeFixture();
        fixture.Host.BuiltinResources.AddText("Config/android_cfg", Good);
        var config = BaseConfig.Singleton;
        config.Init();
        Assert.Equal("2.10.0", config.AppVersion);
        Assert.Equal("15", config.ResVersion);
        Assert.Equal("http://a.test", config.AvailableCdnUrl);
        Assert.Equal("", config.ServerListVersionUrl);
        Assert.Equal("2.10", config.GetAppBigVersion());
        Assert.Same(config, BaseConfig.Singleton);
    }

    public static TheoryData<string, string, string> BadTexts => new()
    {
        // text, fragment of the logged cause, ResVersion afterwards ("" = untouched)
        { "", "error, can not get  cfgStr", "" },
        { "{not json", "not valid JSON", "" },
        { "[1,2,3]", "must be a JSON object", "" },
        { """{"AppVersion":"1.0","ResVersion":"7"}""", "lacks the key \"ChannelId\"", "7" },
        { """{"AppVersion":"1.0","ResVersion":{"n":1}}""", "key \"ResVersion\" must be a string or a number, not Object", "" },
        { """{"AppVersion":"1.0","ResVersion":"7","ChannelId":true}""", "key \"ChannelId\" must be a string or a number, not True", "7" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void ABadTextIsLoggedWithItsCauseAndDoesNotThrow(string text, string cause, string resVersion)
    {
        using var fixture = new RuntimeFixture();
        fixture.Host.BuiltinResources.AddText("Config/android_cfg", text);
        var config = BaseConfig.Singleton;
        config.Init();
        Assert.True(fixture.Log.Contains(cause, LogSeverity.Error), string.Join("\n", fixture.Log.Entries.Select(e => e.Message)));
        Assert.Equal(resVersion, config.ResVersion);
        Assert.Equal("", config.AvailableCdnUrl); // Init ended before the address was chosen
    }

    [Theory]
    [InlineData("{not json", "is not valid JSON")]
    [InlineData(null, "error, can not get  cfgStr: Config/android_cfg (looked for in ")]
    public void AMissingOrCorruptConfigurationFileIsLoggedWithItsPath(string? text, string cause)
    {
        using var fixture = new RuntimeFixture();
        var root = Directory.CreateTempSubdirectory("tessera-config-").FullName;
        try
        {
            fixture.Host.BuiltinResources.AddRoot(root);
            var file = Path.Combine(root, "Config", "android_cfg");
            if (text is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
            BaseConfig.Singleton.Init();
            var logged = string.Join("\n", fixture.Log.Entries.Select(e => e.Message));
            Assert.Contains(cause, logged);
            Assert.Contains(text is null ? root : file, logged);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheThirdFailureSwitchesToTheSecondAddressUntilReset()
    {
        using var fixture = new RuntimeFixture();
        fixture.Host.BuiltinResources.AddText("Config/android_cfg", Good);
        var config = BaseConfig.Singleton;
        config.Init();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            config.UpdateCdnUrl();
            seen.Add(config.AvailableCdnUrl);
        }
        Assert.Equal(["http://a.test", "http://a.test", "http://b.test", "http://b.test"], seen);
        Assert.Equal(-1, config.retryNum);
        config.ResetCdnUrl();
        Assert.Equal(("http://a.test", 3), (config.AvailableCdnUrl, config.retryNum));
    }

    [Fact]
    public void ARestartKeepsTheFailureCount()
    {
        using var fixture = new RuntimeFixture();
        fixture.Host.BuiltinResources.AddText("Config/android_cfg", Good);
        var config = BaseConfig.Singleton;
        config.Init();
        config.UpdateCdnUrl();
        config.UpdateCdnUrl();
        config.Init(); // the restart reads the text again
        Assert.Equal("http://a.test", config.AvailableCdnUrl);
        config.UpdateCdnUrl();
        Assert.Equal("http://b.test", config.AvailableCdnUrl);
    }

    [Theory]
    [InlineData("1.2.3", "1.2", false)]
    [InlineData("2.10.0", "2.10", false)]
    [InlineData("3.4", "3.4", false)]
    [InlineData("7", "7", true)]
    [InlineData("", "", true)]
    public void BigVersionCutsTwoParts(string version, string expected, bool logsError)
    {
        using var fixture = new RuntimeFixture();
        var config = BaseConfig.Singleton;
        config.AppVersion = version;
        Assert.Equal(expected, config.GetAppBigVersion());
        Assert.Equal(logsError, fixture.Log.Contains("configuration error", LogSeverity.Error));
    }
}
