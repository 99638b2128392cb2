using System.Collections;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.SoundEvents;

namespace Tessera.Runtime.Media;

/// <summary>Plays event sounds for the scripts, fire and forget, and keeps the list of those still sounding; the client puts it on the UI stage's "StageCamera".</summary>
/// <remarks>
/// From its first frame a routine on the component drops stopped instances from <see cref="m_soundList"/>, then waits
/// <see cref="updateTime"/> seconds (read each time; 0, less or NaN waits one frame, so the routine never spins).
/// </remarks>
public sealed class EventAudioCom : Behaviour
{
    public const string StageCameraName = "StageCamera";

    private static EventAudioCom? cached;

    static EventAudioCom()
    {
        SingletonResets.Register(static () => cached = null);
    }

    /// <summary>The instances started by <see cref="Play"/> and not yet seen stopped.</summary>
    public List<long> m_soundList = new();

    /// <summary>Seconds between clean-ups of the list.</summary>
    public float updateTime = 1f;

    /// <summary>Volume of plays that ask for it.</summary>
    public float SoundVolume = 1f;

    /// <summary>Silences plays that ask for it.</summary>
    public bool SoundMute;

    /// <summary>The cached component, else the one on the stage camera's object; null when that has none.</summary>
    public static EventAudioCom? Singleton
    {
        get
        {
            if (cached is { IsDestroyed: false })
            {
                return cached;
            }
            cached = RuntimeHost.IsAttached ? RuntimeHost.Current.Scenes.Find(StageCameraName)?.GetComponent<EventAudioCom>() : null;
            return cached;
        }
    }

    /// <summary>Starts an event (loading <paramref name="bank"/> first when given) and lets it end by itself; its handle, or 0 when nothing started.</summary>
    /// <param name="specifyVolumeAndMute">Play at <see cref="SoundVolume"/>, and not at all while <see cref="SoundMute"/>.</param>
    public long Play(string? snd, string? bank, bool specifyVolumeAndMute)
    {
        if (string.IsNullOrEmpty(snd) || (specifyVolumeAndMute && SoundMute))
        {
            return 0;
        }
        if (!string.IsNullOrEmpty(bank))
        {
            SoundEventBanks.LoadBank(bank);
        }
        var events = SoundEventBanks.System;
        long handle = events.CreateInstance(snd);
        if (handle == 0)
        {
            return 0;
        }
        events.Start(handle);
        if (specifyVolumeAndMute)
        {
            events.SetVolume(handle, SoundVolume);
        }
        events.Release(handle);
        if (!m_soundList.Contains(handle))
        {
            m_soundList.Add(handle);
        }
        return handle;
    }

    protected override void Start() => StartRoutine(CleanUp());

    private IEnumerator CleanUp()
    {
        while (true)
        {
            var events = SoundEventBanks.System;
            m_soundList.RemoveAll(handle => events.GetState(handle) == SoundEventState.Stopped);
            float wait = updateTime;
            yield return wait > 0f ? new Tessera.Engine.Routines.WaitForSeconds(wait) : null;
        }
    }
}
