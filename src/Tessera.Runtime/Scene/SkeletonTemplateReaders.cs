using System.Text.Json;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Skeleton;

namespace Tessera.Runtime.Scene;

/// <summary>Makes the skeleton players of template objects: <c>{"skeleton": NAME, "skin", "animation", "loop", "scale",
/// "sortingOrder"}</c>, the skeleton and its page textures taken from the template's own bundle.</summary>
/// <remarks>The data is read once per name through <see cref="SkeletonDataCache"/>. A skeleton that is missing or does not
/// read is logged with its name and cause and gives no player, so the rest of the template still loads.</remarks>
internal static class SkeletonTemplateReaders
{
    public static void Register()
    {
        TemplateBuilder.Register("SkeletonPlayer", Read);
        TemplateInstantiator.RegisterCopier<SkeletonPlayer>(static p =>
        {
            var copy = new SkeletonPlayer { StartSkin = p.StartSkin, StartAnimation = p.StartAnimation, StartLoop = p.StartLoop, TimeScale = p.TimeScale, Enabled = p.Enabled };
            if (p.Pending is { } pending)
            {
                copy.Setup(pending.Data, pending.Pages);
            }
            return copy;
        });
        TemplateBuilder.Register("AnimatorSkeleton", ReadFollower);
        TemplateInstantiator.RegisterCopier<AnimatorSkeleton>(static a =>
        {
            var copy = new AnimatorSkeleton { StartSkin = a.StartSkin, Enabled = a.Enabled };
            if (a.Pending is { } pending)
            {
                copy.Setup(pending.Data, pending.Pages);
            }
            return copy;
        });
        // The player makes its own renderer when it wakes.
        TemplateInstantiator.RegisterCopier<SkeletonMeshRenderer>(static _ => null!);
    }

    private static AnimatorSkeleton? ReadFollower(JsonElement? data, TemplateLinks links)
    {
        if (ReadSkeleton("AnimatorSkeleton", data, links) is not { } found)
        {
            return null;
        }
        var (skeleton, pages) = found;
        var follower = new AnimatorSkeleton { StartSkin = Text(data, "skin") };
        follower.Setup(skeleton, pages);
        return follower;
    }

    // The skeleton a template names ("skeleton", read at "scale") and its page textures, from the template's bundle.
    private static (SkeletonData Data, Texture?[] Pages)? ReadSkeleton(string component, JsonElement? data, TemplateLinks links)
    {
        string? name = Text(data, "skeleton");
        if (name is null || links.BundleObject?.Invoke(name) is not TextData package)
        {
            RuntimeHost.Log.Error($"{component}: no skeleton '{name}' in the template's bundle");
            return null;
        }
        SkeletonData skeleton;
        try
        {
            float scale = Number(data, "scale") ?? 1;
            skeleton = SkeletonDataCache.GetOrRead(name, () => SkeletonPackage.Read(name, package.Bytes, scale));
        }
        catch (SkeletonDataException ex)
        {
            RuntimeHost.Log.Error($"{component}: {ex.Message}");
            return null;
        }
        return (skeleton, skeleton.Atlas.Pages.Select(p => links.BundleObject?.Invoke(p.File) as Texture).ToArray());
    }

    private static SkeletonPlayer? Read(JsonElement? data, TemplateLinks links)
    {
        if (ReadSkeleton("SkeletonPlayer", data, links) is not { } found)
        {
            return null;
        }
        var (skeleton, pages) = found;
        var player = new SkeletonPlayer
        {
            StartSkin = Text(data, "skin"),
            StartAnimation = Text(data, "animation"),
            StartLoop = Field(data, "loop") is not { ValueKind: JsonValueKind.False },
        };
        player.Setup(skeleton, pages);
        return player;
    }

    private static JsonElement? Field(JsonElement? data, string name) =>
        data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var value) ? value : null;

    private static string? Text(JsonElement? data, string name) => Field(data, name) is { ValueKind: JsonValueKind.String } s ? s.GetString() : null;

    private static float? Number(JsonElement? data, string name) =>
        Field(data, name) is { ValueKind: JsonValueKind.Number } n && n.TryGetSingle(out float v) && float.IsFinite(v) && v > 0 ? v : null;
}
