using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class MaterialDrawingTests : IDisposable
{
    private static readonly Color32 Grey = new(40, 40, 40, 255);
    private readonly WindowFixture window;

    public MaterialDrawingTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose() => window.Reset();

    private Camera AddCamera(Color32 background, bool orthographic = true)
    {
        var obj = window.Host.CreateObject("camera");
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = background;
        return camera;
    }

    public static TheoryData<BuiltinShader, bool, byte, byte, byte, byte, byte, byte, byte> Blends => new()
    {
        // shader, transparent, colour r g b a, expected r g b over grey 40
        { BuiltinShader.UnlitColor, false, 200, 100, 0, 255, 200, 100, 0 },
        { BuiltinShader.UnlitTextured, true, 255, 255, 255, 128, 148, 148, 148 },
        { BuiltinShader.Additive, true, 100, 0, 0, 255, 140, 40, 40 },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void Built_in_materials_blend_as_their_kind_says(BuiltinShader shader, bool transparent, byte r, byte g, byte b, byte a, byte er, byte eg, byte eb)
    {
        AddCamera(Grey);
        var quad = window.Host.CreateObject("quad");
        quad.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.CreateQuad(),
            Material = new Material("m", shader) { Color = new Color32(r, g, b, a), Transparent = transparent },
        });

        var shot = window.Capture();

        Pixels.AssertNear(new Color32(er, eg, eb, 255), Pixels.At(shot, 0.5f, 0.5f), $"{shader} centre");
    }

    [Fact]
    public void The_lit_material_is_bright_facing_the_light_and_ambient_only_facing_away()
    {
        AddCamera(Grey);
        window.Host.Graphics.AmbientColor = new Color32(60, 60, 60, 255);
        var light = window.Host.CreateObject("light");
        light.AddComponent<DirectionalLight>();
        var quad = window.Host.CreateObject("quad");
        quad.AddComponent(new MeshRenderer { Mesh = Mesh.CreateQuad(), Material = new Material("lit", BuiltinShader.Lit) { Color = new Color32(200, 200, 200, 255) } });

        light.Transform.LocalEulerAngles = Vector3.Zero; // travels +Z: onto the face the camera sees
        var facing = Pixels.At(window.Capture(), 0.5f, 0.5f);
        light.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // travels -Z: lights the back
        var away = Pixels.At(window.Capture(), 0.5f, 0.5f);
        light.Transform.LocalEulerAngles = new Vector3(0, 60, 0); // 60 degrees off: half the light
        var slanted = Pixels.At(window.Capture(), 0.5f, 0.5f);

        Pixels.AssertNear(new Color32(247, 247, 247, 255), facing, "facing the light", 6);
        Pixels.AssertNear(new Color32(47, 47, 47, 255), away, "facing away", 6);
        Pixels.AssertNear(new Color32(147, 147, 147, 255), slanted, "slanted", 8);
    }

    [Fact]
    public void A_texture_that_failed_to_load_shows_the_placeholder()
    {
        var broken = Path.Combine(Path.GetTempPath(), $"tessera-broken-{Guid.NewGuid():N}.png");
        File.WriteAllText(broken, "not a png");
        try
        {
            AddCamera(Grey);
            var sprite = window.Host.CreateObject("sprite").AddComponent(new SpriteRenderer { Texture = window.Host.Graphics.LoadTexture(broken), Size = new Vector2(2, 2) });
            var shot = window.Capture();
            Assert.True(Pixels.Count(shot, new Color32(255, 0, 255, 255)) > shot.Width * shot.Height / 8, "magenta checks cover the sprite");
        }
        finally
        {
            File.Delete(broken);
        }
    }

    [Fact]
    public void A_textured_mesh_samples_its_texture_the_right_way_up()
    {
        var rgba = new byte[2 * 2 * 4];
        void Set(int i, byte r, byte g, byte b) { rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = b; rgba[i * 4 + 3] = 255; }
        Set(0, 255, 0, 0); Set(1, 0, 255, 0); // top row: red, green
        Set(2, 0, 0, 255); Set(3, 255, 255, 0); // bottom row: blue, yellow
        var texture = new Graphics.Texture2D("quadrants", new ImageData(2, 2, rgba)) { Filter = TextureFilter.Point };
        AddCamera(Grey);
        window.Host.CreateObject("quad").AddComponent(new MeshRenderer
        {
            Mesh = Mesh.CreateQuad(size: 2),
            Material = new Material("tex", BuiltinShader.UnlitTextured) { MainTexture = texture },
        });

        var shot = window.Capture();

        float left = 0.5f - 0.5f / (2 * 16f / 9f), right = 0.5f + 0.5f / (2 * 16f / 9f);
        Pixels.AssertNear(new Color32(255, 0, 0, 255), Pixels.At(shot, left, 0.25f), "top left");
        Pixels.AssertNear(new Color32(0, 255, 0, 255), Pixels.At(shot, right, 0.25f), "top right");
        Pixels.AssertNear(new Color32(0, 0, 255, 255), Pixels.At(shot, left, 0.75f), "bottom left");
        Pixels.AssertNear(new Color32(255, 255, 0, 255), Pixels.At(shot, right, 0.75f), "bottom right");
    }

    [Fact]
    public void Released_textures_and_meshes_are_made_again_when_drawn_later()
    {
        var texture = Graphics.Texture2D.CreateSolid("orange", new Color32(255, 128, 0, 255));
        var mesh = Mesh.CreateQuad();
        AddCamera(Grey);
        window.Host.CreateObject("quad").AddComponent(new MeshRenderer
        {
            Mesh = mesh,
            Material = new Material("m", BuiltinShader.UnlitTextured) { MainTexture = texture },
        });
        Pixels.AssertNear(new Color32(255, 128, 0, 255), Pixels.At(window.Capture(), 0.5f, 0.5f), "first draw");

        var device = window.Host.Graphics.Device;
        device.ReleaseTexture(texture);
        device.ReleaseMesh(mesh);
        Assert.Null(texture.DeviceHandle);
        Assert.Null(mesh.DeviceHandle);

        Pixels.AssertNear(new Color32(255, 128, 0, 255), Pixels.At(window.Capture(), 0.5f, 0.5f), "after release");
        Assert.NotNull(texture.DeviceHandle);
    }
}
