using System.Runtime.InteropServices;

namespace Quell.Benchmarks.Render;

/// <summary>
/// Processor time of this process's threads from Linux's per-thread scheduler counters: the calling thread
/// (where the GL driver shades vertices and sets up triangles) apart from the software rasterizer's threads.
/// Shows which side bounds a frame on a shared, busy machine where wall time alone is noisy.
/// </summary>
internal readonly record struct ThreadCpu(double CallerMs, double RasterizerMs)
{
    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    public static ThreadCpu Now()
    {
        if (!OperatingSystem.IsLinux()) return default;
        int caller = GetTid();
        double callerNs = 0, rasterNs = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                string comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                double ns = double.Parse(fields[0], System.Globalization.CultureInfo.InvariantCulture);
                if (Path.GetFileName(task) == caller.ToString(System.Globalization.CultureInfo.InvariantCulture)) callerNs = ns;
                else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) rasterNs += ns;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return new ThreadCpu(callerNs / 1e6, rasterNs / 1e6);
    }

    public static ThreadCpu operator -(ThreadCpu a, ThreadCpu b) => new(a.CallerMs - b.CallerMs, a.RasterizerMs - b.RasterizerMs);

    public static ThreadCpu operator +(ThreadCpu a, ThreadCpu b) => new(a.CallerMs + b.CallerMs, a.RasterizerMs + b.RasterizerMs);
}
