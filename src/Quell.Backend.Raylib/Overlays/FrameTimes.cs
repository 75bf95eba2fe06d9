/*
 * Keeps frame durations in a ring that overwrites the oldest once full. Tick measures the gap
 * since the previous call and passes it to Add; the statistics read whatever is stored and give 0
 * while there is nothing.
 */
using System.Diagnostics;

namespace Quell.Backend.Raylib.Overlays;

/// <summary>Wall time between presented frames over the last <see cref="Window"/> frames: mean and 99th percentile.</summary>
public sealed class FrameTimes
{
    private readonly double[] samples;
    private readonly double[] sorted;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last = double.NaN;
    private int count;
    private int next;

    public FrameTimes(int window = 240)
    {
        samples = new double[window];
        sorted = new double[window];
    }

    public int Window => samples.Length;

    public int Count => count;

    /// <summary>Marks the end of a frame.</summary>
    public void Tick()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        // The first tick has no earlier one to measure from, so it only sets the starting time.
        if (!double.IsNaN(last)) Add(now - last);
        last = now;
    }

    public void Add(double milliseconds)
    {
        samples[next] = milliseconds;
        next = (next + 1) % samples.Length;
        count = Math.Min(count + 1, samples.Length);
    }

    public double MeanMilliseconds
    {
        get
        {
            if (count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < count; i++) sum += samples[i];
            return sum / count;
        }
    }

    public double PercentileMilliseconds(double percentile)
    {
        if (count == 0) return 0;
        // Sorting a copy keeps the ring's write order intact.
        Array.Copy(samples, sorted, count);
        Array.Sort(sorted, 0, count);
        // Nearest rank: for 99 and 240 samples, 237.6 rounds up to 238, so index 237. Percentile 0
        // gives -1, which the clamp raises to 0.
        int index = (int)Math.Ceiling(percentile / 100.0 * count) - 1;
        return sorted[Math.Clamp(index, 0, count - 1)];
    }
}
