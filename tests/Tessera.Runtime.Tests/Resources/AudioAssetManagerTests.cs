using Tessera.Engine.Audio;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Tests.Storage;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>Music, pooled sounds and the switches, driven from Lua over sound bundles written by the bundle writer.</summary>
public sealed class AudioAssetManagerTests : IDisposable
{
    private readonly StorageFixture storage;
    private readonly LuaHost lua = new();

    public AudioAssetManagerTests()
    {
        storage = new StorageFixture(install => Directory.CreateDirectory(Path.Combine(install, "ResEx")));
        IdAssginer.ResetForTests();
        storage.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        EngineBundleLoader.Install(storage.Host);
        WriteSound("long", 2f);
        WriteSound("short", 0.5f);
        WriteSound("theme", 1f);
        WriteSound("battle", 1f);
        LuaExports.RegisterAll(lua);
        lua.DoString("Calls = 0 function Count() Calls = Calls + 1 end", "setup.lua");
    }

    public void Dispose()
    {
        lua.Dispose();
        storage.Dispose();
    }

    private HeadlessHost Host => storage.Host;

    private static AudioAssetManager Audio => AudioAssetManager.Singleton;

    private PlayerSettings Settings => Host.PlayerSettings;

    private void WriteSound(string name, float seconds)
    {
        var clip = AudioClip.CreateTone(name, 440, seconds, sampleRate: 8000);
        var writer = new BundleWriter();
        writer.Add(name, BundleEntryType.AudioClip, BundlePayloads.EncodeAudio(clip.Data));
        writer.WriteFile(Path.Combine(storage.Install, "ResEx", "snd_" + name + ".aab"));
    }

    // The manager is made on first use, so the stored settings of a test are in place before it reads them.
    private object? Lua(string chunk) => lua.DoString("local Audio = AudioAssetManager.Singleton " + chunk, "test.lua") is { Length: > 0 } results ? results[0] : null;

    private long Calls => (long)lua.GetGlobal("Calls")!;

    private bool Warned(string text) => storage.Log.Entries.Any(e => e.Severity == LogSeverity.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    private int Refs(string name) => Audio.GetRefCount(name);

    private bool Loaded(string name) => Audio.IsAssetLoaded(name);

    public static TheoryData<int?, int?, float?, bool, bool, float, bool> StoredSettings => new()
    {
        // stored MusicFlag, SoundFlag, MusicVolume → music on, sound on, music source volume, warned
        { null, null, null, true, true, 1f, false },
        { 0, 0, 35f, true, true, 0.35f, false },
        { 1, 0, null, false, true, 1f, false },
        { 0, 1, null, true, false, 1f, false },
        { null, null, 150f, true, true, 1f, true },
        { null, null, -20f, true, true, 0f, true },
    };

    [Theory]
    [MemberData(nameof(StoredSettings))]
    public void The_stored_settings_give_the_switches_and_the_music_volume_at_creation(int? music, int? sound, float? volume, bool musicOn, bool soundOn, float sourceVolume, bool warned)
    {
        if (music is { } m)
        {
            Settings.SetInt("MusicFlag", m);
        }
        if (sound is { } s)
        {
            Settings.SetInt("SoundFlag", s);
        }
        if (volume is { } v)
        {
            Settings.SetFloat("MusicVolume", v);
        }
        Assert.Equal(musicOn, (bool)Lua("return Audio.MusicFlag")!);
        Assert.Equal(soundOn, (bool)Lua("return Audio.SoundFlag")!);
        var holder = Host.Scenes.Find("_audioHolder")!;
        Assert.Equal(sourceVolume, holder.GetComponent<AudioSource>()!.Volume, 3);
        Assert.NotNull(holder.GetComponent<AudioListener>());
        Assert.Equal(warned, Warned("MusicVolume"));

        Settings.SetInt("MusicVolume", 10); // read at creation only
        Assert.Equal(sourceVolume, holder.GetComponent<AudioSource>()!.Volume, 3);
    }

    [Fact]
    public void Lua_switches_store_zero_for_on_and_music_off_stops_the_music_until_it_is_on_again()
    {
        Lua("Audio:PlayBGM('theme')");
        var music = Host.Scenes.Find("_audioHolder")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);

        Lua("Audio.MusicFlag = false Audio.SoundFlag = false");
        Assert.Equal(1, Settings.GetInt("MusicFlag", -1));
        Assert.Equal(1, Settings.GetInt("SoundFlag", -1));
        Assert.False(music.IsPlaying);
        Assert.Equal(-1L, Lua("return Audio:PlaySound('short')"));
        Assert.False(Loaded("short")); // nothing loaded while sound is off

        Lua("Audio.MusicFlag = true Audio.SoundFlag = true Audio.MusicVolume = 40");
        Assert.Equal(0, Settings.GetInt("MusicFlag", -1));
        Assert.True(music.IsPlaying);
        Assert.Equal(0.4f, music.Volume, 3);
        Assert.Equal(40, Settings.GetInt("MusicVolume", -1));
        Assert.NotEqual(-1L, Lua("return Audio:PlaySound('short')"));
    }

    [Fact]
    public void A_finished_sound_calls_back_at_its_length_goes_back_to_the_pool_and_unloads_its_clip()
    {
        long id = (long)Lua("return Audio:PlaySound('long', false, Count, nil, 0.5, 0)")!;
        Assert.Equal(IdAssginer.IdType.Audio, IdAssginer.KindOf(id));
        Assert.Equal(1, Refs("long"));
        Assert.Equal(2f, Audio.GetClipTime(id), 3);
        var source = Audio.GetAudioSource(id)!;
        Assert.Equal("audio", source.SceneObject.Name);
        Assert.Equal(0.5f, source.Volume);

        Host.StepFrames(79);
        Assert.Equal(0, Calls);
        Host.StepFrames(1);
        Assert.Equal(1, Calls);
        Host.StepFrames(8); // the source stopped at 2 s; the poll removes it within 0.2 s
        Assert.Equal(0, Audio.PlayingCount);
        Assert.Equal(1, Audio.PoolCount);
        Assert.False(source.SceneObject.ActiveSelf);
        Assert.Null(source.Clip);
        Assert.False(Loaded("long"));
        Assert.Contains(Host.HeadlessBackend.AudioDevice.Events, e => e.Action == "release" && e.Clip == "long");
        Host.StepFrames(100);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void A_looping_sound_runs_until_removed_and_calls_back_once()
    {
        long id = (long)Lua("return Audio:PlaySound('short', true, Count, nil, 1, 0)")!;
        Host.StepFrames(200);
        Assert.True(Audio.GetAudioSource(id)!.IsPlaying);
        Assert.Equal(0, Calls);

        Lua($"Audio:RemoveSound({id}, true) Audio:RemoveSound({id}, true)");
        Assert.Equal(1, Calls);
        Assert.Null(Audio.GetAudioSource(id));
        Assert.Equal(0f, Audio.GetClipTime(id));
        Assert.False(Loaded("short"));
    }

    [Fact]
    public void Twelve_idle_objects_are_pooled_and_the_thirteenth_is_destroyed()
    {
        var ids = Enumerable.Range(0, 13).Select(_ => Audio.PlaySound("short", true, null, null, 1, 0)).ToList();
        var objects = ids.Select(id => Audio.GetAudioSource(id)!.SceneObject).ToList();
        Assert.Equal(13, objects.Distinct().Count());
        Assert.Equal(13, Refs("short"));
        foreach (var id in ids)
        {
            Audio.RemoveSound(id, false);
        }
        Host.StepFrames(1);
        Assert.Equal(AudioAssetManager.PoolLimit, Audio.PoolCount);
        Assert.Equal(1, objects.Count(o => o.IsDestroyed));

        long again = Audio.PlaySound("short", false, null, null, 1, 0);
        Assert.Contains(Audio.GetAudioSource(again)!.SceneObject, objects); // reused, not made anew
    }

    [Fact]
    public void An_asset_shared_by_two_sounds_unloads_only_with_the_last()
    {
        long a = Audio.PlaySound("short", true, null, null, 1, 0);
        long b = Audio.PlaySound("short", true, null, null, 1, 0);
        Audio.RemoveSound(a, false);
        Assert.True(Loaded("short"));
        Assert.True(Audio.GetAudioSource(b)!.IsPlaying);
        Audio.RemoveSound(b, false);
        Assert.False(Loaded("short"));
    }

    [Theory]
    [InlineData("Audio:PlaySound('', false, nil, nil, 1, 0)", "某处的音效播放参数为空！")]
    [InlineData("Audio:PlaySound(nil, false, nil, nil, 1, 0)", "某处的音效播放参数为空！")]
    [InlineData("Audio:PlaySound('missing', false, nil, nil, 1, 0)", null)]
    [InlineData("Audio:PlaySound('short', false, nil, nil, 1, 0.5)", null)] // starts at its very end
    [InlineData("Audio:PlaySound('short', false, nil, nil, 1, 7)", null)]
    [InlineData("Audio:PlaySound('short', false, nil, nil, 0/0, 0)", "must be numbers")]
    [InlineData("Audio:PlaySound('short', false, nil, nil, 1, 0/0)", "must be numbers")]
    public void A_sound_that_cannot_play_gives_minus_one_and_lists_nothing(string call, string? warning)
    {
        Assert.Equal(-1L, Lua("return " + call));
        Assert.Equal(0, Audio.PlayingCount);
        Assert.Equal(0, Refs("short"));
        if (warning is not null)
        {
            Assert.True(Warned(warning), "warned: " + warning);
        }
    }

    [Fact]
    public void A_negative_time_plays_from_the_start_and_a_start_time_still_calls_back_at_the_full_length()
    {
        long fromStart = (long)Lua("return Audio:PlaySound('short', false, nil, nil, 1, -3)")!;
        Assert.Equal(0f, Audio.GetAudioSource(fromStart)!.Time);
        Lua("Audio:PlaySound('long', false, Count, nil, 1, 1.5)");
        Host.StepFrames(79);
        Assert.Equal(0, Calls);
        Host.StepFrames(1);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void Removing_a_sound_whose_source_was_destroyed_still_releases_its_asset()
    {
        var speaker = Host.CreateObject("speaker").AddComponent<AudioSource>();
        long id = Audio.PlaySound("short", true, null, speaker, 1, 0);
        Host.DestroyNow(speaker.SceneObject);
        Audio.RemoveSound(id, false);
        Assert.Equal(0, Refs("short"));
        Assert.False(Loaded("short"));
    }

    [Fact]
    public void A_throwing_callback_is_called_once_and_its_sound_is_still_removed()
    {
        Lua("function Boom() Calls = Calls + 1 error('callback broke') end");
        Lua("Audio:PlaySound('short', false, Boom, nil, 1, 0)");
        Host.StepFrames(40);
        Assert.Equal(1, Calls);
        Assert.Equal(0, Audio.PlayingCount);
        Assert.False(Loaded("short"));
        Assert.Contains(storage.Log.Entries, e => e.Severity >= LogSeverity.Error && (e.Exception?.Message ?? e.Message).Contains("callback broke"));
    }

    [Fact]
    public void Removing_an_old_id_of_a_reused_caller_source_leaves_its_newer_sound_playing()
    {
        var speaker = Host.CreateObject("speaker").AddComponent<AudioSource>();
        long old = Audio.PlaySound("short", true, null, speaker, 1, 0);
        long newer = Audio.PlaySound("long", true, null, speaker, 1, 0);
        Audio.RemoveSound(old, false);
        Assert.True(speaker.IsPlaying);
        Assert.Equal("long", speaker.Clip!.Name);
        Assert.False(Loaded("short"));
        Audio.RemoveSound(newer, false);
        Assert.False(speaker.IsPlaying);
        Assert.False(speaker.SceneObject.IsDestroyRequested); // the caller's object is never pooled
    }

    [Fact]
    public void Music_holds_one_reference_while_current_and_a_failed_change_keeps_it()
    {
        var music = Host.Scenes.Find("_audioHolder")?.GetComponent<AudioSource>();
        Lua("Audio:PlayBGM('theme') Audio:PlayBGM('Theme')");
        music ??= Host.Scenes.Find("_audioHolder")!.GetComponent<AudioSource>()!;
        Assert.Equal(1, Refs("theme"));
        Assert.True(music.IsPlaying);

        Lua("Audio:PlayBGM('battle')");
        Assert.Equal(0, Refs("theme"));
        Assert.False(Loaded("theme"), "the music given up is unloaded when nothing else holds it");
        Assert.Equal(1, Refs("battle"));
        Assert.Equal("battle", music.Clip!.Name);

        Lua("Audio:PlayBGM('missing')");
        Assert.Equal(1, Refs("battle"));
        Assert.Equal("battle", music.Clip!.Name);
        Assert.True(music.IsPlaying);
        AssetManager.UnloadAllUnusedAsset();
        Assert.True(Loaded("battle"));

        Assert.Equal("battle", Lua("return Audio:StopBGM()"));
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Destroy_stops_everything_gives_back_every_reference_and_drops_pending_completions()
    {
        Lua("Audio:PlayBGM('theme') Audio:PlaySound('long', false, Count) Audio:PlaySound('short', true, Count)");
        var music = Host.Scenes.Find("_audioHolder")!.GetComponent<AudioSource>()!;
        Assert.Equal(1, Refs("long"));

        Audio.Destroy();

        Assert.Equal(0, Audio.PlayingCount);
        Assert.Equal(0, Audio.PoolCount);
        Assert.False(music.IsPlaying);
        Assert.All(new[] { "theme", "long", "short" }, name => Assert.False(Loaded(name), name + " is still loaded"));
        Host.StepFrames(200); // past the long sound's length: its completion was dropped with it
        Assert.Equal(0, Calls);
        Assert.Equal(-1L, Lua("return Audio:PlaySound('short')"));
    }

    [Fact]
    public void With_music_off_a_new_music_is_set_but_not_played()
    {
        Settings.SetInt("MusicFlag", 1);
        Lua("Audio:PlayBGM('theme')");
        var music = Host.Scenes.Find("_audioHolder")!.GetComponent<AudioSource>()!;
        Assert.Equal("theme", music.Clip!.Name);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void The_facade_plays_a_sound_once_and_sets_the_music()
    {
        lua.DoString("ResHelper.PlaySound('short') ResHelper.PlayBGM('theme')", "facade.lua");
        Assert.Equal(1, Audio.PlayingCount);
        Assert.Equal("theme", Audio.CurrentBgmName);
        Host.StepFrames(30);
        Assert.Equal(0, Audio.PlayingCount);
    }

    [Fact]
    public void Volumes_reach_listed_sounds_and_idle_pooled_objects()
    {
        long playing = Audio.PlaySound("short", true, null, null, 1, 0);
        long idle = Audio.PlaySound("short", true, null, null, 1, 0);
        var idleSource = Audio.GetAudioSource(idle)!;
        Audio.RemoveSound(idle, false);
        Lua("Audio:SetVolume(0.3) Audio:SetSoundVolume(0.6) Audio:SetVolume(0/0)");
        Assert.Equal(0.3f, Audio.GetAudioSource(playing)!.Volume, 3);
        Assert.Equal(0.6f, idleSource.Volume, 3);
        Assert.True(Warned("not a number"));
    }
}
