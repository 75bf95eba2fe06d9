using System.Text;
using Quell.Engine.Files;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Datasets;

/// <summary>
/// The precomputed feature data kept beside a dataset file (<c>&lt;name&gt;.features</c>). Each entry is keyed by the
/// target's name, its image file's size and last-write time, and the feature settings' version; an entry whose
/// key no longer matches is stale and rebuilt. A damaged cache file is ignored as a whole.
/// </summary>
internal static class FeatureCache
{
    private const uint Magic = 0x43465451; // "QTFC"
    private const int FileFormat = 1;
    private const int MaxEntries = DatasetXml.MaxTargets;
    /// <summary>Features in one entry: a page is given no more than <see cref="FeatureSettings.PageFeatures"/>, so an entry of more was not written here.</summary>
    private const int MaxFeatures = 2 * FeatureSettings.PageFeatures;

    public readonly record struct Key(string Name, string ImageFile, long FileLength, long LastWriteTicks)
    {
        public static Key For(TargetDescription target, string imagePath)
        {
            var info = new FileInfo(imagePath);
            return new Key(target.Name, target.ImageFile, info.Exists ? info.Length : -1, info.Exists ? info.LastWriteTimeUtc.Ticks : 0);
        }
    }

    public static string PathFor(string datasetPath)
        => Path.Combine(Path.GetDirectoryName(datasetPath) ?? ".", Path.GetFileNameWithoutExtension(datasetPath) + ".features");

    /// <summary>
    /// The entries of a cache file, or an empty map when it is missing, damaged, of another version, or holds more
    /// than <paramref name="maxFeatures"/> features together (the dataset's budget: a cache that large is not read into memory).
    /// </summary>
    public static Dictionary<Key, PageFeatures> Read(string cachePath, long maxFeatures = long.MaxValue)
    {
        var entries = new Dictionary<Key, PageFeatures>();
        if (!RegularFile.Exists(cachePath)) return entries;
        try
        {
            using var stream = RegularFile.OpenRead(cachePath);
            using var reader = new BinaryReader(stream, Encoding.UTF8);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FileFormat || reader.ReadInt32() != FeatureSettings.Version)
                return entries;
            int count = reader.ReadInt32();
            if (count < 0 || count > MaxEntries) return new();
            long total = 0;
            for (int e = 0; e < count; e++)
            {
                var key = new Key(reader.ReadString(), reader.ReadString(), reader.ReadInt64(), reader.ReadInt64());
                int width = reader.ReadInt32(), height = reader.ReadInt32(), n = reader.ReadInt32();
                if (n < 0 || n > MaxFeatures || width <= 0 || height <= 0 || width > FeatureSettings.PageWorkingSide || height > FeatureSettings.PageWorkingSide)
                    return new();
                total += n;
                if (total > maxFeatures) return new();
                var x = new float[n];
                var y = new float[n];
                var size = new float[n];
                var angle = new float[n];
                var response = new float[n];
                var octave = new int[n];
                for (int i = 0; i < n; i++)
                {
                    x[i] = reader.ReadSingle();
                    y[i] = reader.ReadSingle();
                    size[i] = reader.ReadSingle();
                    angle[i] = reader.ReadSingle();
                    response[i] = reader.ReadSingle();
                    octave[i] = reader.ReadInt32();
                }
                var descriptors = reader.ReadBytes(n * PageFeatures.DescriptorBytes);
                if (descriptors.Length != n * PageFeatures.DescriptorBytes) return new();
                entries[key] = new PageFeatures(width, height, x, y, size, angle, response, octave, descriptors);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return new();
        }
        return entries;
    }

    /// <summary>Writes the cache file through a temporary file, so a reader never sees half a file.</summary>
    public static void Write(string cachePath, IReadOnlyList<(Key Key, PageFeatures Features)> entries)
    {
        string temporary = cachePath + ".tmp-" + Environment.ProcessId;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new BinaryWriter(stream, Encoding.UTF8))
        {
            writer.Write(Magic);
            writer.Write(FileFormat);
            writer.Write(FeatureSettings.Version);
            writer.Write(entries.Count);
            foreach (var (key, features) in entries)
            {
                writer.Write(key.Name);
                writer.Write(key.ImageFile);
                writer.Write(key.FileLength);
                writer.Write(key.LastWriteTicks);
                writer.Write(features.ImageWidth);
                writer.Write(features.ImageHeight);
                writer.Write(features.Count);
                for (int i = 0; i < features.Count; i++)
                {
                    writer.Write(features.X[i]);
                    writer.Write(features.Y[i]);
                    writer.Write(features.Size[i]);
                    writer.Write(features.Angle[i]);
                    writer.Write(features.Response[i]);
                    writer.Write(features.Octave[i]);
                }
                writer.Write(features.Descriptors);
            }
        }
        File.Move(temporary, cachePath, overwrite: true);
    }
}
