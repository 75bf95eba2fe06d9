namespace Quell.Benchmarks.Startup;

/// <summary>
/// Where a process's resident memory lies, from /proc/PID/smaps, in the parts that decide what can be cut: the
/// software GL driver (Mesa's llvmpipe with LLVM, and X), OpenCV's native library, the .NET runtime with every
/// assembly's code, other native libraries, and data (heaps and anonymous memory: managed objects, pictures,
/// textures held by the driver).
/// </summary>
internal static class MemoryMap
{
    public static readonly string[] Parts = ["GL driver", "OpenCV", ".NET code", "other libraries", "data"];

    /// <summary>Resident MB per part (in <see cref="Parts"/> order), or null once the process is gone.</summary>
    public static double[]? Read(int pid)
    {
        var totals = new double[Parts.Length];
        int part = Parts.Length - 1;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.Length > 0 && IsMappingLine(line))
                {
                    part = PartOf(MappingName(line));
                    continue;
                }
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    totals[part] += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim()) / 1024.0;
            }
        }
        catch (IOException)
        {
            return null;
        }
        return totals;
    }

    private static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-');
        return dash > 0 && Uri.IsHexDigit(line[0]) && line.IndexOf(' ') > dash;
    }

    private static string MappingName(string line)
    {
        // address perms offset device inode [name]
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 6 ? fields[5].Trim() : "";
    }

    private static int PartOf(string name)
    {
        string file = Path.GetFileName(name);
        if (name.Length == 0 || name.StartsWith('[') && name != "[vdso]" && name != "[vvar]") return 4;
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.StartsWith("swrast_dri", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)
            || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libX", StringComparison.Ordinal) || file.StartsWith("libxcb", StringComparison.Ordinal)
            || file.StartsWith("libdrm", StringComparison.Ordinal) || file.StartsWith("libz3", StringComparison.Ordinal) || file.StartsWith("SYSV", StringComparison.Ordinal)
            || file.StartsWith("libgallium", StringComparison.Ordinal))
            return 0;
        if (file.Contains("OpenCv", StringComparison.Ordinal) || file.StartsWith("libopencv", StringComparison.Ordinal)) return 1;
        if (file.EndsWith(".dll", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal)
            || file.StartsWith("libhost", StringComparison.Ordinal) || file.StartsWith("libSystem.", StringComparison.Ordinal) || name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal))
            return 2;
        return 3;
    }
}
