using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Core;

/// <summary>The client's scheduler of resumable tasks: routines with ids that can be paused, resumed and stopped, and delayed calls.</summary>
/// <remarks>Main thread only. Pausing and stopping take effect at the task's next resumption; a wait already yielded runs to its end.</remarks>
public sealed class CoroutineManager : Behaviour
{
    private static Dictionary<long, CoroutineTask> mCoroutines = new();
    private static CoroutineManager? instance;

    public static CoroutineManager? Singleton => instance;

    /// <summary>Tasks started and not yet ended or removed.</summary>
    public static int Count => mCoroutines.Count;

    public static bool Contains(long id) => mCoroutines.ContainsKey(id);

    protected override void Awake()
    {
        instance = this;
        mCoroutines = new Dictionary<long, CoroutineTask>();
    }

    protected override void OnDestroy()
    {
        foreach (var task in mCoroutines.Values)
        {
            task.Running = false;
        }
        mCoroutines.Clear();
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts <paramref name="co"/> as a task; -1 when the scheduler's object is inactive (nothing is run then).</summary>
    public long AddCoroutine(IEnumerator? co)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            return -1;
        }
        long id = IdAssginer.getId(IdAssginer.IdType.CoroutineId);
        var task = new CoroutineTask(id);
        mCoroutines[id] = task;
        task.Start(this, co);
        return id;
    }

    public void RemoveCoroutine(long id)
    {
        if (mCoroutines.Remove(id, out var task))
        {
            task.Running = false;
        }
    }

    public void PauseCoroutine(long id) => SetPaused(id, true);

    public void ResumeCoroutine(long id) => SetPaused(id, false);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delayedTime"/> seconds of game time; a negative or NaN delay calls it at once.</summary>
    public long DelayedCall(float delayedTime, Action? callback) => AddCoroutine(delayedCallImpl(delayedTime, callback));

    public IEnumerator delayedCallImpl(float delayedTime, Action? callback)
    {
        if (delayedTime >= 0f)
        {
            yield return new WaitForSeconds(delayedTime);
        }
        callback?.Invoke();
    }

    private static void SetPaused(long id, bool paused)
    {
        if (mCoroutines.TryGetValue(id, out var task))
        {
            task.Paused = paused;
        }
        else
        {
            RuntimeHost.Log.Error("coroutine: " + id + " is not exist!");
        }
    }

    /// <summary>One task: its id and its switches, read at every resumption.</summary>
    /// <remarks>
    /// The switches sit on the engine routine that runs the task, so the runner reads them in the same place as the
    /// wait and a paused task costs one check a frame; the task's routine is the routine handed to the scheduler.
    /// </remarks>
    public sealed class CoroutineTask
    {
        private Routine? routine;
        private bool running = true;
        private bool paused;

        public CoroutineTask(long id)
        {
            Id = id;
        }

        public long Id { get; }

        /// <summary>False means: end at the next resumption without advancing the routine again.</summary>
        public bool Running
        {
            get => running;
            set
            {
                running = value;
                if (!value)
                {
                    routine?.EndAtNextResume();
                }
            }
        }

        /// <summary>True means: do not advance the routine, look again next frame.</summary>
        public bool Paused
        {
            get => paused;
            set
            {
                paused = value;
                if (routine is not null)
                {
                    routine.Paused = value;
                }
            }
        }

        internal void Start(CoroutineManager scheduler, IEnumerator? co)
        {
            if (co is null)
            {
                running = false;
                mCoroutines.Remove(Id);
                return;
            }
            routine = scheduler.Host.Routines.Start(co, scheduler, _ =>
            {
                running = false;
                mCoroutines.Remove(Id);
            });
            // The first step may already have paused or removed its own task.
            if (!routine.IsFinished)
            {
                routine.Paused = paused;
                if (!running)
                {
                    routine.EndAtNextResume();
                }
            }
        }
    }
}
