using System.Globalization;
using Quell.Tracking.Datasets;
using Quell.Tracking.Vision;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// Image-target tracking figures, each beside a plain pipeline run in the same process: the scripted sequences
/// (<see cref="SequenceSection"/>), the frame's tracking cost with recognition in the background
/// (<see cref="FrameCostSection"/>), and recognition time and memory on datasets of growing size
/// (<see cref="RecognitionSection"/>).
/// Options: --quick (shorter run, datasets up to 100 pages), --sizes 10,100,1000,10000, --threads N (default 1),
/// --recognition-only, --sequences-only, --frame-cost-only, --ours-only (skip the plain pipeline on the sequences, for quick tuning),
/// --plain-up-to N (largest dataset for the plain recogniser), --cold (detect the recognition pages' features again instead of reading ~/.cache/quell-bench),
/// --only TEXT (sequences whose name holds TEXT), --at 640x480|1280x720 (sequences and frame cost at that size only), --trace NAME (every frame of that sequence), --dump DIR (write the book's pages and a few frames of every book-like sequence as pictures, and stop).
/// </summary>
public static class TrackingBenchmark
{
    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int threads = 1;
        string? only = null;
        string? at = null;
        int plainUpTo = 10_000;
        var sizes = quick ? new[] { 10, 100 } : new[] { 10, 100, 1000, 10000 };
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            if (args[i] == "--trace") ScenarioRunner.Trace = args[i + 1];
            if (args[i] == "--only") only = args[i + 1];
            if (args[i] == "--at") at = args[i + 1];
            if (args[i] == "--plain-up-to") plainUpTo = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--threads") threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        int dump = Array.IndexOf(args, "--dump");
        if (dump >= 0 && dump + 1 < args.Length)
        {
            SequenceSection.Dump(args[dump + 1]);
            return 0;
        }
        bool recognitionOnly = args.Contains("--recognition-only"), sequencesOnly = args.Contains("--sequences-only"), frameCostOnly = args.Contains("--frame-cost-only");
        bool runSequences = !recognitionOnly && !frameCostOnly, runFrameCost = !recognitionOnly && !sequencesOnly, runRecognition = !sequencesOnly && !frameCostOnly;

        VisionThreads.Limit(threads);
        Console.WriteLine($"vision threads per call: {VisionThreads.Current}; frames 30 fps; a frame is correct when the mean corner error is <= {ScenarioRunner.CorrectCornerErrorPx} px;");
        Console.WriteLine($"counted frames: at least {ScenarioRunner.EligibleInView:P0} of the page in view and uncovered; wrong: reported tracked with a corner error > {ScenarioRunner.WrongCornerErrorPx} px");

        var sequences = new SequenceSection { OursOnly = args.Contains("--ours-only"), Only = only };
        var frameCost = new FrameCostSection();
        var recognition = new RecognitionSection { PlainUpTo = plainUpTo, Cold = args.Contains("--cold") };
        if (runSequences || runFrameCost)
        {
            using var book = BenchBook.Make(10);
            using var dataset = LoadedDataset.TryLoad(book.DatasetPath, out var error) ?? throw new InvalidOperationException(error);
            var targets = dataset.Targets;
            if (runSequences)
            {
                Console.WriteLine(SequenceSection.Baseline);
                if (at is null or "640x480") sequences.Run(book, targets, 640, 480, quick);
                if (at is null or "1280x720") sequences.Run(book, targets, 1280, 720, quick);
            }
            if (runFrameCost)
            {
                if (at is null or "640x480") frameCost.Run(book, targets, 640, 480);
                if (at is null or "1280x720") frameCost.Run(book, targets, 1280, 720);
            }
        }
        if (runRecognition)
            foreach (int size in sizes) recognition.Run(size);

        Console.WriteLine();
        Console.WriteLine("-- summary (ours | plain | goal)");
        if (runSequences) sequences.PrintSummary();
        if (runFrameCost) frameCost.PrintSummary();
        if (runRecognition) recognition.PrintSummary();
        return 0;
    }

    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    internal static string F(double v, int digits = 2) => double.IsNaN(v) ? "-" : v.ToString("F" + digits, CultureInfo.InvariantCulture);

    internal static string Pct(double v) => double.IsNaN(v) ? "-" : (v * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";
}
