using Tessera.Engine.Audio;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>
/// The registry of audios (<see cref="ResourceType.Audio"/>) and the game's sound player: one looping background-music
/// source, sound effects on pooled "audio" objects (or the caller's source), and the music and sound switches kept in
/// the player settings ("MusicFlag", "SoundFlag": 0 is on; "MusicVolume": 0..100).
/// </summary>
/// <remarks>
/// <para>Main thread only. A sound id is listed from <see cref="PlaySound"/> until <see cref="RemoveSound"/>, which a
/// non-looping sound gets by itself within 0.2 s of its source stopping; while listed it holds one reference on its
/// asset, and the asset is unloaded when the last sound that held it goes. Timed completions run on the task scheduler
/// (<see cref="CoroutineManager"/>).</para>
/// <para>Kept safe where the plain bookkeeping would go wrong: a sound whose source was destroyed still gives its
/// reference back; a completion callback that throws has already been taken off the lists (the error passes to the
/// scheduler, which logs it) and the sound is still removed; removing an old id of a caller's source that now plays a
/// newer id leaves that source alone; a failed <see cref="PlayBGM"/> keeps the reference of the clip still on the
/// music source; a NaN volume or time is refused with a warning and a negative time plays from the start.</para>
/// </remarks>
public sealed class AudioAssetManager : AssetManager
{
    /// <summary>Idle "audio" objects kept for reuse; more are destroyed.</summary>
    public const int PoolLimit = 12;

    private const float PollSeconds = 0.2f;

    private static AudioAssetManager? ins;

    private readonly Stack<SceneObject> mPool = new();
    private readonly Dictionary<long, PlayingSound> mPlayingIds = new();
    private readonly Dictionary<long, Action?> _completeCallBack = new();
    private readonly Dictionary<long, long> _callbackTask = new();
    // The id each source plays now, so that removing an older id of a reused source leaves the newer sound alone.
    private readonly Dictionary<AudioSource, long> currentIdOfSource = new(ReferenceEqualityComparer.Instance);

    private Transform? audioParentTransform;
    private AudioSource? mBgAudioSource;
    private AudioAsset? mBgAudioAsset;
    private string mOldBgmName = "";
    private bool destroyed;

    static AudioAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    private AudioAssetManager()
    {
    }

    /// <summary>The registry; the first read creates it, makes its holder object and music source, and registers it.</summary>
    public static AudioAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new AudioAssetManager();
                ins.init();
                AddResourceMgr(ResourceType.Audio, ins);
            }
            return ins;
        }
    }

    /// <summary>Music on: reads the stored "MusicFlag" (0 is on); switching it on plays the music source, off stops it.</summary>
    public bool MusicFlag
    {
        get => Settings.GetInt("MusicFlag", 0) == 0;
        set
        {
            Settings.SetInt("MusicFlag", value ? 0 : 1);
            if (value)
            {
                if (mBgAudioSource is { Clip: not null } source && !source.IsPlaying)
                {
                    source.Play();
                }
            }
            else
            {
                StopBGM();
            }
        }
    }

    /// <summary>Sound effects on: reads the stored "SoundFlag" (0 is on); switching off blocks new sounds, playing ones go on.</summary>
    public bool SoundFlag
    {
        get => Settings.GetInt("SoundFlag", 0) == 0;
        set => Settings.SetInt("SoundFlag", value ? 0 : 1);
    }

    /// <summary>The stored music volume, 0..100 (100 when unset); setting it stores it and sets the music source's volume.</summary>
    /// <remarks>A stored value outside 0..100 is read as the nearest bound, with a warning.</remarks>
    public int MusicVolume
    {
        get => (int)Math.Round(StoredMusicVolume());
        set
        {
            int clamped = Math.Clamp(value, 0, 100);
            if (clamped != value)
            {
                Debugger.LogWarning("MusicVolume " + value + " is outside 0..100; " + clamped + " is kept");
            }
            Settings.SetInt("MusicVolume", clamped);
            SetBGMVolume(clamped / 100f);
        }
    }

    /// <summary>Sound ids listed now.</summary>
    public int PlayingCount => mPlayingIds.Count;

    /// <summary>Idle objects in the pool now.</summary>
    public int PoolCount => mPool.Count;

    /// <summary>The name of the music last set with <see cref="PlayBGM"/>.</summary>
    public string CurrentBgmName => mOldBgmName;

    private static PlayerSettings Settings => RuntimeHost.Current.PlayerSettings;

    /// <summary>Plays a sound effect; its id, or -1 when nothing plays (switch off, no name, no clip, time past its end, NaN).</summary>
    /// <param name="callback">Called once when a non-looping sound has run its clip's length, or by <see cref="RemoveSound"/>.</param>
    /// <param name="aSrc">The caller's source to play on (and its object); a pooled object when none.</param>
    public long PlaySound(string? name, bool loop = false, Action? callback = null, AudioSource? aSrc = null, float volume = 1f, float time = 0f)
    {
        if (destroyed || !SoundFlag)
        {
            return -1;
        }
        if (string.IsNullOrEmpty(name))
        {
            Debugger.LogWarning("某处的音效播放参数为空！");
            return -1;
        }
        if (float.IsNaN(volume) || float.IsNaN(time))
        {
            Debugger.LogWarning("PlaySound " + name + ": volume and time must be numbers (volume " + volume + ", time " + time + ")");
            return -1;
        }
        time = Math.Max(0f, time);
        if (Load(name) is not AudioAsset { ac: AudioClip clip } asset)
        {
            return -1;
        }
        if (time >= clip.Length)
        {
            return -1;
        }
        var source = aSrc ?? getFromPool().GetComponent<AudioSource>()!;
        source.SceneObject.SetActive(true);
        source.Loop = loop;
        source.Clip = clip;
        source.Enabled = true;
        source.Volume = volume;
        source.Stop();
        source.Time = time;
        source.Play();

        long id = IdAssginer.getId(IdAssginer.IdType.Audio);
        _completeCallBack[id] = callback;
        mPlayingIds[id] = new PlayingSound(source, asset, customObj: aSrc is not null);
        currentIdOfSource[source] = id;
        asset.AddRef();
        if (loop)
        {
            return id;
        }
        // The full length, not what is left after the start time: a sound started late still calls back at its length.
        long task = Schedule(clip.Length, () =>
        {
            // Off the lists before the callback runs, so a callback that throws is neither called again nor leaves the sound behind.
            _completeCallBack.Remove(id, out var done);
            _callbackTask.Remove(id);
            try
            {
                done?.Invoke();
            }
            finally
            {
                autoRemove(id, PollSeconds);
            }
        });
        if (task != -1)
        {
            _callbackTask[id] = task;
        }
        return id;
    }

    /// <summary>Stops and forgets a sound, releasing its asset (unloaded when nothing else holds it); calls its callback when asked.</summary>
    public void RemoveSound(long id, bool runCallback)
    {
        if (!mPlayingIds.Remove(id, out var sound))
        {
            return;
        }
        var source = sound.Source;
        bool sourceAlive = !source.IsDestroyed && !source.SceneObject.IsDestroyed;
        bool stillOurs = currentIdOfSource.TryGetValue(source, out long current) && current == id;
        if (stillOurs)
        {
            currentIdOfSource.Remove(source);
        }
        if (sourceAlive && stillOurs)
        {
            if (source.IsPlaying || source.IsStarted)
            {
                source.Stop();
            }
            source.Clip = null;
            if (!sound.CustomObj)
            {
                addToPool(source.SceneObject);
            }
        }
        ReleaseAsset(sound.Asset);
        if (_completeCallBack.Remove(id, out var callback) && runCallback)
        {
            callback?.Invoke();
        }
        if (_callbackTask.Remove(id, out long task))
        {
            CoroutineManager.Singleton?.RemoveCoroutine(task);
        }
    }

    /// <summary>Length in seconds of the clip on the sound's source; 0 when the id is not listed or has no clip.</summary>
    public float GetClipTime(long id) =>
        mPlayingIds.TryGetValue(id, out var sound) && !sound.Source.IsDestroyed && sound.Source.Clip is { } clip ? clip.Length : 0f;

    public AudioSource? GetAudioSource(long id) => mPlayingIds.TryGetValue(id, out var sound) && !sound.Source.IsDestroyed ? sound.Source : null;

    /// <summary>Loads a sound now and gives its clip, counting no reference.</summary>
    public AudioClip? GetAudioClip(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debugger.LogWarning("音效播放为空！");
            return null;
        }
        return Load(name) is AudioAsset { ac: AudioClip clip } ? clip : null;
    }

    /// <summary>Sets the volume of every listed sound's source.</summary>
    public void SetVolume(float volume)
    {
        if (!FiniteVolume(volume, nameof(SetVolume)))
        {
            return;
        }
        foreach (var sound in mPlayingIds.Values)
        {
            if (!sound.Source.IsDestroyed)
            {
                sound.Source.Volume = volume;
            }
        }
    }

    /// <summary>Sets the volume of every idle pooled sound object's source.</summary>
    public void SetSoundVolume(float volume)
    {
        if (!FiniteVolume(volume, nameof(SetSoundVolume)))
        {
            return;
        }
        foreach (var obj in mPool)
        {
            if (!obj.IsDestroyed && obj.GetComponent<AudioSource>() is { } source)
            {
                source.Volume = volume;
            }
        }
    }

    /// <summary>Sets the music; it plays when music is on. A name that gives no clip changes nothing (the old music goes on).</summary>
    public void PlayBGM(string? name)
    {
        if (destroyed || mBgAudioSource is null)
        {
            return;
        }
        if ((string.IsNullOrEmpty(name) ? null : Load(name)) is not AudioAsset { ac: AudioClip clip } asset)
        {
            // The music source keeps its clip, so the reference that keeps that clip loaded stays too.
            Debugger.LogWarning("PlayBGM: no sound named " + name);
            return;
        }
        var previous = mBgAudioAsset;
        mBgAudioAsset = asset;
        if (!ReferenceEquals(mBgAudioSource.Clip, clip))
        {
            mBgAudioSource.Stop();
        }
        mBgAudioSource.Clip = clip;
        asset.AddRef();
        if (previous is not null)
        {
            ReleaseAsset(previous);
        }
        mOldBgmName = name!;
        if (MusicFlag && mBgAudioSource.Clip is not null && !mBgAudioSource.IsPlaying)
        {
            mBgAudioSource.Play();
        }
    }

    /// <summary>Stops the music source; gives the name of the music last set.</summary>
    public string StopBGM()
    {
        mBgAudioSource?.Stop();
        return mOldBgmName;
    }

    public void SetBGMVolume(float volume)
    {
        if (mBgAudioSource is not null && FiniteVolume(volume, nameof(SetBGMVolume)))
        {
            mBgAudioSource.Volume = volume;
        }
    }

    /// <summary>Does nothing: music by id is not used by this game.</summary>
    public void PlayBGMById(int id)
    {
    }

    /// <summary>Does nothing and gives 0: sounds by id are not used by this game.</summary>
    public long PlaySoundById(int name, bool loop) => 0;

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new AudioAsset(registry, key));

    /// <summary>Stops every sound and the music, gives back the references they held (unloading clips nothing else
    /// holds), drops their pending completions without calling them, and destroys the pooled objects; nothing plays
    /// afterwards.</summary>
    [LuaHide]
    public void Destroy()
    {
        destroyed = true;
        foreach (long id in mPlayingIds.Keys.ToArray())
        {
            RemoveSound(id, runCallback: false);
        }
        if (mBgAudioSource is { IsDestroyed: false } music)
        {
            music.Stop();
            music.Clip = null;
        }
        if (mBgAudioAsset is { } bgm)
        {
            mBgAudioAsset = null;
            ReleaseAsset(bgm);
        }
        while (mPool.TryPop(out var obj))
        {
            if (!obj.IsDestroyed)
            {
                obj.Host.Destroy(obj);
            }
        }
        mPlayingIds.Clear();
        currentIdOfSource.Clear();
    }

    /// <summary>Re-checks a sound every 0.2 s after its length until its source has stopped, then removes it.</summary>
    internal void autoRemove(long id, float delayTime)
    {
        if (!mPlayingIds.TryGetValue(id, out var sound))
        {
            return;
        }
        if (sound.Source.IsDestroyed || !sound.Source.IsPlaying)
        {
            RemoveSound(id, false);
            return;
        }
        Schedule(delayTime, () => autoRemove(id, PollSeconds));
    }

    private void init()
    {
        var host = RuntimeHost.Current;
        var holder = host.CreateObject("_audioHolder");
        host.Scenes.MoveToPersistent(holder);
        audioParentTransform = holder.Transform;
        holder.AddComponent<AudioListener>();
        mBgAudioSource = holder.AddComponent<AudioSource>();
        mBgAudioSource.Loop = true;
        mBgAudioSource.Volume = StoredMusicVolume() / 100f;
        mPool.Clear();
        mPlayingIds.Clear();
    }

    private SceneObject getFromPool()
    {
        while (mPool.TryPop(out var pooled))
        {
            if (!pooled.IsDestroyed && !pooled.IsDestroyRequested)
            {
                return pooled;
            }
        }
        var obj = RuntimeHost.Current.CreateObject("audio", audioParentTransform?.SceneObject);
        obj.AddComponent<AudioSource>().PlayOnAwake = false;
        obj.SetActive(false);
        return obj;
    }

    private void addToPool(SceneObject obj)
    {
        obj.SetActive(false);
        if (mPool.Count < PoolLimit)
        {
            mPool.Push(obj);
        }
        else
        {
            obj.Host.Destroy(obj);
        }
    }

    // Gives back one reference; the clip is unloaded when nothing holds it any more.
    private static void ReleaseAsset(AudioAsset asset)
    {
        asset.RemoveRef();
        if (asset.ReferenceCount <= 0)
        {
            asset.Unload();
        }
    }

    private float StoredMusicVolume()
    {
        float stored = Settings.GetFloat("MusicVolume", 100f);
        float volume = Math.Clamp(stored, 0f, 100f);
        if (volume != stored)
        {
            Debugger.LogWarning("MusicVolume " + stored + " is outside 0..100; " + volume + " is used");
        }
        return volume;
    }

    private static bool FiniteVolume(float volume, string operation)
    {
        if (float.IsNaN(volume))
        {
            Debugger.LogWarning(operation + ": the volume is not a number");
            return false;
        }
        return true;
    }

    private static long Schedule(float seconds, Action action)
    {
        if (CoroutineManager.Singleton is not { } scheduler)
        {
            Debugger.LogError("AudioAssetManager: no task scheduler is running; a sound ends only when it is removed");
            return -1;
        }
        return scheduler.DelayedCall(seconds, action);
    }

    private sealed class PlayingSound(AudioSource source, AudioAsset asset, bool customObj)
    {
        public AudioSource Source { get; } = source;

        public AudioAsset Asset { get; } = asset;

        public bool CustomObj { get; } = customObj;
    }
}
