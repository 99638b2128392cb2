using System.Collections;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>One resource known by name: its load state, its reference count and the callbacks waiting for its load.</summary>
/// <remarks>
/// Main thread only. A completed load publishes in a fixed order: the raw resource is read and the count set to 0,
/// the queued callbacks run (the state still reads unfinished, the main object is already there), then the state turns loaded.
/// Reaching a count of 0 unloads nothing by itself; the registry's sweeps and the owners' releases call <see cref="Unload"/>.
/// The object outlives unloads and is loaded again on the next request; only a full reset of its registry drops it.
/// </remarks>
public abstract class Asset
{
    public LoadCompleteTask? onCmp;
    protected internal ResLoadingState state = ResLoadingState.LOADSTATE_UNLOADED;
    protected internal AssetManager? creator;
    public string name;
    protected internal int refCount;
    public Action? onLoadError;
    public long asyncCoroId = -1;

    protected Asset(AssetManager? resMgr, string name)
    {
        creator = resMgr;
        this.name = name;
    }

    public virtual int ReferenceCount => refCount;

    public ResLoadingState ResState
    {
        get => state;
        set => state = value;
    }

    /// <summary>The loaded main object; none in the base.</summary>
    public virtual object? GetMainAsset() => null;

    /// <summary>Runs when the raw resource has been read, before the waiting callbacks.</summary>
    protected internal virtual void onBaseResLoadCompleteSyncCall()
    {
    }

    /// <summary>Loads at once; returns at once unless the asset is unloaded.</summary>
    public abstract void Load();

    /// <summary>The asynchronous load routine; the base waits one frame and leaves the state alone.</summary>
    protected internal virtual IEnumerator asyncLoadReal()
    {
        yield return null;
    }

    /// <summary>Releases what the load produced; the state returns to unloaded and the count to 0.</summary>
    public abstract void Unload();

    public virtual void AddRef()
    {
        if (refCount <= 0)
        {
            refCount = 0;
        }
        refCount++;
    }

    /// <summary>Drops one reference; a release with none held is logged and ignored, so the count never goes below 0.</summary>
    public virtual void RemoveRef()
    {
        if (refCount <= 0)
        {
            refCount = 0;
            Debugger.LogWarning("RemoveRef without a reference held: " + name);
            return;
        }
        refCount--;
    }

    /// <summary>Starts or joins an asynchronous load; requests during one load share its routine.</summary>
    public void AsyncLoad()
    {
        switch (state)
        {
            case ResLoadingState.LOADSTATE_LOADED:
                onCmp?.Call(this);
                break;
            case ResLoadingState.LOADSTATE_UNLOADED:
                // The scheduler runs the routine's first step inside AddCoroutine: the state is loading (or failed) on return.
                var scheduler = CoroutineManager.Singleton;
                asyncCoroId = scheduler is null ? -1 : scheduler.AddCoroutine(asyncLoadReal());
                break;
        }
    }

    public void AddCompleteTask(Action<Asset> f)
    {
        if (state == ResLoadingState.LOADSTATE_LOADED)
        {
            f(this);
            return;
        }
        (onCmp ??= new LoadCompleteTask()).AddTask(f);
    }

    public void AddCompleteTask(Action<object?> f)
    {
        if (state == ResLoadingState.LOADSTATE_LOADED)
        {
            f(GetMainAsset());
            return;
        }
        (onCmp ??= new LoadCompleteTask()).AddTask(f);
    }

    /// <summary>Adds a callback run once when a load of this asset fails.</summary>
    public void AddLoadErrorTask(Action action) => onLoadError += action;

    public AssetManager? GetCreator() => creator;

    /// <summary>The last steps of every successful load: the waiting callbacks, then the loaded state (also when a callback threw).</summary>
    protected void PublishLoaded()
    {
        // The callers waiting on this load are answered; their failure callbacks no longer apply.
        onLoadError = null;
        try
        {
            onCmp?.Call(this);
        }
        finally
        {
            state = ResLoadingState.LOADSTATE_LOADED;
        }
    }

    /// <summary>Ends a failed asynchronous load: back to unloaded, every failure callback run once; the waiting completions are dropped unless kept for the next attempt.</summary>
    protected void FailLoad(string message, bool keepQueued = false)
    {
        if (!keepQueued)
        {
            onCmp?.Clear();
        }
        state = ResLoadingState.LOADSTATE_UNLOADED;
        refCount = 0;
        Debugger.LogError(message);
        var errors = onLoadError;
        onLoadError = null;
        if (errors is null)
        {
            return;
        }
        // Each caller gets its failure once, even when one of them throws.
        Exception? first = null;
        foreach (var callback in errors.GetInvocationList())
        {
            try
            {
                ((Action)callback)();
            }
            catch (Exception ex)
            {
                if (first is null)
                {
                    first = ex;
                }
                else
                {
                    Debugger.LogException(ex);
                }
            }
        }
        if (first is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
        }
    }

    public override string ToString() => $"{GetType().Name}({name}, {state}, count {refCount})";
}
