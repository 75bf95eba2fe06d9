using System.IO.Compression;
using System.IO.Hashing;
using Quell.Engine.Files;

namespace Quell.Content;

/// <summary>
/// The ZIP container of a bundle, opened for reading. Opening checks the whole directory: entry count, that
/// every name is a safe relative name and appears once, and the declared sizes against the limits. Reading an
/// entry never takes more than its declared size, and its CRC-32 must match, so truncated, damaged or
/// size-lying entries are refused. Owns the file handle until disposed.
/// </summary>
public sealed class BundleArchive : IContentFiles, IDisposable
{
    private readonly FileStream file;
    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private readonly BundleLimits limits;

    private BundleArchive(string path, FileStream file, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, BundleLimits limits)
    {
        Origin = path;
        this.file = file;
        this.zip = zip;
        this.entries = entries;
        this.limits = limits;
    }

    public string Origin { get; }

    /// <summary>Entry names in archive order.</summary>
    public IReadOnlyList<string> Names => zip.Entries.Where(e => !IsFolder(e)).Select(e => e.FullName).ToArray();

    public bool IsOpen { get; private set; } = true;

    /// <summary>Opens and checks the archive; throws <see cref="ContentException"/> with the reason when it is not a usable bundle container.</summary>
    public static BundleArchive Open(string path, BundleLimits limits)
    {
        FileStream file;
        try
        {
            file = RegularFile.OpenRead(path, options: FileOptions.RandomAccess);
        }
        catch (FileRefusedException error)
        {
            throw new ContentException(error.Reason, error);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(error is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : $"the file cannot be opened ({error.Message})", error);
        }
        try
        {
            if (file.Length == 0) throw new ContentException("the file is empty");
            if (!StartsWithEntry(file)) throw new ContentException(NotAtStart(file));
            ZipArchive zip;
            try
            {
                zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
            }
            catch (InvalidDataException error)
            {
                throw new ContentException($"not a ZIP container ({error.Message})", error);
            }
            try
            {
                var entries = Check(zip, limits, file.Length);
                return new BundleArchive(path, file, zip, entries, limits);
            }
            catch (InvalidDataException error)
            {
                zip.Dispose();
                throw new ContentException($"the ZIP directory is damaged ({error.Message})", error);
            }
            catch
            {
                zip.Dispose();
                throw;
            }
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static ReadOnlySpan<byte> LocalHeader => "PK\u0003\u0004"u8;

    private static bool StartsWithEntry(FileStream file)
    {
        Span<byte> start = stackalloc byte[4];
        file.Position = 0;
        int read = file.ReadAtLeast(start, 4, throwOnEndOfStream: false);
        file.Position = 0;
        return read == 4 && start.SequenceEqual(LocalHeader);
    }

    /// <summary>Why a file that does not start with a ZIP entry is refused: a ZIP after other data (a self-extracting archive) gets its own reason.</summary>
    private static string NotAtStart(FileStream file)
    {
        var data = new byte[(int)Math.Min(file.Length, 1 << 20)];
        file.Position = 0;
        file.ReadExactly(data);
        file.Position = 0;
        int at = data.AsSpan().IndexOf(LocalHeader);
        return at > 0
            ? $"the ZIP archive starts {at} bytes into the file, after other data (a self-extracting archive?); a bundle must be a plain ZIP file, as the pack command writes it"
            : "not a ZIP container (it does not start with a ZIP entry)";
    }

    private static Dictionary<string, ZipArchiveEntry> Check(ZipArchive zip, BundleLimits limits, long fileBytes)
    {
        var all = zip.Entries;
        if (all.Count > limits.MaxEntries) throw new ContentException($"{all.Count} entries, more than the limit of {limits.MaxEntries}");
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in all)
        {
            if (IsFolder(entry)) continue;
            if (!EntryName.TryNormalize(entry.FullName, out var name, out var reason))
                throw new ContentException($"the entry \"{entry.FullName}\" is refused: {reason}");
            if (!entries.TryAdd(name, entry)) throw new ContentException($"the entry \"{name}\" appears more than once");
            if (entry.Length < 0 || entry.Length > limits.MaxEntryBytes)
                throw new ContentException($"the entry \"{name}\" declares {entry.Length} bytes, more than the limit of {limits.MaxEntryBytes}");
            total += entry.Length;
            if (total > limits.MaxTotalBytes)
                throw new ContentException($"the entries declare more than {limits.MaxTotalBytes} bytes together");
        }
        long unpacked = limits.MaxUnpackedBytes(fileBytes);
        if (total > unpacked)
            throw new ContentException($"the entries declare {total} bytes together, more than the {unpacked} a bundle of {fileBytes} bytes may unpack to (it looks like a ZIP bomb)");
        return entries;
    }

    private static bool IsFolder(ZipArchiveEntry entry) => entry.FullName.EndsWith('/') && entry.Length == 0;

    public bool Exists(string name) => entries.ContainsKey(name);

    /// <summary>The entry's CRC-32 as the directory declares it (part of the identity of cached decoded data).</summary>
    public uint Checksum(string name) => entries.TryGetValue(name, out var entry) ? entry.Crc32 : 0;

    public long Length(string name) => entries.TryGetValue(name, out var entry) ? entry.Length : -1;

    /// <summary>Name, size and packed size of every entry, in archive order.</summary>
    public IReadOnlyList<(string Name, long Length, long Packed)> Describe()
        => zip.Entries.Where(e => !IsFolder(e)).Select(e => (e.FullName, e.Length, e.CompressedLength)).ToArray();

    public byte[] Read(string name) => Read(name, limits.MaxEntryBytes);

    /// <summary>Reads a whole entry of at most <paramref name="maxBytes"/>; throws <see cref="ContentException"/> naming the entry and the fault.</summary>
    public byte[] Read(string name, long maxBytes)
    {
        if (!IsOpen) throw new ContentException($"{Origin}: the bundle has been unloaded; \"{name}\" can no longer be read");
        if (!entries.TryGetValue(name, out var entry)) throw new ContentException($"{Origin}: no entry \"{name}\"");
        if (entry.Length > maxBytes) throw new ContentException($"{Origin}: the entry \"{name}\" declares {entry.Length} bytes, more than the limit of {maxBytes}");
        var data = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            int filled = 0;
            while (filled < data.Length)
            {
                int read = stream.Read(data, filled, data.Length - filled);
                if (read == 0) throw new ContentException($"{Origin}: the entry \"{name}\" is truncated ({filled} of {data.Length} bytes)");
                filled += read;
            }
            // One byte more than declared means the directory lies about the size.
            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) != 0) throw new ContentException($"{Origin}: the entry \"{name}\" holds more data than it declares");
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception error) when (error is InvalidDataException or IOException or NotSupportedException)
        {
            throw new ContentException($"{Origin}: the entry \"{name}\" is damaged ({error.Message})", error);
        }
        if (Crc32.HashToUInt32(data) != entry.Crc32)
            throw new ContentException($"{Origin}: the entry \"{name}\" is damaged (its checksum does not match)");
        return data;
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        zip.Dispose();
        file.Dispose();
    }
}
