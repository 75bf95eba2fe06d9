/*
 * Holds an immutable 3×3 projective mapping that carries points between page, pyramid-level and
 * camera-picture pixels. Mappings come from small factories, four corner pairs or an OpenCV
 * matrix, are chained with the product operator, and act on a point through Apply, which divides
 * by the depth term W. The arithmetic does not throw on a degenerate mapping, so IsValid is what
 * tells a usable result from a failed one.
 */
using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>A 3×3 plane-to-plane mapping (row-major, column-vector convention: p' ~ H·p), held in managed memory.</summary>
internal readonly struct Homography
{
    private readonly double m0, m1, m2, m3, m4, m5, m6, m7, m8;

    public Homography(double m0, double m1, double m2, double m3, double m4, double m5, double m6, double m7, double m8)
    {
        this.m0 = m0; this.m1 = m1; this.m2 = m2;
        this.m3 = m3; this.m4 = m4; this.m5 = m5;
        this.m6 = m6; this.m7 = m7; this.m8 = m8;
    }

    public static Homography Identity => new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    public static Homography Translation(double x, double y) => new(1, 0, x, 0, 1, y, 0, 0, 1);

    public static Homography Scale(double s) => new(s, 0, 0, 0, s, 0, 0, 0, 1);

    /// <summary>Maps a pyramid level's pixel coordinates (pixel centres on integers) to level 0 coordinates.</summary>
    public static Homography FromLevel(int level)
    {
        // Level pixel 0 covers level 0 pixels 0 to f - 1, whose middle is (f - 1) / 2. At level 2,
        // f = 4 and x = 3 maps to 4 * 3 + 1.5 = 13.5.
        double f = 1 << level;
        return new Homography(f, 0, (f - 1) / 2, 0, f, (f - 1) / 2, 0, 0, 1);
    }

    /// <summary>
    /// The default value has determinant 0 and so is invalid; a NaN determinant fails the
    /// comparison too. The limit is absolute and depends on the matrix's scale: Scale(1e-7) has
    /// determinant 1e-14 and is rejected.
    /// </summary>
    public bool IsValid => double.IsFinite(m0) && double.IsFinite(m8) && Math.Abs(Determinant) > 1e-12;

    public double Determinant => m0 * (m4 * m8 - m5 * m7) - m1 * (m3 * m8 - m5 * m6) + m2 * (m3 * m7 - m4 * m6);

    public Vector2 Apply(Vector2 p)
    {
        // A zero w gives non-finite coordinates, and a negative one a finite but meaningless
        // point, so check W first where that can happen.
        double w = m6 * p.X + m7 * p.Y + m8;
        return new Vector2((float)((m0 * p.X + m1 * p.Y + m2) / w), (float)((m3 * p.X + m4 * p.Y + m5) / w));
    }

    /// <summary>The depth term of the mapping at <paramref name="p"/>; positive on the visible side.</summary>
    public double W(Vector2 p) => m6 * p.X + m7 * p.Y + m8;

    /// <summary>a·b: first b, then a.</summary>
    public static Homography operator *(Homography a, Homography b) => new(
        a.m0 * b.m0 + a.m1 * b.m3 + a.m2 * b.m6, a.m0 * b.m1 + a.m1 * b.m4 + a.m2 * b.m7, a.m0 * b.m2 + a.m1 * b.m5 + a.m2 * b.m8,
        a.m3 * b.m0 + a.m4 * b.m3 + a.m5 * b.m6, a.m3 * b.m1 + a.m4 * b.m4 + a.m5 * b.m7, a.m3 * b.m2 + a.m4 * b.m5 + a.m5 * b.m8,
        a.m6 * b.m0 + a.m7 * b.m3 + a.m8 * b.m6, a.m6 * b.m1 + a.m7 * b.m4 + a.m8 * b.m7, a.m6 * b.m2 + a.m7 * b.m5 + a.m8 * b.m8);

    public Homography Inverse()
    {
        // Adjugate over determinant. A zero determinant leaves m0 non-finite, so the result fails
        // IsValid.
        double det = Determinant;
        return new Homography(
            (m4 * m8 - m5 * m7) / det, (m2 * m7 - m1 * m8) / det, (m1 * m5 - m2 * m4) / det,
            (m5 * m6 - m3 * m8) / det, (m0 * m8 - m2 * m6) / det, (m2 * m3 - m0 * m5) / det,
            (m3 * m7 - m4 * m6) / det, (m1 * m6 - m0 * m7) / det, (m0 * m4 - m1 * m3) / det);
    }

    public static Homography FromMat(Mat mat)
    {
        // An empty matrix, as from a failed homography search, becomes the all-zero, invalid
        // mapping.
        if (mat.Empty() || mat.Rows != 3 || mat.Cols != 3) return default;
        using var d = new Mat();
        // At<double> reads raw elements, so the depth must be 64-bit first.
        mat.ConvertTo(d, MatType.CV_64F);
        return new Homography(d.At<double>(0, 0), d.At<double>(0, 1), d.At<double>(0, 2), d.At<double>(1, 0), d.At<double>(1, 1), d.At<double>(1, 2),
            d.At<double>(2, 0), d.At<double>(2, 1), d.At<double>(2, 2));
    }

    public double[,] ToArray() => new[,] { { m0, m1, m2 }, { m3, m4, m5 }, { m6, m7, m8 } };

    public Mat ToMat() => Mat.FromArray(ToArray());

    /// <summary>The mapping that takes four source points to four target points.</summary>
    public static Homography FromCorners(ReadOnlySpan<Vector2> source, ReadOnlySpan<Vector2> target)
    {
        // Corners pair up by index, so both spans need the same order and at least four points.
        var src = new Point2f[4];
        var dst = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            src[i] = new Point2f(source[i].X, source[i].Y);
            dst[i] = new Point2f(target[i].X, target[i].Y);
        }
        using var m = Cv2.GetPerspectiveTransform(src, dst);
        return FromMat(m);
    }
}
