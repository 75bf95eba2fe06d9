using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>
/// What has been decoded from one bundle file: its manifest, imported models, parsed templates, textures, sprites,
/// clips and controllers. Each item is kept with the CRC-32 of the entry it came from, so an entry whose checksum
/// changed is decoded again.
/// </summary>
internal sealed class BundleContents(FileIdentity identity, BundleManifest manifest, uint manifestChecksum)
{
    private readonly object gate = new();
    private readonly Dictionary<string, (uint Checksum, object Value)> items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> decoding = new(StringComparer.Ordinal);
    private readonly HashSet<object> announced = new(ReferenceEqualityComparer.Instance);

    public FileIdentity Identity { get; } = identity;

    public BundleManifest Manifest { get; } = manifest;

    public uint ManifestChecksum { get; } = manifestChecksum;

    /// <summary>Rough bytes held (pixels and vertex data), for the cache's budget.</summary>
    public long ApproximateBytes { get; private set; }

    public bool TryGet<T>(string key, uint checksum, out T value) where T : class
    {
        lock (gate)
        {
            if (items.TryGetValue(key, out var item) && item.Checksum == checksum && item.Value is T typed && IsIntact(typed))
            {
                value = typed;
                return true;
            }
        }
        value = null!;
        return false;
    }

    /// <summary>
    /// The item under <paramref name="key"/>, made by <paramref name="make"/> when it is missing or stale. One
    /// thread makes an item at a time: another asking for the same key meanwhile waits and takes the same
    /// value, so a bundle opened twice at once (a prefetch beside a load) decodes each entry once.
    /// </summary>
    public T GetOrMake<T>(string key, uint checksum, Func<T> make) where T : class
    {
        if (TryGet<T>(key, checksum, out var value)) return value;
        object keyGate;
        lock (gate)
        {
            if (!decoding.TryGetValue(key, out keyGate!)) decoding[key] = keyGate = new object();
        }
        lock (keyGate)
        {
            if (TryGet<T>(key, checksum, out value)) return value;
            value = make();
            Put(key, checksum, value);
            return value;
        }
    }

    /// <summary>True the first time it is asked about <paramref name="model"/>: its import warnings are then logged by the caller.</summary>
    public bool Announce(ImportedModel model)
    {
        lock (gate) return announced.Add(model);
    }

    /// <summary>True the first time it is asked about <paramref name="document"/>: what its read skipped is then logged by the caller.</summary>
    public bool Announce(TemplateDocument document)
    {
        lock (gate) return announced.Add(document);
    }

    public void Put(string key, uint checksum, object value)
    {
        lock (gate)
        {
            items[key] = (checksum, value);
            ApproximateBytes += SizeOf(value);
        }
    }

    /// <summary>Every asset decoded so far.</summary>
    public List<Asset> Assets()
    {
        lock (gate)
        {
            var result = new List<Asset>();
            foreach (var (_, value) in items.Values)
            {
                switch (value)
                {
                    case ImportedModel model: result.AddRange(model.Assets); break;
                    case Asset asset: result.Add(asset); break;
                }
            }
            return result;
        }
    }

    /// <summary>The models imported so far.</summary>
    public List<ImportedModel> Models()
    {
        lock (gate) return items.Values.Select(i => i.Value).OfType<ImportedModel>().ToList();
    }

    private static bool IsIntact(object value) => value switch
    {
        ImportedModel model => model.IsIntact,
        Asset asset => asset.IsAlive(),
        _ => true,
    };

    private static long SizeOf(object value) => value switch
    {
        ImportedModel model => model.Textures.Sum(t => (long)t.Width * t.Height * 4) + model.Meshes.Sum(m => (long)m.Mesh.Vertices.Length * 48 + m.Mesh.TriangleCount * 12L),
        Texture2D texture => (long)texture.Width * texture.Height * 4,
        TemplateDocument document => document.ObjectCount * 512L,
        _ => 1024,
    };
}
