using System.Text.Json;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Platform;

/// <summary>The channel SDK (account, payment, statistics, adverts). This is the desktop channel: there is no store or
/// account service behind it, so it answers every request itself, with a JSON message that the engine delivers on the main
/// thread, in the next frame, to <see cref="Launch.CallBack"/> of the object named at <see cref="Init"/>.</summary>
public sealed class ChannelSdk : SingletonTemplate<ChannelSdk>
{
    /// <summary>The channel's name in its answers.</summary>
    public const string ChannelName = "desktop";

    /// <summary>The object that receives the answers; null before <see cref="Init"/>.</summary>
    public string? ReceiverObjectName { get; private set; }

    /// <summary>The dispatcher that <see cref="Launch.CallBack"/> hands the answers to.</summary>
    public ChannelCallbackReceiver? Receiver { get; private set; }

    /// <summary>Sets the channel up; it answers with an "init" message (code 0).</summary>
    public void Init(string receiverObjectName, ChannelCallbackReceiver receiver)
    {
        ReceiverObjectName = receiverObjectName;
        Receiver = receiver;
        Answer("init", 0, "");
    }

    /// <summary>A request of the scripts ("login", "pay", ...): the desktop offers none, so each is answered with code -1.</summary>
    public void Request(string type, string? args)
    {
        if (ReceiverObjectName is null)
        {
            Debugger.LogError($"channel: \"{type}\" asked before the channel was set up");
            return;
        }
        Answer(type, -1, "not offered by the desktop channel");
    }

    private void Answer(string type, int code, string message)
    {
        string text = JsonSerializer.Serialize(new Dictionary<string, object> { ["type"] = type, ["channel"] = ChannelName, ["code"] = code, ["message"] = message });
        string target = ReceiverObjectName!;
        var host = RuntimeHost.Current;
        host.Post(() =>
        {
            if (host.Scenes.Find(target)?.GetComponent<Launch>() is { } launch)
            {
                launch.CallBack(text);
            }
            else
            {
                Debugger.LogError($"channel: no object \"{target}\" with the start-up component takes {text}");
            }
        });
    }
}
