using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>The transform and scene-object shorthands as scripts call them, through the real Lua binding.</summary>
public sealed class TransformShorthandTests : IDisposable
{
    private readonly ScriptFixture f = new();
    private readonly SceneObject root;
    private readonly SceneObject hero;

    public TransformShorthandTests()
    {
        f.AddBundle("assets_logic_1", ("Main.lua", "T = TransformExtensionOrigin X = SceneObjectExtension"));
        ScriptManager.Singleton.Init();
        root = f.Runtime.Host.CreateObject("root");
        hero = f.Runtime.Host.CreateObject("hero", root);
        ScriptManager.Singleton.luaenv!.SetGlobal("root", root);
        ScriptManager.Singleton.luaenv!.SetGlobal("hero", hero);
        f.Runtime.Log.Clear();
    }

    public void Dispose() => f.Dispose();

    private static string Lua(string chunk) => (string)ScriptManager.Singleton.luaenv!.DoString(
        "local t = hero.Transform\n" + chunk + "\nlocal function v(p) return string.format('%g %g %g', p.X, p.Y, p.Z) end\nreturn v(t.Position) .. ' | ' .. v(t.LocalScale) .. ' | ' .. v(t.LocalEulerAngles)",
        "shorthand.lua")[0]!;

    [Theory]
    [InlineData("t.Position = Vector3.New(1, 2, 3) T.setX(t, 5)", "5 2 3 | 1 1 1 | 0 0 0")]
    [InlineData("t.Position = Vector3.New(1, 2, 3) T.setX(t, 5) T.translateXY(t, 1, 1)", "6 3 3 | 1 1 1 | 0 0 0")]
    [InlineData("T.setLocajsw(t, 4, 7)", "14 0 7 | 1 1 1 | 0 0 0")]
    [InlineData("T.translateLocajsw(t, 1, 2) T.translateLocajsw(t, 1, 2)", "12 0 4 | 1 1 1 | 0 0 0")]
    [InlineData("T.setLocalYZ(t, 2, 3) T.translateYZ(t, 1, 1)", "10 3 4 | 1 1 1 | 0 0 0")]
    [InlineData("T.resetPosition(t)", "0 0 0 | 1 1 1 | 0 0 0")]
    [InlineData("T.setScaleXYZ(t, 2, 3, 4) T.flipX(t) T.flipX(t)", "10 0 0 | 2 3 4 | 0 0 0")]
    [InlineData("T.setScaleXYZ(t, 2, 3, 4) T.flipXY(t)", "10 0 0 | -2 -3 4 | 0 0 0")]
    [InlineData("T.setScaleXYZ(t, 2, 3, 4) T.flipXY(t) T.resetFilpXYZ(t)", "10 0 0 | 2 3 4 | 0 0 0")]
    [InlineData("T.setScaleXYZ(t, 2, 3, 4) T.scaleXZ(t, 2, 0.5) T.setScaleY(t, 9)", "10 0 0 | 4 9 2 | 0 0 0")]
    [InlineData("T.setLocalRotation(t, 30, 0, 10) T.setRotationY(t, 90)", "10 0 0 | 1 1 1 | 0 90 0")]
    [InlineData("T.setLocalRotationZ(t, 30) T.rotateZ(t, 15)", "10 0 0 | 1 1 1 | 0 0 45")]
    [InlineData("T.setScaleXYZ(t, 2, 2, 2) T.setLocalRotationX(t, 20) T.ResetTransfrom(t)", "10 0 0 | 1 1 1 | 0 0 0")]
    [InlineData("T.setScaleXYZ(t, 2, 2, 2) T.resetGlobal(t)", "0 0 0 | 1 1 1 | 0 0 0")]
    public void Shorthands_change_only_the_named_axes(string chunk, string expected)
    {
        root.Transform.LocalPosition = new(10, 0, 0);

        Assert.Equal(expected, Rounded(Lua(chunk)));
    }

    [Fact]
    public void ResetParent_moves_under_the_new_parent_and_resets_the_local_placement()
    {
        var other = f.Runtime.Host.CreateObject("other");
        other.Transform.LocalPosition = new(0, 5, 0);
        ScriptManager.Singleton.luaenv!.SetGlobal("other", other);

        var text = Lua("T.setScaleXYZ(t, 3, 3, 3) T.ResetParent(t, other.Transform, Vector3.New(1, 0, 0))");

        Assert.Same(other, hero.Parent);
        Assert.Equal("1 5 0 | 1 1 1 | 0 0 0", Rounded(text));
    }

    [Fact]
    public void getChilds_lists_itself_and_active_descendants_depth_first()
    {
        var a = f.Runtime.Host.CreateObject("a", hero);
        f.Runtime.Host.CreateObject("a1", a);
        f.Runtime.Host.CreateObject("hidden", hero).SetActive(false);
        f.Runtime.Host.CreateObject("b", hero);

        var names = ScriptManager.Singleton.luaenv!.DoString(
            "local l = T.getChilds(hero.Transform) local n = {} for i = 0, l.Count - 1 do n[#n + 1] = l[i].SceneObject.Name end return table.concat(n, ',')", "c.lua")[0];

        Assert.Equal("hero,a,a1,b", names);
    }

    [Fact]
    public void GetOrAddComponent_adds_once_and_GetComponent_logs_what_is_missing()
    {
        var results = ScriptManager.Singleton.luaenv!.DoString("""
            local first = X.GetOrAddComponent(hero, Camera)
            local second = X.GetOrAddComponent(hero, Camera)
            return first == second, X.GetComponent(AudioSource, hero) == nil
            """, "c.lua");

        Assert.Equal([true, true], results);
        Assert.Single(hero.Components);
        Assert.True(f.Runtime.Log.Contains("herocan not find component : AudioSource", LogSeverity.Error));
    }

    [Theory]
    [InlineData("X.SetLayer(hero, 'UI', false)", 5, 0, "")]
    [InlineData("X.SetLayer(hero, 'UI', true)", 5, 5, "")]
    [InlineData("X.SetLayer(hero, 'Nowhere', true)", 0, 0, "no layer is named 'Nowhere'")]
    public void SetLayer_sets_the_object_or_its_whole_subtree_and_refuses_unknown_names(string chunk, int heroLayer, int childLayer, string warning)
    {
        var child = f.Runtime.Host.CreateObject("child", hero);
        child.SetActive(false);

        ScriptManager.Singleton.luaenv!.DoString(chunk, "layer.lua");

        Assert.Equal((heroLayer, childLayer), (hero.Layer, child.Layer));
        Assert.Equal(warning != "", f.Runtime.Log.Entries.Any(e => e.Severity == LogSeverity.Warning && e.Message.Contains(warning)));
    }

    // Euler angles come back through a quaternion; a few millionths of a degree are not a difference.
    private static string Rounded(string text) => string.Join(" ", text.Split(' ').Select(part =>
        double.TryParse(part, System.Globalization.CultureInfo.InvariantCulture, out var d)
            ? (Math.Round(d, 3) is var r && r == 0 ? 0 : r).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : part));
}
