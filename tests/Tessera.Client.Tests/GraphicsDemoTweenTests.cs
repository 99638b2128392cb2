using Tessera.Engine.Headless;
using Tessera.Runtime.Core;

namespace Tessera.Client.Tests;

public sealed class GraphicsDemoTweenTests
{
    [Fact]
    public void The_demo_crate_bobs_up_and_back_down_on_its_tween()
    {
        using var host = new HeadlessHost();
        RuntimeHost.Attach(host);
        GraphicsDemo.Register(host, ContentLocator.FindSample()!);
        host.Scenes.LoadScene(GraphicsDemo.SceneName);
        host.StepFrames(1); // the scene is built at the end of this frame
        var crate = host.Scenes.Find("Crate")!.Transform;
        float rest = crate.LocalPosition.Y;
        host.StepFrames(48); // 1.2 s: the top of the bob
        Assert.Equal(rest + GraphicsDemo.CrateBob, crate.LocalPosition.Y, 3);
        host.StepFrames(24);
        Assert.InRange(crate.LocalPosition.Y, rest + 0.1f, rest + GraphicsDemo.CrateBob - 0.1f);
        host.StepFrames(24); // 2.4 s: back where it started
        Assert.Equal(rest, crate.LocalPosition.Y, 3);
    }
}
