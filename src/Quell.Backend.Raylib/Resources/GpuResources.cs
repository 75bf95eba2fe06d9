using System.Collections.Concurrent;
using Quell.Engine;
using Quell.Backend.Raylib.Shaders;

namespace Quell.Backend.Raylib.Resources;

/// <summary>
/// The GPU copies of the scene's assets, keyed by asset. Each copy has exactly one owner, this cache: it is
/// made on first use, uploaded again when the asset's revision changes, and freed when the asset is released
/// or, once no renderer has drawn it for <see cref="EvictAfterFrames"/> frames, when its users are gone.
/// Releases that arrive on another thread are queued and carried out on the render thread.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly Dictionary<Engine.Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuRenderTarget> targets = new(ReferenceEqualityComparer.Instance);
    // Render targets of released render textures, kept for the next render texture of the same size (a
    // snapshot makes and destroys one per shot); freed when unused for EvictAfterFrames frames.
    private readonly List<GpuRenderTarget> spareTargets = new();
    private const int MaxSpareTargets = 2;
    private readonly ConcurrentQueue<Asset> releasedElsewhere = new();
    private readonly Action<Asset> onReleased;
    private readonly int renderThread = Environment.CurrentManagedThreadId;
    private readonly List<object> evict = new();
    private int ownedExtras;

    public GpuResources()
    {
        onReleased = OnAssetReleased;
        Shaders = new ShaderLibrary();
    }

    public ShaderLibrary Shaders { get; }

    /// <summary>Frames a copy may go undrawn while its asset lives before it is freed (0 keeps copies until release).</summary>
    public int EvictAfterFrames { get; set; } = 600;

    public long Frame { get; set; }

    /// <summary>Live textures, meshes, render targets and programs, including the renderer's own.</summary>
    public int LiveCount => textures.Count + meshes.Count + targets.Count + Shaders.LoadedCount + ownedExtras;

    /// <summary>GPU copies of scene textures.</summary>
    public int TextureCount => textures.Count;

    /// <summary>GPU copies of scene meshes.</summary>
    public int MeshCount => meshes.Count;

    /// <summary>Render targets kept for reuse (at most two; not counted in <see cref="LiveCount"/>).</summary>
    public int SpareTargetCount => spareTargets.Count;

    /// <summary>Counts a resource the renderer owns itself (white texture, glyph atlas, camera picture).</summary>
    public void TrackOwned(int delta) => ownedExtras += delta;

    public GpuTexture Texture(Engine.Texture2D texture)
    {
        if (textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Revision != texture.Revision)
            {
                if (gpu.Width == texture.Width && gpu.Height == texture.Height) gpu.Update(texture.Pixels);
                else
                {
                    gpu.Dispose();
                    textures[texture] = gpu = Upload(texture);
                }
                gpu.Revision = texture.Revision;
                gpu.ApplySampling(texture.FilterMode, texture.WrapMode);
            }
        }
        else
        {
            gpu = Upload(texture);
            gpu.Revision = texture.Revision;
            textures[texture] = gpu;
            texture.Released += onReleased;
        }
        gpu.LastUsedFrame = Frame;
        return gpu;
    }

    private static GpuTexture Upload(Engine.Texture2D texture)
    {
        var gpu = GpuTexture.Upload(texture.Pixels, texture.Width, texture.Height, mipmaps: texture.FilterMode == Engine.FilterMode.Trilinear);
        gpu.ApplySampling(texture.FilterMode, texture.WrapMode);
        return gpu;
    }

    /// <summary>
    /// Makes the GPU copy of a mesh or texture ahead of its first draw. Such a copy is kept (not evicted for going
    /// undrawn) until it is first drawn; from then on the usual rules hold. Does nothing for a copy already made.
    /// </summary>
    public void Preload(Asset asset)
    {
        const long NeverDrawn = long.MaxValue / 2;
        switch (asset)
        {
            case Engine.Mesh mesh when !meshes.ContainsKey(mesh):
                Mesh(mesh).LastUsedFrame = NeverDrawn;
                break;
            case Engine.Texture2D texture when !textures.ContainsKey(texture):
                Texture(texture).LastUsedFrame = NeverDrawn;
                break;
        }
    }

    /// <summary>The id of a texture's GPU copy if it has one, without counting it as used.</summary>
    public uint? TextureIdOf(Engine.Texture2D texture) => textures.TryGetValue(texture, out var gpu) ? gpu.Id : null;

    /// <summary>The GPU texture behind any engine texture: a picture or a render target's colour.</summary>
    public GpuTexture? TextureOf(Engine.Texture? texture) => texture switch
    {
        Engine.Texture2D picture when picture.IsAlive() => Texture(picture),
        RenderTexture target when target.IsAlive() => Target(target).Colour,
        _ => null,
    };

    public GpuMesh Mesh(Engine.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Revision != mesh.Revision)
            {
                gpu.Dispose();
                meshes[mesh] = gpu = GpuMesh.Upload(mesh);
                gpu.Revision = mesh.Revision;
            }
        }
        else
        {
            gpu = GpuMesh.Upload(mesh);
            gpu.Revision = mesh.Revision;
            meshes[mesh] = gpu;
            mesh.Released += onReleased;
        }
        gpu.LastUsedFrame = Frame;
        return gpu;
    }

    public GpuRenderTarget Target(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var gpu))
        {
            if (gpu.Width != texture.Width || gpu.Height != texture.Height)
            {
                gpu.Dispose();
                targets[texture] = gpu = new GpuRenderTarget(texture.Width, texture.Height);
            }
        }
        else
        {
            gpu = TakeSpareTarget(texture.Width, texture.Height) ?? new GpuRenderTarget(texture.Width, texture.Height);
            targets[texture] = gpu;
            texture.Released += onReleased;
        }
        gpu.LastUsedFrame = Frame;
        return gpu;
    }

    public bool Holds(Asset asset) => asset switch
    {
        Engine.Texture2D t => textures.ContainsKey(t),
        Engine.Mesh m => meshes.ContainsKey(m),
        RenderTexture r => targets.ContainsKey(r),
        _ => false,
    };

    private void OnAssetReleased(Asset asset)
    {
        if (Environment.CurrentManagedThreadId != renderThread)
        {
            releasedElsewhere.Enqueue(asset);
            return;
        }
        Free(asset);
    }

    private void Free(Asset asset)
    {
        switch (asset)
        {
            case Engine.Texture2D texture when textures.Remove(texture, out var gpu):
                gpu.Dispose();
                break;
            case Engine.Mesh mesh when meshes.Remove(mesh, out var gpu):
                gpu.Dispose();
                break;
            case RenderTexture target when targets.Remove(target, out var gpu):
                KeepSpareTarget(gpu);
                break;
        }
    }

    private GpuRenderTarget? TakeSpareTarget(int width, int height)
    {
        for (int i = 0; i < spareTargets.Count; i++)
        {
            var spare = spareTargets[i];
            if (spare.Width != width || spare.Height != height) continue;
            spareTargets.RemoveAt(i);
            return spare;
        }
        return null;
    }

    private void KeepSpareTarget(GpuRenderTarget gpu)
    {
        if (spareTargets.Count >= MaxSpareTargets)
        {
            spareTargets[0].Dispose();
            spareTargets.RemoveAt(0);
        }
        gpu.LastUsedFrame = Frame;
        spareTargets.Add(gpu);
    }

    /// <summary>Carries out queued releases and frees copies nothing has drawn for a while. Render thread only.</summary>
    public void Maintain()
    {
        while (releasedElsewhere.TryDequeue(out var asset)) Free(asset);
        if (EvictAfterFrames <= 0 || Frame % 60 != 0) return;
        long before = Frame - EvictAfterFrames;
        evict.Clear();
        foreach (var (key, gpu) in textures) if (gpu.LastUsedFrame < before) evict.Add(key);
        foreach (var (key, gpu) in meshes) if (gpu.LastUsedFrame < before) evict.Add(key);
        foreach (var (key, gpu) in targets) if (gpu.LastUsedFrame < before) evict.Add(key);
        foreach (var key in evict)
        {
            var asset = (Asset)key;
            asset.Released -= onReleased;
            Free(asset);
        }
        for (int i = spareTargets.Count - 1; i >= 0; i--)
        {
            if (spareTargets[i].LastUsedFrame >= before) continue;
            spareTargets[i].Dispose();
            spareTargets.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (asset, gpu) in textures) { asset.Released -= onReleased; gpu.Dispose(); }
        foreach (var (asset, gpu) in meshes) { asset.Released -= onReleased; gpu.Dispose(); }
        foreach (var (asset, gpu) in targets) { asset.Released -= onReleased; gpu.Dispose(); }
        textures.Clear();
        meshes.Clear();
        targets.Clear();
        foreach (var spare in spareTargets) spare.Dispose();
        spareTargets.Clear();
        Shaders.Dispose();
    }
}
