using System.Numerics;

namespace Quell.Tracking.Geometry;

/// <summary>
/// The four corners of a page in a camera picture, in pixels from the picture's top-left corner:
/// the page's top-left, top-right, bottom-right and bottom-left corners.
/// </summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    public Vector2 this[int index] => index switch
    {
        0 => TopLeft,
        1 => TopRight,
        2 => BottomRight,
        3 => BottomLeft,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public static Quad FromPoints(ReadOnlySpan<Vector2> corners) => new(corners[0], corners[1], corners[2], corners[3]);

    public Vector2 Centre => (TopLeft + TopRight + BottomRight + BottomLeft) / 4f;

    /// <summary>The signed area (positive for the corner order above in picture coordinates).</summary>
    public float Area
    {
        get
        {
            float sum = 0;
            for (int i = 0; i < 4; i++)
            {
                var a = this[i];
                var b = this[(i + 1) % 4];
                sum += a.X * b.Y - b.X * a.Y;
            }
            return sum / 2f;
        }
    }

    /// <summary>True when the four corners form a convex quadrilateral in the expected winding.</summary>
    public bool IsConvex
    {
        get
        {
            for (int i = 0; i < 4; i++)
            {
                var a = this[i];
                var b = this[(i + 1) % 4];
                var c = this[(i + 2) % 4];
                var ab = b - a;
                var bc = c - b;
                if (ab.X * bc.Y - ab.Y * bc.X <= 0) return false;
            }
            return true;
        }
    }

    /// <summary>The largest distance between matching corners of two quads.</summary>
    public static float MaxCornerDistance(Quad a, Quad b)
    {
        float max = 0;
        for (int i = 0; i < 4; i++) max = MathF.Max(max, Vector2.Distance(a[i], b[i]));
        return max;
    }

    /// <summary>The mean distance between matching corners of two quads.</summary>
    public static float MeanCornerDistance(Quad a, Quad b)
    {
        float sum = 0;
        for (int i = 0; i < 4; i++) sum += Vector2.Distance(a[i], b[i]);
        return sum / 4f;
    }
}
