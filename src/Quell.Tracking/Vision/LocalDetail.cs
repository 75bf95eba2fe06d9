using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// A picture's local detail: its difference from a blurred copy, divided by the local contrast of that detail,
/// as 8-bit grey around 128, the same for a page under any light that changes slowly across it. Both blurs are
/// wide and smooth, so they are taken on reduced copies (half size for the light, a quarter for the contrast)
/// and scaled back up: a few passes over the full picture instead of two wide filters over it.
/// One instance per thread (it keeps scratch pictures).
/// </summary>
internal sealed class LocalDetail : IDisposable
{
    /// <summary>Blur (pixels) that separates a picture's detail from its light, in the camera picture's pixels.</summary>
    public const double Sigma = 4.0;

    private readonly Mat small = new();
    private readonly Mat smallFloat = new();
    private readonly Mat work = new();
    private readonly Mat mean = new();
    private readonly Mat amplitude = new();
    private readonly Mat amplitudeSmall = new();

    /// <summary>The detail of 8-bit <paramref name="source"/> into 8-bit <paramref name="destination"/>, with the light's blur <paramref name="sigma"/> (pixels).</summary>
    public void Compute(Mat source, Mat destination, double sigma = Sigma)
    {
        int width = source.Width, height = source.Height;
        source.ConvertTo(work, MatType.CV_32FC1);

        // The light: a 2×2 mean (variance 1/4) then a Gaussian at half size; scaling back up adds a little more.
        var half = new Size(Math.Max(1, (width + 1) / 2), Math.Max(1, (height + 1) / 2));
        Cv2.Resize(source, small, half, 0, 0, InterpolationFlags.Area);
        small.ConvertTo(smallFloat, MatType.CV_32FC1);
        double halfSigma = Math.Sqrt(Math.Max(0.25, sigma * sigma - 0.5)) / 2;
        Cv2.GaussianBlur(smallFloat, smallFloat, new Size(0, 0), halfSigma, halfSigma, BorderTypes.Replicate);
        Cv2.Resize(smallFloat, mean, source.Size(), 0, 0, InterpolationFlags.Linear);
        Cv2.Subtract(work, mean, work);

        // The detail's contrast: its root mean square under a blur twice as wide, at a quarter size.
        Cv2.Multiply(work, work, amplitude);
        var quarter = new Size(Math.Max(1, (width + 3) / 4), Math.Max(1, (height + 3) / 4));
        Cv2.Resize(amplitude, amplitudeSmall, quarter, 0, 0, InterpolationFlags.Area);
        double quarterSigma = Math.Sqrt(Math.Max(1.0, 4 * sigma * sigma - 2.0)) / 4;
        Cv2.GaussianBlur(amplitudeSmall, amplitudeSmall, new Size(0, 0), quarterSigma, quarterSigma, BorderTypes.Replicate);
        Cv2.Sqrt(amplitudeSmall, amplitudeSmall);
        Cv2.Add(amplitudeSmall, Scalar.All(4.0), amplitudeSmall);
        Cv2.Resize(amplitudeSmall, amplitude, source.Size(), 0, 0, InterpolationFlags.Linear);

        Cv2.Divide(work, amplitude, work);
        work.ConvertTo(destination, MatType.CV_8UC1, 40, 128);
    }

    public void Dispose()
    {
        small.Dispose();
        smallFloat.Dispose();
        work.Dispose();
        mean.Dispose();
        amplitude.Dispose();
        amplitudeSmall.Dispose();
    }
}
