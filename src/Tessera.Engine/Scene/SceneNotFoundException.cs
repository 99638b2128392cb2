namespace Tessera.Engine.Scene;

public sealed class SceneNotFoundException(string sceneName)
    : Exception($"No scene named '{sceneName}' is registered or found in a scene source.")
{
    public string SceneName { get; } = sceneName;
}
