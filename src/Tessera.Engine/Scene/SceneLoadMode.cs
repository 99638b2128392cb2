namespace Tessera.Engine.Scene;

public enum SceneLoadMode
{
    /// <summary>Destroys every loaded scene (but the persistent one) before the new one is built.</summary>
    Single,

    /// <summary>Builds the new scene beside the loaded ones.</summary>
    Additive,
}
