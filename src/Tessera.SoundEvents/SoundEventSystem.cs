using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;

namespace Tessera.SoundEvents;

/// <summary>Plays events from loaded banks: instances by 64-bit handle on pooled <see cref="AudioSource"/>s, with fades, limits and parameters.</summary>
/// <remarks>
/// <para>Main thread only; it lives on its own object ("_soundEvents", kept across scene loads) and steps its instances in
/// its update. Handles count up from 1 and are never reused; 0 means none. An instance is created Stopped, reads Starting
/// in the frame it was started and Playing from the next, Stopping while a stop fades it, and Stopped when it ended or
/// was stopped. A released instance is freed once it is stopped; its handle then reads Stopped and takes no calls.</para>
/// <para>Volumes and pitches drawn within an event's ± ranges, and random clip picks, come from one generator with a seed,
/// so a seeded system plays the same variations every run.</para>
/// </remarks>
public sealed class SoundEventSystem : Behaviour
{
    public const string ObjectName = "_soundEvents";

    private readonly Dictionary<string, SoundBank> banks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventRuntime> events = new(StringComparer.Ordinal);
    private readonly Dictionary<long, SoundEventInstance> instances = new();
    private readonly List<SoundEventInstance> sounding = new();
    private readonly Stack<SoundEventInstance> freeInstances = new();
    private readonly Stack<AudioSource> idleSources = new();
    private Random random = new();
    private long nextHandle = 1;
    private long startOrder;

    /// <summary>Makes the system on a new object kept across scene loads; seeded when <paramref name="seed"/> is given.</summary>
    public static SoundEventSystem Create(GameHost host, int? seed = null)
    {
        var holder = host.CreateObject(ObjectName);
        host.Scenes.MoveToPersistent(holder);
        var system = holder.AddComponent<SoundEventSystem>();
        if (seed is { } s)
        {
            system.Seed(s);
        }
        return system;
    }

    /// <summary>The host's system, or null when none was made.</summary>
    public static SoundEventSystem? Find(GameHost host) => host.Scenes.Find(ObjectName)?.GetComponent<SoundEventSystem>();

    /// <summary>Handles in use (created and not freed).</summary>
    public int InstanceCount => instances.Count;

    /// <summary>Instances starting, playing or stopping.</summary>
    public int SoundingCount => sounding.Count;

    public IReadOnlyCollection<string> LoadedBanks => banks.Keys;

    /// <summary>Restarts the variations from a seed.</summary>
    public void Seed(int seed) => random = new Random(seed);

    public bool IsBankLoaded(string name) => banks.ContainsKey(name);

    public SoundEventDescription? FindEvent(string path) => events.TryGetValue(path, out var e) ? e.Description : null;

    /// <summary>Makes a bank's events playable; a bank of a name already loaded is left as it is.</summary>
    /// <param name="clips">The bank's clips by entry name.</param>
    /// <exception cref="SoundBankException">A clip is missing, or an event path is already played by another bank.</exception>
    public void LoadBank(SoundBank bank, IReadOnlyDictionary<string, AudioClip> clips)
    {
        if (banks.ContainsKey(bank.Name))
        {
            return;
        }
        var loaded = new List<EventRuntime>();
        foreach (var description in bank.Events)
        {
            if (events.TryGetValue(description.Path, out var other))
            {
                throw new SoundBankException(bank.Name, description.Path, $"the path is already loaded from bank '{other.Bank}'");
            }
            var resolved = new AudioClip[description.Clips.Count];
            for (int i = 0; i < resolved.Length; i++)
            {
                resolved[i] = clips.TryGetValue(description.Clips[i], out var clip)
                    ? clip
                    : throw new SoundBankException(bank.Name, description.Path, $"clip '{description.Clips[i]}' is not in the bank");
            }
            loaded.Add(new EventRuntime(bank.Name, description, resolved));
        }
        foreach (var runtime in loaded)
        {
            events[runtime.Description.Path] = runtime;
        }
        banks[bank.Name] = bank;
    }

    /// <summary>A new instance of the event (Stopped until started); 0 for an unknown path, which is logged.</summary>
    public long CreateInstance(string path)
    {
        if (string.IsNullOrEmpty(path) || !events.TryGetValue(path, out var runtime))
        {
            Host.Log.Error("Unknown sound event: " + path, this);
            return 0;
        }
        var instance = freeInstances.Count > 0 ? freeInstances.Pop() : new SoundEventInstance();
        instance.Reset(nextHandle++, runtime);
        instances[instance.Handle] = instance;
        return instance.Handle;
    }

    /// <summary>Starts (or starts again) an instance; false for a handle not in use.</summary>
    public bool Start(long handle)
    {
        if (!instances.TryGetValue(handle, out var instance))
        {
            return false;
        }
        var runtime = instance.Event;
        var description = runtime.Description;
        if (instance.Source is not null)
        {
            Finish(instance, free: false);
        }
        if (description.MaxInstances > 0 && runtime.Sounding >= description.MaxInstances)
        {
            StopOldest(runtime);
        }
        var source = idleSources.Count > 0 ? idleSources.Pop() : NewSource();
        source.Clip = Pick(runtime);
        source.Loop = description.Loop;
        source.SpatialBlend = description.Spatial ? 1f : 0f;
        if (description.Spatial)
        {
            source.MinDistance = description.MinDistance;
            source.MaxDistance = description.MaxDistance;
            source.Transform.Position = instance.Position;
        }
        instance.Source = source;
        instance.BaseVolume = Vary(description.Volume, description.VolumeRange);
        instance.BasePitch = Vary(description.Pitch, description.PitchRange);
        instance.Fade = 1f;
        instance.State = SoundEventState.Starting;
        instance.StartFrame = Host.Time.FrameCount;
        instance.StartOrder = ++startOrder;
        Apply(instance);
        source.Stop();
        source.Play();
        runtime.Sounding++;
        sounding.Add(instance);
        return true;
    }

    /// <summary>Stops an instance: at once, or over the event's fade-out when <paramref name="allowFadeOut"/> and it has one.</summary>
    public void Stop(long handle, bool allowFadeOut)
    {
        if (!instances.TryGetValue(handle, out var instance) || instance.Source is null)
        {
            return;
        }
        if (allowFadeOut && instance.Event.Description.FadeOut > 0f)
        {
            instance.State = SoundEventState.Stopping;
        }
        else
        {
            Finish(instance, free: instance.Released);
        }
    }

    /// <summary>Lets go of an instance: it is freed now when stopped, else when it stops.</summary>
    public void Release(long handle)
    {
        if (!instances.TryGetValue(handle, out var instance))
        {
            return;
        }
        instance.Released = true;
        if (instance.State == SoundEventState.Stopped)
        {
            Free(instance);
        }
    }

    public SoundEventState GetState(long handle) => instances.TryGetValue(handle, out var instance) ? instance.State : SoundEventState.Stopped;

    /// <summary>The instance's own volume scale (1 unless set); 0 for a handle not in use.</summary>
    public float GetVolume(long handle) => instances.TryGetValue(handle, out var instance) ? instance.Volume : 0f;

    /// <summary>Scales the instance's volume (0..1); NaN is ignored.</summary>
    public void SetVolume(long handle, float volume)
    {
        if (!float.IsNaN(volume) && instances.TryGetValue(handle, out var instance))
        {
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            Apply(instance);
        }
    }

    /// <summary>Sets a parameter of the instance; false when the handle or the parameter is unknown or the value is NaN.</summary>
    public bool SetParameter(long handle, string name, float value)
    {
        if (float.IsNaN(value) || !instances.TryGetValue(handle, out var instance))
        {
            return false;
        }
        int index = instance.Event.Description.ParameterIndex(name);
        if (index < 0)
        {
            return false;
        }
        instance.Parameters[index] = value;
        Apply(instance);
        return true;
    }

    /// <summary>The parameter's value, or NaN when the handle or the parameter is unknown.</summary>
    public float GetParameter(long handle, string name)
    {
        if (!instances.TryGetValue(handle, out var instance))
        {
            return float.NaN;
        }
        int index = instance.Event.Description.ParameterIndex(name);
        return index < 0 ? float.NaN : instance.Parameters[index];
    }

    /// <summary>Places a spatial instance in the world.</summary>
    public void SetPosition(long handle, Vector3 position)
    {
        if (instances.TryGetValue(handle, out var instance))
        {
            instance.Position = position;
            if (instance.Source is { } source)
            {
                source.Transform.Position = position;
            }
        }
    }

    /// <summary>The source an instance sounds on now, or null.</summary>
    public AudioSource? GetSource(long handle) => instances.TryGetValue(handle, out var instance) ? instance.Source : null;

    protected override void Update()
    {
        float dt = Host.Time.UnscaledDeltaTime;
        long frame = Host.Time.FrameCount;
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            if (i >= sounding.Count)
            {
                continue;
            }
            var instance = sounding[i];
            var source = instance.Source!;
            if (instance.State == SoundEventState.Starting && frame > instance.StartFrame)
            {
                instance.State = SoundEventState.Playing;
            }
            if (!source.IsStarted || source.IsDestroyed)
            {
                Finish(instance, free: instance.Released);
                continue;
            }
            if (instance.State == SoundEventState.Stopping)
            {
                instance.Fade -= dt / instance.Event.Description.FadeOut;
                if (instance.Fade <= 0f)
                {
                    Finish(instance, free: instance.Released);
                    continue;
                }
                Apply(instance);
            }
        }
    }

    protected override void OnDestroy()
    {
        sounding.Clear();
        instances.Clear();
    }

    private void StopOldest(EventRuntime runtime)
    {
        SoundEventInstance? oldest = null;
        foreach (var instance in sounding)
        {
            if (instance.Event == runtime && (oldest is null || instance.StartOrder < oldest.StartOrder))
            {
                oldest = instance;
            }
        }
        if (oldest is not null)
        {
            Finish(oldest, free: oldest.Released);
        }
    }

    // Ends the sound of an instance and gives its source back; frees the instance too when asked.
    private void Finish(SoundEventInstance instance, bool free)
    {
        if (instance.Source is { } source)
        {
            if (!source.IsDestroyed)
            {
                // Idle voices stay active: a stopped source costs one check a frame, switching objects on and off costs more.
                source.Stop();
                source.Clip = null;
                idleSources.Push(source);
            }
            instance.Source = null;
            instance.Event.Sounding--;
            sounding.Remove(instance);
        }
        instance.State = SoundEventState.Stopped;
        if (free)
        {
            Free(instance);
        }
    }

    private void Free(SoundEventInstance instance)
    {
        instances.Remove(instance.Handle);
        instance.Event = null!;
        freeInstances.Push(instance);
    }

    private void Apply(SoundEventInstance instance)
    {
        if (instance.Source is not { } source)
        {
            return;
        }
        float volume = instance.BaseVolume * instance.Volume * instance.Fade, pitch = instance.BasePitch;
        var parameters = instance.Event.Description.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            float t = p.Position(instance.Parameters[i]);
            volume *= p.Volume.AtMin + (p.Volume.AtMax - p.Volume.AtMin) * t;
            pitch *= p.Pitch.AtMin + (p.Pitch.AtMax - p.Pitch.AtMin) * t;
        }
        source.Volume = Math.Clamp(volume, 0f, 1f);
        source.Pitch = pitch;
    }

    private AudioClip Pick(EventRuntime runtime)
    {
        var clips = runtime.Clips;
        if (clips.Length == 1)
        {
            return clips[0];
        }
        if (runtime.Description.Pick == SoundPick.InTurn)
        {
            return clips[runtime.Turn++ % clips.Length];
        }
        return clips[random.Next(clips.Length)];
    }

    private float Vary(float value, float range) => range <= 0f ? value : value + (float)(random.NextDouble() * 2 - 1) * range;

    private AudioSource NewSource()
    {
        var voice = Host.CreateObject("voice", SceneObject);
        return voice.AddComponent<AudioSource>();
    }

    /// <summary>A loaded event: its description, its clips, and what its instances share.</summary>
    internal sealed class EventRuntime(string bank, SoundEventDescription description, AudioClip[] clips)
    {
        public string Bank { get; } = bank;

        public SoundEventDescription Description { get; } = description;

        public AudioClip[] Clips { get; } = clips;

        public int Turn { get; set; }

        public int Sounding { get; set; }
    }
}
