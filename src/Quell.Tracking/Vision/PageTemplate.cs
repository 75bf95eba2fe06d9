using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// What the aligner needs of a page: a pyramid of its grey working picture and, on each level, well-textured
/// points to follow (level coordinates), chosen away from the page's edges. Built on first use.
/// </summary>
internal sealed class PageTemplate : IDisposable
{
    public const int Levels = 4;
    private const int EdgeMargin = 12;
    private readonly Mat[] levels = new Mat[Levels];
    private readonly Vector2[][] points = new Vector2[Levels][];

    public PageTemplate(Mat gray)
    {
        levels[0] = gray.Clone();
        for (int i = 1; i < Levels; i++)
        {
            levels[i] = new Mat();
            Cv2.PyrDown(levels[i - 1], levels[i]);
        }
        for (int i = 0; i < Levels; i++) points[i] = ChoosePoints(levels[i]);
    }

    public Mat Level(int level) => levels[level];

    public IReadOnlyList<Vector2> Points(int level) => points[level];

    private static Vector2[] ChoosePoints(Mat image)
    {
        int margin = Math.Min(EdgeMargin, Math.Min(image.Width, image.Height) / 4);
        if (image.Width <= 2 * margin + 4 || image.Height <= 2 * margin + 4) return Array.Empty<Vector2>();
        using var mask = new Mat(image.Size(), MatType.CV_8UC1, Scalar.All(0));
        mask[new Rect(margin, margin, image.Width - 2 * margin, image.Height - 2 * margin)].SetTo(Scalar.All(255));
        double minDistance = Math.Max(4, Math.Max(image.Width, image.Height) / 30.0);
        var corners = Cv2.GoodFeaturesToTrack(image, 160, 0.01, minDistance, mask, 5, false, 0.04);
        var result = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++) result[i] = new Vector2(corners[i].X, corners[i].Y);
        return result;
    }

    public void Dispose()
    {
        foreach (var level in levels) level?.Dispose();
    }
}
