using System.Runtime.InteropServices;

namespace Quell.Desktop.App;

/// <summary>
/// Where the process's own data lies, for a memory measurement to say what its resident size is made of: the
/// managed heap (committed, in use after the last collection, and how often and how long it was collected) and the C library's heap (in use, and held
/// from the system), which carries the native libraries' allocations — pictures, the GL driver's programs and
/// textures. One line, printed with the frame times.
/// </summary>
public static partial class MemoryReport
{
    public static string Describe()
    {
        var gc = GC.GetGCMemoryInfo();
        string line = $"memory: managed heap {Mb(gc.TotalCommittedBytes)} MB committed, {Mb(gc.HeapSizeBytes)} MB after the last collection"
            + $" ({GC.CollectionCount(0)} collections, {GC.CollectionCount(2)} of them full, {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms paused)";
        if (NativeHeap() is { } native) line += $"; native heap {Mb(native.InUse)} MB in use, {Mb(native.Held)} MB held";
        return line;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>glibc's own count of its heap in bytes (mallinfo2); null off glibc.</summary>
    public static (long InUse, long Held)? NativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var info = mallinfo2();
            // arena: the heaps' bytes from the system; hblkhd: blocks mapped on their own; uordblks: in use in the heaps.
            return ((long)(info.uordblks + info.hblkhd), (long)(info.arena + info.hblkhd));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();
}
