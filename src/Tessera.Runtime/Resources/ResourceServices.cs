using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>The engine pieces the resource layer stands on, plugged in by the client at boot.</summary>
public static class ResourceServices
{
    private static IBundleLoader? bundles;

    static ResourceServices()
    {
        Core.SingletonResets.Register(static () => bundles = null);
    }

    /// <summary>The bundle reader and storage roots; loads find no file until one is plugged in.</summary>
    public static IBundleLoader? Bundles
    {
        get => bundles;
        set => bundles = value;
    }

    /// <summary>Releases an object read from a bundle: scene objects are destroyed at once, disposable data disposed.</summary>
    public static void ReleaseNow(object? obj)
    {
        switch (obj)
        {
            case SceneObject sceneObject:
                if (!sceneObject.IsDestroyed)
                {
                    sceneObject.Host.DestroyNow(sceneObject);
                }
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}
