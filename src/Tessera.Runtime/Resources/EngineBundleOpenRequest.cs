using Tessera.Engine.Content.Bundles;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>An open of a bundle file on a worker, seen by the resource layer; a failure is logged with its cause and gives no bundle.</summary>
internal sealed class EngineBundleOpenRequest : IBundleOpenRequest
{
    private readonly BundleOpenRequest? request;
    private readonly IAssetBundle? done;
    private bool reported;

    public EngineBundleOpenRequest(BundleOpenRequest request)
    {
        this.request = request;
    }

    private EngineBundleOpenRequest(IAssetBundle bundle)
    {
        done = bundle;
    }

    public static EngineBundleOpenRequest Done(IAssetBundle bundle) => new(bundle);

    public bool IsDone => request?.IsDone ?? true;

    public float Progress => request?.Progress ?? 1f;

    public IAssetBundle? Bundle
    {
        get
        {
            if (request is null)
            {
                return done;
            }
            if (request.Error is not null && !reported)
            {
                reported = true;
                Debugger.LogError("open bundle failed: " + request.Path + " " + request.Error.Message);
            }
            return request.Bundle is null ? null : EngineAssetBundle.Of(request.Bundle);
        }
    }
}
