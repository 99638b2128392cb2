using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Keeps one reference on an asset while the component exists.</summary>
public sealed class UIImageHolder : Behaviour
{
    public int seqValue;
    public bool isInit;
    public Asset? resourceRef;

    protected override void Awake() => resourceRef?.AddRef();

    protected override void OnDestroy()
    {
        // Released once: the reference is forgotten with its release.
        resourceRef?.RemoveRef();
        resourceRef = null;
    }
}
