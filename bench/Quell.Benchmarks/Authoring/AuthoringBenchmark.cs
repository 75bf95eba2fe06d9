/*
 * Measures how long the authoring tool takes and prints each figure beside a simpler way of doing
 * the same job. Run works inside one temporary folder and goes through three parts in turn: tool
 * calls as separate processes, the delay of the live preview, and dataset builds at growing page
 * counts. Each part copies or generates its input under its own subfolder, so the repository's
 * samples stay unchanged. Tool calls go either through a new dotnet process, which includes
 * start-up, or straight into the tool's entry point in this process. The figures from repeated
 * runs are medians, while the cold build, the preview and the per-page builds are timed once.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using OpenCvSharp;
using Quell.Tracking.Authoring;

namespace Quell.Benchmarks;

/// <summary>
/// What the authoring tool costs a content maker. Each tool call on the sample book (pack a model, build the
/// 6-page dataset, validate) is timed as its own process, the way a shell runs it (goal: within 1 s each),
/// beside the .NET start-up that every call pays and the plain in-process approach to the same job; then the
/// dataset build's cost per page for 100 and 1,000 generated pages, with progress while it runs.
/// Options: --rounds N (process runs per call, default 5), --pages 100,1000.
/// </summary>
public static class AuthoringBenchmark
{
    /// <summary>
    /// Options are read as pairs, so a name that comes last without a value is ignored, as is an
    /// unknown word. A value that is not a whole number makes int.Parse throw. Rounds must be at
    /// least 1, because Median takes an element from the list of runs.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 5;
        int[] pageCounts = [100, 1000];
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--pages") pageCounts = args[++i].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        }
        // The finally block removes this folder with all copies, bundles and generated pages, also
        // when a tool call fails and throws.
        var work = Directory.CreateTempSubdirectory("quell-authoring-bench-");
        try
        {
            ToolCalls(work.FullName, rounds);
            PreviewLatency(work.FullName);
            foreach (int pages in pageCounts) DatasetPerPage(work.FullName, pages);
        }
        finally
        {
            work.Delete(recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call, and three steps up from its
    /// folder (Authoring, Quell.Benchmarks, bench) reach the repository root. Moving the file to
    /// another depth needs another count here, and the sources must still lie where they were
    /// compiled.
    /// </summary>
    private static string Repository([CallerFilePath] string source = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));

    private static void ToolCalls(string work, int rounds)
    {
        var book = Path.Combine(work, "sample_book");
        // The tool writes into the book and the feature cache is deleted below, so the calls work
        // on a copy.
        CopyTree(Path.Combine(Repository(), "samples", "sample_book"), book);
        var heart = Path.Combine(Repository(), "docs", "examples", "heart");
        var bundle = Path.Combine(work, "heart.bundle");
        Console.WriteLine($"tool calls on the sample book, each its own process (median of {rounds}; goal within 1 s each), {ToolDll}");
        Console.WriteLine("  baseline: the .NET start-up every call pays (`dotnet Quell.Tools.dll --help`), and the plain in-process job without the tool's checks");
        // This median is the floor that Report subtracts from each process time, so that a call of
        // 400 ms over a floor of 70 ms shows as 330 ms over start-up.
        double floor = Median(rounds, () => Process(work, "--help"));
        Console.WriteLine($"  {"start-up only",-34} {floor,8:0} ms");
        string[] pack = ["pack", heart, "-o", bundle];
        // The last argument is evaluated before Report starts, so the plain job has finished all
        // its rounds before the tool's own runs begin.
        Report("pack a model (docs/examples/heart)", pack, work, rounds, floor,
            "plain: zip the folder and load the glTF", Median(rounds, () => PlainPack(heart, Path.Combine(work, "plain.zip"))));
        // The first build of a dataset reads every page's features and writes the feature cache; later runs reuse it.
        string[] build = ["dataset", "build", Path.Combine(book, "pages"), "--out", book, "--width-mm", "160"];
        // The sample may come with a feature cache. Deleting it from the copy makes the next build
        // read the pages themselves.
        foreach (var cache in Directory.GetFiles(book, "*.features*")) File.Delete(cache);
        // Cold can be timed just once here, since this run leaves the cache behind that the cached
        // rounds below then reuse.
        double cold = Process(work, build);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"build the 6-page dataset, cold",-34} {cold,8:0} ms  (no feature cache yet){(cold > 1000 ? "  over the 1 s goal" : "")}"));
        Report("build the 6-page dataset, cached", build, work, rounds, floor,
            "plain: ORB features of each page", Median(rounds, () => PlainFeatures(Path.Combine(book, "pages"))));
        Report("validate the book", ["validate", book], work, rounds, floor,
            "plain: parse the catalogue, open each bundle, decode each preview", Median(rounds, () => PlainValidate(book)));
    }

    /// <summary>One call as its own process (median), and again inside this process once it is warm, beside the plain job.</summary>
    private static void Report(string what, string[] args, string work, int rounds, double floor, string plainName, double plain)
    {
        // Process throws on a non-zero exit code, so a command that fails stops the benchmark
        // here, before the runs inside this process.
        double process = Median(rounds, () => Process(work, args));
        // This first run is not timed: it loads and compiles the code, which would otherwise fall
        // into the warm figure.
        Quell.Tools.Program.Run(args, TextWriter.Null, TextWriter.Null);
        // The braces around the call matter. Program.Run returns an int, which converts to double,
        // so a lambda without braces would pick the Func<double> overload and give the median of
        // the exit codes instead of the times.
        double warm = Median(rounds, () => { Quell.Tools.Program.Run(args, TextWriter.Null, TextWriter.Null); });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-34} {process,8:0} ms  ({process - floor:0} ms over start-up; warm in one process {warm:0.0} ms; {plainName}: {plain:0.0} ms){(process > 1000 ? "  over the 1 s goal" : "")}"));
    }

    private static void DatasetPerPage(string work, int pages)
    {
        // Each page count has its own folder, so that a build does not find the feature cache of a
        // different count.
        var folder = Path.Combine(work, $"pages-{pages}");
        var pictures = Path.Combine(folder, "pages");
        Directory.CreateDirectory(pictures);
        for (int i = 0; i < pages; i++)
        {
            // The number 1000 + i differs from page to page, so the pages are not drawn from one
            // and the same input. Four digits in the name keep name order equal to page order up
            // to 9999.
            File.WriteAllBytes(Path.Combine(pictures, $"page-{i + 1:0000}.jpg"), SyntheticPageArt.Render(1000 + i, extension: ".jpg"));
            if ((i + 1) % 50 == 0 || i + 1 == pages) Progress($"  {pages} pages: drawing pages {i + 1}/{pages}");
        }
        // The explicit Dispose below stops the ticker before the second build is timed, and the
        // using covers the case where the build throws. Disposing the timer twice does no harm.
        using var ticker = new Ticker($"  {pages} pages: dataset build");
        var clock = Stopwatch.StartNew();
        // The tool runs inside this process, so the time per page holds no process start-up. Its
        // normal output is dropped, its errors stay visible, and a non-zero code is added to the
        // printed line.
        int code = Quell.Tools.Program.Run(["dataset", "build", pictures, "--out", folder, "--width-mm", "160"], TextWriter.Null, Console.Error);
        double ours = clock.Elapsed.TotalMilliseconds;
        ticker.Dispose();
        // The cache the first build wrote makes a second one cheap; shown apart.
        clock.Restart();
        Quell.Tools.Program.Run(["dataset", "build", pictures, "--out", folder, "--width-mm", "160"], TextWriter.Null, Console.Error);
        double cached = clock.Elapsed.TotalMilliseconds;
        using (new Ticker($"  {pages} pages: plain ORB loop"))
        {
            // The clock restarts after the ticker has been set up, so that only the ORB loop is
            // counted.
            clock.Restart();
            PlainFeatures(pictures);
        }
        double plain = clock.Elapsed.TotalMilliseconds;
        ClearProgress();
        // Total times are divided by the page count: 100 pages built in 4,000 ms print as 40.0 ms
        // per page and 4.0 s in all.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  dataset build, {pages,5} pages: {ours / pages,6:0.0} ms per page ({ours / 1000:0.0} s in all{(code == 0 ? "" : $", exit {code}")}); again with its feature cache {cached / pages:0.0} ms per page; plain ORB per page {plain / pages:0.0} ms"));
    }

    /// <summary>
    /// From saving a change (a bundle packed again into the book) to the preview drawing the changed model, with
    /// the preview's frames paced at 60 Hz as in its window (goal: within a second).
    /// </summary>
    private static void PreviewLatency(string work)
    {
        Quell.Engine.EngineLog.SetConsole(false);
        var book = Path.Combine(work, "preview-book");
        var source = Path.Combine(work, "preview-heart");
        // The model folder is copied because its bundle.json is edited further down.
        CopyTree(Path.Combine(Repository(), "docs", "examples", "heart"), source);
        Quell.Tools.Program.Run(["book", "new", book], TextWriter.Null, Console.Error);
        Quell.Tools.Program.Run(["book", "add-page", book, Path.Combine(Repository(), "samples", "sample_book", "pages", "page-02.jpg"), "--kind", "model", "--content", source], TextWriter.Null, Console.Error);
        // The dataset is built after the page has been added, since the build reads the book's
        // pages folder.
        Quell.Tools.Program.Run(["dataset", "build", Path.Combine(book, "pages"), "--out", book, "--width-mm", "160"], TextWriter.Null, Console.Error);
        using var preview = new Quell.Desktop.BookPreview.PreviewSession(new Quell.Desktop.BookPreview.PreviewOptions { BookFolder = book, Page = "1", Headless = true }, null, TextWriter.Null);
        preview.Open();
        // Gives the height in millimetres of the model shown on the page, or null as long as the
        // page object, its "Heart" child or the bounds are missing. The waits below use it to tell
        // whether the model is there and how large it is.
        float? Height()
        {
            var model = Quell.Engine.SceneObject.Find("page-02")?.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.Name == "Heart");
            return model is null ? null : Quell.Content.ModelBounds.Of(model)?.Size.Y * Quell.Content.PageUnits.MillimetresPerModelUnit;
        }
        // Steps the preview until the condition holds and returns true, or returns false once the
        // limit has passed. The condition is tested first, so a result that arrives with the last
        // step still counts.
        bool Paced(Func<bool> done, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            long frame = 0;
            while (!done())
            {
                if (clock.Elapsed > limit) return false;
                preview.Step();
                frame++;
                // The due time is counted from the start of the loop and not from the previous
                // frame: frame 6 is due at 100 ms, so at 90 ms the loop sleeps 10 ms. After a slow
                // frame the value is negative and the next steps follow without sleep until the
                // pace is regained.
                var due = TimeSpan.FromSeconds(frame / 60.0) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
            return true;
        }
        // The clock starts after preview.Open() has returned. The outcome of Paced is dropped
        // here, so a model that does not appear shows as a figure of about 20,000 ms.
        double first = Time(() => Paced(() => Height() is not null, TimeSpan.FromSeconds(20)));
        var description = Path.Combine(source, "bundle.json");
        // The replacement needs exactly this text, including the space. If the sample's value or
        // formatting changes, Replace leaves the file as it was and the smaller model awaited
        // below does not come.
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"fitToPage\": 0.5", "\"fitToPage\": 0.25"));
        // Packing goes straight over the page's bundle in the book. The clock for the change
        // starts after this call, so the packing itself is not part of the delay.
        Quell.Tools.Program.Run(["pack", source, "-o", Path.Combine(book, "bundles", "page-02.bundle")], TextWriter.Null, Console.Error);
        bool shown = false;
        // Both conditions are needed: the second opening shows that the preview has reacted, and a
        // height below 50 shows that the smaller model is in place. A null height fails the
        // pattern, so the wait goes on while the page is being found again.
        double change = Time(() => shown = Paced(() => preview.Opened == 2 && Height() is < 50, TimeSpan.FromSeconds(20)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  preview: a bundle packed again is drawn {change:0} ms after it is saved{(shown ? "" : " (never, within 20 s)")}{(change > 1000 ? "  over the 1 s goal" : "")} (the folder's quiet period {Quell.Desktop.BookPreview.BookWatcher.QuietPeriod.TotalMilliseconds:0} ms, the viewer opened again, the page found; first opening {first:0} ms)"));
        Console.WriteLine("    baseline: closing the viewer and starting it again on the book, which the preview saves the content maker: the first opening above, plus the process start-up");
    }

    private static double Time(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The plain packer: the folder zipped as it is, the model loaded once to see that it reads.</summary>
    private static void PlainPack(string folder, string zip)
    {
        // ZipFile.CreateFromDirectory throws when the target exists, and each round writes the
        // same path. File.Delete does nothing if the file is missing, as in the first round.
        File.Delete(zip);
        ZipFile.CreateFromDirectory(folder, zip);
        // The path inside the folder is fixed, so this baseline fits the heart example alone.
        SharpGLTF.Schema2.ModelRoot.Load(Path.Combine(folder, "models", "heart.gltf"));
    }

    /// <summary>The plain feature pass: decode each page and find 1,000 ORB features, one page after another.</summary>
    private static void PlainFeatures(string folder)
    {
        using var orb = ORB.Create(1000);
        // The extensions are compared with case, so "A.JPG" is skipped.
        foreach (var file in Directory.GetFiles(folder).Where(f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var page = Cv2.ImRead(file, ImreadModes.Grayscale);
            using var descriptors = new Mat();
            // The key points are discarded and the descriptors disposed with the page, as only the
            // time for finding them is wanted.
            orb.DetectAndCompute(page, null, out _, descriptors);
        }
    }

    /// <summary>The plain check: the catalogue parsed, every bundle opened as a ZIP, every preview decoded.</summary>
    private static void PlainValidate(string book)
    {
        using var catalogue = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(book, "sample_book.json")));
        foreach (var entry in catalogue.RootElement.EnumerateArray())
        {
            // Paths in the catalogue are relative to the book folder. An entry without an "ab" or
            // "previewImg" property makes GetProperty throw.
            var ab = Path.Combine(book, entry.GetProperty("ab").GetString()!);
            // Opening the archive and closing it again reads no entry's content. Entries that do
            // not end in ".bundle" are passed over.
            if (ab.EndsWith(".bundle", StringComparison.Ordinal)) using (ZipFile.OpenRead(ab)) { }
            var preview = entry.GetProperty("previewImg").GetString();
            if (!string.IsNullOrEmpty(preview)) using (Cv2.ImRead(Path.Combine(book, preview))) { }
        }
    }

    /// <summary>
    /// Returns the time in milliseconds from just before the start of the process until it has
    /// exited and its output has been read. ToolDll is looked up before the clock starts, so that
    /// search is not counted.
    /// </summary>
    private static double Process(string work, params string[] args)
    {
        // Output can be redirected just when UseShellExecute is false. The redirection keeps the
        // tool's text out of the report and makes its error text available for the exception
        // below.
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ToolDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        // The full name is needed because the method Process hides the type of that name inside
        // this class.
        using var process = System.Diagnostics.Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"quell-tools {string.Join(' ', args)} exited with {process.ExitCode}: {error}");
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The tool as scripts/quell-tools runs it (compiled ahead of time) when it has been built, else the JIT-compiled copy beside the benchmark.</summary>
    private static string ToolDll
    {
        get
        {
            // The compiled copy is chosen by its existence alone: after a change to the tool it
            // has to be built again, or the process figures describe the older build.
            var ahead = Path.Combine(Repository(), "artifacts", "quell-tools", "Quell.Tools.dll");
            return File.Exists(ahead) ? ahead : Path.Combine(AppContext.BaseDirectory, "Quell.Tools.dll");
        }
    }

    /// <summary>
    /// Runs the job once per round, sorts the times and takes the one at index rounds / 2: the
    /// third of five, and with four rounds the third too, the upper of the middle two.
    /// </summary>
    private static double Median(int rounds, Func<double> run) => Enumerable.Range(0, rounds).Select(_ => run()).Order().ElementAt(rounds / 2);

    /// <summary>
    /// Wraps a job that returns nothing in a stopwatch and hands it to the overload above, which
    /// expects a run to return its own time.
    /// </summary>
    private static double Median(int rounds, Action run) => Median(rounds, () =>
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalMilliseconds;
    });

    private static void Progress(string line)
    {
        if (Console.IsErrorRedirected) return;
        // The carriage return goes back to the start of the line, and padding to 72 characters
        // covers what a longer earlier text left there. ClearProgress blanks the same width, so
        // the two numbers belong together.
        Console.Error.Write("\r" + line.PadRight(72));
    }

    private static void ClearProgress()
    {
        if (!Console.IsErrorRedirected) Console.Error.Write("\r" + new string(' ', 72) + "\r");
    }

    private static void CopyTree(string from, string to)
    {
        // The walk covers files, so empty folders are not created. File.Copy without overwrite
        // throws on an existing file, so the target should be a new folder.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Shows how long a step has run, every second, until disposed.</summary>
    private sealed class Ticker : IDisposable
    {
        private readonly Timer timer;
        /// <summary>
        /// Field initialisers run before the constructor body, so the clock is already running when
        /// the timer is created.
        /// </summary>
        private readonly Stopwatch clock = Stopwatch.StartNew();

        public Ticker(string what)
        {
            Progress(what + "…");
            // The callback runs on a thread-pool thread while the calling thread does the work.
            // The first tick comes after one second, so a short step shows just the opening text.
            timer = new Timer(_ => Progress($"{what}… {clock.Elapsed.TotalSeconds:0} s"), null, 1000, 1000);
        }

        public void Dispose() => timer.Dispose();
    }
}
