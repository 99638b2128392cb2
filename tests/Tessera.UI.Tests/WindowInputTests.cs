using Tessera.Engine.Content.Data;
using Tessera.Tests.Shared;

namespace Tessera.UI.Tests;

/// <summary>Real pointer events from the X server, through the window backend, to the stage.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly UiWindowFixture window;

    public WindowInputTests(UiWindowFixture window)
    {
        this.window = window;
        window.Clear();
    }

    public void Dispose() => window.Clear();

    [Fact]
    public void A_real_click_reaches_the_object_drawn_under_the_pointer_not_its_mirror_image()
    {
        // Two buttons in one column: one near the top of the design, one near the bottom, where a click mirrored top to bottom would land.
        var clicks = new List<string>();
        foreach (var (name, y) in new[] { ("top", 40f), ("bottom", 580f) })
        {
            var button = new UiGraph(window.Context) { Name = name };
            button.DrawRect(200, 100, 0, Color32.White, Color32.White);
            button.SetPosition(540, y);
            button.OnClick.Add(_ => clicks.Add(name));
            window.Context.Stage.Root.AddChild(button);
        }
        window.Host.StepFrames(1);
        var id = XdoTool.FindWindow("Tessera UI tests");

        // Design (640, 90) is window pixel (320, 45) at half size. Press and release are sent apart: the backend samples
        // the button once a frame, as a person's click lasts several frames. This window shares the suite's display
        // with the windows of other test processes, which may lie above it, so it is raised and the press tried again
        // until one lands here.
        for (int attempt = 0; attempt < 10 && clicks.Count == 0; attempt++)
        {
            XdoTool.Raise(id);
            XdoTool.MoveTo(id, 320, 45);
            if (!StepUntil(() => window.Host.Input.PointerPosition == new System.Numerics.Vector2(320, 45)))
            {
                continue;
            }
            XdoTool.ButtonDown(id);
            bool down = StepUntil(() => window.Host.Input.GetMouseButton(0));
            XdoTool.ButtonUp(id);
            if (down)
            {
                StepUntil(() => clicks.Count > 0);
            }
        }

        Assert.Equal(["top"], clicks);
    }

    // Events arrive when the X server has passed them on, so frames are stepped until they show, with a cap.
    private bool StepUntil(Func<bool> arrived)
    {
        for (int frame = 0; frame < 200 && !arrived(); frame++)
        {
            window.Host.StepFrames(1);
        }
        return arrived();
    }
}
