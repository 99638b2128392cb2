using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Headless;
using Tessera.Engine.Input;

namespace Tessera.UI.Tests;

/// <summary>A headless host with a UI context and its stage at the design resolution (1280x720, scale 1).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Context = new UiContext(Host);
        Stage = Context.Stage;
        Host.StepFrames(1);
    }

    public HeadlessHost Host { get; }

    public UiContext Context { get; }

    public UiStage Stage { get; }

    public UiRoot Root => Stage.Root;

    public void Tap(float x, float y, int id = 1)
    {
        Stage.HandleTouch(id, TouchPhase.Began, new Vector2(x, y));
        Stage.HandleTouch(id, TouchPhase.Ended, new Vector2(x, y));
    }

    public UiGraph Rect(string name, float x, float y, float w, float h, Color32 fill)
    {
        var g = new UiGraph(Context) { Name = name };
        g.DrawRect(w, h, 0, fill, fill);
        g.SetPosition(x, y);
        return g;
    }

    public UiComponent Box(string name, float x, float y, float w, float h)
    {
        var c = new UiComponent(Context) { Name = name };
        c.SetPosition(x, y);
        c.SetSize(w, h);
        return c;
    }

    public void Dispose()
    {
        Context.Dispose();
        Host.Dispose();
    }
}
