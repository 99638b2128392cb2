using System.Text.Json;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Scene;

/// <summary>Makes the components of stage templates (a battle arena, say): cameras and the scene behaviours that run by
/// themselves (parallax layers, drifts, hops), and copies them into instances.</summary>
/// <remarks>
/// <para>A camera reads <c>{"orthographic", "orthographicSize", "fieldOfView", "depth", "backgroundColor": "#rrggbb",
/// "clearMode", "skipLayers": [layer names]}</c>; skipped layers are left out of its culling mask, an unknown name is
/// logged with the object's name and skips nothing.</para>
/// <para>A parallax names its layers by path below its own object (<c>"backgrounds": ["Far", "Front/Grass"]</c>) with the
/// factor lists beside them; the paths are looked up again in each instance as it wakes, so an instance moves its own
/// layers, never the template's.</para>
/// </remarks>
internal static class StageTemplateReaders
{
    public static void Register()
    {
        TemplateBuilder.Register("Camera", static (data, links) => ReadCamera(data, links.Current.Name));
        TemplateInstantiator.RegisterCopier<Camera>(static c => new Camera
        {
            Depth = c.Depth, CullingMask = c.CullingMask, ClearMode = c.ClearMode, BackgroundColor = c.BackgroundColor,
            Orthographic = c.Orthographic, OrthographicSize = c.OrthographicSize, FieldOfView = c.FieldOfView,
            NearClip = c.NearClip, FarClip = c.FarClip, Viewport = c.Viewport, Enabled = c.Enabled,
        });

        TemplateBuilder.Register("BackgroudParallax", static (data, _) => ReadParallax(data));
        TemplateInstantiator.RegisterCopier<BackgroudParallax>(static p => new BackgroudParallax
        {
            backgroundPaths = p.backgroundPaths, parallaxScale = p.parallaxScale, smoothing = p.smoothing,
            parallaxReductionFactorX = (float[])p.parallaxReductionFactorX.Clone(),
            parallaxReductionFactorY = (float[])p.parallaxReductionFactorY.Clone(),
            parallaxReductionFactorZ = (float[])p.parallaxReductionFactorZ.Clone(),
            Enabled = p.Enabled,
        });

        TemplateBuilder.Register("FallHorizontalMove", static (data, _) => new FallHorizontalMove
        {
            _minPos = EngineObjects.Float(data, "minPos", -1900), _maxPos = EngineObjects.Float(data, "maxPos", 900), _speed = EngineObjects.Float(data, "speed", 124),
        });
        TemplateInstantiator.RegisterCopier<FallHorizontalMove>(static m => new FallHorizontalMove { _minPos = m._minPos, _maxPos = m._maxPos, _speed = m._speed, Enabled = m.Enabled });

        TemplateBuilder.Register("PixelRoleJump", static (_, _) => new PixelRoleJump());
        TemplateInstantiator.RegisterCopier<PixelRoleJump>(static j => new PixelRoleJump { Enabled = j.Enabled });
    }

    private static Camera ReadCamera(JsonElement? data, string objectName)
    {
        var camera = new Camera
        {
            Orthographic = EngineObjects.Bool(data, "orthographic", false),
            OrthographicSize = EngineObjects.Float(data, "orthographicSize", 5),
            FieldOfView = EngineObjects.Float(data, "fieldOfView", 60),
            Depth = EngineObjects.Float(data, "depth", 0),
        };
        if (EngineObjects.Color(data, "backgroundColor") is { } background)
        {
            camera.BackgroundColor = background;
        }
        if (EngineObjects.Text(data, "clearMode") is { } clear)
        {
            if (Enum.TryParse<CameraClearMode>(clear, ignoreCase: true, out var mode))
            {
                camera.ClearMode = mode;
            }
            else
            {
                Debugger.LogWarning($"camera on {objectName}: no clear mode {clear}; it clears to its colour");
            }
        }
        foreach (string layer in Strings(data, "skipLayers"))
        {
            int index = SceneLayers.NameToLayer(layer);
            if (index < 0)
            {
                Debugger.LogWarning($"camera on {objectName}: no layer named {layer}; nothing skipped for it");
                continue;
            }
            camera.CullingMask &= ~(1 << index);
        }
        return camera;
    }

    private static BackgroudParallax ReadParallax(JsonElement? data)
    {
        var paths = Strings(data, "backgrounds").ToArray();
        return new BackgroudParallax
        {
            backgroundPaths = paths,
            parallaxScale = EngineObjects.Float(data, "parallaxScale", 1),
            parallaxReductionFactorX = Floats(data, "parallaxReductionFactorX", paths.Length),
            parallaxReductionFactorY = Floats(data, "parallaxReductionFactorY", paths.Length),
            parallaxReductionFactorZ = Floats(data, "parallaxReductionFactorZ", paths.Length),
        };
    }

    private static IEnumerable<string> Strings(JsonElement? data, string name)
    {
        if (data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } text)
                {
                    yield return text;
                }
            }
        }
    }

    // A factor per layer: the list as written, padded with 0 (a layer without a factor stays on that axis).
    private static float[] Floats(JsonElement? data, string name, int count)
    {
        var factors = new float[Math.Max(count, 5)];
        if (data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (i == factors.Length)
                {
                    break;
                }
                factors[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out float f) && float.IsFinite(f) ? f : 0;
            }
        }
        return factors;
    }
}
