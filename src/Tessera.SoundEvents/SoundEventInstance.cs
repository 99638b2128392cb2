using System.Numerics;
using Tessera.Engine.Audio;

namespace Tessera.SoundEvents;

/// <summary>One instance's state; reused for new handles once freed, so steady play makes no garbage.</summary>
internal sealed class SoundEventInstance
{
    private static readonly float[] NoParameters = [];

    public long Handle { get; private set; }

    public SoundEventSystem.EventRuntime Event { get; set; } = null!;

    public SoundEventState State { get; set; }

    public AudioSource? Source { get; set; }

    public float Volume { get; set; }

    public float BaseVolume { get; set; }

    public float BasePitch { get; set; }

    public float Fade { get; set; }

    public bool Released { get; set; }

    public Vector3 Position { get; set; }

    public long StartFrame { get; set; }

    public long StartOrder { get; set; }

    public float[] Parameters { get; private set; } = NoParameters;

    public void Reset(long handle, SoundEventSystem.EventRuntime runtime)
    {
        Handle = handle;
        Event = runtime;
        State = SoundEventState.Stopped;
        Source = null;
        Volume = 1f;
        Fade = 1f;
        Released = false;
        Position = Vector3.Zero;
        var parameters = runtime.Description.Parameters;
        if (Parameters.Length != parameters.Count)
        {
            Parameters = parameters.Count == 0 ? NoParameters : new float[parameters.Count];
        }
        for (int i = 0; i < parameters.Count; i++)
        {
            Parameters[i] = parameters[i].Default;
        }
    }
}
