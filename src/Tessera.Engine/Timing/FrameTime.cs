namespace Tessera.Engine.Timing;

/// <summary>The time facts of the running frame, as behaviours read them.</summary>
/// <remarks>Written by <see cref="Hosting.GameHost"/> only; game time is scaled by <see cref="TimeScale"/>, unscaled time is not.</remarks>
public sealed class FrameTime
{
    /// <summary>Scaled seconds of this frame (or of the fixed step while one runs).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Length of one fixed step, in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplier from unscaled to game time; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True while fixed-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }
}
