using System.Text;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Media;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Resources;
using Tessera.Runtime.Tests.Script;
using Tessera.Runtime.Tests.Storage;
using Tessera.SoundEvents;
using Tessera.Engine.Content.Bundles;

namespace Tessera.Runtime.Tests.Media;

/// <summary>Banks from bundle files, the scripts' event player on the stage camera, and "Master_Bank" ahead of "Main".</summary>
public sealed class EventAudioTests
{
    private static string SampleSounds()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var sounds = Path.Combine(d.FullName, "content", "sample", "sounds");
            if (Directory.Exists(sounds))
            {
                return sounds;
            }
        }
        throw new DirectoryNotFoundException("content/sample/sounds");
    }

    // The sample bank's objects as its bundle holds them, for scripts read from memory.
    private static Dictionary<string, object> SampleBankObjects()
    {
        var dir = SampleSounds();
        var bank = SoundBank.Parse("Master_Bank", File.ReadAllBytes(Path.Combine(dir, "Master_Bank.bank.json")), "Master_Bank.bank.json");
        var objects = new Dictionary<string, object> { ["Master_Bank"] = new TextData(bank.ToJson()) { Name = "Master_Bank" } };
        foreach (var file in bank.ClipFiles)
        {
            var entry = SoundBank.ClipEntryName(file);
            objects[entry] = AudioClip.FromBytes(entry, File.ReadAllBytes(Path.Combine(dir, file)));
        }
        return objects;
    }

    // Lays a bank out as the bundle tool does: the bank entry, then its clips.
    private static void WriteBank(string file, Dictionary<string, object> objects)
    {
        var writer = new BundleWriter();
        foreach (var (name, obj) in objects)
        {
            if (obj is TextData text)
            {
                writer.Add(name, BundleEntryType.Text, text.Bytes);
            }
            else
            {
                writer.Add(name, BundleEntryType.AudioClip, BundlePayloads.EncodeAudio(((AudioClip)obj).Data));
            }
        }
        writer.WriteFile(file);
    }

    private static EventAudioCom StageCamera(Tessera.Engine.Hosting.GameHost host) =>
        host.CreateObject(EventAudioCom.StageCameraName, host.CreateObject("Stage")).AddComponent<EventAudioCom>();

    [Fact]
    public void The_script_environment_loads_Master_Bank_before_Main_so_Main_can_play_events()
    {
        using var f = new ScriptFixture();
        var bundles = new MemoryBundles(f.Runtime.Host);
        bundles.Add("bank_master_bank.aab", SampleBankObjects);
        var com = StageCamera(f.Runtime.Host);
        f.AddBundle("assets_logic_1", ("Main.lua", "Handle = EventAudioCom.Singleton:Play('event:/ui/click', nil, false)"));
        ScriptManager.Singleton.Init();
        long handle = (long)ScriptManager.Singleton.luaenv!.GetGlobal("Handle")!;
        Assert.NotEqual(0, handle);
        Assert.Same(com, EventAudioCom.Singleton);
        Assert.Equal([handle], com.m_soundList);
        Assert.Equal(SoundEventState.Starting, SoundEventBanks.System.GetState(handle));

        ScriptManager.Singleton.Init(); // a second environment finds the bank loaded and does not open it again
        Assert.Single(bundles.Opened, "bank_master_bank.aab");
    }

    [Fact]
    public void Without_Master_Bank_the_missing_file_is_logged_and_Main_still_runs()
    {
        using var f = new ScriptFixture();
        _ = new MemoryBundles(f.Runtime.Host);
        f.AddBundle("assets_logic_1", ("Main.lua", "Ran = true"));
        ScriptManager.Singleton.Init();
        Assert.Equal(true, ScriptManager.Singleton.luaenv!.GetGlobal("Ran"));
        Assert.True(f.Runtime.Log.Contains("Sound bank Master_Bank not loaded: bank_master_bank.aab", LogSeverity.Error));
    }

    public static TheoryData<string?, string?, bool, bool, bool, float> Plays => new()
    {
        // event, bank, specifyVolumeAndMute, SoundMute → started, volume of the instance
        { "event:/ui/click", null, false, false, true, 1f },
        { "event:/ui/click", null, false, true, true, 1f }, // the mute only counts when asked for
        { "event:/ui/click", null, true, false, true, 0.25f },
        { "event:/ui/click", null, true, true, false, 0f },
        { "", null, false, false, false, 0f },
        { null, null, false, false, false, 0f },
        { "event:/ui/nope", null, false, false, false, 0f },
        { "event:/ui/click", "Missing_Bank", false, false, true, 1f }, // a bad bank is logged; the loaded ones play on
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Play_starts_fire_and_forget_instances_as_asked(string? snd, string? bank, bool specify, bool mute, bool started, float volume)
    {
        using var runtime = new RuntimeFixture();
        var bundles = new MemoryBundles(runtime.Host);
        bundles.Add("bank_master_bank.aab", SampleBankObjects);
        Assert.True(SoundEventBanks.LoadBank("Master_Bank"));
        var com = StageCamera(runtime.Host);
        com.SoundVolume = 0.25f;
        com.SoundMute = mute;
        long handle = com.Play(snd, bank, specify);
        Assert.Equal(started, handle != 0);
        if (started)
        {
            Assert.Equal(volume, SoundEventBanks.System.GetVolume(handle));
        }
        Assert.Equal(started ? 1 : 0, com.m_soundList.Count);
    }

    [Theory]
    [InlineData(0.5f, 10, 30)]
    [InlineData(0f, 1, 20)] // no wait: looks every frame
    [InlineData(-1f, 1, 20)]
    [InlineData(float.NaN, 1, 20)]
    public void The_clean_up_drops_ended_instances_every_update_time_and_never_spins(float updateTime, int extraFrames, int soundFrames)
    {
        using var runtime = new RuntimeFixture();
        var bundles = new MemoryBundles(runtime.Host);
        bundles.Add("bank_master_bank.aab", SampleBankObjects);
        SoundEventBanks.LoadBank("Master_Bank");
        var com = StageCamera(runtime.Host);
        com.updateTime = updateTime;
        runtime.Host.StepFrames(1);
        long handle = com.Play("event:/ui/click", null, false);
        var length = SoundEventBanks.System.GetSource(handle)!.Clip!.Length / SoundEventBanks.System.GetSource(handle)!.Pitch;
        int ends = (int)Math.Ceiling(length / 0.025f) + 1;
        Assert.True(ends <= soundFrames);
        runtime.Host.StepFrames(soundFrames + extraFrames);
        Assert.Empty(com.m_soundList);
        Assert.Equal(0, SoundEventBanks.System.InstanceCount);
    }

    [Fact]
    public void The_singleton_is_found_on_the_stage_camera_and_is_none_without_one()
    {
        using var runtime = new RuntimeFixture();
        Assert.Null(EventAudioCom.Singleton);
        var com = StageCamera(runtime.Host);
        Assert.Same(com, EventAudioCom.Singleton);
        runtime.Host.DestroyNow(com.SceneObject);
        Assert.Null(EventAudioCom.Singleton);
    }

    [Fact]
    public void A_bank_is_read_from_the_update_root_before_the_package_and_a_broken_one_is_logged()
    {
        using var storage = new StorageFixture(install => Directory.CreateDirectory(Path.Combine(install, "ResEx")));
        EngineBundleLoader.Install(storage.Host);
        var package = Path.Combine(storage.Install, "ResEx");
        WriteBank(Path.Combine(package, "bank_master_bank.aab"), SampleBankObjects());

        // An update that replaces the bank with one holding another event.
        var updated = SoundBank.Parse("Master_Bank", Encoding.UTF8.GetBytes("""{ "events": [ { "path": "event:/updated", "clips": ["click.wav"] } ] }"""), "update");
        var click = AudioClip.FromBytes("click", File.ReadAllBytes(Path.Combine(SampleSounds(), "click.wav")));
        Directory.CreateDirectory(storage.UpdateRoot);
        WriteBank(Path.Combine(storage.UpdateRoot, "bank_master_bank.aab"), new() { ["Master_Bank"] = new TextData(updated.ToJson()), ["click"] = click });
        Assert.True(SoundEventBanks.LoadBank("Master_Bank"));
        Assert.NotNull(SoundEventBanks.System.FindEvent("event:/updated"));
        Assert.Null(SoundEventBanks.System.FindEvent("event:/ui/click"));

        File.WriteAllBytes(Path.Combine(package, "bank_broken_bank.aab"), new byte[300]);
        Assert.False(SoundEventBanks.LoadBank("Broken_Bank"));
        Assert.Contains(storage.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.Contains("bank_broken_bank.aab"));
        Assert.NotEqual(0, SoundEventBanks.System.CreateInstance("event:/updated"));
    }
}
