namespace Quell.Viewer.Tests.EndToEnd;

/// <summary>
/// Compares a window capture with the camera picture it was drawn over, block by block: the picture is scaled
/// to the window (same shape, nothing cut), and a block differs when its mean colour is far from the
/// picture's. Averaging over blocks keeps the scaling's edge differences out of the count.
/// </summary>
public static class PictureDifference
{
    public const int Block = 12;
    public const double Threshold = 25;

    /// <summary>The part of the blocks inside the region (fractions of the window, from the top-left) that differ.</summary>
    public static double DifferingFraction(byte[] window, int width, int height, byte[] picture, int pictureWidth, int pictureHeight,
        double left, double right, double top, double bottom)
    {
        int differing = 0, total = 0;
        for (int by = (int)(top * height); by + Block <= bottom * height; by += Block)
        {
            for (int bx = (int)(left * width); bx + Block <= right * width; bx += Block)
            {
                double sum = 0;
                for (int y = by; y < by + Block; y++)
                {
                    int py = Math.Min(pictureHeight - 1, y * pictureHeight / height);
                    for (int x = bx; x < bx + Block; x++)
                    {
                        int px = Math.Min(pictureWidth - 1, x * pictureWidth / width);
                        int w = (y * width + x) * 4, p = (py * pictureWidth + px) * 4;
                        for (int c = 0; c < 3; c++) sum += window[w + c] - picture[p + c];
                    }
                }
                // The mean signed difference per channel: noise and edges cancel, content that covers the block does not.
                double mean = Math.Abs(sum) / (Block * Block * 3);
                if (mean > Threshold) differing++;
                total++;
            }
        }
        return total == 0 ? 0 : (double)differing / total;
    }
}
