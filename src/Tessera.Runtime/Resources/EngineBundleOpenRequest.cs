using Tessera.Engine.Content.Bundles;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>An open of a bundle file on a worker, seen by the resource layer; a failure is logged with its cause and gives no bundle.</summary>
internal sealed class EngineBundleOpenRequest : IBundleOpenRequest
{
    private readonly BundleOpenRequest? request;
    private readonly IResourceBundle? done;
    private bool reported;

    public EngineBundleOpenRequest(BundleOpenRequest request)
    {
        this.request = request;
    }

    private EngineBundleOpenRequest(IResourceBundle bundle)
    {
        done = bundle;
    }

    public static EngineBundleOpenRequest Done(IResourceBundle bundle) => new(bundle);

    public bool IsDone => request?.IsDone ?? true;

    public float Progress => request?.Progress ?? 1f;

    public IResourceBundle? Bundle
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
            return request.Bundle is null ? null : EngineResourceBundle.Of(request.Bundle);
        }
    }
}
