namespace Tessera.Runtime.Tests.Net;

/// <summary>Waits on a condition that another thread makes true; the time-out is only a safety net, never the outcome.</summary>
internal static class Wait
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static void Until(Func<bool> condition, string what, Action? eachTurn = null)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("gave up waiting: " + what);
            }
            eachTurn?.Invoke();
            Thread.Sleep(1);
        }
    }
}
