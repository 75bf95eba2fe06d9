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

    public long MaxManifestBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest width or height of a picture in the bundle (textures and model images).</summary>
    public int MaxImageDimension { get; init; } = 4096;

    public ImportLimits Models { get; init; } = ImportLimits.Default;
}
