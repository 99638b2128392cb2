using System.Text.Json;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>The colour a template writes for a mesh renderer or a particle system: "#rrggbb" or "#rrggbbaa"; anything
/// else keeps the component's own colour instead of failing the template.</summary>
public sealed class TemplateColourTests : IDisposable
{
    private readonly RuntimeFixture f = new();

    public TemplateColourTests() => EngineObjects.RegisterEngineComponents();

    public void Dispose() => f.Dispose();

    private Color32 Read(string type, string colour)
    {
        var data = new SceneObjectTemplate { Name = "thing" };
        data.Components.Add(new ComponentTemplate { Type = type, Data = JsonDocument.Parse($$"""{ "color": "{{colour}}" }""").RootElement });
        var built = TemplateBuilder.BuildTemplate(f.Host, data);
        return type == "ParticleSystem" ? built.GetComponent<ParticleSystem>()!.StartColor : built.GetComponent<MeshRenderer>()!.Material!.Color;
    }

    [Theory]
    [InlineData("MeshRenderer")]
    [InlineData("ParticleSystem")]
    public void A_template_colour_is_read_with_or_without_alpha_and_a_malformed_one_is_ignored(string type)
    {
        var unset = Read(type, "");
        Assert.Equal(new Color32(16, 32, 48, 255), Read(type, "#102030"));
        Assert.Equal(new Color32(16, 32, 48, 128), Read(type, "#10203080"));
        Assert.Equal(unset, Read(type, "#zz2030"));
        Assert.Equal(unset, Read(type, "102030"));
    }
}
