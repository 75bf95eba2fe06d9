using System.Diagnostics;
using Quell.Backend.Raylib.Benchmarking;
using Quell.Backend.Raylib.Window;

namespace Quell.Benchmarks.Startup;

/// <summary>
/// Start-up and memory of the desktop host on the sample book: how long after the process started its first
/// frame was shown, how long until the book's first frame with the camera picture, and its peak resident memory
/// over 120 frames, for the Release build and its ReadyToRun copy (published first, the way scripts/run.sh
/// does, so that it is the current code). The plain baseline: a bare Raylib-cs window drawing one texture,
/// started the same way; beside it the same window in a process that has used OpenCV once, which shows how much
/// of the memory goal the vision library takes before the viewer holds any data. Every figure comes from a new process; runs alternate so that the machine's load falls
/// on all alike. Options: --repeat N (processes per figure, default 3), --no-publish (measure the copy there is).
/// </summary>
public static class ProcessBenchmark
{
    private const int Frames = 120;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bare")
        {
            var first = BareWindow.Run(Frames);
            Console.WriteLine($"first frame {first.TotalMilliseconds:0} ms after the process started");
            return 0;
        }
        if (args.Length > 0 && args[0] == "--bare-vision")
        {
            UseVisionLibrary();
            var first = BareWindow.Run(Frames);
            Console.WriteLine($"first frame {first.TotalMilliseconds:0} ms after the process started");
            return 0;
        }
        if (args.Length > 1 && args[0] == "--programs") return ProgramsInBareWindow(int.Parse(args[1]));
        int repeat = Array.IndexOf(args, "--repeat");
        int repeats = repeat >= 0 && repeat + 1 < args.Length && int.TryParse(args[repeat + 1], out int r) ? Math.Max(1, r) : 3;
        var root = RepositoryRoot();
        if (root is null)
        {
            Console.Error.WriteLine("process: the repository (samples/sample_book) was not found above the working folder");
            return 1;
        }
        var book = Path.Combine(root, "samples", "sample_book");
        var build = Path.Combine(root, "src", "Quell.Desktop", "bin", "Release", "net10.0", "Quell.Desktop.dll");
        var published = Path.Combine(ReadyToRunCopy.FolderOf(root, "src/Quell.Desktop"), "Quell.Desktop.dll");
        if (!args.Contains("--no-publish")) ReadyToRunCopy.Publish(root, "src/Quell.Desktop");
        var runs = new List<(string Name, string[] Command)>
        {
            ("bare Raylib-cs window, one texture", [typeof(ProcessBenchmark).Assembly.Location, "process", "--bare"]),
            (BareWithVision, [typeof(ProcessBenchmark).Assembly.Location, "process", "--bare-vision"]),
            ("desktop host, Release build", [build, book, "--frames", Frames.ToString(), "--frame-times"]),
        };
        if (File.Exists(published)) runs.Add(("desktop host, ReadyToRun", [published, book, "--frames", Frames.ToString(), "--frame-times"]));
        using var display = new VirtualScreen(1920, 1080);
        var results = runs.ToDictionary(x => x.Name, _ => new List<Figures>());
        for (int i = 0; i < repeats; i++)
            foreach (var (name, command) in runs)
                if (Measure(command) is { } figures) results[name].Add(figures);
        Console.WriteLine($"sample book, {Frames} frames at 1280×720, median of {repeats} processes each (runs alternate)");
        Console.WriteLine("  baseline: a bare Raylib-cs window drawing one texture (the same dotnet start, no engine)");
        Console.WriteLine("  first frame: the window's first picture; book shown: the viewer's first frame with the camera picture");
        Console.WriteLine($"  {BareWithVision}: the same window after one picture was decoded, warped and encoded again with OpenCV, the floor of any process that sees with it");
        Console.WriteLine("  steady MB: the median resident size over the run's last third (peak MB is the highest, VmHWM)");
        Console.WriteLine($"{"process",-38} {"first frame ms",15} {"book shown ms",14} {"peak MB",9} {"× bare",8} {"steady MB",10}");
        double bareFirst = Median(results[runs[0].Name].Select(x => x.First)), bareMb = Median(results[runs[0].Name].Select(x => x.PeakMb));
        foreach (var (name, _) in runs)
        {
            var list = results[name];
            if (list.Count == 0)
            {
                Console.WriteLine($"{name,-38} failed");
                continue;
            }
            double first = Median(list.Select(x => x.First)), mb = Median(list.Select(x => x.PeakMb)), steady = Median(list.Select(x => x.SteadyMb));
            var shownList = list.Where(x => x.Shown is not null).Select(x => x.Shown!.Value).ToList();
            string shown = shownList.Count == 0 ? "—" : Median(shownList).ToString("0");
            Console.WriteLine($"{name,-38} {first,15:0} {shown,14} {mb,9:0} {mb / bareMb,7:0.00}× {steady,10:0}");
        }
        // What the peak is made of, for the bare window and the last host run (the parts of its highest sample).
        Console.WriteLine($"resident MB at the peak by part: {string.Join(", ", MemoryMap.Parts)}");
        foreach (var (name, _) in runs)
        {
            var parts = results[name].Select(x => x.Parts).LastOrDefault(p => p is not null);
            if (parts is null) continue;
            var bare = results[runs[0].Name].Select(x => x.Parts).LastOrDefault(p => p is not null);
            Console.WriteLine($"  {name,-36} " + string.Join("  ", parts.Select((mb, i) => $"{MemoryMap.Parts[i]} {mb:0}" + (bare is null || name == runs[0].Name ? "" : $" ({mb - bare[i]:+0;-0})"))));
        }
        // Where the host's time and data went, in its own words (the run with the median first frame).
        var host = runs.Skip(2).Select(r => results[r.Name]).LastOrDefault(l => l.Count > 0);
        if (host is not null)
        {
            var median = host.OrderBy(x => x.First).ElementAt(host.Count / 2);
            if (median.Timeline is not null) Console.WriteLine("  " + median.Timeline);
            if (median.Memory is not null) Console.WriteLine("  at exit, " + median.Memory);
            var hostParts = host.Select(x => x.Parts).LastOrDefault(p => p is not null);
            var bareParts = results[runs[0].Name].Select(x => x.Parts).LastOrDefault(p => p is not null);
            if (hostParts is not null && bareParts is not null)
            {
                double allowance = 0.5 * bareMb;
                double libraries = Enumerable.Range(0, MemoryMap.Parts.Length - 1).Sum(i => hostParts[i] - bareParts[i]);
                double data = hostParts[^1] - bareParts[^1];
                Console.WriteLine($"  the goal leaves {allowance:0} MB over the bare window; the code the viewer runs (OpenCV, its .NET assemblies, other libraries) takes {libraries:0} MB of it before any data, and its data {data:+0;-0} MB");
                if (results[BareWithVision].Count > 0)
                {
                    double vision = Median(results[BareWithVision].Select(x => x.PeakMb)) - bareMb;
                    Console.WriteLine($"  OpenCV alone, loaded and used once, adds {vision:0} MB to the bare window ({vision / allowance:0%} of the allowance), before the viewer holds a single picture");
                }
            }
            if (ProgramCostLine() is { } programs) Console.WriteLine("  " + programs);
        }
        if (!File.Exists(published))
            Console.WriteLine("no ReadyToRun copy: scripts/run.sh publishes one (dotnet publish src/Quell.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true)");
        Console.WriteLine($"goals: first frame ≤ 400 ms after start; peak memory ≤ 1.5× the bare window ({1.5 * bareMb:0} MB); the bare window itself took {bareFirst:0} ms here");
        return 0;
    }

    private const string BareWithVision = "bare window with OpenCV loaded";

    /// <summary>What any process that sees with OpenCV maps: its library (and the GTK it is linked with), one picture through decode, warp and encode.</summary>
    private static void UseVisionLibrary()
    {
        using var picture = new OpenCvSharp.Mat(360, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(128));
        OpenCvSharp.Cv2.ImEncode(".jpg", picture, out var jpeg);
        using var decoded = OpenCvSharp.Cv2.ImDecode(jpeg, OpenCvSharp.ImreadModes.Color);
        using var turn = OpenCvSharp.Cv2.GetRotationMatrix2D(new OpenCvSharp.Point2f(320, 180), 10, 1);
        using var warped = new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.WarpAffine(decoded, warped, turn, decoded.Size());
    }

    private const int ProgramsMeasured = 16;

    /// <summary>The GL driver's heap per linked program, measured in a bare window of its own (one process).</summary>
    private static string? ProgramCostLine()
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { typeof(ProcessBenchmark).Assembly.Location, "process", "--programs", ProgramsMeasured.ToString() }) info.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Split('\n').FirstOrDefault(l => l.StartsWith("GPU programs", StringComparison.Ordinal));
    }

    /// <summary>Opens a bare window, links <paramref name="count"/> of the renderer's lit program variants and prints the native heap and the resident memory they added.</summary>
    private static int ProgramsInBareWindow(int count)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(640, 360, "programs");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.EndDrawing();
        var before = Quell.Desktop.App.MemoryReport.NativeHeap();
        long residentBefore = RssKb(Environment.ProcessId);
        int linked = ProgramCost.LoadLitVariants(count);
        var after = Quell.Desktop.App.MemoryReport.NativeHeap();
        double resident = (RssKb(Environment.ProcessId) - residentBefore) / 1024.0;
        ProgramCost.Unload();
        Raylib_cs.Raylib.CloseWindow();
        if (before is null || after is null || linked == 0) return 1;
        double mb = (after.Value.InUse - before.Value.InUse) / (1024.0 * 1024.0);
        // Some of what the driver allocates is never touched, so the resident share is the one the peak feels.
        Console.WriteLine($"GPU programs: {linked} of the renderer's lit variants linked in a bare window add {mb:0.0} MB to the native heap, {mb / linked:0.00} MB each, of which {resident / linked:0.00} MB each is resident (the host's count at exit is above)");
        return 0;
    }

    /// <summary>What one process gave: its first-frame and book-shown lines, its peak and steady resident size, the parts at its highest sample and its own start-up and memory lines.</summary>
    private sealed record Figures(double First, double? Shown, double PeakMb, double SteadyMb, double[]? Parts, string? Timeline, string? Memory);

    /// <summary>Runs one process and polls its resident memory until it exits.</summary>
    private static Figures? Measure(string[] command)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in command) info.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        long peakKb = 0, highestRss = 0;
        var rssSamples = new List<long>();
        double[]? parts = null;
        while (!process.WaitForExit(15))
        {
            peakKb = Math.Max(peakKb, PeakKb(process.Id));
            // The parts are read again only when the process has grown by a megabyte since the last reading.
            long rss = RssKb(process.Id);
            if (rss > 0) rssSamples.Add(rss);
            if (rss > highestRss + 1024 && MemoryMap.Read(process.Id) is { } read)
            {
                highestRss = rss;
                parts = read;
            }
        }
        var lines = output.Result.Split('\n');
        string? Line(string start) => lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
        var line = Line("first frame ");
        if (line is null || process.ExitCode != 0)
        {
            Console.Error.WriteLine($"process: {string.Join(' ', command)} gave no first-frame line (exit {process.ExitCode}): {error.Result.Split('\n').FirstOrDefault()}");
            return null;
        }
        var shownLine = Line("book shown ");
        double? shown = shownLine is null ? null : double.Parse(shownLine.Split(' ')[2]);
        // The last third of the run, less the final samples where the process tears down.
        var late = rssSamples.Skip(rssSamples.Count * 2 / 3).SkipLast(Math.Min(10, rssSamples.Count / 10)).Select(kb => kb / 1024.0).ToList();
        double steady = late.Count > 0 ? Median(late) : peakKb / 1024.0;
        return new Figures(double.Parse(line.Split(' ')[2]), shown, peakKb / 1024.0, steady, parts, Line("start-up: "), Line("memory: "));
    }

    private static long RssKb(int pid) => StatusKb(pid, "VmRSS:");

    /// <summary>The process's peak resident set (VmHWM) in KB, or 0 once it is gone.</summary>
    private static long PeakKb(int pid) => StatusKb(pid, "VmHWM:");

    private static long StatusKb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static string? RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "samples", "sample_book", "sample_book.json"))) return dir.FullName;
        return null;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
