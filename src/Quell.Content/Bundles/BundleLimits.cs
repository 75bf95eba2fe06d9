namespace Quell.Content;

/// <summary>
/// Bounds on what one bundle may hold. They are checked against the archive's directory when the bundle opens
/// and against the data while it is read, so a bundle beyond them (a ZIP bomb among them) is refused without
/// unpacking it.
/// </summary>
public sealed record BundleLimits
{
    public static readonly BundleLimits Default = new();

    public int MaxEntries { get; init; } = 4096;

    /// <summary>Uncompressed bytes of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Uncompressed bytes of all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 1024L * 1024 * 1024;

    /// <summary>
    /// Entries may unpack to this many times the bundle file's size together (above <see cref="MinUnpackedBytes"/>).
    /// Pictures and models compress a few times at most, so a real bundle stays far below; a file of zeros packed
    /// to a thousandth of its size does not.
    /// </summary>
    public long MaxUnpackRatio { get; init; } = 64;

    /// <summary>What any bundle may unpack to, however small the file.</summary>
    public long MinUnpackedBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The most the entries of a bundle file of <paramref name="fileBytes"/> may unpack to together.</summary>
    public long MaxUnpackedBytes(long fileBytes) => Math.Min(MaxTotalBytes, Math.Max(MinUnpackedBytes, fileBytes > long.MaxValue / MaxUnpackRatio ? long.MaxValue : fileBytes * MaxUnpackRatio));

    public long MaxManifestBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest width or height of a picture in the bundle (textures and model images).</summary>
    public int MaxImageDimension { get; init; } = 4096;

    public ImportLimits Models { get; init; } = ImportLimits.Default;
}
