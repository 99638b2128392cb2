using System.Runtime.ExceptionServices;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The callbacks waiting for one asset's load: asset-form ones first, then object-form ones, each in the order queued.</summary>
public sealed class LoadCompleteTask
{
    public List<Action<Asset>>? assetFuncs;
    public List<Action<object?>>? objFuncs;

    public void AddTask(Action<Asset> f) => (assetFuncs ??= new List<Action<Asset>>()).Add(f);

    public void AddTask(Action<object?> f) => (objFuncs ??= new List<Action<object?>>()).Add(f);

    /// <summary>Runs every queued callback once, then empties both lists.</summary>
    /// <remarks>
    /// The counts are read anew at each step, so a callback that queues another on the same asset has it run in this pass.
    /// A callback that throws does not keep the others from running; the first error is raised again, unchanged,
    /// once all have run and the lists are empty, and any further ones are logged.
    /// </remarks>
    public void Call(Asset res)
    {
        ExceptionDispatchInfo? first = null;
        if (assetFuncs is not null)
        {
            for (int i = 0; i < assetFuncs.Count; i++)
            {
                try
                {
                    assetFuncs[i](res);
                }
                catch (Exception ex)
                {
                    Keep(ref first, ex);
                }
            }
        }
        if (objFuncs is not null)
        {
            for (int i = 0; i < objFuncs.Count; i++)
            {
                try
                {
                    objFuncs[i](res.GetMainAsset());
                }
                catch (Exception ex)
                {
                    Keep(ref first, ex);
                }
            }
        }
        Clear();
        first?.Throw();
    }

    public void Clear()
    {
        assetFuncs?.Clear();
        objFuncs?.Clear();
    }

    /// <summary>Number of callbacks still waiting.</summary>
    public int Count => (assetFuncs?.Count ?? 0) + (objFuncs?.Count ?? 0);

    private static void Keep(ref ExceptionDispatchInfo? first, Exception ex)
    {
        if (first is null)
        {
            first = ExceptionDispatchInfo.Capture(ex);
        }
        else
        {
            Debugger.LogException(ex);
        }
    }
}
