using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>What a registered reader is handed: the entry's bytes and name, and the bundle for the assets the file names.</summary>
public readonly record struct BundleAssetRequest(string BundlePath, string EntryName, string AssetName, byte[] Data, IAssetResolver Assets);

/// <summary>
/// Readers for manifest types that other modules supply (the animation module reads animator controllers).
/// A reader returns the asset or throws with the reason; it must not load types by name from the data.
/// </summary>
public static class BundleAssetReaders
{
    private static readonly object Gate = new();
    private static Dictionary<BundleAssetType, (Type AssetType, Func<BundleAssetRequest, Asset> Read)> readers = new();

    /// <summary>Registers the reader of <paramref name="type"/>; registering the same reader again does nothing.</summary>
    public static void Register(BundleAssetType type, Type assetType, Func<BundleAssetRequest, Asset> read)
    {
        if (type is not BundleAssetType.Controller) throw new ArgumentException($"{type} assets are read by the bundle itself", nameof(type));
        if (!typeof(Asset).IsAssignableFrom(assetType)) throw new ArgumentException($"{assetType} is not an asset type", nameof(assetType));
        lock (Gate)
        {
            readers = new Dictionary<BundleAssetType, (Type, Func<BundleAssetRequest, Asset>)>(readers) { [type] = (assetType, read) };
        }
    }

    internal static bool TryGet(BundleAssetType type, out Type assetType, out Func<BundleAssetRequest, Asset> read)
    {
        if (readers.TryGetValue(type, out var entry))
        {
            (assetType, read) = entry;
            return true;
        }
        assetType = typeof(Asset);
        read = null!;
        return false;
    }
}
