using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Post effects and sky of the draw-lottery scene; the started one is <see cref="Instance"/>.</summary>
/// <remarks>Names kept as given: <c>lotteryScene</c>, <c>ClearSkyBoxMaterial</c>, <c>SetLotteryUseSkybox</c>. The profile, sky
/// and template come from the built-in resources; a missing or bad one is logged and leaves the profile, sky or object empty.</remarks>
[LuaExport]
public sealed class PostManager : Behaviour
{
    public const string ProfileName = "Config/GachaCameraProfile";
    public const string SkyMaterialName = "Effects/Materials/hdr_env";
    public const string LotteryTemplateName = "LotteryEffect/Prefab/lotteryScene";

    private static PostManager? instance;

    [LuaHide]
    public PostManager()
    {
    }

    public static PostManager? Instance => instance;

    /// <summary>The lottery scene's root, set when the scene is built.</summary>
    public SceneObject? lotteryScene;

    /// <summary>Gives <paramref name="obj"/> a post-effect stack triggered by its own transform and a global zone with
    /// the draw's profile (a bloom), so the camera on it blooms.</summary>
    public void AddPostProcess(SceneObject obj)
    {
        var stack = obj.AddComponent<PostEffectStack>();
        stack.Trigger = obj.Transform;
        var zone = obj.AddComponent<PostEffectZone>();
        zone.IsGlobal = true;
        zone.Profile = BuiltinAssets.LoadProfile(ProfileName);
    }

    public void ClearSkyBoxMaterial() => Host.Graphics.SkyMaterial = null;

    public void SetLotteryUseSkybox() => Host.Graphics.SkyMaterial = BuiltinAssets.LoadMaterial(SkyMaterialName);

    /// <summary>A new instance of the lottery scene's template (not kept here), or null when it cannot be read.</summary>
    public SceneObject? LoadLotteryTemplate() => BuiltinAssets.InstantiateTemplate(LotteryTemplateName);

    public SceneObject? ReturnLotteryTemplate() => lotteryScene;

    public void SetParticleStartColor(Color32 color, ParticleSystem? particleSystem)
    {
        if (particleSystem is null)
        {
            RuntimeHost.Log.Warning("SetParticleStartColor: no particle system given.");
            return;
        }
        particleSystem.StartColor = color;
    }

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
