using System.Collections;
using Tessera.Engine.Routines;

namespace Tessera.Engine.Scene;

/// <summary>A component with an enabled switch and frame hooks.</summary>
/// <remarks>
/// Order within one frame, all on the main thread: fixed steps (<see cref="FixedUpdate"/>, zero or more times),
/// <see cref="Update"/>, routines, <see cref="LateUpdate"/>, drawing, end-of-frame routines, deferred destroys.
/// <see cref="Component.Awake"/> runs when the behaviour is added to an active object (or when the object first becomes active);
/// <see cref="OnEnable"/> follows whenever it becomes enabled and active in the hierarchy;
/// <see cref="Start"/> runs once, before the first fixed step or update after it was first enabled;
/// <see cref="OnDisable"/> runs when it is disabled, deactivated or destroyed; <see cref="Component.OnDestroy"/> last.
/// Deactivating the object stops the behaviour's routines; disabling the behaviour does not.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal BehaviourHooks Hooks { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    internal bool Live { get; set; }

    internal bool StartQueued { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    internal int LiveSlot { get; set; } = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (!IsDestroyed)
            {
                Host.Behaviours.Refresh(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called on every live behaviour when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Starts a routine owned by this behaviour; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Host.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Host.Routines.StopAllOwnedBy(this);
}
