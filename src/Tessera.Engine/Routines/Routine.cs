using System.Collections;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Routines;

/// <summary>A running resumable task; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    // A routine that yields another enumerator runs it inline; the stack holds the chain.
    private IEnumerator[] stack = new IEnumerator[2];
    private int depth;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        stack[0] = body;
        depth = 1;
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsFinished { get; internal set; }

    internal WaitKind Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal long WaitUntilFrame { get; set; }

    internal object? WaitObject { get; set; }

    internal IEnumerator Top => stack[depth - 1];

    internal int Depth => depth;

    internal void Push(IEnumerator inner)
    {
        if (depth == stack.Length)
        {
            Array.Resize(ref stack, depth * 2);
        }
        stack[depth++] = inner;
    }

    internal void Pop() => stack[--depth] = null!;
}

internal enum WaitKind : byte
{
    NextFrame,
    GameTime,
    RealTime,
    Condition,
    Operation,
    OtherRoutine,
    EndOfFrame,
}
