namespace Tessera.GameServer;

/// <summary>Whole frames waiting to go to one client, bounded in bytes; one writer takes them in order.</summary>
/// <remarks>Any task may add. <see cref="TryAdd"/> never waits and refuses a frame that does not fit, which is how a
/// broadcast leaves a client that does not read; <see cref="AddAsync"/> waits for room, which is how a client's own
/// answers slow down only that client. A frame is always taken when the queue is empty, however large.</remarks>
internal sealed class SendQueue(int limit)
{
    private readonly object gate = new();
    private readonly Queue<byte[]> frames = new();
    private readonly SemaphoreSlim waiting = new(0);
    private TaskCompletionSource room = NewSignal();
    private long bytes;
    private bool completed;

    /// <summary>Bytes waiting.</summary>
    public long Bytes
    {
        get
        {
            lock (gate)
            {
                return bytes;
            }
        }
    }

    /// <summary>Adds the frame if it fits; false when it does not or the queue was completed.</summary>
    public bool TryAdd(byte[] frame)
    {
        lock (gate)
        {
            if (completed || !Fits(frame))
            {
                return false;
            }
            Enqueue(frame);
            return true;
        }
    }

    /// <summary>Adds the frame once there is room; false when the queue was completed first.</summary>
    public async Task<bool> AddAsync(byte[] frame, CancellationToken cancel)
    {
        while (true)
        {
            Task wait;
            lock (gate)
            {
                if (completed)
                {
                    return false;
                }
                if (Fits(frame))
                {
                    Enqueue(frame);
                    return true;
                }
                wait = room.Task;
            }
            await wait.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>The oldest frame, waiting for one; null once the queue is completed and empty.</summary>
    public async Task<byte[]?> TakeAsync(CancellationToken cancel)
    {
        await waiting.WaitAsync(cancel).ConfigureAwait(false);
        lock (gate)
        {
            if (!frames.TryDequeue(out var frame))
            {
                return null; // completed: the release was the end signal
            }
            bytes -= frame.Length;
            var freed = room;
            room = NewSignal();
            freed.TrySetResult();
            return frame;
        }
    }

    /// <summary>True when nothing is waiting; the writer flushes then.</summary>
    public bool IsEmpty
    {
        get
        {
            lock (gate)
            {
                return frames.Count == 0;
            }
        }
    }

    /// <summary>Refuses every later add and wakes the writer and every waiting adder; frames already queued are dropped.</summary>
    public void Complete()
    {
        lock (gate)
        {
            if (completed)
            {
                return;
            }
            completed = true;
            frames.Clear();
            bytes = 0;
            room.TrySetResult();
        }
        waiting.Release();
    }

    private bool Fits(byte[] frame) => frames.Count == 0 || bytes + frame.Length <= limit;

    private void Enqueue(byte[] frame)
    {
        frames.Enqueue(frame);
        bytes += frame.Length;
        waiting.Release();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
