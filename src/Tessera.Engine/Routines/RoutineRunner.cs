using System.Collections;
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Routines;

/// <summary>Steps the host's routines: once per frame after the updates, and the end-of-frame waits after drawing.</summary>
/// <remarks>
/// A routine's first step runs inside <see cref="Start"/>. A routine started during a pass is first resumed in the next frame.
/// An exception ends that routine only; it is written to the engine log.
/// </remarks>
public sealed class RoutineRunner
{
    private readonly GameHost host;

    // What a pass reads for every routine lives in this array (16 bytes a routine), so a frame touches little
    // more than the enumerators themselves; the rest sits in the parallel arrays below.
    private Slot[] slots = new Slot[64];

    // The game or real time a timed wait ends at, per slot.
    private double[] untilTimes = new double[64];

    // The handle of each slot, apart from the slots since a frame's pass seldom needs it.
    // Entries of empty slots are null.
    private Routine[] handles = new Routine[64];

    // One bit per slot: clear while the slot sleeps in a timed wait that has not run out, so a pass skips 64 sleeping
    // slots with one test. The sleepers wait in the two queues below, by the time they wake at.
    private ulong[] awake = new ulong[1];
    private readonly PriorityQueue<int, double> gameTimeSleepers = new();
    private readonly PriorityQueue<int, double> realTimeSleepers = new();
    private int count;
    private int finishedCount;

    // Above zero while a pass or a step runs: slots must not move then, since callers hold their indices.
    private int busy;

    // The slot a pass is stepping, for reporting a throw on the inline path.
    private int cursor;

    internal RoutineRunner(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount => count - finishedCount;

    /// <summary>Starts <paramref name="body"/>, owned by <paramref name="owner"/> (stopped with it) or by the host when null.</summary>
    /// <remarks><paramref name="completed"/> becomes <see cref="Routine.Completed"/> before the first step, so it sees an end inside this call too.</remarks>
    public Routine Start(IEnumerator body, Behaviour? owner = null, Action<Routine>? completed = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body, owner) { Completed = completed };
        if (count == slots.Length)
        {
            Compact();
            if (count == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                Array.Resize(ref handles, slots.Length);
                Array.Resize(ref untilTimes, slots.Length);
                Array.Resize(ref awake, slots.Length / 64);
            }
        }
        int index = count++;
        routine.Slot = index;
        slots[index] = new Slot { Top = body };
        handles[index] = routine;
        Wake(index);
        Step(index, host.Time.FrameCount);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsFinished && routine.Runner == this)
        {
            Finish(routine.Slot, completed: false);
        }
    }

    public void StopAllOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < count; i++)
        {
            if (slots[i].Top is not null && handles[i].Owner == owner)
            {
                Finish(i, completed: false);
            }
        }
    }

    internal void StopAllOwnedByObject(SceneObject obj)
    {
        for (int i = 0; i < count; i++)
        {
            if (slots[i].Top is not null && handles[i].Owner is { } owner && IsOnObject(owner, obj))
            {
                Finish(i, completed: false);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void ResumeFrame() => Pass(endOfFrame: false);

    /// <summary>The routine pass alone, for the scheduler benchmark (it pretends a new frame began).</summary>
    internal void ResumeFrameForBenchmark()
    {
        host.Time.FrameCount++;
        Pass(endOfFrame: false);
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Pass(endOfFrame: true);

    internal void RefreshFlags(Routine routine)
    {
        if (routine.Slot >= 0)
        {
            slots[routine.Slot].Held = routine.Paused || routine.EndRequested;
        }
    }

    private void Pass(bool endOfFrame)
    {
        busy++;
        int outerCursor = cursor;
        var time = host.Time;
        var moment = new Moment(time.FrameCount, time.Time, time.UnscaledTime, endOfFrame);
        if (!endOfFrame)
        {
            WakeDue(gameTimeSleepers, moment.GameTime, WaitKind.GameTime);
            WakeDue(realTimeSleepers, moment.RealTime, WaitKind.RealTime);
        }
        int end = count;
        int i = 0;
        while (i < end)
        {
            try
            {
                i = PassFrom(i, end, moment);
            }
            catch (Exception ex)
            {
                // Thrown by a routine's step on the inline path. Slots do not move during a pass, so a slot that
                // still holds an enumerator holds the one that threw; an emptied one stopped itself first.
                int at = cursor;
                if (slots[at].Top is not null)
                {
                    host.ReportException(ex, handles[at].Owner);
                    Finish(at, completed: false);
                }
                else
                {
                    host.ReportException(ex, null);
                }
                i = at + 1;
            }
        }
        cursor = outerCursor;
        busy--;
        if (finishedCount > 0 && finishedCount * 2 >= count)
        {
            Compact();
        }
    }

    // No try block here, so the common step (a frame has passed: move, yield null) stays a tight loop; the index
    // being stepped is kept in a field only for the rare throw.
    private int PassFrom(int start, int end, in Moment moment)
    {
        long frame = moment.Frame;
        ulong fastBelow = moment.EndOfFrame ? 0 : (ulong)(frame + 1);
        // The awake slots of each word of 64, in rising order; sleeping slots cost nothing. A step can only end other
        // routines (their slot is then empty) or start new ones (beyond end), so a word's bits read before its steps
        // stay good enough: an emptied slot is passed over below.
        for (int word = start >> 6; start < end && word <= (end - 1) >> 6; word++)
        {
            int first = word << 6;
            ulong bits = awake[word];
            if (first < start)
            {
                bits &= ~0UL << (start - first);
            }
            if (end - first < 64)
            {
                bits &= (1UL << (end - first)) - 1;
            }
            while (bits != 0)
            {
                int i = first + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                // Fetched again every time: a step may start routines and so grow the array.
                ref Slot slot = ref slots[i];
                var top = slot.Top;
                if (top is null)
                {
                    continue;
                }
                if (slot.Stamp >= fastBelow)
                {
                    // Not a plain frame wait that is over. A wait yielded during this frame starts counting next frame.
                    if (slot.WaitUntilFrame < frame)
                    {
                        ResumeSlow(i, moment);
                    }
                    continue;
                }
                cursor = i;
                bool moved = top.MoveNext();
                object? yielded = moved ? top.Current : null;
                if (moved && yielded is null)
                {
                    // Still a plain frame wait. Its stamp (a frame already passed) needs no change: it is due again at
                    // the next pass, which is next frame. If the step stopped or paused the routine, the slot says so.
                    continue;
                }
                slot = ref slots[i];
                if (slot.Top != top)
                {
                    continue; // stopped from inside its own step
                }
                if (AfterMove(i, top, moved, yielded, frame))
                {
                    Step(i, frame);
                }
            }
        }
        return end;
    }

    /// <summary>Every resumption other than "a frame has passed, step it": timed and conditional waits, end of frame, held routines.</summary>
    private void ResumeSlow(int index, in Moment moment)
    {
        long frame = moment.Frame;
        ref Slot slot = ref slots[index];
        if ((slot.Wait == WaitKind.EndOfFrame) != moment.EndOfFrame)
        {
            return;
        }
        if (slot.Wait != WaitKind.NextFrame && slot.Wait != WaitKind.EndOfFrame)
        {
            if (!IsReady(index, moment.GameTime, moment.RealTime))
            {
                return;
            }
            slot = ref slots[index]; // a condition may have started routines
        }
        if (slot.Held && Hold(index, frame))
        {
            return;
        }
        Step(index, frame);
    }

    private bool IsReady(int index, double gameTime, double realTime)
    {
        ref Slot slot = ref slots[index];
        var routine = handles[index];
        bool ready;
        switch (slot.Wait)
        {
            case WaitKind.GameTime:
                return gameTime >= untilTimes[index];
            case WaitKind.RealTime:
                return realTime >= untilTimes[index];
            case WaitKind.Condition:
                try
                {
                    ready = ((Func<bool>)routine.WaitObject!)();
                }
                catch (Exception ex)
                {
                    host.ReportException(ex, routine.Owner);
                    Finish(index, completed: false);
                    return false;
                }
                break;
            case WaitKind.Operation:
                ready = ((IAsyncOperation)routine.WaitObject!).IsDone;
                break;
            case WaitKind.OtherRoutine:
                ready = ((Routine)routine.WaitObject!).IsFinished;
                break;
            default:
                return true;
        }
        if (ready && !routine.IsFinished)
        {
            routine.WaitObject = null;
        }
        return ready && !routine.IsFinished;
    }

    /// <summary>A paused routine or one asked to end is looked at only once its wait is over; true when it must not step.</summary>
    private bool Hold(int index, long frame)
    {
        ref Slot slot = ref slots[index];
        var routine = handles[index];
        if (routine.EndRequested)
        {
            Finish(index, completed: true);
            return true;
        }
        if (routine.Paused)
        {
            slot.Wait = WaitKind.NextFrame;
            slot.WaitUntilFrame = frame;
            return true;
        }
        return false;
    }

    private void Step(int index, long frame)
    {
        busy++;
        try
        {
            while (true)
            {
                var top = slots[index].Top!;
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    if (slots[index].Top == top)
                    {
                        host.ReportException(ex, handles[index].Owner);
                        Finish(index, completed: false);
                    }
                    return;
                }
                if (slots[index].Top != top)
                {
                    return; // stopped from inside its own step
                }
                if (!AfterMove(index, top, moved, moved ? top.Current : null, frame))
                {
                    return;
                }
            }
        }
        finally
        {
            busy--;
        }
    }

    /// <summary>Handles what a step produced; true when the routine must be stepped again at once (a nested chain moved).</summary>
    private bool AfterMove(int index, IEnumerator top, bool moved, object? yielded, long frame)
    {
        ref Slot slot = ref slots[index];
        if (!moved)
        {
            if (handles[index].Outer is { Count: > 0 } outer)
            {
                slot.Top = outer.Pop();
                return true; // the outer routine goes on at once
            }
            Finish(index, completed: true);
            return false;
        }
        if (yielded is null)
        {
            slot.Wait = WaitKind.NextFrame;
            slot.WaitUntilFrame = frame;
            return false;
        }
        if (yielded is IEnumerator inner)
        {
            (handles[index].Outer ??= new Stack<IEnumerator>()).Push(top);
            slot.Top = inner;
            return true;
        }
        SetWait(index, ref slot, yielded, frame);
        return false;
    }

    private void SetWait(int index, ref Slot slot, object yielded, long frame)
    {
        var time = host.Time;
        slot.WaitUntilFrame = frame;
        switch (yielded)
        {
            case WaitForFrames frames:
                slot.Wait = WaitKind.NextFrame;
                slot.WaitUntilFrame = frame + frames.Frames - 1;
                break;
            case WaitForSeconds seconds:
                slot.Wait = WaitKind.GameTime;
                untilTimes[index] = time.Time + seconds.Seconds;
                Sleep(index, gameTimeSleepers);
                break;
            case WaitForSecondsRealtime real:
                slot.Wait = WaitKind.RealTime;
                untilTimes[index] = time.UnscaledTime + real.Seconds;
                Sleep(index, realTimeSleepers);
                break;
            case WaitUntil until:
                slot.Wait = WaitKind.Condition;
                handles[index].WaitObject = until.Condition;
                break;
            case WaitForEndOfFrame:
                slot.Wait = WaitKind.EndOfFrame;
                slot.WaitUntilFrame = frame - 1; // this very frame's end
                break;
            case IAsyncOperation operation:
                slot.Wait = WaitKind.Operation;
                handles[index].WaitObject = operation;
                break;
            case Routine other:
                slot.Wait = WaitKind.OtherRoutine;
                handles[index].WaitObject = other;
                break;
            default:
                slot.Wait = WaitKind.NextFrame;
                break;
        }
    }

    private void Finish(int index, bool completed)
    {
        ref Slot slot = ref slots[index];
        var routine = handles[index];
        slot = default;
        handles[index] = null!;
        awake[index >> 6] &= ~(1UL << index);
        routine.IsFinished = true;
        routine.Slot = -1;
        routine.WaitObject = null;
        routine.Outer = null;
        finishedCount++;
        if (completed && routine.Completed is { } handler)
        {
            try
            {
                handler(routine);
            }
            catch (Exception ex)
            {
                host.ReportException(ex, routine.Owner);
            }
        }
    }

    private void Compact()
    {
        if (busy > 0)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            if (slots[read].Top is null)
            {
                continue;
            }
            // Bits are read in rising order and written at or below the one read, so none is written before it is read.
            bool isAwake = IsAwake(read);
            if (write != read)
            {
                slots[write] = slots[read];
                handles[write] = handles[read];
                untilTimes[write] = untilTimes[read];
                handles[write].Slot = write;
            }
            if (isAwake)
            {
                Wake(write);
            }
            else
            {
                awake[write >> 6] &= ~(1UL << write);
            }
            write++;
        }
        Array.Clear(slots, write, count - write);
        Array.Clear(handles, write, count - write);
        for (int i = write; i < count; i++)
        {
            awake[i >> 6] &= ~(1UL << i);
        }
        count = write;
        finishedCount = 0;
        // The slots moved, so the sleepers are queued again under their new indices (stale entries go too).
        gameTimeSleepers.Clear();
        realTimeSleepers.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!IsAwake(i))
            {
                (slots[i].Wait == WaitKind.GameTime ? gameTimeSleepers : realTimeSleepers).Enqueue(i, untilTimes[i]);
            }
        }
    }

    private bool IsAwake(int index) => (awake[index >> 6] & (1UL << index)) != 0;

    private void Wake(int index) => awake[index >> 6] |= 1UL << index;

    // A wait that can never run out (NaN seconds) stays awake and is looked at by the pass, as any other wait.
    private void Sleep(int index, PriorityQueue<int, double> sleepers)
    {
        double until = untilTimes[index];
        if (double.IsNaN(until))
        {
            return;
        }
        awake[index >> 6] &= ~(1UL << index);
        sleepers.Enqueue(index, until);
    }

    // Wakes the sleepers whose time has come. An entry of a routine stopped since (its slot is not reused before the
    // queues are rebuilt) or one that has waited again since finds its slot changed and wakes nothing.
    private void WakeDue(PriorityQueue<int, double> sleepers, double now, WaitKind kind)
    {
        while (sleepers.TryPeek(out int index, out double until) && until <= now)
        {
            sleepers.Dequeue();
            ref Slot slot = ref slots[index];
            if (slot.Top is not null && slot.Wait == kind && untilTimes[index] == until && !IsAwake(index))
            {
                Wake(index);
            }
        }
    }

    private static bool IsOnObject(Behaviour owner, SceneObject obj)
    {
        for (SceneObject? o = owner.SceneObject; o is not null; o = o.Parent)
        {
            if (o == obj)
            {
                return true;
            }
        }
        return false;
    }

    private struct Slot
    {
        private const ulong FrameMask = (1UL << 56) - 1;
        private const ulong KindMask = 0x7FUL << 56;
        private const ulong HeldBit = 1UL << 63;

        /// <summary>The innermost running enumerator; null marks a finished slot.</summary>
        public IEnumerator? Top;

        /// <summary>
        /// Bits 0-55: the frame after which the wait may end, plus one (so the end-of-frame wait of frame 0 fits);
        /// bits 56-62: the wait kind; bit 63: held. The pass's common case is then one unsigned compare: a stamp
        /// below frame + 1 has no kind and no held bit, so it is a plain frame wait that is over.
        /// </summary>
        public ulong Stamp;

        public long WaitUntilFrame
        {
            readonly get => (long)(Stamp & FrameMask) - 1;
            set => Stamp = (Stamp & ~FrameMask) | ((ulong)(value + 1) & FrameMask);
        }

        public WaitKind Wait
        {
            readonly get => (WaitKind)((Stamp & KindMask) >> 56);
            set => Stamp = (Stamp & ~KindMask) | ((ulong)value << 56);
        }

        /// <summary>Paused or asked to end: looked at only when the wait is over.</summary>
        public bool Held
        {
            readonly get => (Stamp & HeldBit) != 0;
            set => Stamp = value ? Stamp | HeldBit : Stamp & ~HeldBit;
        }
    }

    /// <summary>The frame and clocks one pass resumes against.</summary>
    private readonly record struct Moment(long Frame, double GameTime, double RealTime, bool EndOfFrame);
}
