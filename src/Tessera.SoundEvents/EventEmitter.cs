using Tessera.Engine.Scene;

namespace Tessera.SoundEvents;

/// <summary>Plays an event at its object: the instance follows the object and stops (fading) when the emitter is disabled.</summary>
public sealed class EventEmitter : Behaviour
{
    /// <summary>The event's path.</summary>
    public string Event { get; set; } = "";

    /// <summary>Plays when the emitter first runs.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>The system to play on; the host's own when unset.</summary>
    public SoundEventSystem? System { get; set; }

    /// <summary>The instance playing now, or 0.</summary>
    public long Handle { get; private set; }

    public SoundEventState State => Handle == 0 || Resolve() is not { } system ? SoundEventState.Stopped : system.GetState(Handle);

    /// <summary>Starts the event at the object (a running instance of this emitter stops first).</summary>
    public void Play()
    {
        if (Resolve() is not { } system)
        {
            Host.Log.Error($"{SceneObject.Path}: no sound event system to play '{Event}' on.", this);
            return;
        }
        Stop(allowFadeOut: false);
        Handle = system.CreateInstance(Event);
        if (Handle == 0)
        {
            return;
        }
        system.SetPosition(Handle, Transform.Position);
        system.Start(Handle);
    }

    public void Stop(bool allowFadeOut)
    {
        if (Handle != 0 && Resolve() is { } system)
        {
            system.Stop(Handle, allowFadeOut);
            system.Release(Handle);
        }
        Handle = 0;
    }

    protected override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void LateUpdate()
    {
        if (Handle == 0 || Resolve() is not { } system)
        {
            return;
        }
        if (system.GetState(Handle) == SoundEventState.Stopped)
        {
            system.Release(Handle);
            Handle = 0;
            return;
        }
        system.SetPosition(Handle, Transform.Position);
    }

    protected override void OnDisable() => Stop(allowFadeOut: true);

    private SoundEventSystem? Resolve() => System is { IsDestroyed: false } system ? system : System = SoundEventSystem.Find(Host);
}
