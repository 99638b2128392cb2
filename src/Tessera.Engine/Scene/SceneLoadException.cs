namespace Tessera.Engine.Scene;

public sealed class SceneLoadException(string sceneName, Exception inner)
    : Exception($"Building scene '{sceneName}' failed: {inner.Message}", inner)
{
    public string SceneName { get; } = sceneName;
}
