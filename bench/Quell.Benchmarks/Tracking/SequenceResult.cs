/*
 * Holds the raw counts, sums and frame times of a scenario run and derives rates and means from
 * them on demand. A figure with nothing counted is NaN rather than zero, so the tables can print
 * it as "-".
 */
namespace Quell.Benchmarks.Tracking;

/// <summary>The figures of one tracker on one scenario.</summary>
internal sealed class SequenceResult
{
    public int EligibleFrames;
    public int CorrectFrames;
    public int FalseReports;
    public int WrongTracked;
    public double WorstTrackedErrorPx;
    public double CornerErrorSum;
    public int CornerErrorCount;
    public double JitterPx = double.NaN;
    public double EntryMs = double.NaN;
    public readonly List<double> FrameMs = new();

    public double CorrectRate => EligibleFrames == 0 ? double.NaN : (double)CorrectFrames / EligibleFrames;
    public double MeanCornerError => CornerErrorCount == 0 ? double.NaN : CornerErrorSum / CornerErrorCount;
    public double MeanFrameMs => FrameMs.Count == 0 ? double.NaN : FrameMs.Average();

    public double PercentileFrameMs(double p)
    {
        if (FrameMs.Count == 0) return double.NaN;
        var sorted = FrameMs.Order().ToArray();
        // Nearest rank: 50 frames at p = 0.99 give ceil(49.5) - 1 = 49, the slowest one; p = 0 is
        // clamped to index 0.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
