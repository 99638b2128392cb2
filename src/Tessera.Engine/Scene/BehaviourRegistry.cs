using Tessera.Engine.Hosting;

namespace Tessera.Engine.Scene;

/// <summary>Keeps the live behaviours of one host in flat lists per hook, so a frame calls each hook without searching the tree.</summary>
/// <remarks>Lists may change while a hook runs: additions wait for the next frame, removals leave a hole that is closed after the pass.</remarks>
public sealed class BehaviourRegistry
{
    private readonly GameHost host;
    private readonly HookList updates = new(static b => b.UpdateSlot, static (b, i) => b.UpdateSlot = i);
    private readonly HookList fixedUpdates = new(static b => b.FixedSlot, static (b, i) => b.FixedSlot = i);
    private readonly HookList lateUpdates = new(static b => b.LateSlot, static (b, i) => b.LateSlot = i);
    private readonly HookList live = new(static b => b.LiveSlot, static (b, i) => b.LiveSlot = i);
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();

    internal BehaviourRegistry(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Number of behaviours whose update hook runs each frame.</summary>
    public int UpdateCount => updates.LiveCount;

    /// <summary>Brings a behaviour's live state in line with its enabled flag and its object's activity.</summary>
    internal void Refresh(Behaviour behaviour)
    {
        bool shouldLive = behaviour.Enabled && !behaviour.IsDestroyed && behaviour.SceneObject.ActiveInHierarchy;
        if (shouldLive == behaviour.Live)
        {
            return;
        }
        if (shouldLive)
        {
            behaviour.Live = true;
            behaviour.OnEnable();
            if (!behaviour.Live)
            {
                return; // disabled again inside OnEnable
            }
            if (behaviour.Started)
            {
                AddHooks(behaviour);
            }
            else if (!behaviour.StartQueued)
            {
                behaviour.StartQueued = true;
                startQueue.Add(behaviour);
            }
        }
        else
        {
            behaviour.Live = false;
            RemoveHooks(behaviour);
            behaviour.OnDisable();
        }
    }

    /// <summary>Runs Start on every behaviour waiting for it, then lets it take part in the frame hooks.</summary>
    internal void RunPendingStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var behaviour in startBatch)
            {
                behaviour.StartQueued = false;
                if (!behaviour.Live || behaviour.Started)
                {
                    continue;
                }
                behaviour.Started = true;
                host.Guard(behaviour, static b => b.Start());
                if (behaviour.Live)
                {
                    AddHooks(behaviour);
                }
            }
            startBatch.Clear();
        }
    }

    internal void RunUpdates() => updates.Run<UpdateHook>(host);

    /// <summary>The update pass alone, for the frame-loop benchmark.</summary>
    internal void RunUpdatesForBenchmark() => RunUpdates();

    internal void RunFixedUpdates() => fixedUpdates.Run<FixedUpdateHook>(host);

    internal void RunLateUpdates() => lateUpdates.Run<LateUpdateHook>(host);

    internal void BroadcastPause(bool paused)
    {
        live.ForEachLive(b => host.Guard(b, x => x.OnApplicationPause(paused)));
    }

    private void AddHooks(Behaviour behaviour)
    {
        live.Add(behaviour);
        var hooks = behaviour.Hooks;
        if ((hooks & BehaviourHooks.Update) != 0) updates.Add(behaviour);
        if ((hooks & BehaviourHooks.FixedUpdate) != 0) fixedUpdates.Add(behaviour);
        if ((hooks & BehaviourHooks.LateUpdate) != 0) lateUpdates.Add(behaviour);
    }

    private void RemoveHooks(Behaviour behaviour)
    {
        live.Remove(behaviour);
        updates.Remove(behaviour);
        fixedUpdates.Remove(behaviour);
        lateUpdates.Remove(behaviour);
    }

    /// <summary>An array of behaviours with holes, compacted after each pass.</summary>
    private sealed class HookList
    {
        private readonly Func<Behaviour, int> getSlot;
        private readonly Action<Behaviour, int> setSlot;
        private Behaviour?[] items = new Behaviour?[64];
        private int count;
        private int holes;
        private int running;
        private int cursor;

        public HookList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
        {
            this.getSlot = getSlot;
            this.setSlot = setSlot;
        }

        public int LiveCount => count - holes;

        public void Add(Behaviour behaviour)
        {
            if (getSlot(behaviour) >= 0)
            {
                return;
            }
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
            setSlot(behaviour, count);
            items[count++] = behaviour;
        }

        public void Remove(Behaviour behaviour)
        {
            int slot = getSlot(behaviour);
            if (slot < 0)
            {
                return;
            }
            items[slot] = null;
            setSlot(behaviour, -1);
            holes++;
            if (running == 0)
            {
                Compact();
            }
        }

        /// <summary>Calls the hook on every behaviour in the list; a throwing behaviour is reported and the pass goes on.</summary>
        /// <remarks>The hook is a struct type argument, so the call is a plain virtual call with no delegate in between.</remarks>
        public void Run<THook>(GameHost host)
            where THook : struct, IHook
        {
            running++;
            int outerCursor = cursor; // a hook may run a nested pass
            try
            {
                // Behaviours added during the pass wait for the next one.
                var span = new ReadOnlySpan<Behaviour?>(items, 0, count);
                int i = 0;
                while (i < span.Length)
                {
                    try
                    {
                        i = RunFrom<THook>(span, i);
                    }
                    catch (Exception ex)
                    {
                        host.ReportException(ex, span[cursor]);
                        i = cursor + 1;
                    }
                }
            }
            finally
            {
                running--;
                cursor = outerCursor;
            }
            if (holes > 0 && running == 0)
            {
                Compact();
            }
        }

        // The loop holds no try block, so it stays tight; the index of the behaviour being called is kept in a
        // field only for the rare throw.
        private int RunFrom<THook>(ReadOnlySpan<Behaviour?> span, int start)
            where THook : struct, IHook
        {
            for (int i = start; i < span.Length; i++)
            {
                var behaviour = span[i];
                if (behaviour is not null)
                {
                    cursor = i;
                    default(THook).Invoke(behaviour);
                }
            }
            return span.Length;
        }

        public void ForEachLive(Action<Behaviour> action)
        {
            var snapshot = items.AsSpan(0, count).ToArray();
            foreach (var behaviour in snapshot)
            {
                if (behaviour is not null)
                {
                    action(behaviour);
                }
            }
        }

        private void Compact()
        {
            int write = 0;
            for (int read = 0; read < count; read++)
            {
                var behaviour = items[read];
                if (behaviour is null)
                {
                    continue;
                }
                if (write != read)
                {
                    items[write] = behaviour;
                    setSlot(behaviour, write);
                }
                write++;
            }
            Array.Clear(items, write, count - write);
            count = write;
            holes = 0;
        }
    }

    private interface IHook
    {
        void Invoke(Behaviour behaviour);
    }

    private readonly struct UpdateHook : IHook
    {
        public void Invoke(Behaviour behaviour) => behaviour.Update();
    }

    private readonly struct FixedUpdateHook : IHook
    {
        public void Invoke(Behaviour behaviour) => behaviour.FixedUpdate();
    }

    private readonly struct LateUpdateHook : IHook
    {
        public void Invoke(Behaviour behaviour) => behaviour.LateUpdate();
    }
}
