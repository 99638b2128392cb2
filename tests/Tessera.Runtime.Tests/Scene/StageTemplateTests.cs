using System.Numerics;
using System.Text.Json;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Scene;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>Stage templates: cameras and self-running behaviours read from template JSON and copied into instances.</summary>
public sealed class StageTemplateTests : IDisposable
{
    private readonly RuntimeFixture f = new();

    public StageTemplateTests() => EngineObjects.RegisterEngineComponents();

    public void Dispose() => f.Dispose();

    private static ComponentTemplate Component(string type, string json) => new() { Type = type, Data = JsonDocument.Parse(json).RootElement };

    private static SceneObjectTemplate Node(string name, params SceneObjectTemplate[] children)
    {
        var node = new SceneObjectTemplate { Name = name };
        node.Children.AddRange(children);
        return node;
    }

    private SceneObject Instance(SceneObjectTemplate data) => TemplateInstantiator.Instantiate(TemplateBuilder.BuildTemplate(f.Host, data));

    [Theory]
    [InlineData("""  "skipLayers": ["UI", "Model"] """, ~((1 << SceneLayers.UI) | (1 << SceneLayers.Model)), null)]
    [InlineData("""  "skipLayers": ["UI", "Nowhere"] """, ~(1 << SceneLayers.UI), "no layer named Nowhere")]
    [InlineData("""  "clearMode": "Sideways" """, -1, "no clear mode Sideways")]
    [InlineData("", -1, null)]
    public void A_stage_camera_skips_the_named_layers_and_its_instance_keeps_the_settings(string more, int mask, string? warning)
    {
        var data = Node("stage", Node("BattleCamera"));
        string json = """{ "orthographic": true, "orthographicSize": 4, "depth": 3, "backgroundColor": "#102030" """ + (more.Length > 0 ? "," + more : "") + "}";
        data.Children[0].Components.Add(Component("Camera", json));

        var camera = Instance(data).Find("BattleCamera")!.GetComponent<Camera>()!;

        Assert.Equal(mask, camera.CullingMask);
        Assert.Equal((true, 4f, 3f, new Color32(16, 32, 48, 255)), (camera.Orthographic, camera.OrthographicSize, camera.Depth, camera.BackgroundColor));
        Assert.Equal(warning is not null, f.Log.Entries.Any(e => e.Severity == LogSeverity.Warning && e.Message.Contains(warning ?? "camera on BattleCamera")));
    }

    [Fact]
    public void Each_stage_instance_moves_its_own_parallax_layers_and_a_missing_layer_is_named()
    {
        var data = Node("stage", Node("rig", Node("BattleCamera")), Node("Far"), Node("Front"));
        data.Children[0].Children[0].Components.Add(Component("Camera", "{}"));
        data.Components.Add(Component("BackgroudParallax", """
            { "backgrounds": ["Far", "Front", "Gone"], "parallaxReductionFactorX": [-0.5, 0.5] }
            """));
        var template = TemplateBuilder.BuildTemplate(f.Host, data);
        var first = TemplateInstantiator.Instantiate(template);
        f.Host.StepFrames(1);

        first.Find("rig")!.Transform.LocalPosition = new Vector3(10, 0, 0);
        f.Host.StepFrames(1);

        Assert.Equal((5f, -5f), (first.Find("Far")!.Transform.LocalPosition.X, first.Find("Front")!.Transform.LocalPosition.X));
        Assert.Equal(0f, template.Find("Far")!.Transform.LocalPosition.X);
        Assert.Contains(f.Log.Entries, e => e.Severity == LogSeverity.Warning && e.Message.Contains("no layer 'Gone' below it"));
    }

    [Fact]
    public void A_drifting_cloud_in_a_stage_instance_moves_at_the_templates_speed()
    {
        var data = Node("stage", Node("Cloud"));
        data.Children[0].Components.Add(Component("FallHorizontalMove", """{ "minPos": -100, "maxPos": 100, "speed": 40 }"""));

        var cloud = Instance(data).Find("Cloud")!;
        f.Host.StepFrames(f.Host.TargetFrameRate + 1); // about one second of drift after the first frame

        Assert.Equal(-40f, cloud.Transform.LocalPosition.X, 1.5f);
    }
}
