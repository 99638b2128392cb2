namespace Tessera.Engine.Routines;

/// <summary>Yield to resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The one instance; the wait carries no data.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
