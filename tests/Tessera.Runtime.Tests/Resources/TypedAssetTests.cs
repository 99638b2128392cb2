using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

public sealed class TypedAssetTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly MemoryBundles bundles;

    public TypedAssetTests()
    {
        fixture.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        bundles = new MemoryBundles(fixture.Host);
        ResHelper.InitObjectCache(4096);
    }

    public void Dispose() => fixture.Dispose();

    private SceneObject NewTemplate(string name)
    {
        var root = fixture.Host.CreateObject(name);
        root.SetActive(false);
        fixture.Host.Scenes.MoveToPersistent(root);
        return root;
    }

    private void AddTexture(string name) => bundles.Add("st_" + name + ".aab", () => new() { [name] = new Named(name) });

    private void AddMesh(string name) => bundles.Add("sm_" + name + ".aab", () => new() { [name] = new Named(name) });

    /// <summary>A model whose two renderers share one texture and whose one filter uses one mesh.</summary>
    private void AddHero(string name = "hero")
    {
        AddTexture("skin");
        AddMesh("body");
        bundles.Add("m_" + name + ".aab", () =>
        {
            var root = NewTemplate(name);
            var left = fixture.Host.CreateObject("Left", root).AddComponent(new SlotRenderer());
            var right = fixture.Host.CreateObject("Right", root).AddComponent(new SlotRenderer());
            var filter = root.AddComponent(new SlotMeshFilter());
            root.AddComponent(new TemplateRenderHolder
            {
                rendersMatTexInfo =
                [
                    Pair(left, ("_MainTex", "skin")),
                    Pair(right, ("_MainTex", "skin")),
                ],
                rendersMeshInfo = [new RenderMeshPair { meshFilterObj = filter, meshName = "body" }],
            });
            return new() { [name] = root };
        });
    }

    private static RenderMatTexPair Pair(Component renderer, params (string Attribute, string Texture)[] textures) => new()
    {
        renderObj = renderer,
        matAllInfos =
        [
            new MaterialAllTextureInfo
            {
                matTexInfos = textures.Select(t => new MaterialTextureInfo { attribute = t.Attribute, tex2dName = t.Texture }).ToArray(),
            },
        ],
    };

    [Fact]
    public void AModelOpensItsPrefixedBundleAndMarksItsTemplate()
    {
        AddHero();
        var template = ResHelper.LoadModel("Hero");
        Assert.NotNull(template);
        Assert.Equal(["m_hero.aab"], bundles.Opened.Where(n => n.StartsWith("m_")));
        var holder = template!.GetComponent<InstanceAssetRefHolder>()!;
        Assert.Equal((ResourceType.Model, "hero"), (holder.resType, holder.assetName));
        Assert.Null(template.GetComponent<TemplateRenderHolder>()!.rendersMatTexInfo);
    }

    [Fact]
    public void SharedTexturesAndMeshesAreCountedPerUseAndReleasedWithTheModel()
    {
        AddHero();
        var template = ResHelper.LoadModel("hero")!;
        var textures = TextureAssetManager.Singleton;
        var meshes = MeshAssetManager.Singleton;
        Assert.Equal(2, textures.GetRefCount("skin"));
        Assert.Equal(1, meshes.GetRefCount("body"));
        var left = template.Find("Left")!.GetComponent<SlotRenderer>()!;
        Assert.Equal(new Named("skin"), left.Material(0).Textures["_MainTex"]);
        Assert.Equal(new Named("body"), template.GetComponent<SlotMeshFilter>()!.SharedMesh);

        ModelAssetManager.Singleton.Unload("hero");

        Assert.True(template.IsDestroyed);
        Assert.False(textures.IsAssetLoaded("skin"));
        Assert.False(meshes.IsAssetLoaded("body"));
        Assert.Equal(0, textures.GetRefCount("skin"));
    }

    [Fact]
    public void ATextureHeldElsewhereOutlivesTheModel()
    {
        AddHero();
        ResHelper.LoadTexture("skin");
        ResHelper.LoadModel("hero");
        Assert.Equal(3, TextureAssetManager.Singleton.GetRefCount("skin"));
        ModelAssetManager.Singleton.Unload("hero");
        Assert.True(TextureAssetManager.Singleton.IsAssetLoaded("skin"));
        Assert.Equal(1, TextureAssetManager.Singleton.GetRefCount("skin"));
    }

    [Fact]
    public void TheTextureFacadeCountsUsesAndUnloadsAtTheLastRelease()
    {
        AddTexture("icon");
        var texture = ResHelper.LoadTexture("icon");
        ResHelper.LoadTexture("Icon");
        var registry = TextureAssetManager.Singleton;
        Assert.Equal(2, registry.GetRefCount("icon"));
        ResHelper.UnloadTexture(texture);
        Assert.True(registry.IsAssetLoaded("icon"));
        ResHelper.UnloadTexture(texture);
        Assert.False(registry.IsAssetLoaded("icon"));
        ResHelper.UnloadTexture(texture);
        Assert.Equal(0, registry.GetRefCount("icon"));
        Assert.True(fixture.Log.Contains("not loaded: icon", LogSeverity.Warning));
    }

    [Theory]
    [InlineData("fx_x", true)]
    [InlineData("fx_timeline_x", false)]
    public void OnlyTimelineEffectsKeepTheirBundleOpen(string effect, bool closed)
    {
        bundles.Add("eft_" + effect + ".aab", () => new() { [effect] = NewTemplate(effect) });
        var asset = (EffectAsset)EffectAssetManager.Singleton.Load(effect)!;
        Assert.Equal(closed, asset.bundle is null);
        Assert.Equal(closed, bundles.OpenBundles().Count == 0);
        Assert.NotNull(asset.GetMainAsset());
    }

    [Fact]
    public void AMissingBundleLoadsAtOnceWithNothingAndEffectsGetAPlaceholder()
    {
        Assert.Null(ResHelper.LoadModel("nobody"));
        Assert.True(fixture.Log.Contains("Load bundle error：pkg/m_nobody.aab", LogSeverity.Error));
        Assert.True(ModelAssetManager.Singleton.IsAssetLoaded("nobody"));
        Assert.Null(ResHelper.InstantiateModel("nobody"));
        var placeholder = ResHelper.InstantiateEffect("nothing");
        Assert.Equal("_ErrorEffect", placeholder.Name);
        Assert.Single(fixture.Host.Scenes.Active.RootObjects, o => o.Name == "_ErrorEffect");
    }

    [Fact]
    public void AnAsynchronousModelWithoutABundleFailsOnceAndForgetsItsCallers()
    {
        int completions = 0, failures = 0;
        var asset = ModelAssetManager.Singleton.AsyncLoad("ghost", _ => completions++, () => failures++)!;
        fixture.Host.StepFrames(5);
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, asset.ResState);
        Assert.Equal((0, 1), (completions, failures));
        Assert.True(fixture.Log.Contains("async load bundle error:m_ghost.aab", LogSeverity.Error));
        AddHero("ghost");
        ModelAssetManager.Singleton.AsyncLoad("ghost", (Action<Asset>?)null);
        bundles.StepUntil(() => asset.ResState == ResLoadingState.LOADSTATE_LOADED);
        Assert.True(asset.ResState == ResLoadingState.LOADSTATE_LOADED);
        Assert.Equal((0, 1), (completions, failures));
    }

    [Fact]
    public void AnAsynchronousTextureWithoutABundleFailsInsteadOfStayingLoadingForGood()
    {
        int failures = 0;
        var asset = TextureAssetManager.Singleton.AsyncLoad("gone", null, () => failures++)!;
        fixture.Host.StepFrames(2);
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, asset.ResState);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void AnAsynchronousModelLoadsOffTheFrameAndHandsOverInOrder()
    {
        AddHero();
        var order = new List<string>();
        ResHelper.AsyncInstantiateModel("Hero", null, instance => order.Add("first " + instance?.Name));
        ResHelper.AsyncInstantiateModel("hero", n => n == "hero", instance => order.Add("second " + instance?.Name));
        ResHelper.AsyncInstantiateModel("hero", _ => false, _ => order.Add("refused"));
        var asset = ModelAssetManager.Singleton.GetAsset("hero")!;
        Assert.Equal(ResLoadingState.LOADSTATE_LOADING, asset.ResState);
        bundles.StepUntil(() => asset.ResState == ResLoadingState.LOADSTATE_LOADED);
        Assert.Equal(["first hero", "second hero"], order);
        // The shared texture and mesh were read on workers before the passes, so no frame waited for a file.
        Assert.Empty(bundles.OpenedAtOnce);
        Assert.Contains("st_skin.aab", bundles.Opened);
        Assert.Equal(2, ModelAssetManager.Singleton.GetRefCount("hero"));
        Assert.Equal(2, TextureAssetManager.Singleton.GetRefCount("skin"));
        Assert.Equal(1, MeshAssetManager.Singleton.GetRefCount("body"));
    }

    [Fact]
    public void ACorruptTemplateFailsTheAsynchronousLoadOnceAndCountsNothing()
    {
        bundles.Add("m_broken.aab", () => new() { ["broken"] = new InvalidDataException("entry 0 is cut short") });
        int completions = 0, failures = 0;
        var asset = ModelAssetManager.Singleton.AsyncLoad("broken", _ => completions++, () => failures++)!;
        bundles.StepUntil(() => failures > 0);
        Assert.Equal((0, 1), (completions, failures));
        Assert.Equal(ResLoadingState.LOADSTATE_UNLOADED, asset.ResState);
        Assert.Equal(0, asset.ReferenceCount);
        fixture.Host.StepFrames(5);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void AMissingMeshIsStillCountedAndAMissingTextureIsNot()
    {
        bundles.Add("m_bare.aab", () =>
        {
            var root = NewTemplate("bare");
            var renderer = root.AddComponent(new SlotRenderer());
            var filter = root.AddComponent(new SlotMeshFilter());
            root.AddComponent(new TemplateRenderHolder
            {
                rendersMatTexInfo = [Pair(renderer, ("_MainTex", "absent"))],
                rendersMeshInfo = [new RenderMeshPair { meshFilterObj = filter, meshName = "absent" }],
            });
            return new() { ["bare"] = root };
        });
        ResHelper.LoadModel("bare");
        Assert.Equal(0, TextureAssetManager.Singleton.GetRefCount("absent"));
        Assert.Equal(1, MeshAssetManager.Singleton.GetRefCount("absent"));
    }

    [Fact]
    public void SeveralMaterialsAreFilledInACopyThatIsGivenBackAndBadIndexesSkipped()
    {
        AddTexture("a");
        AddTexture("b");
        bundles.Add("m_multi.aab", () =>
        {
            var root = NewTemplate("multi");
            var renderer = root.AddComponent(new SlotRenderer { SharedMaterials = [new SlotMaterial(), null, new SlotMaterial()] });
            root.AddComponent(new TemplateRenderHolder
            {
                rendersMatTexInfo =
                [
                    new RenderMatTexPair
                    {
                        renderObj = renderer,
                        matAllInfos =
                        [
                            new MaterialAllTextureInfo { matIndex = 2, matTexInfos = [new() { attribute = "_MainTex", tex2dName = "a" }, new() { attribute = "_Mask", tex2dName = "b" }] },
                            new MaterialAllTextureInfo { matIndex = 1, matTexInfos = [new() { attribute = "_MainTex", tex2dName = "a" }] },
                            new MaterialAllTextureInfo { matIndex = 7, matTexInfos = [new() { attribute = "_MainTex", tex2dName = "a" }] },
                        ],
                    },
                ],
            });
            return new() { ["multi"] = root };
        });
        var renderer = ResHelper.LoadModel("multi")!.GetComponent<SlotRenderer>()!;
        Assert.Equal(1, renderer.Assignments);
        Assert.Equal(["_MainTex", "_Mask"], renderer.Material(2).Textures.Keys.Order());
        Assert.Empty(renderer.Material(0).Textures);
        Assert.Equal((1, 1), (TextureAssetManager.Singleton.GetRefCount("a"), TextureAssetManager.Singleton.GetRefCount("b")));
    }

    [Theory]
    [InlineData(45)]
    [InlineData(4)]
    [InlineData(0)]
    public void TheAsynchronousMaterialPassPausesEveryStepAndReportsProgress(int entries)
    {
        AddTexture("t");
        var holder = fixture.Host.CreateObject("owner");
        var list = Enumerable.Range(0, entries).Select(_ => Pair(holder.AddComponent(new SlotRenderer()), ("_MainTex", "t"))).ToList();
        var owner = new BundleAsset(null, "owner");
        var progress = new List<(long Frame, float Value)>();
        var refs = new List<Asset>();
        var pass = owner.AsyncLoadMatsTex(list, refs, p => progress.Add((fixture.Host.Time.FrameCount, p)));
        fixture.Host.StartRoutine(pass);
        fixture.Host.StepFrames(entries * 2 + 2);

        Assert.Equal(entries, refs.Count);
        Assert.Equal(Enumerable.Range(0, entries).Select(i => (float)i / entries).Append(1f), progress.Select(p => p.Value));
        if (entries == 45)
        {
            // step 3: entries 0, 3, 6, ... pause after their texture and after themselves; the others run on without a frame.
            var frames = progress.Take(entries).Select(p => p.Frame).ToArray();
            for (int i = 0; i < entries; i++)
            {
                long expected = i % 3 == 0 ? (i == 0 ? frames[0] : frames[i - 1] + 2) : frames[i - 1];
                Assert.Equal(expected, frames[i]);
            }
        }
        if (entries == 4)
        {
            var frames = progress.Take(entries).Select(p => p.Frame).ToArray();
            Assert.Equal([2L, 2L, 2L], frames.Zip(frames.Skip(1), (a, b) => b - a));
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ModelClipsAreLoadedCountedAndReleased(bool asynchronous, int missingClipReferences)
    {
        bundles.Add("walk", () => new() { ["walk"] = new Named("walk") });
        bundles.Add("run", () => new() { ["run"] = new Named("run") });
        bundles.Add("m_runner.aab", () =>
        {
            var root = NewTemplate("runner");
            var player = root.AddComponent(new SlotClipPlayer());
            root.AddComponent(new AnimationHolder { ani = player, depAnimList = ["walk", "run", "limp"], defaultAnim = "run" });
            return new() { ["runner"] = root };
        });
        SceneObject template;
        if (asynchronous)
        {
            var asset = ModelAssetManager.Singleton.AsyncLoad("runner", (Action<Asset>?)null)!;
            bundles.StepUntil(() => asset.ResState == ResLoadingState.LOADSTATE_LOADED);
            template = (SceneObject)asset.GetMainAsset()!;
        }
        else
        {
            template = ResHelper.LoadModel("runner")!;
        }
        var player = template.GetComponent<SlotClipPlayer>()!;
        Assert.Equal(["run", "walk"], player.Clips.Keys.Order());
        Assert.Equal(new Named("run"), player.DefaultClip);
        Assert.Null(template.GetComponent<AnimationHolder>());
        var clips = AnimationClipAssetManager.Singleton;
        // A missing clip takes no reference on the synchronous pass and one on its empty asset on the asynchronous one.
        Assert.Equal((1, 1, missingClipReferences), (clips.GetRefCount("walk"), clips.GetRefCount("run"), clips.GetRefCount("limp")));

        ModelAssetManager.Singleton.Unload("runner");

        Assert.Equal((0, 0, 0), (clips.GetRefCount("walk"), clips.GetRefCount("run"), clips.GetRefCount("limp")));
    }

    [Fact]
    public void MoveOffsetPutsTheHeadInFrontAndAddsTheSuffix()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-offset-");
        try
        {
            var path = Path.Combine(dir.FullName, "m_hero.aab");
            File.WriteAllBytes(path, Enumerable.Range(1, 10).Select(i => (byte)i).ToArray());
            BundleAsset.moveOffset(Path.Combine(dir.FullName, "m_hero"));
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(227, bytes.Length);
            Assert.All(bytes[..217], b => Assert.Equal(0, b));
            Assert.Equal(Enumerable.Range(1, 10).Select(i => (byte)i), bytes[217..]);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
