using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Runtime.Scene;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>The camera components on the headless host: what they set up, and what they refuse.</summary>
public sealed class CameraComponentTests : IDisposable
{
    private readonly RuntimeFixture f = new();

    public void Dispose() => f.Dispose();

    private bool Warned(string text) => f.Log.Entries.Any(e => e.Severity == LogSeverity.Warning && e.Message.Contains(text));

    private Camera StageCamera()
    {
        var eye = f.Host.CreateObject("stage camera");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.Enabled = false;
        return camera;
    }

    public static TheoryData<string, int, int, int, int, int, string?> Catches => new()
    {
        // what, width, height, strength, expected width, expected height, warning
        { "default size", 1334, 750, 1, 1334, 750, null },
        { "strength 2", 1334, 750, 2, 667, 375, null },
        { "strength 0", 1334, 750, 0, 0, 0, "strength 0 is not above 0" },
        { "strength -3", 1334, 750, -3, 0, 0, "strength -3 is not above 0" },
        { "a height dividing to 0", 1334, 750, 800, 0, 0, "leaves no pixels" },
        { "no width", 0, 750, 1, 0, 0, null },
        { "no camera", 1334, 750, 1, 0, 0, "no stage camera" },
        { "no renderer", 1334, 750, 1, 0, 0, "no renderer" },
    };

    [Theory]
    [MemberData(nameof(Catches))]
    public void CatchCameraTexture_films_the_stage_camera_once_at_its_size_divided_by_strength(string what, int width, int height, int strength, int w, int h, string? warning)
    {
        var camera = StageCamera();
        var background = f.Host.CreateObject("background");
        if (what != "no renderer")
        {
            background.AddComponent(new SpriteRenderer { Material = new Material("shared") });
        }
        var catcher = new CatchCameraTexture { mScreenx = width, mScreeny = height, strength = strength, stageCamera = what == "no camera" ? null : camera };
        background.AddComponent(catcher);
        f.Host.StepFrames(2);

        if (warning is not null)
        {
            Assert.True(Warned(warning), $"{what}: expected a warning containing '{warning}'");
        }
        if (w == 0)
        {
            Assert.Null(catcher.rt);
            Assert.DoesNotContain(f.Host.HeadlessBackend.Frames.SelectMany(fr => fr.Passes), p => p.Camera == camera.SceneObject.Path);
            return;
        }
        Assert.Equal((w, h), (catcher.rt!.Width, catcher.rt.Height));
        Assert.Equal(RenderTextureFormat.Rgba32NoDepth, catcher.rt.Format);
        Assert.Same(catcher.rt, background.GetComponent<SpriteRenderer>()!.Material!.MainTexture);
        Assert.Single(f.Host.HeadlessBackend.Frames.SelectMany(fr => fr.Passes), p => p.Target == catcher.rt.Name);
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void CatchCameraTexture_gives_its_texture_up_when_disabled_and_leaves_the_shared_material_alone()
    {
        var shared = new Material("shared");
        var background = f.Host.CreateObject("background");
        var renderer = background.AddComponent(new SpriteRenderer { Material = shared });
        var catcher = background.AddComponent(new CatchCameraTexture { stageCamera = StageCamera(), strength = 4 });
        f.Host.StepFrames(1);
        var texture = catcher.rt!;

        catcher.Enabled = false;

        Assert.Null(catcher.rt);
        Assert.False(texture.IsCreated);
        Assert.Null(renderer.Material!.MainTexture);
        Assert.Null(shared.MainTexture);
    }

    [Fact]
    public void CameraSetting_switches_the_costly_options_off_and_a_camera_less_object_changes_nothing()
    {
        var camera = f.Host.CreateObject("eye").AddComponent(new Camera { AllowHDR = true, AllowMSAA = true, ForceIntoRenderTexture = true, AllowDynamicResolution = true });
        camera.SceneObject.AddComponent<CameraSetting>();
        var other = f.Host.CreateObject("other eye").AddComponent(new Camera { AllowHDR = true });
        f.Host.CreateObject("no camera").AddComponent(new CameraSetting());
        f.Host.CreateObject("points elsewhere").AddComponent(new CameraSetting { cam = null });
        f.Host.StepFrames(1);

        Assert.Equal((false, false, false, false), (camera.AllowHDR, camera.AllowMSAA, camera.ForceIntoRenderTexture, camera.AllowDynamicResolution));
        Assert.True(other.AllowHDR);
    }

    [Fact]
    public void MirrorCamera_mirrors_the_projection_once_and_warns_without_a_camera()
    {
        var camera = f.Host.CreateObject("eye").AddComponent<Camera>();
        var derived = camera.Projection;
        camera.SceneObject.AddComponent<MirrorCamera>();
        f.Host.CreateObject("lonely").AddComponent<MirrorCamera>();
        f.Host.StepFrames(3);

        Assert.Equal(Matrix4x4.CreateScale(-1, 1, 1) * derived, camera.Projection);
        Assert.True(Warned("no camera to mirror"));
    }
}
