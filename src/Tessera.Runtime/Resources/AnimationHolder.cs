using System.Collections;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Stored in a model template: the animation clips it plays, loaded from the clip registry when the model loads.</summary>
public sealed class AnimationHolder : Component
{
    /// <summary>The model's clip player; it takes part when it implements <see cref="IClipPlayer"/>.</summary>
    public Component? ani;
    public List<string>? depAnimList;
    public string defaultAnim = "";

    /// <summary>Loads every clip at once; a clip that is missing takes no reference.</summary>
    public void SyncLoadClips()
    {
        if (EngineObjects.ClipPlayer(ani) is not { } player || depAnimList is null)
        {
            return;
        }
        var registry = AnimationClipAssetManager.Singleton;
        foreach (var clipName in depAnimList)
        {
            var asset = registry.Load(clipName) as AnimationClipAsset;
            var clip = asset?.GetAsset();
            if (asset is null || clip is null)
            {
                continue;
            }
            Add(player, clip, clipName);
            asset.AddRef();
        }
    }

    /// <summary>Loads the clips one a frame; every name's asset takes a reference, found or not.</summary>
    public IEnumerator AsyncLoadClips()
    {
        if (EngineObjects.ClipPlayer(ani) is not { } player || depAnimList is null)
        {
            yield break;
        }
        var registry = AnimationClipAssetManager.Singleton;
        foreach (var clipName in depAnimList)
        {
            var asset = registry.Load(clipName) as AnimationClipAsset;
            var clip = asset?.GetAsset();
            if (clip is not null)
            {
                Add(player, clip, clipName);
            }
            asset?.AddRef();
            yield return null;
        }
    }

    /// <summary>Gives back one clip reference per name.</summary>
    public void removeClipsRef()
    {
        if (depAnimList is null)
        {
            return;
        }
        var registry = AnimationClipAssetManager.Singleton;
        foreach (var clipName in depAnimList)
        {
            registry.RemoveRef(clipName);
        }
    }

    private void Add(IClipPlayer player, object clip, string clipName)
    {
        player.AddClip(clip, TypedAssetSupport.EngineName(clip) ?? clipName);
        if (defaultAnim == clipName)
        {
            player.DefaultClip = clip;
        }
    }
}
