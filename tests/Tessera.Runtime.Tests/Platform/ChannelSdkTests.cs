using System.Text.Json;
using Tessera.Runtime.Core;
using Tessera.Runtime.Platform;

namespace Tessera.Runtime.Tests.Platform;

public sealed class ChannelSdkTests
{
    [Fact]
    public void TheDesktopChannelAnswersThroughTheStartUpObjectInTheNextFrame()
    {
        using var fixture = new RuntimeFixture();
        var boot = fixture.Host.CreateObject("Launch");
        boot.AddComponent(new Launch { BootOnStart = false });
        var receiver = new ChannelCallbackReceiver();
        var heard = new List<string>();
        receiver.Message += heard.Add;
        var channel = ChannelSdk.Singleton;

        channel.Init("Launch", receiver);
        channel.Request("pay", "{\"item\":1}");
        Assert.Empty(heard); // delivered by the engine on the main thread, not inside the call
        fixture.Host.StepFrames(1);

        Assert.Equal([("init", 0), ("pay", -1)], heard.Select(Parse));
        Assert.Contains(fixture.Log.Entries, e => e.Message.StartsWith("channel: {", StringComparison.Ordinal));
    }

    [Fact]
    public void AnswersForAMissingObjectOrBeforeSetUpAreLoggedNotLost()
    {
        using var fixture = new RuntimeFixture();
        var channel = ChannelSdk.Singleton;
        channel.Request("login", null);
        channel.Init("Nowhere", new ChannelCallbackReceiver());
        fixture.Host.StepFrames(1);
        Assert.Contains(fixture.Log.Entries, e => e.Message.Contains("\"login\" asked before the channel was set up", StringComparison.Ordinal));
        Assert.Contains(fixture.Log.Entries, e => e.Message.Contains("no object \"Nowhere\"", StringComparison.Ordinal));
    }

    private static (string, int) Parse(string message)
    {
        using var json = JsonDocument.Parse(message);
        return (json.RootElement.GetProperty("type").GetString()!, json.RootElement.GetProperty("code").GetInt32());
    }
}
