namespace Quell.Tracking.Vision;

/// <summary>
/// The 1-euro filter over a vector of values that move together (a page's eight corner coordinates): a
/// low-pass filter whose cut-off rises with speed, so the values hold still at rest and follow without lag in
/// motion. The speed is the length of the whole vector's rate of change.
/// </summary>
internal sealed class OneEuroFilter
{
    private readonly double minCutoff;
    private readonly double beta;
    private readonly double derivativeCutoff;
    private double[]? value;
    private double[]? derivative;
    private double lastTime;

    public OneEuroFilter(double minCutoffHz, double beta, double derivativeCutoffHz = 1.0)
    {
        minCutoff = minCutoffHz;
        this.beta = beta;
        derivativeCutoff = derivativeCutoffHz;
    }

    public void Reset() => value = null;

    /// <summary>Filters <paramref name="input"/> (taken at <paramref name="time"/> seconds) in place.</summary>
    public void Filter(Span<double> input, double time)
    {
        if (value is null || value.Length != input.Length || time <= lastTime)
        {
            value = input.ToArray();
            derivative = new double[input.Length];
            lastTime = time;
            return;
        }
        double dt = time - lastTime;
        lastTime = time;
        double alphaDerivative = Alpha(derivativeCutoff, dt);
        double speed = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double raw = (input[i] - value[i]) / dt;
            derivative![i] += alphaDerivative * (raw - derivative[i]);
            speed += derivative[i] * derivative[i];
        }
        double cutoff = minCutoff + beta * Math.Sqrt(speed / (input.Length / 2.0));
        double alpha = Alpha(cutoff, dt);
        for (int i = 0; i < input.Length; i++)
        {
            value[i] += alpha * (input[i] - value[i]);
            input[i] = value[i];
        }
    }

    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
