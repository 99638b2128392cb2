/*
 * Writes small bundle files to disk with BundleWriter, loads them back through ResHelper and the
 * typed asset managers, and checks reference counts, load states, open bundles and log lines. The
 * constructor installs the engine's loader, sets up the object caches and writes the texture skin,
 * the mesh body and the model hero into the package root; a test then adds the files it needs
 * there or in the update root. Counts are read from singleton managers, not from the fixture.
 * Results that arrive later are reached by stepping the host's frames.
 */
using System.Numerics;
using System.Text.Json;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Tests.Net;
using Tessera.Runtime.Tests.Storage;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>Typed assets over real bundle files in the two storage roots, read by the engine's bundle reader.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly StorageFixture storage;

    /// <summary>
    /// Runs once, before the first instance is built, and ties the two type names in WriteModel's
    /// templates to factories. The factories ignore their arguments and return fresh fakes, so a
    /// texture or mesh found on them later must have come from the load.
    /// </summary>
    static BundleFileTests()
    {
        TemplateBuilder.Register("SlotRenderer", (_, _) => new SlotRenderer());
        TemplateBuilder.Register("SlotMeshFilter", (_, _) => new SlotMeshFilter());
    }

    public BundleFileTests()
    {
        // The callback makes the folder that PackageRoot points at. It has to exist before files
        // go in, since File.WriteAllBytes does not create a missing directory.
        storage = new StorageFixture(install => Directory.CreateDirectory(Path.Combine(install, "ResEx")));
        IdAssginer.ResetForTests();
        storage.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        EngineBundleLoader.Install(storage.Host);
        ResHelper.InitObjectCache(4096);
        // The prefix of the file name tells the kinds apart: st_ for a texture, sm_ for a mesh, m_
        // for a model. The model refers to skin and body by bare name, so both must be on disk
        // before a test loads hero; the order of these three writes is free, as nothing is loaded
        // here.
        WriteTexture(PackageRoot, "skin");
        WriteMesh(PackageRoot, "body");
        WriteModel(PackageRoot, "hero", "Package");
    }

    public void Dispose() => storage.Dispose();

    private string PackageRoot => Path.Combine(storage.Install, "ResEx");

    private static void WriteTexture(string dir, string name)
    {
        var writer = new BundleWriter();
        // One pixel of four bytes. The entry keeps the bare name while the file name gets the
        // prefix, and the load test finds both again as width 1 and name skin.
        writer.Add(name, BundleEntryType.Texture, BundlePayloads.EncodeTextureRaw(new ImageData(1, 1, [9, 8, 7, 255])));
        writer.WriteFile(Path.Combine(dir, "st_" + name + ".aab"));
    }

    private static void WriteMesh(string dir, string name)
    {
        var writer = new BundleWriter();
        // The smallest drawable mesh: three corners and the indices 0, 1, 2 for one triangle.
        writer.Add(name, BundleEntryType.Mesh, BundlePayloads.EncodeMesh(new MeshData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2])));
        writer.WriteFile(Path.Combine(dir, "sm_" + name + ".aab"));
    }

    /// <summary>A model whose two renderers share the texture skin and whose filter draws the mesh body; a child names the root it came from.</summary>
    private static void WriteModel(string dir, string name, string origin, string? brokenPayload = null)
    {
        // The holder's names are looked up from the object that carries it: Left and Right are
        // children, while the empty meshFilterObj means that object itself, which is why
        // SlotMeshFilter sits on the root.
        var template = new SceneObjectTemplate
        {
            Name = name,
            Components =
            {
                new ComponentTemplate { Type = "SlotMeshFilter" },
                new ComponentTemplate
                {
                    Type = "TemplateRenderHolder",
                    Data = JsonDocument.Parse("""
                        {
                          "rendersMatTexInfo": [
                            { "renderObj": "Left", "matAllInfos": [ { "matIndex": 0, "matTexInfos": [ { "attribute": "_MainTex", "tex2dName": "skin" } ] } ] },
                            { "renderObj": "Right", "matAllInfos": [ { "matIndex": 0, "matTexInfos": [ { "attribute": "_MainTex", "tex2dName": "skin" } ] } ] }
                          ],
                          "rendersMeshInfo": [ { "meshFilterObj": "", "meshName": "body" } ]
                        }
                        """).RootElement,
                },
                new ComponentTemplate { Type = "EffectSetting", Data = JsonDocument.Parse("""{ "CanCache": false }""").RootElement },
            },
            Children =
            {
                new SceneObjectTemplate { Name = "Left", Components = { new ComponentTemplate { Type = "SlotRenderer" } } },
                new SceneObjectTemplate { Name = "Right", Components = { new ComponentTemplate { Type = "SlotRenderer" } } },
                new SceneObjectTemplate { Name = origin },
            },
        };
        var writer = new BundleWriter();
        // A broken payload replaces only the bytes of the entry. The bundle around it stays well
        // formed, so the file opens and the failure comes from reading the template.
        writer.Add(name, BundleEntryType.Template, brokenPayload is null ? BundlePayloads.EncodeTemplate(template) : System.Text.Encoding.UTF8.GetBytes(brokenPayload));
        writer.WriteFile(Path.Combine(dir, "m_" + name + ".aab"));
    }

    /// <summary>
    /// Steps one frame between checks, because callbacks are handed over on a frame; waiting
    /// without stepping would never see them.
    /// </summary>
    private void StepUntil(Func<bool> done, string what) => Wait.Until(done, what, () => storage.Host.StepFrames(1));

    [Fact]
    public void AModelLoadsFromThePackageWithItsSharedPartsAndItsInstancesCount()
    {
        // Asked for as Hero although file and entry are named hero, so the lookup must ignore
        // case.
        var instance = ResHelper.InstantiateModel("Hero")!;
        Assert.NotNull(instance.Find("Package"));
        // Shared parts are counted per slot that uses them, not per model: Left and Right each
        // hold skin, which makes 2, and the one mesh filter holds body, which makes 1.
        Assert.Equal(1, ModelAssetManager.Singleton.GetRefCount("hero"));
        Assert.Equal(2, TextureAssetManager.Singleton.GetRefCount("skin"));
        Assert.Equal(1, MeshAssetManager.Singleton.GetRefCount("body"));
        var texture = (Tessera.Engine.Graphics.Texture2D)instance.Find("Left")!.GetComponent<SlotRenderer>()!.Material(0).Textures["_MainTex"];
        Assert.Equal((1, "skin"), (texture.Width, texture.Name));
        Assert.IsType<Tessera.Engine.Graphics.Mesh>(instance.GetComponent<SlotMeshFilter>()!.SharedMesh);
        Assert.False(instance.GetComponent<EffectSetting>()!.CanCache);
        // The synchronous path leaves the model's bundle open after the load, unlike the
        // asynchronous one.
        Assert.Contains(storage.Host.Bundles.Loaded, b => b.Name == "m_hero.aab");
    }

    [Fact]
    public void TheUpdateRootWinsOverThePackage()
    {
        // Both roots now hold an m_hero.aab. They differ only in the name of the last child, so
        // finding that child shows which file was read.
        WriteModel(storage.UpdateRoot, "hero", "Update");
        var template = ResHelper.LoadModel("hero")!;
        Assert.NotNull(template.Find("Update"));
        Assert.Null(template.Find("Package"));
    }

    [Fact]
    public void ARefusedUpdateRootCopyGivesWayToThePackagesCopyAndBothAreLogged()
    {
        var broken = Path.Combine(storage.UpdateRoot, "m_hero.aab");
        // The file exists, so it is tried first, but 300 zero bytes are not a bundle the reader
        // accepts. The refusal is logged as an error with the refused path, and the fallback as a
        // warning that names both paths.
        File.WriteAllBytes(broken, new byte[300]);
        var template = ResHelper.LoadModel("hero")!;
        Assert.NotNull(template.Find("Package"));
        Assert.True(storage.Log.Contains("Load bundle error：" + broken, LogSeverity.Error));
        Assert.True(storage.Log.Contains($"the update root's copy {broken} was refused; using the package's copy {Path.Combine(PackageRoot, "m_hero.aab")}", LogSeverity.Warning));
    }

    [Fact]
    public void AFileWithoutItsHeadDoesNotOpenAndTheLoadCompletesEmpty()
    {
        var path = Path.Combine(PackageRoot, "m_headless.aab");
        var writer = new BundleWriter();
        writer.Add("headless", BundleEntryType.Text, [1, 2, 3]);
        // The container's bytes are written directly instead of through WriteFile, which leaves
        // out the head. The update root has no copy of this name, so there is nothing to fall back
        // to.
        File.WriteAllBytes(path, writer.ToContainer());
        Assert.Null(ResHelper.LoadModel("headless"));
        Assert.True(storage.Log.Contains("Load bundle error：" + path, LogSeverity.Error));
        // A failed synchronous load still counts as finished: the result is null, yet the asset
        // reports loaded. A caller has to check the result and not the state.
        Assert.True(ModelAssetManager.Singleton.IsAssetLoaded("headless"));
        Assert.Empty(storage.Host.Bundles.Loaded);
    }

    [Fact]
    public void AnAsynchronousModelIsReadOnAWorkerAndHandedOverOnTheFrame()
    {
        var seen = new List<SceneObject?>();
        bool onMainThread = false;
        ResHelper.AsyncInstantiateModel("hero", null, made =>
        {
            // Must be read inside the callback, as it describes the thread that is running at that
            // moment.
            onMainThread = storage.Host.IsMainThread;
            seen.Add(made);
        });
        var asset = ModelAssetManager.Singleton.GetAsset("hero")!;
        // No frame has been stepped yet, so the state is still loading and the callback has not
        // run, even if the worker has already finished reading.
        Assert.Equal(ResLoadingState.LOADSTATE_LOADING, asset.ResState);
        Assert.Empty(seen);
        StepUntil(() => seen.Count > 0, "the model's hand-over");
        var instance = Assert.Single(seen)!;
        Assert.True(onMainThread);
        Assert.Equal(ResLoadingState.LOADSTATE_LOADED, asset.ResState);
        // The one reference belongs to the instance; the load itself leaves none behind.
        Assert.Equal(1, asset.ReferenceCount);
        Assert.Equal(2, TextureAssetManager.Singleton.GetRefCount("skin"));
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        // The asynchronous path closes the model's bundle once the template is read.
        Assert.DoesNotContain(storage.Host.Bundles.Loaded, b => b.Name == "m_hero.aab");
    }

    [Fact]
    public void ACorruptTemplateFailsEveryWaitingCallerOnceAndLeavesNothingCounted()
    {
        // The JSON breaks off after its first key, so it cannot be parsed.
        WriteModel(PackageRoot, "broken", "Package", brokenPayload: "{ \"name\": ");
        int completions = 0, failures = 0;
        var registry = ModelAssetManager.Singleton;
        registry.AsyncLoad("broken", _ => completions++, () => failures++);
        // The second request joins while the first is still pending. Each brings its own pair of
        // callbacks, so two failures and no completion are due.
        registry.AsyncLoad("broken", _ => completions++, () => failures++);
        StepUntil(() => failures == 2, "both failure callbacks");
        // Five more frames give a callback that is wrongly repeated time to show up in the counts.
        storage.Host.StepFrames(5);
        Assert.Equal((0, 2), (completions, failures));
        // The registry still returns an entry for the failed name, set back to unloaded with a
        // count of zero. No texture was registered, since the template naming it was never read.
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, registry.GetAsset("broken")!.ResState);
        Assert.Equal(0, registry.GetRefCount("broken"));
        Assert.Equal(0, TextureAssetManager.Singleton.AssetCount);
        Assert.True(storage.Log.Contains("broken", LogSeverity.Error));
    }

    [Fact]
    public void ReleasingTheLastInstanceUnloadsTheModelAndItsSharedParts()
    {
        SceneObject? instance = ResHelper.InstantiateModel("hero");
        var before = AssetManager.ShowAllAsset();
        Assert.Contains("Model:m_hero.aab count:1\n", before);
        Assert.Contains("Texture:st_skin.aab count:2\n", before);
        // With false the instance is not kept for reuse. Its going takes the model's count from 1
        // to 0, which unloads the model, and that in turn gives back the two uses of skin and the
        // one of body. All of this happens within the call, with no frame stepped.
        ResHelper.DestroySceneObject(ref instance, false);
        Assert.Equal("", AssetManager.ShowAllAsset());
        Assert.Empty(storage.Host.Bundles.Loaded);
    }

    [Fact]
    public void TheRestartDropsInstancesAssetsAndEveryOpenBundleInOrder()
    {
        var bundle = new BundleWriter();
        bundle.Add("strings", BundleEntryType.Text, "hello"u8.ToArray());
        bundle.WriteFile(Path.Combine(PackageRoot, "common.aab"));
        // The second call must reuse the bundle that the first one opened, so one common.aab is
        // listed and not two.
        ResHelper.LoadCommon();
        ResHelper.LoadCommon();
        Assert.Single(storage.Host.Bundles.Loaded, b => b.Name == "common.aab");
        SceneObject? parked = ResHelper.InstantiateModel("hero");
        // The ref overload can clear the caller's variable, so a second one keeps the object in
        // reach for the check after the restart.
        var kept = parked;
        ResHelper.DestroySceneObject(ref parked, true);
        // Loaded directly and not through a model, so no instance going away accounts for this
        // use. The restart has to drop it by itself, and a caller still holding the texture is
        // left with an unloaded image.
        var texture = TextureAssetManager.Singleton.LoadTexture("skin");

        ResHelper.ReleaseAllForRestart();

        Assert.True(kept!.IsDestroyed);
        Assert.Equal(0, ModelAssetManager.Singleton.AssetCount + TextureAssetManager.Singleton.AssetCount + MeshAssetManager.Singleton.AssetCount);
        Assert.Empty(storage.Host.Bundles.Loaded);
        Assert.True(((Tessera.Engine.Graphics.Texture2D)texture!).Image.IsUnloaded);
        Assert.Equal("", AssetManager.ShowAllAsset());
        // And the client starts again on the same files.
        Assert.NotNull(ResHelper.InstantiateModel("hero"));
    }

    [Fact]
    public void EngineRenderersParticlesAndClipsComeToLifeFromBundles()
    {
        var clip = new BundleWriter();
        clip.Add("spin", BundleEntryType.AnimationClip, BundlePayloads.EncodeAnimationClip(new AnimationClipData
        {
            Name = "spin",
            Loop = true,
            Curves = { new AnimationCurveData { Path = "", Property = "RotationY", Keys = { new AnimationKey(0, 0), new AnimationKey(1, 360) } } },
        }));
        // The clip's file name has neither a prefix nor the .aab extension, unlike the models,
        // textures and meshes.
        clip.WriteFile(Path.Combine(PackageRoot, "spin"));
        // The clip spin is named three times here, by the Animator's default and twice by the
        // AnimationHolder, yet the animator ends up with one clip and the count is 1. The empty
        // renderObj points at the crate's own renderer.
        var model = new SceneObjectTemplate
        {
            Name = "crate",
            Components =
            {
                new ComponentTemplate { Type = "MeshRenderer", Data = JsonDocument.Parse("""{ "shader": "Lit", "builtinMesh": "cube" }""").RootElement },
                new ComponentTemplate { Type = "Animator", Data = JsonDocument.Parse("""{ "defaultClip": "spin" }""").RootElement },
                new ComponentTemplate
                {
                    Type = "TemplateRenderHolder",
                    Data = JsonDocument.Parse("""{ "rendersMatTexInfo": [ { "renderObj": "", "matAllInfos": [ { "matIndex": 0, "matTexInfos": [ { "attribute": "_MainTex", "tex2dName": "skin" } ] } ] } ] }""").RootElement,
                },
                new ComponentTemplate { Type = "AnimationHolder", Data = JsonDocument.Parse("""{ "ani": "", "depAnimList": [ "spin" ], "defaultAnim": "spin" }""").RootElement },
            },
        };
        var writer = new BundleWriter();
        writer.Add("crate", BundleEntryType.Template, BundlePayloads.EncodeTemplate(model));
        writer.WriteFile(Path.Combine(PackageRoot, "m_crate.aab"));
        var effect = new SceneObjectTemplate
        {
            Name = "fx_burst",
            Components =
            {
                new ComponentTemplate { Type = "ParticleSystem", Data = JsonDocument.Parse("""{ "loop": false, "duration": 0.2, "startLifetime": 0.2, "emissionRate": 50 }""").RootElement },
                new ComponentTemplate { Type = "EffectBehaviour", Data = JsonDocument.Parse("""{ "maxLife": 1.0 }""").RootElement },
            },
        };
        writer = new BundleWriter();
        writer.Add("fx_burst", BundleEntryType.Template, BundlePayloads.EncodeTemplate(effect));
        writer.WriteFile(Path.Combine(PackageRoot, "eft_fx_burst.aab"));

        var crate = ResHelper.InstantiateModel("crate")!;
        var renderer = crate.GetComponent<Tessera.Engine.Graphics.MeshRenderer>()!;
        Assert.Equal("skin", renderer.Material!.MainTexture!.Name);
        Assert.NotNull(renderer.Mesh);
        var animator = crate.GetComponent<Tessera.Engine.Graphics.Animator>()!;
        Assert.Equal("spin", Assert.Single(animator.Clips).Key);
        Assert.Equal(1, AnimationClipAssetManager.Singleton.GetRefCount("spin"));

        var burst = ResHelper.InstantiateEffect("fx_burst");
        var particles = burst.GetComponent<Tessera.Engine.Graphics.ParticleSystem>()!;
        // Four frames are enough for particles to appear while the effect is alive; forty more
        // take it past its maxLife of 1.0. Its destruction also gives back the effect's reference.
        storage.Host.StepFrames(4);
        Assert.True(particles.ParticleCount > 0);
        Assert.Equal(1, EffectAssetManager.Singleton.GetRefCount("fx_burst"));
        storage.Host.StepFrames(40);
        Assert.True(burst.IsDestroyed);
        Assert.Equal(0, EffectAssetManager.Singleton.GetRefCount("fx_burst"));
    }

    [Fact]
    public void TheScriptPoolRecyclesByNameAndMakesNewOnesFromOneTemplate()
    {
        var pool = ObjectPoolManager.GetInstance();
        var first = pool.GetObj("hero", "model")!;
        // The first instance is still out, so the pool has to make another from the same template,
        // and the model is counted twice.
        var second = pool.GetObj("hero", "model")!;
        Assert.NotSame(first, second);
        Assert.Equal(2, ModelAssetManager.Singleton.GetRefCount("hero"));
        pool.RecycleObj(first);
        Assert.False(first.ActiveSelf);
        // A recycled object waits switched off and is switched on again when it is handed out.
        Assert.Same(first, pool.GetObj("hero", "model"));
        Assert.True(first.ActiveSelf);
        // A request the pool cannot serve gives null and does not throw.
        Assert.Null(pool.GetObj("crate", "sound"));
        // Only the second instance lies in the pool now, as the first was taken out again.
        // Clearing therefore destroys the second alone, and the model's count falls from 2 to 1.
        pool.RecycleObj(second);
        pool.ClearPool(true);
        storage.Host.StepFrames(1);
        Assert.True(second.IsDestroyed);
        Assert.Equal(1, ModelAssetManager.Singleton.GetRefCount("hero"));
    }

    // A skeleton model as the bundle tool writes one: the template, the skeleton package beside it, its page image.
    [Fact]
    public void A_skeleton_model_finds_its_skeleton_and_page_in_its_own_bundle()
    {
        // The skin red maps the attachment body to the region body_red, while the default skin
        // names no region. The region found on the first slot thus shows which skin was applied.
        const string skeleton = """
            { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
              "skins": { "default": { "body": { "body": {} } }, "red": { "body": { "body": { "region": "body_red" } } } },
              "animations": { "idle": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } } } }
            """;
        var template = new SceneObjectTemplate
        {
            Name = "fighter",
            Components = { new ComponentTemplate { Type = "SkeletonPlayer", Data = JsonDocument.Parse("""{ "skeleton": "fighter_skeleton", "skin": "red", "animation": "idle" }""").RootElement } },
        };
        var writer = new BundleWriter();
        writer.Add("fighter", BundleEntryType.Template, BundlePayloads.EncodeTemplate(template));
        // One text entry carries both the skeleton's JSON and its atlas. The atlas describes an 8
        // by 8 page with two 4 by 4 regions side by side, body at x 0 and body_red at x 4. The
        // page name fighter.png has to match the name of the texture entry for the image to be
        // found.
        writer.Add("fighter_skeleton", BundleEntryType.Text, Tessera.Skeleton.SkeletonPackage.Encode(skeleton, "page fighter.png 8 8\nregion body 0 0 4 4\nregion body_red 4 0 4 4"));
        // 8 × 8 pixels of 4 bytes each make 256 bytes.
        writer.Add("fighter.png", BundleEntryType.Texture, BundlePayloads.EncodeTextureRaw(new ImageData(8, 8, new byte[8 * 8 * 4])));
        writer.WriteFile(Path.Combine(PackageRoot, "m_fighter.aab"));

        var player = ResHelper.InstantiateModel("fighter")?.GetComponent<Tessera.Skeleton.SkeletonPlayer>();
        storage.Host.StepFrames(2);

        Assert.NotNull(player);
        Assert.True(player.IsValid);
        Assert.Equal("body_red", player.Skeleton.Slots[0].Attachment!.Region.Name);
        // This looks at the template's component and not the instance's: its pending data must
        // list one page, and a null there would mean the image was not found.
        Assert.NotNull(Assert.Single(ResHelper.LoadModel("fighter")!.GetComponent<Tessera.Skeleton.SkeletonPlayer>()!.Pending!.Value.Pages));
        Assert.False(storage.Log.Contains("no skeleton", LogSeverity.Error));
    }
}
