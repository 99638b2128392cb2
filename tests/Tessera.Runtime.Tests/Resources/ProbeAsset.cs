using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>An asset whose asynchronous load finishes when the test completes <see cref="Pending"/>.</summary>
internal sealed class ProbeAsset : Asset
{
    public ProbeAsset(AssetManager? registry, string name)
        : base(registry, name)
    {
    }

    public AsyncOperation? Pending { get; private set; }

    public int RoutinesStarted { get; private set; }

    public int Unloads { get; private set; }

    public object? Main { get; private set; }

    public override object? GetMainAsset() => Main;

    public override void Load()
    {
        if (state != ResLoadingState.LOADSTATE_UNLOADED)
        {
            return;
        }
        refCount = 0;
        Main = "main:" + name;
        PublishLoaded();
    }

    protected internal override IEnumerator asyncLoadReal()
    {
        RoutinesStarted++;
        state = ResLoadingState.LOADSTATE_LOADING;
        Pending = new AsyncOperation();
        yield return Pending;
        refCount = 0;
        Main = "main:" + name;
        PublishLoaded();
        yield return null;
    }

    public override void Unload()
    {
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        Unloads++;
        Main = null;
        state = ResLoadingState.LOADSTATE_UNLOADED;
        refCount = 0;
    }
}
