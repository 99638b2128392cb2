namespace Tessera.Engine.Routines;

/// <summary>Yield to resume on the first frame at which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
