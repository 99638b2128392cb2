using Tessera.Engine.Scene;

namespace Tessera.Runtime.Core;

/// <summary>The first scene's only behaviour: loads the boot scene "launch" in single mode, replacing everything else.</summary>
public sealed class LoadLuanchScene : Behaviour
{
    public const string SceneName = "launch";

    protected override void Start() => Host.Scenes.LoadScene(SceneName, SceneLoadMode.Single);
}
