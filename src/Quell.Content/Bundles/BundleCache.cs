namespace Quell.Content;

/// <summary>
/// Decoded bundle contents by file identity, least recently used first out. The file itself is still opened for
/// every load; only parsing and decoding are saved when the same file (path, size, write time) comes again.
/// Dropping an entry does not destroy its assets: objects made from them keep them.
/// </summary>
internal static class BundleCache
{
    public const int MaxBundles = 64;
    public const long MaxBytes = 1024L * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly LinkedList<BundleContents> Recent = new();

    public static BundleContents? Find(FileIdentity identity)
    {
        lock (Gate)
        {
            for (var node = Recent.First; node is not null; node = node.Next)
            {
                if (node.Value.Identity != identity) continue;
                Recent.Remove(node);
                Recent.AddFirst(node);
                return node.Value;
            }
            return null;
        }
    }

    public static void Add(BundleContents contents)
    {
        lock (Gate)
        {
            Remove(contents.Identity);
            Recent.AddFirst(contents);
            Trim();
        }
    }

    /// <summary>
    /// Adds <paramref name="contents"/> unless the cache already holds contents of the same file and manifest
    /// (another thread opened it meanwhile); gives the contents that are in the cache afterwards.
    /// </summary>
    public static BundleContents AddUnlessPresent(BundleContents contents)
    {
        lock (Gate)
        {
            var present = Find(contents.Identity);
            if (present is not null && present.ManifestChecksum == contents.ManifestChecksum) return present;
            Add(contents);
            return contents;
        }
    }

    public static void Remove(FileIdentity identity)
    {
        lock (Gate)
        {
            for (var node = Recent.First; node is not null; node = node.Next)
            {
                if (node.Value.Identity != identity) continue;
                Recent.Remove(node);
                return;
            }
        }
    }

    /// <summary>Called after a load adds decoded data, to keep the budget.</summary>
    public static void Trim()
    {
        lock (Gate)
        {
            while (Recent.Count > MaxBundles || (Recent.Count > 1 && Recent.Sum(c => c.ApproximateBytes) > MaxBytes))
                Recent.RemoveLast();
        }
    }

    public static void Clear()
    {
        lock (Gate) Recent.Clear();
    }

    public static int Count
    {
        get { lock (Gate) return Recent.Count; }
    }
}
