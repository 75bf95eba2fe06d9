using System.IO.MemoryMappedFiles;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// A font file mapped read-only into memory, for rasterising glyphs from it whenever new characters are asked
/// for. Only the pages the rasteriser reads become resident (a few tables and the glyphs used, not the whole of a
/// Chinese font's megabytes), and they are the system's file cache, not the program's heap. Dispose to unmap.
/// </summary>
internal sealed unsafe class MappedFontFile : IDisposable
{
    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private byte* start;

    private MappedFontFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        this.file = file;
        this.view = view;
        Length = length;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        start += view.PointerOffset;
    }

    /// <summary>The file's bytes; valid until <see cref="Dispose"/>.</summary>
    public byte* Data => start;

    public int Length { get; }

    /// <summary>Maps <paramref name="path"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.</summary>
    public static MappedFontFile Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length is <= 0 or > int.MaxValue) throw new IOException($"{path} is {(length <= 0 ? "empty" : "too large for a font")}");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new MappedFontFile(file, view, (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (start is null) return;
        start = null;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
    }
}
