/*
 * Draws the interface pictures in memory and returns them as PNG bytes, keyed by the relative path
 * under which a bundle's source folder stores them. Each shape method paints on a transparent
 * canvas Scale times too large, Small averages it down to the final size and Png encodes it.
 * Ownership moves along that path: Small disposes the big picture and Png the small one, so a
 * picture must not be used after it has been passed on.
 */
using OpenCvSharp;

namespace Quell.Tools.Samples.Showcase;

/// <summary>
/// The pictures of the showcase models' interfaces: button plates in their normal and selected looks, a
/// panel, a switch track and knob, a slider's bar and handle, and a name tag. Small RGBA PNGs drawn from
/// shapes, four times larger and scaled down for smooth edges.
/// </summary>
public static class ShowcaseArt
{
    private const int Scale = 4;

    public static IReadOnlyDictionary<string, byte[]> All()
    {
        // OpenCV orders the channels blue, green, red, alpha, so (230, 150, 40, 255) is a strong
        // blue, not an orange.
        var bgr = (byte b, byte g, byte r, byte a) => new Scalar(b, g, r, a);
        return new Dictionary<string, byte[]>
        {
            ["images/button.png"] = Png(Plate(160, 56, bgr(250, 246, 240, 235), bgr(120, 96, 70, 255))),
            ["images/button_selected.png"] = Png(Plate(160, 56, bgr(230, 150, 40, 255), bgr(160, 90, 20, 255))),
            ["images/panel.png"] = Png(Plate(96, 96, bgr(60, 45, 35, 200), bgr(60, 45, 35, 200))),
            ["images/track.png"] = Png(Plate(96, 44, bgr(255, 255, 255, 255), bgr(200, 200, 200, 255))),
            ["images/knob.png"] = Png(Disc(44, bgr(255, 255, 255, 255), bgr(140, 140, 140, 255))),
            ["images/bar.png"] = Png(Plate(96, 16, bgr(200, 190, 180, 255), bgr(120, 110, 100, 255))),
            ["images/handle.png"] = Png(Disc(40, bgr(230, 150, 40, 255), bgr(160, 90, 20, 255))),
            ["images/tag.png"] = Png(Tag("Planet")),
        };
    }

    private static byte[] Png(Mat picture)
    {
        using (picture)
        {
            Cv2.ImEncode(".png", picture, out var bytes, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
            return bytes;
        }
    }

    private static Mat Small(Mat big, int width, int height)
    {
        var small = new Mat();
        // Area interpolation averages each 4 by 4 block into one pixel, which turns the hard shape
        // edges into partial alpha.
        Cv2.Resize(big, small, new Size(width, height), 0, 0, InterpolationFlags.Area);
        big.Dispose();
        return small;
    }

    /// <summary>A rounded plate with an outline.</summary>
    private static Mat Plate(int width, int height, Scalar fill, Scalar outline)
    {
        // For the 160 by 56 button, w = 640, h = 224 and r = 224 / 3 = 74 by integer division,
        // about 18.5 pixels in the finished picture.
        int w = width * Scale, h = height * Scale, r = Math.Min(w, h) / 3;
        var big = new Mat(h, w, MatType.CV_8UC4, new Scalar(0, 0, 0, 0));
        RoundRect(big, 0, 0, w, h, r, outline);
        // The inset of 2 * Scale leaves an outline 2 pixels wide after scaling. Drawing overwrites
        // pixels instead of blending, so a translucent fill keeps its own alpha.
        RoundRect(big, 2 * Scale, 2 * Scale, w - 4 * Scale, h - 4 * Scale, Math.Max(r - 2 * Scale, 1), fill);
        return Small(big, width, height);
    }

    private static void RoundRect(Mat m, int x, int y, int w, int h, int r, Scalar colour)
    {
        // The two bars form a cross that leaves the corners to the circles. Tag passes r = h / 2,
        // so its second bar has no height and the circles make round ends.
        m.Rectangle(new Rect(x + r, y, w - 2 * r, h), colour, -1);
        m.Rectangle(new Rect(x, y + r, w, h - 2 * r), colour, -1);
        foreach (var (cx, cy) in new[] { (x + r, y + r), (x + w - r - 1, y + r), (x + r, y + h - r - 1), (x + w - r - 1, y + h - r - 1) })
            m.Circle(new Point(cx, cy), r, colour, -1, LineTypes.AntiAlias);
    }

    private static Mat Disc(int size, Scalar fill, Scalar outline)
    {
        int s = size * Scale;
        var big = new Mat(s, s, MatType.CV_8UC4, new Scalar(0, 0, 0, 0));
        // For the knob, s = 176, so the radii are 87 and 76 and the ring is 11 large pixels, just
        // under 3 finished ones.
        big.Circle(new Point(s / 2, s / 2), s / 2 - 1, outline, -1, LineTypes.AntiAlias);
        big.Circle(new Point(s / 2, s / 2), s / 2 - 3 * Scale, fill, -1, LineTypes.AntiAlias);
        return Small(big, size, size);
    }

    private static Mat Tag(string text)
    {
        int w = 128 * Scale, h = 40 * Scale;
        var big = new Mat(h, w, MatType.CV_8UC4, new Scalar(0, 0, 0, 0));
        RoundRect(big, 0, 0, w, h, h / 2, new Scalar(70, 50, 30, 230));
        // The point is the left end of the text's baseline, not its top corner. Hershey fonts
        // cover basic ASCII only, so the text must stay within it.
        big.PutText(text, new Point(18 * Scale, 29 * Scale), HersheyFonts.HersheySimplex, 0.8 * Scale, new Scalar(255, 255, 255, 255), 2 * Scale, LineTypes.AntiAlias);
        return Small(big, 128, 40);
    }
}
