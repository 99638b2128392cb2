using Tessera.Engine.Gestures;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Input;

/// <summary>Drives <see cref="InputManager"/> from the boot object: <c>handleInput</c> every frame, <c>Init</c> after
/// each scene load, with a drag and a pinch recognizer on its own object when the loaded scenes have none.</summary>
public sealed class InputManagerDriver : Behaviour
{
    private Action<Engine.Scene.Scene>? onLoaded;

    protected override void Awake()
    {
        onLoaded = _ => Prepare();
        Host.Scenes.SceneLoaded += onLoaded;
    }

    protected override void Start() => Prepare();

    protected override void Update() => InputManager.Singleton.handleInput(Host.Time.DeltaTime);

    protected override void OnDestroy()
    {
        if (onLoaded is not null)
        {
            Host.Scenes.SceneLoaded -= onLoaded;
        }
    }

    private void Prepare()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!Any<DragRecognizer>())
        {
            SceneObject.AddComponent<DragRecognizer>();
        }
        if (!Any<PinchRecognizer>())
        {
            SceneObject.AddComponent<PinchRecognizer>();
        }
        InputManager.Singleton.Init();
    }

    private bool Any<T>() where T : class
    {
        foreach (var root in Host.Scenes.AllRoots())
        {
            if (root.GetComponentInChildren<T>() is not null)
            {
                return true;
            }
        }
        return false;
    }
}
