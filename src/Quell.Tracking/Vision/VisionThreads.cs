using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>The vision library's own worker threads (used inside single calls such as warps and feature detection).</summary>
public static class VisionThreads
{
    /// <summary>Limits the threads one vision call may use; 1 runs every call on the calling thread alone.</summary>
    public static void Limit(int threads) => Cv2.SetNumThreads(Math.Max(1, threads));

    public static int Current => Cv2.GetNumThreads();
}
