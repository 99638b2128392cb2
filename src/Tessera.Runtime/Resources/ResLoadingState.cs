namespace Tessera.Runtime.Resources;

/// <summary>Where an <see cref="Asset"/> stands in its load.</summary>
public enum ResLoadingState
{
    LOADSTATE_UNLOADED = 0,
    LOADSTATE_LOADING = 1,
    LOADSTATE_LOADED = 2,
}
