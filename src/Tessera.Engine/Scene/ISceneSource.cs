namespace Tessera.Engine.Scene;

/// <summary>Something that knows how to build scenes by name (registered builders, scene bundles).</summary>
public interface ISceneSource
{
    /// <summary>Returns a builder for the scene, or null when this source does not know the name.</summary>
    Action<Scene>? FindBuilder(string sceneName);
}
