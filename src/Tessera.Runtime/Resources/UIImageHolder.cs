using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Keeps one reference on an asset while the component exists.</summary>
public sealed class UIImageHolder : Behaviour, ICopyableComponent
{
    public int seqValue;
    public bool isInit;
    public Asset? resourceRef;

    /// <summary>An instance's holder holds its own reference on the same asset.</summary>
    public Component CopyForInstance() => new UIImageHolder { seqValue = seqValue, isInit = isInit, resourceRef = resourceRef };

    protected override void Awake() => resourceRef?.AddRef();

    protected override void OnDestroy()
    {
        // Released once: the reference is forgotten with its release.
        resourceRef?.RemoveRef();
        resourceRef = null;
    }
}
