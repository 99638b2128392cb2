using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;
using Tessera.UI;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>LuaUtil from Lua: real bindings, the headless host and the manual clock.</summary>
public sealed class LuaUtilTests : IDisposable
{
    private readonly ScriptFixture f = new();
    private readonly SceneObject root;

    public LuaUtilTests()
    {
        f.Runtime.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        f.AddBundle("assets_logic_1", ("Main.lua", "U = LuaUtil"));
        ScriptManager.Singleton.Init();
        root = f.Runtime.Host.CreateObject("root");
        Set("root", root);
        f.Runtime.Log.Clear();
    }

    public void Dispose() => f.Dispose();

    private static void Set(string name, object value) => ScriptManager.Singleton.luaenv!.SetGlobal(name, value);

    private static object?[] Lua(string chunk) => ScriptManager.Singleton.luaenv!.DoString(chunk, "luautil.lua");

    private SceneObject Child(string name, SceneObject parent) => f.Runtime.Host.CreateObject(name, parent);

    [Theory]
    [InlineData("U.SetGOScale(root, 2, 2, 2, true)", 2, 6, 2)]
    [InlineData("U.SetGOScale(root, 2, 2, 2, false)", 2, 2, 2)]
    [InlineData("U.LerpLocalPos(root, 0, 0, 0, 10, 20, 30, 0.5)", 1, 3, 1)]
    public void Scale_and_position_shorthands(string chunk, float x, float y, float z)
    {
        root.Transform.LocalScale = new Vector3(1, 3, 1);

        Lua(chunk);

        Assert.Equal(new Vector3(x, y, z), root.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0.5, 5, 10, 15)]
    [InlineData(2, 10, 20, 30)]
    [InlineData(-1, 0, 0, 0)]
    public void LerpLocalPos_clamps_the_progress(double progress, float x, float y, float z)
    {
        Lua($"U.LerpLocalPos(root, 0, 0, 0, 10, 20, 30, {progress})");

        Assert.Equal(new Vector3(x, y, z), root.Transform.LocalPosition);
    }

    [Fact]
    public void SetGOLocalPos_from_another_object_does_nothing_when_one_is_missing()
    {
        var other = Child("other", root);
        other.Transform.LocalPosition = new Vector3(4, 5, 6);
        Set("other", other);

        Lua("U.SetGOLocalPos(root, nil) U.SetGOLocalPos(nil, other) U.SetGOLocalPos(root, other)");

        Assert.Equal(new Vector3(4, 5, 6), root.Transform.LocalPosition);
    }

    [Fact]
    public void Graphic_colours_are_tinted_remembered_and_restored()
    {
        var ui = RuntimeHost.Ui;
        var panel = new UiComponent(ui);
        var image = new UiImage(ui) { Color = new Color32(200, 200, 100, 255) };
        var text = new UiTextField(ui) { Color = new Color32(10, 250, 30, 128) };
        var inner = new UiComponent(ui);
        inner.AddChild(text);
        panel.AddChild(image);
        panel.AddChild(inner);
        inner.Visible = false;
        Set("panel", panel);

        Lua("U.ChangeAllGraphicColor(panel, 255, 128, 255, 255)");
        Assert.Equal(new Color32(200, 100, 100, 255), image.Color);
        Assert.Equal(new Color32(10, 125, 30, 128), text.Color);

        Lua("U.ChangeAllGraphicColor(panel, 255, 128, 255, 255) U.resetAllGraphicColor(panel)");
        Assert.Equal(new Color32(200, 100, 100, 255), image.Color); // a second tint is what the reset goes back to
        Assert.Empty(LuaUtil.originGraphicColors);

        Set("image", image);
        Set("text", text);
        Lua("U.SetColor(panel, 1, 2, 3, 4) U.SetColor(image, 300, -5, 7, 255) U.SetText(text, 'hi') U.SetText(image, 'x')");
        Assert.Equal(new Color32(255, 0, 7, 255), image.Color);
        Assert.Equal("hi", text.Text);
    }

    [Fact]
    public void Child_paths_are_dotted_below_the_root_and_include_the_top_without_it()
    {
        var a = Child("a", root);
        var b = Child("b", a);
        b.SetActive(false);
        var c = Child("c", b);
        var stray = f.Runtime.Host.CreateObject("stray");
        Set("c", c);
        Set("stray", stray);

        var results = Lua("""
            local list = U.GenAllChildInfo(root)
            local paths = {}
            for i = 0, list.Count - 1 do paths[#paths + 1] = list[i].path end
            return table.concat(paths, ','), list[2].sceneObject == c, U.GetChildFullNamePath(c.Transform, stray.Transform)
            """);

        Assert.Equal(["a,a.b,a.b.c", true, "root.a.b.c"], results);
    }

    [Fact]
    public void RemoveAllChildren_keeps_only_the_given_child()
    {
        var keep = Child("keep", root);
        Child("x", root);
        Child("y", root);
        Set("keep", keep);

        Lua("U.RemoveAllChildren(root, keep)");
        f.Runtime.Host.StepFrames(1);

        Assert.Equal([keep], root.Children);
    }

    [Theory]
    [InlineData(true, 7, 7)]
    [InlineData(false, 10, 7)]
    public void SetChildrenOrderInLayer_sets_or_raises_every_renderer_inactive_ones_too(bool force, int first, int second)
    {
        var a = Child("a", root).AddComponent<MeshRenderer>();
        var hidden = Child("b", root);
        hidden.SetActive(false);
        var b = hidden.AddComponent<MeshRenderer>();
        a.SortingOrder = 3;

        Lua($"U.SetChildrenOrderInLayer(root, 7, {(force ? "true" : "false")})");

        Assert.Equal((first, second), (a.SortingOrder, b.SortingOrder));
    }

    [Theory]
    [InlineData("1, -5, 2", false, 1, -3, 2)]
    [InlineData("1, 1, 1", true, 11, 11, 11)]
    [InlineData("0, -20, 0", true, 10, -3, 10)]
    public void CameraMove_tweens_the_rig_keeping_it_above_the_floor(string destination, bool relative, float x, float y, float z)
    {
        root.Transform.LocalPosition = new Vector3(10, 10, 10);
        var camera = Child("camera", root).AddComponent<Camera>();
        Set("camera", camera);

        Lua($"done = 0 U.CameraMove(camera, Vector3.New({destination}), 1, 1, function() done = done + 1 end, {(relative ? "true" : "false")})");
        f.Runtime.Host.StepFrames(20);
        Assert.NotEqual(new Vector3(x, y, z), root.Transform.LocalPosition); // still on its way at half the time
        f.Runtime.Host.StepFrames(30);

        Assert.Equal(new Vector3(x, y, z), root.Transform.LocalPosition);
        Assert.Equal(1L, Lua("return done")[0]);
    }

    [Fact]
    public void CameraMove_without_a_camera_or_rig_warns_and_moves_nothing()
    {
        var camera = f.Runtime.Host.CreateObject("loose").AddComponent<Camera>();
        Set("camera", camera);

        var ids = Lua("return U.CameraMove(nil, Vector3.New(1, 1, 1), 1, 1, nil, false), U.CameraMove(camera, Vector3.New(1, 1, 1), 1, 1, nil, false)");
        f.Runtime.Host.StepFrames(50);

        Assert.Equal([-1L, -1L], ids);
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
        Assert.True(f.Runtime.Log.Contains("CameraMove: no camera", LogSeverity.Warning));
        Assert.True(f.Runtime.Log.Contains("has no rig above it", LogSeverity.Warning));
    }

    [Theory]
    [InlineData("'UI', false", 5, 5, 6)]
    [InlineData("'UI', true", 5, 5, 5)]
    [InlineData("'Nowhere', true", 0, 0, 6)]
    public void ChangeLayer_changes_default_layers_or_all_when_forced_and_refuses_unknown_names(string args, int rootLayer, int childLayer, int modelLayer)
    {
        var child = Child("child", root);
        var model = Child("model", child);
        model.Layer = SceneLayers.Model;
        var underModel = Child("under", model);

        Lua($"U.ChangeLayer(root.Transform, {args})");

        Assert.Equal((rootLayer, childLayer, modelLayer), (root.Layer, child.Layer, model.Layer));
        Assert.Equal(childLayer, underModel.Layer); // a child follows the rule whatever became of its parent
        Assert.Equal(rootLayer == 0, f.Runtime.Log.Contains("Layer中不存在,请手动添加LayerName"));
    }

    [Fact]
    public void ParticleSystemLength_takes_delay_body_and_the_last_repeated_burst_of_the_longest_system()
    {
        var system = Child("fx", root).AddComponent<ParticleSystem>();
        system.EmissionRate = 5;
        system.StartDelay = 1;
        system.Duration = 2;
        system.StartLifetime = 3;
        system.Bursts.Add(new ParticleBurst(0.5f, 4, RepeatInterval: 1, Cycles: 2));
        var silent = Child("silent", root).AddComponent<ParticleSystem>();
        silent.Duration = 50;
        silent.EmissionEnabled = false;
        var rateless = Child("rateless", root).AddComponent<ParticleSystem>();
        rateless.EmissionRate = 0;
        rateless.Duration = 40;
        rateless.StartLifetime = 4;

        var results = Lua("return U.ParticleSystemLength(root), U.ParticleSystemLength(nil)");

        Assert.Equal(6.5, (double)results[0]!, 5);
        Assert.Equal(0.0, Convert.ToDouble(results[1]));
    }

    [Fact]
    public void isClickSceneObject_needs_a_touch_inside_the_object()
    {
        var button = new UiComponent(RuntimeHost.Ui);
        button.SetPosition(100, 100);
        button.SetSize(50, 50);
        Set("button", button);

        Assert.Equal(false, Lua("return U.isClickSceneObject(button)")[0]);
        f.Runtime.Host.Input.SetTouch(new Touch(0, new Vector2(120, 130), Vector2.Zero, TouchPhase.Began));
        Assert.Equal(true, Lua("return U.isClickSceneObject(button)")[0]);
        f.Runtime.Host.Input.SetTouch(new Touch(0, new Vector2(20, 130), Vector2.Zero, TouchPhase.Moved));
        Assert.Equal(false, Lua("return U.isClickSceneObject(button)")[0]);
    }
    [Fact]
    public void Anchors_pivot_notch_and_image_rectangle_reach_the_toolkit_object()
    {
        var ui = RuntimeHost.Ui;
        var screen = new UiComponent(ui);
        screen.SetSize(400, 800);
        var panel = new UiComponent(ui);
        panel.SetSize(400, 800);
        screen.AddChild(panel);
        var badge = new UiComponent(ui);
        badge.SetPosition(360, 0);
        badge.SetSize(40, 40);
        screen.AddChild(badge);
        var loader = new UiLoader(ui);
        Set("panel", panel);
        Set("badge", badge);
        Set("loader", loader);
        Set("screen", screen);

        var results = Lua("""
            U.SetUINotch(panel, 44, 34, 5, 5)
            U.SetAnchor(badge, 1, 0, 1, 0)
            U.SetPivot(badge, 0.5, 0.5)
            U.SetRawImgRect(loader, 0.25, 0, 0.5, 1)
            screen:SetSize(500, 900)
            local r = U.GetRawImgUVRect(loader)
            local none = U.GetRawImgUVRect(screen)
            U.SetRawImgRect(screen, 0, 0, 1, 1)
            return U.GetRectX(r), U.GetRectWidth(r), U.GetRectWidth(none)
            """);

        Assert.Equal((0f, 44f, 500f, 822f), (panel.X, panel.Y, panel.Width, panel.Height)); // inset, and follows the screen
        Assert.Equal((460f, 0f), (badge.X, badge.Y));                                       // stays at the top-right corner
        Assert.Equal(new Vector2(0.5f, 0.5f), badge.Pivot);
        Assert.Equal([0.25, 0.5, 0.0], results.Select(Convert.ToDouble));
    }

    [Fact]
    public void SetAnimatorController_gives_the_animator_a_built_in_controller_and_ignores_bad_ones()
    {
        var builtin = Directory.CreateDirectory(Path.Combine(f.Root, "builtin", "anim")).FullName;
        File.WriteAllText(Path.Combine(builtin, "spin.controller"), """
            { "default": "turn", "clips": [ { "name": "turn", "loop": true, "curves": [ { "property": "RotationZ", "keys": [[0, 0], [1, 90]] } ] } ] }
            """);
        File.WriteAllText(Path.Combine(builtin, "broken.controller"), """
            { "clips": [ { "name": "turn", "curves": [ { "property": "RotationZ", "keys": [[1, 0], [0, 90]] } ] } ] }
            """);
        File.WriteAllText(Path.Combine(builtin, "notes.txt"), "just text");
        f.Runtime.Host.BuiltinResources.AddRoot(Path.Combine(f.Root, "builtin"));
        var animator = root.AddComponent<Animator>();
        Set("anim", animator);

        Lua("U.SetAnimatorController(anim, 'anim/broken') U.SetAnimatorController(anim, 'anim/notes') U.SetAnimatorController(anim, 'anim/none') U.SetAnimatorController(nil, 'anim/spin')");
        Assert.Null(animator.Controller);
        Assert.Contains(f.Runtime.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.Contains("broken.controller") && e.Message.Contains("$.clips[0].curves[0].keys[1]"));
        Assert.Contains(f.Runtime.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.Contains("notes") && e.Message.Contains("not JSON"));

        Lua("U.SetAnimatorController(anim, 'anim/spin')");
        f.Runtime.Host.StepFrames(20);

        Assert.Equal("turn", animator.CurrentClip?.Name);
        Assert.Equal(45, root.Transform.LocalEulerAngles.Z, 0);
    }
}
