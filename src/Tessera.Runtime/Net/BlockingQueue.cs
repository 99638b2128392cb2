namespace Tessera.Runtime.Net;

/// <summary>A first-in first-out queue whose every operation holds one lock; no operation waits for an element.</summary>
/// <remarks>A socket's reading thread adds, the main thread takes and clears. Each element may carry a weight (a
/// message's body length), so the adder can bound what waits in the queue without walking it.</remarks>
public sealed class BlockingQueue<T> where T : class
{
    private readonly object mSyncObj = new();
    private readonly Queue<(T Value, int Weight)> mQueue = new();
    private long weight;
    // Written under the lock, read without it: a taker polling an empty queue does not contend with the adder.
    private int count;

    /// <summary>The summed weight of the elements waiting.</summary>
    public long Weight => Interlocked.Read(ref weight);

    public void add(T val) => add(val, 0);

    /// <summary>Enqueues <paramref name="val"/>, counting <paramref name="weight"/> towards <see cref="Weight"/> until it is taken.</summary>
    public void add(T val, int weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(weight);
        lock (mSyncObj)
        {
            mQueue.Enqueue((val, weight));
            Interlocked.Add(ref this.weight, weight);
            Volatile.Write(ref count, mQueue.Count);
        }
    }

    /// <summary>The oldest element, removed; null when the queue is empty.</summary>
    public T? get()
    {
        if (Volatile.Read(ref count) == 0)
        {
            return null; // as if taken just before the next add
        }
        lock (mSyncObj)
        {
            if (!mQueue.TryDequeue(out var entry))
            {
                return null;
            }
            Volatile.Write(ref count, mQueue.Count);
            Interlocked.Add(ref weight, -entry.Weight);
            return entry.Value;
        }
    }

    public void clear()
    {
        lock (mSyncObj)
        {
            mQueue.Clear();
            Volatile.Write(ref count, 0);
            Interlocked.Exchange(ref weight, 0);
        }
    }

    public int size()
    {
        lock (mSyncObj)
        {
            return mQueue.Count;
        }
    }

    public bool empty()
    {
        lock (mSyncObj)
        {
            return mQueue.Count == 0;
        }
    }
}
