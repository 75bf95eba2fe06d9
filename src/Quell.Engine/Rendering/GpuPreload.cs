using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Quell.Engine;

/// <summary>
/// Meshes and textures decoded ahead of their first use (a bundle prefetch on a worker thread) waiting for the
/// renderer to make their GPU copies in frames with time to spare, so that the frame that first draws them only
/// draws. Offering is safe from any thread and does nothing while no renderer runs; the queue holds its assets
/// weakly, so an asset dropped before its turn is simply skipped.
/// </summary>
public static class GpuPreload
{
    private static readonly ConcurrentQueue<WeakReference<Asset>> Pending = new();

    /// <summary>Assets waiting for the renderer.</summary>
    public static int Count => Pending.Count;

    /// <summary>Asks the renderer to upload <paramref name="asset"/> (a mesh or a picture texture) when it has time.</summary>
    public static void Offer(Asset asset)
    {
        if (RenderBackend.Current is null || asset is not (Mesh or Texture2D)) return;
        Pending.Enqueue(new WeakReference<Asset>(asset));
    }

    /// <summary>The next asset still alive, for the renderer (render thread).</summary>
    public static bool TryTake([NotNullWhen(true)] out Asset? asset)
    {
        while (Pending.TryDequeue(out var reference))
            if (reference.TryGetTarget(out asset) && asset.IsAlive()) return true;
        asset = null;
        return false;
    }

    /// <summary>Forgets everything offered (tests, and a renderer that closes).</summary>
    public static void Clear() => Pending.Clear();
}
