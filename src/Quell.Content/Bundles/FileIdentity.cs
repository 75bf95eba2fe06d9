namespace Quell.Content;

/// <summary>Which file, in which state: full path, size and last write time. Decoded data cached under it is reused only while all three match.</summary>
internal readonly record struct FileIdentity(string Path, long Length, long WriteTicks)
{
    public static FileIdentity Of(string fullPath, long length) => new(fullPath, length, File.GetLastWriteTimeUtc(fullPath).Ticks);
}
