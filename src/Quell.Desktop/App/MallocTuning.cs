using System.Runtime.InteropServices;

namespace Quell.Desktop.App;

/// <summary>
/// Tells the C library's allocator to hand large blocks (camera frames, decoded pictures: a quarter of a
/// megabyte and more) straight back to the system when they are freed. By default glibc raises that threshold
/// after the first such frees and then keeps the blocks in its per-thread pools, where a viewer that makes and
/// drops a camera frame every frame on several threads leaves tens of megabytes resident that it no longer uses.
/// It also caps the number of those pools: glibc gives each thread that allocates while another holds a pool a
/// new one, up to eight per processor, and the vision library's and the GL driver's workers each leave their own
/// partly used pool behind. Does nothing off glibc.
/// </summary>
public static partial class MallocTuning
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>The block size from which allocations are mapped on their own and unmapped on free.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    /// <summary>The most pools the allocator keeps (the main heap among them).</summary>
    public const int Pools = 2;

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // glibc's tunable has no managed counterpart: set through mallopt directly.
            _ = mallopt(MmapThreshold, LargeBlockBytes);
            _ = mallopt(ArenaMax, Pools);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
