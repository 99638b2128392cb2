namespace Tessera.SoundEvents;

/// <summary>One event of a bank: what it plays and how; read from the bank, never changed.</summary>
public sealed class SoundEventDescription
{
    /// <summary>The event's path, as scripts name it ("event:/ui/click").</summary>
    public required string Path { get; init; }

    /// <summary>The entry names of its clips, at least one.</summary>
    public required IReadOnlyList<string> Clips { get; init; }

    public SoundPick Pick { get; init; }

    /// <summary>Volume of a new instance, 0..1, with a random ± <see cref="VolumeRange"/>.</summary>
    public float Volume { get; init; } = 1f;

    public float VolumeRange { get; init; }

    /// <summary>Pitch of a new instance (1 is normal), with a random ± <see cref="PitchRange"/>.</summary>
    public float Pitch { get; init; } = 1f;

    public float PitchRange { get; init; }

    public bool Loop { get; init; }

    /// <summary>Placed in space: heard from the listener, full up to <see cref="MinDistance"/>, silent from <see cref="MaxDistance"/>.</summary>
    public bool Spatial { get; init; }

    public float MinDistance { get; init; } = 1f;

    public float MaxDistance { get; init; } = 20f;

    /// <summary>Seconds a stop with fading takes to reach silence; 0 stops at once.</summary>
    public float FadeOut { get; init; }

    /// <summary>Instances of the event sounding at once; starting one more stops the oldest. 0 is no limit.</summary>
    public int MaxInstances { get; init; }

    public IReadOnlyList<SoundEventParameter> Parameters { get; init; } = [];

    /// <summary>The index of the named parameter, or -1.</summary>
    public int ParameterIndex(string name)
    {
        for (int i = 0; i < Parameters.Count; i++)
        {
            if (string.Equals(Parameters[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
