using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Runtime.Scene;
using Tessera.Tween;

namespace Tessera.Client;

/// <summary>A scene that shows what the drawing layer does, from the sample content: two cameras, one filming into a render texture shown on a quad, a lit rotating mesh, sprites from an atlas, particles, an animated object and CJK text.</summary>
public static class GraphicsDemo
{
    public const string SceneName = "GraphicsDemo";

    /// <summary>The layer only the render-texture camera films.</summary>
    public const int FilmedLayer = 8;

    public const string JapaneseLine = "こんにちは、世界！日本語の表示テスト";

    /// <summary>How far the crate bobs up from where it stands, in world units.</summary>
    public const float CrateBob = 0.6f;

    public const string ChineseLine = "你好，世界！这是中文文本。";

    public static void Register(GameHost host, string contentDirectory) =>
        host.Scenes.Register(SceneName, scene => Build(host, contentDirectory));

    private static void Build(GameHost host, string content)
    {
        var graphics = host.Graphics;
        var crate = graphics.LoadTexture(Path.Combine(content, "textures", "demo_crate.png"));
        var atlas = graphics.LoadTexture(Path.Combine(content, "textures", "demo_atlas.png"));

        var mainCamera = host.CreateObject("Main Camera");
        mainCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var main = mainCamera.AddComponent<Camera>();
        main.FieldOfView = 50;
        main.CullingMask = 1 << 0;
        main.BackgroundColor = new Color32(28, 32, 48, 255);

        var light = host.CreateObject("Light");
        light.Transform.LocalEulerAngles = new Vector3(35, -30, 0);
        light.AddComponent<DirectionalLight>();

        // The lit, textured, rotating crate.
        var cube = host.CreateObject("Crate");
        cube.Transform.LocalPosition = new Vector3(-4.2f, 1.2f, 0);
        cube.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.CreateCube("crate", 2.2f),
            Material = new Material("crate", BuiltinShader.Lit) { MainTexture = crate },
        });
        cube.AddComponent(new DemoSpinner { Axis = new Vector3(0.3f, 1, 0.15f), Speed = 40 });
        // It bobs up and down on a back-and-forth tween, which dies with the crate.
        RuntimeTweens.System.MoveLocal(cube.Transform, cube.Transform.LocalPosition + new Vector3(0, CrateBob, 0), 1.2f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.BackAndForth);

        // A second camera films another object on its own layer into a render texture; a quad in the main view shows it.
        var film = graphics.CreateRenderTexture(256, 256);
        var filmCamera = host.CreateObject("Film Camera");
        filmCamera.Transform.LocalPosition = new Vector3(100, 0, -4);
        var filming = filmCamera.AddComponent<Camera>();
        filming.Depth = -1;
        filming.CullingMask = 1 << FilmedLayer;
        filming.TargetTexture = film;
        filming.BackgroundColor = new Color32(20, 90, 100, 255);
        var model = host.CreateObject("Filmed Model");
        model.Layer = FilmedLayer;
        model.Transform.LocalPosition = new Vector3(100, 0, 0);
        model.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.CreateCube("model", 1.6f),
            Material = new Material("model", BuiltinShader.Lit) { Color = new Color32(250, 180, 90, 255) },
        });
        model.AddComponent(new DemoSpinner { Axis = new Vector3(1, 1, 0), Speed = 70 });
        var screen = host.CreateObject("Film Screen");
        screen.Transform.LocalPosition = new Vector3(4.2f, 1.2f, 0);
        screen.AddComponent(new SpriteRenderer { Texture = film, Size = new Vector2(3, 3) });

        // Sprites from one atlas.
        for (int i = 0; i < 4; i++)
        {
            var sprite = host.CreateObject($"Sprite {i}");
            sprite.Transform.LocalPosition = new Vector3(-5.4f + i * 1.1f, -1.9f, 0);
            sprite.AddComponent(new SpriteRenderer { Texture = atlas, Region = new RectangleF(i * 64, 0, 64, 64), Size = new Vector2(0.9f, 0.9f) });
        }

        // A fountain of sparks.
        var sparks = host.CreateObject("Sparks");
        sparks.Transform.LocalPosition = new Vector3(4.2f, -2.4f, -0.5f);
        var particles = sparks.AddComponent(new ParticleSystem
        {
            EmissionRate = 60,
            StartLifetime = 1.4f,
            StartSpeed = 2.6f,
            StartSize = 0.22f,
            SpreadAngle = 22,
            Gravity = new Vector3(0, -2.5f, 0),
            StartColor = new Color32(255, 190, 90, 255),
            SizeOverLifetime = AnimationCurve.Linear(1, 0.2f),
            ColorOverLifetime = new ColorGradient((0, Color32.White), (1, new Color32(255, 60, 20, 0))),
            Texture = SoftDot(),
        });
        particles.Bursts.Add(new ParticleBurst(0, 30));

        // An object moved, scaled and tinted by an animation clip.
        var star = host.CreateObject("Animated Star");
        star.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        star.AddComponent(new SpriteRenderer { Texture = atlas, Region = new RectangleF(128, 0, 64, 64), Size = new Vector2(1.4f, 1.4f) });
        var clip = new AnimationClip("bob") { Loop = true }
            .Add("", AnimatedProperty.PositionY, new AnimationCurve((0, 0.6f), (1, 2.0f), (2, 0.6f)))
            .Add("", AnimatedProperty.RotationZ, new AnimationCurve((0, 0), (2, 360)))
            .Add("", AnimatedProperty.ColorG, new AnimationCurve((0, 1), (1, 0.3f), (2, 1)));
        var animator = star.AddComponent<Animator>();
        animator.AddClip(clip);
        animator.DefaultClip = "bob";

        AddText(host, "Title", "Tessera", new Vector3(0, 3.6f, 0), 0.8f, Color32.White);
        AddText(host, "Japanese Text", JapaneseLine, new Vector3(0, -3.1f, 0), 0.62f, new Color32(255, 235, 200, 255));
        AddText(host, "Chinese Text", ChineseLine, new Vector3(0, -3.9f, 0), 0.62f, new Color32(200, 230, 255, 255));
    }

    private static void AddText(GameHost host, string name, string text, Vector3 position, float size, Color32 color)
    {
        var obj = host.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.AddComponent(new TextRenderer { Text = text, FontSize = size, Alignment = TextAlignment.Center, Color = color });
    }

    // A white dot that fades to its rim, for sparks.
    private static Texture2D SoftDot()
    {
        const int size = 32;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                byte a = (byte)(255 * Math.Clamp(1 - d, 0, 1));
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = a;
            }
        }
        return new Texture2D("soft dot", new ImageData(size, size, rgba));
    }
}
