using OpenCvSharp;

namespace Quell.Tools.Samples.Art;

/// <summary>
/// Preview pictures laid on video and widget pages: 259 × 361 pixels, which the viewer shows at
/// 2.59 × 3.61 units (100 pixels per unit) and whose tap area it sizes to exactly that.
/// </summary>
public static class PreviewArtist
{
    public const int Width = 259;
    public const int Height = 361;

    /// <summary>A picture for a video: a still of the clip under a round play symbol; the caller owns it.</summary>
    public static Mat VideoPreview(Mat still, string title)
    {
        var picture = Frame(title, new Scalar(40, 40, 40));
        using (var scaled = still.Resize(new Size(Width - 20, (Width - 20) * still.Rows / still.Cols)))
        using (var area = new Mat(picture, new Rect(10, 70, scaled.Cols, scaled.Rows)))
            scaled.CopyTo(area);
        var centre = new Point(Width / 2, 70 + (Width - 20) * still.Rows / still.Cols / 2);
        picture.Circle(centre, 42, new Scalar(255, 255, 255), -1, LineTypes.AntiAlias);
        picture.FillConvexPoly(new[] { centre + new Point(-14, -22), centre + new Point(-14, 22), centre + new Point(24, 0) }, new Scalar(40, 40, 200), LineTypes.AntiAlias);
        Caption(picture, "tap to play", 330);
        return picture;
    }

    /// <summary>A picture for a widget: a stylised window with a star and a button; the caller owns it.</summary>
    public static Mat WidgetPreview(string title)
    {
        var picture = Frame(title, new Scalar(210, 139, 38));
        picture.Rectangle(new Rect(20, 75, Width - 40, 220), new Scalar(227, 246, 253), -1);
        var star = new List<Point>();
        for (int k = 0; k < 10; k++)
        {
            double r = k % 2 == 0 ? 60 : 26, a = -Math.PI / 2 + k * Math.PI / 5;
            star.Add(new Point(Width / 2 + r * Math.Cos(a), 160 + r * Math.Sin(a)));
        }
        picture.FillPoly(new[] { star }, new Scalar(0, 137, 181), LineTypes.AntiAlias);
        picture.Rectangle(new Rect(70, 240, Width - 140, 36), new Scalar(210, 139, 38), -1);
        picture.PutText("Found one", new Point(82, 265), HersheyFonts.HersheySimplex, 0.6, new Scalar(255, 255, 255), 1, LineTypes.AntiAlias);
        Caption(picture, "tap to open", 330);
        return picture;
    }

    private static Mat Frame(string title, Scalar band)
    {
        var picture = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(245, 245, 245));
        picture.Rectangle(new Rect(0, 0, Width, 60), band, -1);
        picture.PutText(title, new Point(12, 40), HersheyFonts.HersheyDuplex, 0.9, new Scalar(255, 255, 255), 2, LineTypes.AntiAlias);
        picture.Rectangle(new Rect(0, 0, Width, Height), new Scalar(30, 30, 30), 4);
        return picture;
    }

    private static void Caption(Mat picture, string text, int baseline)
    {
        var size = Cv2.GetTextSize(text, HersheyFonts.HersheySimplex, 0.7, 2, out _);
        picture.PutText(text, new Point((Width - size.Width) / 2, baseline), HersheyFonts.HersheySimplex, 0.7, new Scalar(30, 30, 30), 2, LineTypes.AntiAlias);
    }
}
