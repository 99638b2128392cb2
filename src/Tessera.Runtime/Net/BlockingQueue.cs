namespace Tessera.Runtime.Net;

/// <summary>A first-in first-out queue whose every operation holds one lock; no operation waits for an element.</summary>
/// <remarks>A socket's reading thread adds, the main thread takes and clears.</remarks>
public sealed class BlockingQueue<T> where T : class
{
    private readonly object mSyncObj = new();
    private readonly Queue<T> mQueue = new();

    public void add(T val)
    {
        lock (mSyncObj)
        {
            mQueue.Enqueue(val);
        }
    }

    /// <summary>The oldest element, removed; null when the queue is empty.</summary>
    public T? get()
    {
        lock (mSyncObj)
        {
            return mQueue.TryDequeue(out var val) ? val : null;
        }
    }

    public void clear()
    {
        lock (mSyncObj)
        {
            mQueue.Clear();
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
