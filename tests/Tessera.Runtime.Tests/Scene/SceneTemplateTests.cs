using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Scene;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>Scene behaviours carried by templates read from the built-in resources, and copied into each instance.</summary>
public sealed class SceneTemplateTests : IDisposable
{
    private const string Backdrop = """
        {
          "name": "backdrop",
          "components": [
            { "type": "BackgroudParallax", "data": { "backgrounds": ["far", "near"], "parallaxReductionFactorX": [0.25, 0.5], "parallaxReductionFactorY": [0, 0], "parallaxReductionFactorZ": [0, 0] } },
            { "type": "LookAtCamera", "data": { "cameraToLookAt": "eye" } }
          ],
          "children": [
            { "name": "far" },
            { "name": "near", "components": [ { "type": "SpriteRenderer" }, { "type": "ModifySortingOrder", "data": { "sortingLayerName": "Effects", "sortingOrder": 7 } } ] },
            { "name": "cloud", "components": [ { "type": "FallHorizontalMove", "data": { "speed": 200, "minPos": -100 } }, { "type": "PixelRoleJump" }, { "type": "ShowOrder" } ] }
          ]
        }
        """;

    private readonly RuntimeFixture runtime = new();
    private readonly string builtin = Directory.CreateTempSubdirectory("tessera-builtin-").FullName;

    public SceneTemplateTests()
    {
        EngineObjects.RegisterEngineComponents();
        runtime.Host.BuiltinResources.AddRoot(builtin);
        runtime.Host.Graphics.SortingLayers.Add("Effects");
    }

    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(builtin, recursive: true);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(builtin, name), text);

    [Fact]
    public void Each_instance_of_a_built_in_template_gets_the_behaviours_with_their_fields_on_its_own_objects()
    {
        Write("backdrop.json", Backdrop);
        var template = BuiltinAssets.LoadTemplate("backdrop")!;
        Assert.Same(template, BuiltinAssets.LoadTemplate("backdrop"));

        var eye = runtime.Host.CreateObject("eye");
        eye.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        var camera = eye.AddComponent<Camera>();
        var a = TemplateInstantiator.Instantiate(template);
        var b = TemplateInstantiator.Instantiate(template);
        runtime.Host.StepFrames(1);

        var parallax = a.GetComponent<BackgroudParallax>()!;
        Assert.Equal([a.Find("far")!.Transform, a.Find("near")!.Transform], parallax.backgrounds.Take(2));
        Assert.Equal([0.25f, 0.5f], parallax.parallaxReductionFactorX.Take(2));
        Assert.Same(b.Find("near")!.Transform, b.GetComponent<BackgroudParallax>()!.backgrounds[1]);
        Assert.Same(camera, a.GetComponent<LookAtCamera>()!.cameraToLookAt);
        Assert.Equal(3, a.Transform.Position.X, 3); // it follows the scene's camera by name
        var sprite = a.Find("near")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("Effects", 7), (sprite.SortingLayerName, sprite.SortingOrder));
        var drift = a.Find("cloud")!.GetComponent<FallHorizontalMove>()!;
        Assert.Equal((200f, -100f, 900f), (drift._speed, drift._minPos, drift._maxPos));
        Assert.NotNull(a.Find("cloud")!.GetComponent<PixelRoleJump>());
        Assert.NotNull(a.Find("cloud")!.GetComponent<ShowOrder>());
    }

    [Theory]
    [InlineData("""{ "name": "x", "components": [ { "type": "ModifySortingOrder", "data": { "sortingOrder": "front" } } ] }""", "ModifySortingOrder.sortingOrder: not a finite number")]
    [InlineData("""{ "name": "x", "components": [ { "type": "LookAtCamera", "data": { "cameraToLookAt": 5 } } ] }""", "LookAtCamera.cameraToLookAt: not a string")]
    [InlineData("""{ "name": "x", "components": [ ] """, "bad.json")]
    public void A_bad_field_keeps_its_default_and_a_bad_file_gives_nothing_each_logged(string json, string logged)
    {
        Write("bad.json", json);

        var template = BuiltinAssets.LoadTemplate("bad");

        Assert.Contains(runtime.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.Contains(logged));
        Assert.Equal(0, template?.GetComponent<ModifySortingOrder>()?.sortingOrder ?? 0);
    }
}
