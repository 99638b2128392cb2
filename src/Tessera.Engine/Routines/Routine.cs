using System.Collections;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Routines;

/// <summary>A running resumable task; yield it from another routine to wait for it to end.</summary>
/// <remarks>
/// The runner keeps the state it reads every frame in its own slot array; this object is the handle and holds what
/// is needed only now and then (the chain of nested routines, the owner, the end handler).
/// </remarks>
public sealed class Routine
{
    private bool paused;

    internal Routine(RoutineRunner runner, IEnumerator body, Behaviour? owner)
    {
        Runner = runner;
        Body = body;
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsFinished { get; internal set; }

    /// <summary>
    /// A paused routine is not advanced: a wait it has already yielded still runs out, then it looks again every frame
    /// until it is unpaused.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            Runner.RefreshFlags(this);
        }
    }

    /// <summary>True once <see cref="EndAtNextResume"/> was called.</summary>
    public bool EndRequested { get; private set; }

    /// <summary>Called once when the routine ends by itself or through <see cref="EndAtNextResume"/>; not when it throws or is stopped.</summary>
    public Action<Routine>? Completed { get; set; }

    internal RoutineRunner Runner { get; }

    internal IEnumerator Body { get; }

    /// <summary>Index in the runner's slots while running; -1 once finished.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Outer enumerators of a nested chain (the innermost one lives in the slot); null while not nested.</summary>
    internal Stack<IEnumerator>? Outer { get; set; }

    internal object? WaitObject { get; set; }

    /// <summary>Lets the current wait run out, then ends the routine without advancing it again.</summary>
    public void EndAtNextResume()
    {
        EndRequested = true;
        Runner.RefreshFlags(this);
    }
}
