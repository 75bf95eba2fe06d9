namespace Quell.Focus.Tests.Support;

/// <summary>
/// Coarse picture comparison: the mean colour of blocks of a region, so that JPEG noise, a turning sail or a
/// button's pressed tint do not decide a test, but a wrong background or a missing model does.
/// </summary>
public static class Blocks
{
    /// <summary>Mean RGB of the region (fractions of the picture, top-left origin) in a grid of <paramref name="columns"/> × <paramref name="rows"/> blocks.</summary>
    public static float[] Means(byte[] rgba, int width, int height, double left, double right, double top, double bottom, int columns = 12, int rows = 8)
    {
        var means = new float[columns * rows * 3];
        int x0 = (int)(left * width), x1 = (int)(right * width), y0 = (int)(top * height), y1 = (int)(bottom * height);
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                int bx0 = x0 + (x1 - x0) * column / columns, bx1 = x0 + (x1 - x0) * (column + 1) / columns;
                int by0 = y0 + (y1 - y0) * row / rows, by1 = y0 + (y1 - y0) * (row + 1) / rows;
                double r = 0, g = 0, b = 0;
                int n = 0;
                for (int y = by0; y < by1; y++)
                    for (int x = bx0; x < bx1; x++)
                    {
                        int i = (y * width + x) * 4;
                        r += rgba[i];
                        g += rgba[i + 1];
                        b += rgba[i + 2];
                        n++;
                    }
                int k = (row * columns + column) * 3;
                means[k] = (float)(r / Math.Max(n, 1));
                means[k + 1] = (float)(g / Math.Max(n, 1));
                means[k + 2] = (float)(b / Math.Max(n, 1));
            }
        return means;
    }

    /// <summary>The mean absolute difference of two block lists, in 8-bit levels.</summary>
    public static double Difference(float[] a, float[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();

    /// <summary>The largest distance of any block from a plain colour.</summary>
    public static double MaxDistanceFrom(float[] means, byte r, byte g, byte b)
    {
        double worst = 0;
        for (int i = 0; i < means.Length; i += 3)
            worst = Math.Max(worst, Math.Max(Math.Abs(means[i] - r), Math.Max(Math.Abs(means[i + 1] - g), Math.Abs(means[i + 2] - b))));
        return worst;
    }
}
