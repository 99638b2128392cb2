namespace Tessera.Engine.Routines;

/// <summary>An <see cref="IAsyncOperation"/> completed by its owner, on the main thread or any other.</summary>
public class AsyncOperation : IAsyncOperation
{
    private volatile bool isDone;
    private float progress;

    public bool IsDone => isDone;

    public float Progress => isDone ? 1f : Volatile.Read(ref progress);

    /// <summary>Raised once on completion, on the thread that completed it.</summary>
    public event Action<AsyncOperation>? Completed;

    public void ReportProgress(float value) => Volatile.Write(ref progress, Math.Clamp(value, 0f, 1f));

    public void Complete()
    {
        if (isDone)
        {
            return;
        }
        isDone = true;
        Completed?.Invoke(this);
    }
}
