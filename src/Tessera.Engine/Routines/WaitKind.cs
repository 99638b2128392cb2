/*
 * Tells what a routine's slot waits for; NextFrame must stay 0 for the runner's fast stamp
 * compare.
 */
namespace Tessera.Engine.Routines;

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
