using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// Smears a sharp picture the way a moving camera smears the page while its shutter is open: a line kernel along
/// the motion. A page's own picture blurred like the camera picture compares with it fairly; left sharp, every
/// place along the smear looks alike and alignment slides along it.
/// </summary>
internal static class MotionBlur
{
    /// <summary>Smears shorter than this (pixels) are left alone.</summary>
    public const float MinLength = 1.5f;

    /// <summary>The longest smear applied (pixels).</summary>
    public const float MaxLength = 48f;

    /// <summary>Blurs <paramref name="source"/> into <paramref name="destination"/> along <paramref name="smear"/> (pixels, centred).</summary>
    public static void Apply(Mat source, Mat destination, Vector2 smear)
    {
        float length = MathF.Min(smear.Length(), MaxLength);
        if (length < MinLength)
        {
            if (!ReferenceEquals(source, destination)) source.CopyTo(destination);
            return;
        }
        using var kernel = Kernel(smear / smear.Length() * length);
        Cv2.Filter2D(source, destination, -1, kernel, borderType: BorderTypes.Replicate);
    }

    /// <summary>A normalised line kernel along <paramref name="smear"/>, drawn at 8× and reduced so its ends fall between pixels.</summary>
    private static Mat Kernel(Vector2 smear)
    {
        float length = smear.Length();
        int size = ((int)MathF.Ceiling(length) | 1) + 2;
        const int fine = 8;
        using var large = new Mat(size * fine, size * fine, MatType.CV_8UC1, Scalar.All(0));
        var half = smear / 2f * fine;
        var mid = new Vector2(size * fine / 2f, size * fine / 2f);
        Cv2.Line(large, new Point((int)(mid.X - half.X), (int)(mid.Y - half.Y)), new Point((int)(mid.X + half.X), (int)(mid.Y + half.Y)), Scalar.All(255), fine, LineTypes.Link8);
        using var small = new Mat();
        Cv2.Resize(large, small, new Size(size, size), 0, 0, InterpolationFlags.Area);
        var kernel = new Mat();
        small.ConvertTo(kernel, MatType.CV_32FC1);
        double sum = Cv2.Sum(kernel).Val0;
        kernel.ConvertTo(kernel, MatType.CV_32FC1, sum > 0 ? 1.0 / sum : 1.0);
        return kernel;
    }

    /// <summary>
    /// The smear of <paramref name="frameSmear"/> (frame pixels, at the page's centre) in the pixels of the page's
    /// pyramid level <paramref name="level"/>.
    /// </summary>
    public static Vector2 InPage(TargetImage page, Homography pageToFrame, Vector2 frameSmear, int level)
    {
        if (frameSmear.Length() < MinLength) return Vector2.Zero;
        var centre = pageToFrame.Apply(new Vector2(page.ImageWidth / 2f, page.ImageHeight / 2f));
        var back = pageToFrame.Inverse();
        var a = back.Apply(centre - frameSmear / 2);
        var b = back.Apply(centre + frameSmear / 2);
        var smear = (b - a) / (1 << level);
        return float.IsFinite(smear.X) && float.IsFinite(smear.Y) ? smear : Vector2.Zero;
    }
}
