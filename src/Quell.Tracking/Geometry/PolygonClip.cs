/*
 * Cuts a polygon down to a rectangle through four half-plane cuts, each working on the previous
 * one's output, and measures polygon area from the closed vertex loop.
 */
using System.Numerics;

namespace Quell.Tracking.Geometry;

/// <summary>Clipping of convex polygons against axis-aligned rectangles, and polygon areas.</summary>
internal static class PolygonClip
{
    public static List<Vector2> ClipToRect(IReadOnlyList<Vector2> polygon, float left, float top, float right, float bottom)
    {
        var result = new List<Vector2>(polygon);
        result = ClipEdge(result, p => p.X - left, left, axisX: true);
        result = ClipEdge(result, p => right - p.X, right, axisX: true);
        result = ClipEdge(result, p => p.Y - top, top, axisX: false);
        result = ClipEdge(result, p => bottom - p.Y, bottom, axisX: false);
        return result;
    }

    /// <summary>
    /// Corners at signed distance zero or more are kept, so points on the line stay; an empty input
    /// gives an empty list.
    /// </summary>
    private static List<Vector2> ClipEdge(List<Vector2> input, Func<Vector2, float> inside, float line, bool axisX)
    {
        var output = new List<Vector2>(input.Count + 2);
        for (int i = 0; i < input.Count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Count];
            float da = inside(a), db = inside(b);
            if (da >= 0) output.Add(a);
            if ((da >= 0) != (db >= 0))
            {
                // The signs differ here, so the divisor cannot be zero; distances 3 and -1 give t
                // = 0.75.
                float t = da / (da - db);
                var p = a + (b - a) * t;
                // Taking the line's own value keeps rounding from leaving the point off the edge.
                output.Add(axisX ? new Vector2(line, p.Y) : new Vector2(p.X, line));
            }
        }
        return output;
    }

    public static float Area(IReadOnlyList<Vector2> polygon)
    {
        float sum = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            // The sum's sign follows the winding, which Abs later drops.
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) / 2f;
    }
}
