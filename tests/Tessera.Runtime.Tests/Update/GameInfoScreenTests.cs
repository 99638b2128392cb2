using Tessera.Runtime.Core;
using Tessera.Runtime.Update.Windows;

namespace Tessera.Runtime.Tests.Update;

public sealed class GameInfoScreenTests
{
    [Theory]
    [InlineData(0.03125, 32)]
    [InlineData(0.0078125, 128)] // frames shorter than the sampling period are counted together
    [InlineData(0.25, 4)]
    public void TheLabelShowsWholeFramesPerSecondAtTheTopMiddle(double frameSeconds, int fps)
    {
        using var fixture = new RuntimeFixture();
        var host = fixture.Host;
        var screen = host.CreateObject("Info").AddComponent<GameInfoScreen>();
        Assert.Equal(100, host.TargetFrameRate);
        host.StepFrames(10, frameSeconds);
        Assert.Equal(fps, screen.m_FPS);
        Assert.Equal("FPS: " + fps, screen.Label);
        var label = RuntimeHost.Ui.Stage.Root.GetChild("GameInfoScreen")!;
        Assert.Equal((RuntimeHost.Ui.Stage.Root.Width / 2, 0f, 100f, 100f), (label.X, label.Y, label.Width, label.Height));

        host.Destroy(screen);
        host.StepFrames(1);
        Assert.Null(RuntimeHost.Ui.Stage.Root.GetChild("GameInfoScreen"));
    }
}
