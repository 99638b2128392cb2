using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Tests.Resources;
using Tessera.Runtime.Tests.UI;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Tests.Boot;

/// <summary>The boot component's per-frame duties on the manual clock: the battle cameras, the press effect, the back key.</summary>
public sealed class LaunchFrameTests
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private static Camera AddCamera(RuntimeFixture f, string name, float size)
    {
        var camera = f.Host.CreateObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        return camera;
    }

    public static TheoryData<bool, bool, bool, bool> CameraCases()
    {
        var data = new TheoryData<bool, bool, bool, bool>();
        foreach (bool battleOn in new[] { false, true })
        {
            foreach (bool mirror in new[] { false, true })
            {
                foreach (bool sameSize in new[] { false, true })
                {
                    foreach (bool timeline in new[] { false, true })
                    {
                        data.Add(battleOn, mirror, sameSize, timeline);
                    }
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void After_each_frame_the_skill_right_and_timeline_cameras_follow_the_battle_camera(bool battleOn, bool mirror, bool sameSize, bool timeline)
    {
        using var f = new RuntimeFixture();
        var battle = AddCamera(f, Launch.BattleCameraName, 5);
        battle.Transform.LocalPosition = new Vector3(1, 2, -10);
        battle.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        var right = AddCamera(f, Launch.BattleRightCameraName, 1);
        right.Enabled = !battleOn; // wrong on purpose: the step corrects it
        var skills = new[] { Launch.SkillRoleCameraName, Launch.SkillCameraName, Launch.SkillBgCameraName }
            .Select(name => AddCamera(f, name, sameSize ? 5 : 3)).ToArray();
        var timelineCamera = AddCamera(f, "Timeline", 4);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        launch.FindSceneCameras();
        Assert.False(battle.Enabled);
        battle.Enabled = battleOn;
        launch.mirrorCamera = mirror;
        if (timeline)
        {
            launch.TimelineCamera = timelineCamera;
        }

        f.Host.StepFrames(2); // twice: a mirrored timeline camera is mirrored afresh each frame, not twice over

        Assert.All(skills, s => Assert.Equal(battleOn, s.Enabled));
        Assert.Equal(battleOn && mirror, right.Enabled);
        Assert.Equal(mirror, f.Host.Graphics.InvertCulling);
        if (right.Enabled)
        {
            Assert.Equal(5, right.OrthographicSize);
            Assert.Equal(new Vector3(-1, 2, -10), right.Transform.LocalPosition);
            Assert.True(Vector3.Distance(new Vector3(10, 20, 0), right.Transform.LocalEulerAngles) < 1e-3f);
        }
        else
        {
            Assert.Equal(1, right.OrthographicSize);
        }
        bool resized = battleOn && !sameSize;
        foreach (var skill in skills)
        {
            Assert.Equal(resized ? 5 : sameSize ? 5 : 3, skill.OrthographicSize);
            Assert.Equal(resized && mirror, skill.HasCustomProjection);
            if (skill.HasCustomProjection)
            {
                Assert.Equal(Mirror * skill.DerivedProjection(16f / 9f), skill.Projection);
            }
        }
        Assert.Equal(timeline && mirror, timelineCamera.HasCustomProjection);
        if (timelineCamera.HasCustomProjection)
        {
            Assert.Equal(Mirror * timelineCamera.DerivedProjection(16f / 9f), timelineCamera.Projection);
        }
    }

    [Fact]
    public void The_role_camera_object_takes_the_effect_camera_objects_active_state_and_missing_cameras_are_skipped()
    {
        using var f = new RuntimeFixture();
        var effect = AddCamera(f, Launch.SkillCameraName, 5);
        var role = AddCamera(f, Launch.SkillRoleCameraName, 5);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        launch.FindSceneCameras();
        effect.SceneObject.SetActive(false);

        f.Host.StepFrames(1);

        Assert.False(role.SceneObject.ActiveSelf);
        Assert.Null(launch.battleCamera);
        Assert.Null(launch.backGroundCamera);
    }

    [Fact]
    public void The_click_screen_camera_is_made_once_and_films_only_the_press_effect_layer()
    {
        using var f = new RuntimeFixture();
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        Assert.Null(launch.GetClickCamera());

        f.Host.StepFrames(3);

        var click = launch.GetClickCamera()!;
        Assert.Equal(Launch.ClickScreenCameraName, click.SceneObject.Name);
        Assert.Single(f.Host.Graphics.Cameras, c => c.SceneObject.Name == Launch.ClickScreenCameraName);
        Assert.Equal(new Vector3(0, 0, -10), click.Transform.Position);
        Assert.Equal((true, 1 << SceneLayers.ClickEffect, 25f, CameraClearMode.DepthOnly), (click.Orthographic, click.CullingMask, click.OrthographicSize, click.ClearMode));
        Assert.True(click.Depth >= 10);
        Assert.False(click.AllowHDR || click.AllowMSAA || click.ForceIntoRenderTexture);
    }

    [Fact]
    public void The_click_screen_camera_draws_after_the_windows()
    {
        using var f = new WindowFixture();
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        f.Host.StepFrames(1);
        Assert.True(launch.GetClickCamera()!.Depth > f.Ui.Stage.Camera!.Depth);
        Assert.Equal(Launch.ClickScreenCameraName, f.Host.Graphics.Cameras[^1].SceneObject.Name);
    }

    // A press effect with a child, parked in the effect cache as a finished earlier press leaves it.
    private static void PressEffect(RuntimeFixture f)
    {
        f.Host.CreateObject("Services").AddComponent<CoroutineManager>();
        var effects = new ProbeRegistry(ResourceType.Effect);
        ResHelper.InitObjectCache(4096);
        string name = Launch.PressEffectName.ToLowerInvariant();
        effects.Load(name);
        var template = f.Host.CreateObject(name);
        template.SetActive(false);
        template.AddComponent(new InstanceAssetRefHolder(ResourceType.Effect, name));
        template.AddComponent(new EffectSetting { CanCache = true });
        f.Host.CreateObject("Spark", template);
        ResHelper.DestroySceneObject(TemplateInstantiator.Instantiate(template), true);
    }

    [Fact]
    public void The_press_effect_follows_the_mouse_and_goes_a_quarter_second_after_release_even_if_pressed_again()
    {
        using var f = new RuntimeFixture();
        PressEffect(f);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        var backend = f.Host.HeadlessBackend;
        f.Host.StepFrames(1);
        long frame = f.Host.Time.FrameCount;
        backend.QueueInput(frame + 1, i =>
        {
            i.SetPointer(new Vector2(640, 360));
            i.PressButton(0);
        });
        backend.QueueInput(frame + 2, i => i.SetPointer(new Vector2(0, 0)));
        backend.QueueInput(frame + 3, i => i.ReleaseButton(0));
        backend.QueueInput(frame + 6, i => i.PressButton(0)); // 0.075 s after the release

        f.Host.StepFrames(1);
        var shown = launch.effectModel!;
        Assert.NotNull(shown);
        Assert.All(shown.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(SceneLayers.ClickEffect, t.SceneObject.Layer));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -6), shown.Transform.Position) < 1e-3f, $"centre press at {shown.Transform.Position}");

        f.Host.StepFrames(1); // held and moved to the top left corner
        Assert.True(Vector3.Distance(new Vector3(-25 * 16f / 9, 25, -6), launch.point) < 1e-3f, $"dragged to {launch.point}");
        Assert.Equal(launch.point, shown.Transform.Position);
        Assert.Equal(0, launch.waitTime);

        f.Host.StepFrames(1); // released
        Assert.Equal(Launch.PressEffectLinger, launch.waitTime);

        f.Host.StepFrames(3); // pressed again inside the linger time: the same effect, the countdown goes on
        Assert.Same(shown, launch.effectModel);
        Assert.InRange(launch.waitTime, 0.15f, 0.2f);

        f.Host.StepFrames(5); // 0.2 s after the release, still held
        Assert.Same(shown, launch.effectModel);
        f.Host.StepFrames(2);
        Assert.Null(launch.effectModel);
        Assert.Equal(0, launch.waitTime);
        Assert.Equal(1, ResHelper.effectPools!.GetCurCount(Launch.PressEffectName.ToLowerInvariant()));

        f.Host.StepFrames(3); // still held: holding alone makes no new effect
        Assert.Null(launch.effectModel);
    }

    [Fact]
    public void On_a_phone_touch_zero_places_the_press_effect_and_a_new_touch_over_a_shown_one_changes_nothing()
    {
        using var f = new RuntimeFixture(backend: new HeadlessBackend { Platform = RuntimePlatform.Android });
        PressEffect(f);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        var backend = f.Host.HeadlessBackend;
        f.Host.StepFrames(1);
        long frame = f.Host.Time.FrameCount;
        backend.QueueInput(frame + 1, i => i.SetTouch(new Touch(0, new Vector2(640, 360), Vector2.Zero, TouchPhase.Began)));
        backend.QueueInput(frame + 2, i => i.SetTouch(new Touch(0, Vector2.Zero, new Vector2(-640, -360), TouchPhase.Moved)));
        backend.QueueInput(frame + 3, i => i.SetTouch(new Touch(0, Vector2.Zero, Vector2.Zero, TouchPhase.Ended)));
        backend.QueueInput(frame + 5, i => i.SetTouch(new Touch(0, new Vector2(1280, 720), Vector2.Zero, TouchPhase.Began)));

        f.Host.StepFrames(1);
        var shown = launch.effectModel!;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -6), shown.Transform.Position) < 1e-3f, $"touched at {shown.Transform.Position}");
        f.Host.StepFrames(1);
        var corner = new Vector3(-25 * 16f / 9, 25, -6);
        Assert.True(Vector3.Distance(corner, shown.Transform.Position) < 1e-3f, $"moved to {shown.Transform.Position}");
        f.Host.StepFrames(1);
        Assert.Equal(Launch.PressEffectLinger, launch.waitTime);
        f.Host.StepFrames(2); // a new touch while the effect is up neither moves it nor makes another
        Assert.Same(shown, launch.effectModel);
        Assert.True(Vector3.Distance(corner, shown.Transform.Position) < 1e-3f);
        f.Host.StepFrames(10);
        Assert.Null(launch.effectModel);
    }

    [Fact]
    public void An_effect_dropped_when_the_game_starts_mid_countdown_leaves_no_countdown_behind()
    {
        using var f = new RuntimeFixture();
        PressEffect(f);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        var backend = f.Host.HeadlessBackend;
        f.Host.StepFrames(1);
        long frame = f.Host.Time.FrameCount;
        backend.QueueInput(frame + 1, i => i.PressButton(0));
        backend.QueueInput(frame + 2, i => i.ReleaseButton(0));
        f.Host.StepFrames(2);
        Assert.Equal(Launch.PressEffectLinger, launch.waitTime);

        launch.LoadAndEnterGame(); // no scripts are installed: the start fails and is logged, the effect goes
        Assert.Null(launch.effectModel);
        f.Host.StepFrames(12);
        backend.QueueInput(f.Host.Time.FrameCount + 1, i => i.PressButton(0));
        f.Host.StepFrames(3);

        Assert.NotNull(launch.effectModel); // held: a countdown left from before would have removed it at once
        Assert.Equal(0, launch.waitTime);
    }

    private const string MessageMgr = """
        calls = {}
        answer = 2
        MessageMgr = {}
        function MessageMgr.SetAndroidBackWaitTime() calls[#calls + 1] = "wait" return answer end
        function MessageMgr.AndroidBackBtnFun(name) calls[#calls + 1] = "back " .. name end
        """;

    private static void PressEscape(WindowFixture f)
    {
        f.Host.HeadlessBackend.QueueInput(f.Host.Time.FrameCount + 1, i => i.PressKey(KeyCode.Escape));
        f.Host.StepFrames(1);
        f.Host.HeadlessBackend.QueueInput(f.Host.Time.FrameCount + 1, i => i.ReleaseKey(KeyCode.Escape));
        f.Host.StepFrames(1);
    }

    private static string Calls(WindowFixture f) => (string)f.Eval("table.concat(calls, ',')")!;

    [Fact]
    public void The_back_key_asks_the_scripts_how_long_to_wait_then_calls_back_with_the_top_window_and_is_ignored_meanwhile()
    {
        using var f = new WindowFixture();
        f.Run(MessageMgr);
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });

        PressEscape(f);
        Assert.Equal("wait,back A", Calls(f));
        Assert.InRange(launch.backWaitTime, 1.9, 2.0);
        Assert.True(f.Log.Contains("返回按钮"));
        Assert.True(f.Log.Contains("               顶部界面:A"));

        f.Host.StepFrames(30); // 0.75 s of the 2 s: still ignored
        PressEscape(f);
        Assert.Equal("wait,back A", Calls(f));

        f.Host.StepFrames(60);
        f.Manager.CloseWindow("A", true, true);
        PressEscape(f); // asked again; no top window, so no call back
        Assert.Equal("wait,back A,wait", Calls(f));
    }

    public static TheoryData<string, string> BadAnswers => new()
    {
        { "answer = 'soon'", "the text \"soon\"" },
        { "answer = nil", "nothing" },
        { "answer = 0/0", "NaN" },
        { "answer = math.huge", "Infinity" },
        { "MessageMgr.SetAndroidBackWaitTime = nil", "no function SetAndroidBackWaitTime" },
        { "MessageMgr = nil", "no table MessageMgr" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_back_key_whose_wait_the_scripts_cannot_give_is_ignored_and_logged(string change, string logged)
    {
        using var f = new WindowFixture();
        f.Run(MessageMgr);
        f.Run(change);
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });

        PressEscape(f);

        Assert.DoesNotContain("back", Calls(f));
        Assert.Equal(0, launch.backWaitTime);
        Assert.False(f.Log.Contains("返回按钮"));
        Assert.True(f.Log.Contains("back key ignored") && f.Log.Contains(logged), string.Join("\n", f.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void A_back_key_before_any_script_environment_is_ignored_and_logged()
    {
        using var f = new RuntimeFixture();
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        f.Host.StepFrames(1);
        f.Host.HeadlessBackend.QueueInput(f.Host.Time.FrameCount + 1, i => i.PressKey(KeyCode.Escape));

        f.Host.StepFrames(1);

        Assert.Equal(0, launch.backWaitTime);
        Assert.True(f.Log.Contains("back key ignored: no script environment"));
        Assert.False(f.Log.Contains("返回按钮"));
    }

    [Theory]
    [InlineData(10000, true)]
    [InlineData(9000, false)]
    public void SetHResolution_switches_high_quality_the_backdrop_and_the_lottery_camera(int ratio, bool high)
    {
        using var f = new WindowFixture();
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        var grab = GrabBloomBackdrop.Create(f.Ui.Stage.Camera!);
        grab.Renderer!.Material!.SetFloat("_Size", 3);
        launch.lotteryCarmera = f.Host.CreateObject("lottery");
        var lottery = launch.lotteryCarmera.AddComponent<Camera>();
        lottery.AllowMSAA = true;
        lottery.AllowHDR = !high;
        var bloom = launch.lotteryCarmera.AddComponent<BloomEffect>();
        bloom.Enabled = !high;
        launch.isHighQuality = !high;

        launch.SetHResolution(ratio);

        Assert.Equal(ratio, launch.saveRatio);
        Assert.Equal(high, launch.isHighQuality);
        Assert.Equal(high, grab.SceneObject.ActiveSelf);
        Assert.Equal(high ? 12 : 3, grab.Size);
        Assert.Equal(high, lottery.AllowHDR);
        Assert.False(lottery.AllowMSAA);
        Assert.Equal(high, bloom.Enabled);
    }

    [Fact]
    public void A_resume_logs_the_resume_line_and_a_pause_nothing()
    {
        using var f = new RuntimeFixture();
        f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        f.Host.StepFrames(1);
        f.Host.SetApplicationPaused(true);
        Assert.False(f.Log.Contains("锁屏恢复"));
        f.Host.SetApplicationPaused(false);
        Assert.True(f.Log.Contains("锁屏恢复", Engine.Platform.LogSeverity.Error));
    }

    [Fact]
    public void Scripts_reach_the_cameras_the_quality_switch_and_the_back_key_calls()
    {
        using var f = new WindowFixture();
        f.Run(MessageMgr);
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        var timeline = f.Host.CreateObject("Timeline").AddComponent<Camera>();
        f.Lua.SetGlobal("timeline", timeline);
        f.Lua.SetGlobal("lottery", f.Host.CreateObject("lottery"));
        f.Host.StepFrames(1);

        var results = f.Lua.DoString("""
            local l = Launch.Singleton
            l.mirrorCamera = true
            l.TimelineCamera = timeline
            l.lotteryCarmera = lottery
            l:SetHResolution(9000)
            l:CallLuaBackFunc("Lobby")
            return l.mirrorCamera, l.TimelineCamera == timeline, l.isHighQuality, l:GetBackWaitTime(),
              l:GetClickCamera() ~= nil, l.SkillEffectCamera == nil, l.lotteryCarmera == lottery
            """, "launch.lua");

        Assert.Equal<object?>([true, true, false, 2.0, true, true, true], results.Select(r => r is long n ? (double)n : r));
        Assert.True(launch.mirrorCamera && f.Host.Graphics.InvertCulling);
        Assert.Same(timeline, launch.timelineCamera);
        Assert.Equal(9000, launch.saveRatio);
        Assert.Equal("back Lobby,wait", Calls(f));
    }
}
