using System.Collections;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Runtime.Resources;

/// <summary>An asset backed by one bundle file, and the shared opening of bundle files (<see cref="LoadAb"/>, <see cref="asyncLoadAb"/>).</summary>
/// <remarks>Every bundle file starts with <see cref="offset"/> bytes of head before the bundle data; the update root wins over the package.</remarks>
public class BundleAsset : Asset
{
    /// <summary>Bytes in front of the bundle data in every bundle file.</summary>
    public static ulong offset = 217;

    public const string BundleSuffix = ".aab";

    public IResourceBundle? bundle;

    public BundleAsset(AssetManager? resMgr, string name)
        : base(resMgr, name)
    {
    }

    /// <summary>Opens a bundle file at once; null, with "Load bundle error：" and the path in the error log, when it cannot be opened.</summary>
    public static IResourceBundle? LoadAb(string name)
    {
        var loader = ResourceServices.Bundles;
        if (loader is null)
        {
            RuntimeHost.Log.Error("Load bundle error：" + name + " (no bundle reader)");
            return null;
        }
        var (path, inUpdateRoot) = loader.ResolvePath(name);
        var opened = TryOpen(loader, path);
        if (opened is null && inUpdateRoot)
        {
            // A damaged or refused update-root copy must not hide the package's good one (nor what needs it).
            var packagePath = IOTools.GetPackageResPath(name);
            if (loader.PackageNeedsNoExistenceTest || loader.FileExists(packagePath))
            {
                RuntimeHost.Log.Warning("bundle " + name + ": the update root's copy " + path + " was refused; using the package's copy " + packagePath);
                opened = TryOpen(loader, packagePath);
            }
        }
        return opened;
    }

    private static IResourceBundle? TryOpen(IBundleLoader loader, string path)
    {
        IResourceBundle? opened;
        try
        {
            opened = loader.Open(path, offset);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            RuntimeHost.Log.Error("Load bundle error：" + path + " (" + ex.Message + ")");
            return null;
        }
        if (opened is null)
        {
            RuntimeHost.Log.Error("Load bundle error：" + path);
        }
        return opened;
    }

    /// <summary>Starts opening a bundle file off the main thread; null when it is known not to exist.</summary>
    public static IBundleOpenRequest? asyncLoadAb(string name)
    {
        var loader = ResourceServices.Bundles;
        if (loader is null)
        {
            return null;
        }
        var (path, inUpdateRoot) = loader.ResolvePath(name);
        if (!inUpdateRoot && !loader.PackageNeedsNoExistenceTest && !loader.FileExists(path))
        {
            return null;
        }
        return loader.OpenAsync(path, offset);
    }

    /// <summary>Turns a plain bundle file into the client's layout by putting <see cref="offset"/> zero bytes in front of it.</summary>
    /// <remarks>Written through a temporary file and a rename, so a crash leaves the old or the new file, never half of one.</remarks>
    public static void moveOffset(string filepath)
    {
        if (offset == 0)
        {
            return;
        }
        if (!filepath.Contains(BundleSuffix, StringComparison.Ordinal))
        {
            filepath += BundleSuffix;
        }
        var body = File.ReadAllBytes(filepath);
        var content = new byte[checked((long)offset + body.Length)];
        body.CopyTo(content, (long)offset);
        AtomicFile.WriteAllBytes(filepath, content);
    }

    public override object? GetMainAsset() => bundle;

    public override void Load()
    {
        if (state != ResLoadingState.LOADSTATE_UNLOADED)
        {
            return;
        }
        bundle = LoadAb(name);
        refCount = 0;
        try
        {
            onBaseResLoadCompleteSyncCall();
        }
        finally
        {
            PublishLoaded();
        }
        // A reference a callback took during a synchronous load is kept, as on the asynchronous path.
    }

    protected internal override IEnumerator asyncLoadReal()
    {
        if (state != ResLoadingState.LOADSTATE_UNLOADED)
        {
            yield return null;
            yield break;
        }
        var request = BeginAsyncOpen();
        if (request is null)
        {
            yield break;
        }
        yield return request;
        bundle = request.Bundle;
        refCount = 0;
        try
        {
            onBaseResLoadCompleteSyncCall();
        }
        finally
        {
            PublishLoaded();
        }
        yield return null;
    }

    public override void Unload()
    {
        UnloadBundle();
    }

    /// <summary>Starts an asynchronous load of this asset's bundle: loading state, then the open request; null, with the load failed, when the file is missing.</summary>
    protected IBundleOpenRequest? BeginAsyncOpen()
    {
        state = ResLoadingState.LOADSTATE_LOADING;
        var request = asyncLoadAb(name);
        if (request is null)
        {
            // A missing file would otherwise leave the asset loading for good, with its callers never answered.
            FailLoad("async load bundle error:" + name);
        }
        return request;
    }

    /// <summary>Closes the bundle with every object read from it; unloaded state, count 0.</summary>
    protected void UnloadBundle()
    {
        if (bundle is not null)
        {
            bundle.Close(true);
            bundle = null;
        }
        state = ResLoadingState.LOADSTATE_UNLOADED;
        refCount = 0;
    }

    /// <summary>Closes the bundle but keeps the objects already read from it.</summary>
    protected void CloseBundleKeepingObjects()
    {
        bundle?.Close(false);
        bundle = null;
    }

    /// <summary>One <see cref="Asset.RemoveRef"/> per entry, then an unload of every entry whose count fell to 0; the list is emptied.</summary>
    protected static void ReleaseShared(List<Asset> refs)
    {
        foreach (var asset in refs)
        {
            asset?.RemoveRef();
        }
        foreach (var asset in refs)
        {
            if (asset is not null && asset.ReferenceCount == 0 && asset.state == ResLoadingState.LOADSTATE_LOADED)
            {
                asset.Unload();
            }
        }
        refs.Clear();
    }

    /// <summary>Starts asynchronous loads of the named shared assets that are not loaded yet and waits until none is loading.</summary>
    /// <remarks>
    /// The passes load shared textures, meshes and clips at once; run before an asynchronous pass, this has their
    /// bundles read on the workers first, so the pass finds them loaded and the frame never waits for the disk.
    /// A name that fails to load is left to the pass, which then reports it as a synchronous load would.
    /// </remarks>
    protected internal static IEnumerator PrefetchShared(AssetManager registry, IEnumerable<string?> names)
    {
        var waiting = new List<Asset>();
        StartShared(registry, names, waiting);
        return WaitShared(waiting);
    }

    /// <summary>Starts asynchronous loads of the named shared assets that are not loaded, adding the ones loading to <paramref name="waiting"/>.</summary>
    protected internal static void StartShared(AssetManager registry, IEnumerable<string?> names, List<Asset> waiting)
    {
        foreach (var sharedName in names)
        {
            if (string.IsNullOrEmpty(sharedName))
            {
                continue;
            }
            var asset = registry.getOrCreateResourceRefObj(sharedName);
            if (asset is null || asset.state == ResLoadingState.LOADSTATE_LOADED)
            {
                continue;
            }
            if (asset.state == ResLoadingState.LOADSTATE_UNLOADED)
            {
                asset.AsyncLoad();
            }
            if (asset.state == ResLoadingState.LOADSTATE_LOADING && !waiting.Contains(asset))
            {
                waiting.Add(asset);
            }
        }
    }

    /// <summary>Waits, a frame at a time, until none of <paramref name="waiting"/> is loading.</summary>
    protected internal static IEnumerator WaitShared(List<Asset> waiting)
    {
        while (waiting.Exists(static a => a.state == ResLoadingState.LOADSTATE_LOADING))
        {
            yield return null;
        }
    }

    /// <summary>The shared texture names a material list asks for.</summary>
    protected static IEnumerable<string?> TextureNames(List<RenderMatTexPair>? list) =>
        list?.SelectMany(p => p?.matAllInfos ?? []).SelectMany(m => m?.matTexInfos ?? []).Select(t => t?.tex2dName) ?? [];

    /// <summary><see cref="Asset.RemoveRef"/> on every texture reference taken.</summary>
    public void removeTexturesRef(List<Asset>? texResRefs)
    {
        if (texResRefs is null)
        {
            return;
        }
        foreach (var asset in texResRefs)
        {
            asset?.RemoveRef();
        }
    }

    /// <summary><see cref="Asset.RemoveRef"/> on every mesh reference taken.</summary>
    public void removeMeshRef(List<Asset>? meshResRefs) => removeTexturesRef(meshResRefs);

    /// <summary>The material pass at once: each texture property set from the shared texture registry, one reference per use.</summary>
    public void SyncLoadMatsTex(List<RenderMatTexPair>? rendersMatTexInfo, List<Asset> texResRefs)
    {
        if (rendersMatTexInfo is null)
        {
            return;
        }
        foreach (var entry in rendersMatTexInfo)
        {
            if (EngineObjects.Materials(entry?.renderObj) is not { } renderer || entry!.matAllInfos is null)
            {
                continue;
            }
            FillEntry(renderer, entry.matAllInfos, texResRefs, afterTexture: null);
        }
    }

    /// <summary>The material pass spread over frames, with progress from 0 to 1.</summary>
    /// <remarks>
    /// With fewer than 30 entries every texture and every entry costs a frame; with more, only entries whose index is a
    /// multiple of n / 15 pause. The textures themselves load at once; only the work is spread.
    /// </remarks>
    public IEnumerator AsyncLoadMatsTex(List<RenderMatTexPair>? rendersMatTexInfo, List<Asset> texResRefs, Action<float>? OnProcessUpdate)
    {
        if (rendersMatTexInfo is null)
        {
            yield break;
        }
        int n = rendersMatTexInfo.Count;
        int step = Math.Max(1, n / 15);
        for (int i = 0; i < n; i++)
        {
            var entry = rendersMatTexInfo[i];
            if (EngineObjects.Materials(entry?.renderObj) is not { } renderer)
            {
                continue;
            }
            bool pauses = i % step == 0;
            if (entry!.matAllInfos is not null)
            {
                foreach (var _ in EntrySteps(renderer, entry.matAllInfos, texResRefs))
                {
                    if (pauses)
                    {
                        yield return null;
                    }
                }
            }
            if (pauses)
            {
                yield return null;
            }
            OnProcessUpdate?.Invoke((float)i / n);
        }
        OnProcessUpdate?.Invoke(1f);
    }

    /// <summary>The mesh pass at once: each filter gets its shared mesh, and the mesh asset one reference, found or not.</summary>
    public void SyncLoadTemplateMesh(List<RenderMeshPair>? rendersMeshInfos, List<Asset> meshResRefs)
    {
        if (rendersMeshInfos is null)
        {
            return;
        }
        foreach (var entry in rendersMeshInfos)
        {
            if (EngineObjects.MeshSlot(entry?.meshFilterObj) is { } slot)
            {
                FillMesh(slot, entry!.meshName, meshResRefs);
            }
        }
    }

    /// <summary>The mesh pass, one mesh a frame.</summary>
    public IEnumerator AsyncLoadTemplateMesh(List<RenderMeshPair>? rendersMeshInfos, List<Asset> meshResRefs)
    {
        if (rendersMeshInfos is null)
        {
            yield break;
        }
        foreach (var entry in rendersMeshInfos)
        {
            if (EngineObjects.MeshSlot(entry?.meshFilterObj) is { } slot)
            {
                FillMesh(slot, entry!.meshName, meshResRefs);
                yield return null;
            }
        }
    }

    private static void FillMesh(IMeshSlot slot, string meshName, List<Asset> meshResRefs)
    {
        var asset = MeshAssetManager.Singleton.Load(meshName);
        if (asset is null)
        {
            return;
        }
        slot.SharedMesh = asset.GetMainAsset();
        asset.AddRef();
        meshResRefs.Add(asset);
    }

    private static void FillEntry(IMaterialRenderer renderer, MaterialAllTextureInfo[] infos, List<Asset> texResRefs, Action? afterTexture)
    {
        foreach (var _ in EntrySteps(renderer, infos, texResRefs))
        {
            afterTexture?.Invoke();
        }
    }

    /// <summary>The texture steps of one renderer entry, one item per texture step; the material array is given back at the end.</summary>
    private static IEnumerable<bool> EntrySteps(IMaterialRenderer renderer, MaterialAllTextureInfo[] infos, List<Asset> texResRefs)
    {
        if (infos.Length == 1)
        {
            var materials = renderer.SharedMaterials;
            var first = materials.Length > 0 ? materials[0] : null;
            if (first is null)
            {
                yield break;
            }
            foreach (var info in infos[0]?.matTexInfos ?? [])
            {
                TextureStep(first, info, texResRefs);
                yield return true;
            }
            yield break;
        }
        var copy = (ITextureMaterial?[])renderer.SharedMaterials.Clone();
        foreach (var element in infos)
        {
            if (element is null || element.matIndex < 0 || element.matIndex >= copy.Length || copy[element.matIndex] is not { } material)
            {
                continue;
            }
            foreach (var info in element.matTexInfos ?? [])
            {
                TextureStep(material, info, texResRefs);
                yield return true;
            }
        }
        renderer.SharedMaterials = copy;
    }

    private static void TextureStep(ITextureMaterial material, MaterialTextureInfo? info, List<Asset> texResRefs)
    {
        if (info is null)
        {
            return;
        }
        var asset = TextureAssetManager.Singleton.Load(info.tex2dName);
        var texture = asset?.GetMainAsset();
        if (asset is null || texture is null)
        {
            return;
        }
        material.SetTexture(info.attribute, texture);
        asset.AddRef();
        texResRefs.Add(asset);
    }
}
