/*
 * Renders a fixed set of 128 × 128 icons and saves them as PNG files. WriteAll walks the table All
 * and calls each entry's delegate, which makes a new picture only then. Apart from the panel,
 * entries go through Draw, which lays a disc on a transparent canvas and hands that canvas to a
 * symbol method. Symbol methods give positions and widths as fractions of the canvas through P and
 * W, so they do not depend on Size or Scale. Colours are in OpenCV's blue, green, red, alpha
 * order.
 */
using OpenCvSharp;

namespace Quell.Tools.Samples.Art;

/// <summary>
/// The viewer's button icons, drawn from shapes: white symbols on a round tinted plate, with a transparent
/// surround (RGBA PNG). Each icon is drawn four times larger and scaled down, which smooths its edges.
/// </summary>
public static class IconArtist
{
    public const int Size = 128;
    private const int Scale = 4;
    /// <summary>
    /// Side of the drawing canvas: 128 × 4 = 512 pixels.
    /// </summary>
    private const int Big = Size * Scale;

    private static readonly Scalar Plate = new(60, 50, 40, 220);
    private static readonly Scalar Selected = new(40, 150, 230, 255);
    private static readonly Scalar Ink = new(255, 255, 255, 255);

    /// <summary>Every icon by file name (without extension).</summary>
    public static IReadOnlyDictionary<string, Func<Mat>> All { get; } = new Dictionary<string, Func<Mat>>
    {
        ["snapshot"] = () => Draw(Plate, Camera),
        ["back"] = () => Draw(Plate, BackArrow),
        ["tip"] = () => Draw(Plate, QuestionMark),
        ["quit"] = () => Draw(Plate, Cross),
        ["white"] = () => Draw(Plate, GreySquare),
        ["white_selected"] = () => Draw(Selected, GreySquare),
        ["ar"] = () => Draw(Plate, ArFrame),
        ["ar_selected"] = () => Draw(Selected, ArFrame),
        ["ok"] = () => Draw(new Scalar(80, 170, 60, 255), Tick),
        ["panel"] = Panel,
    };

    /// <summary>Writes every icon as "&lt;name&gt;.png" into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, draw) in All)
        {
            // The delegate hands over a new Mat, so each pass disposes its own.
            using var icon = draw();
            Cv2.ImWrite(Path.Combine(folder, name + ".png"), icon, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        }
    }

    private static Mat Draw(Scalar plate, Action<Mat> symbol)
    {
        using var big = new Mat(Big, Big, MatType.CV_8UC4, new Scalar(0, 0, 0, 0));
        // Radius 256 - 8 = 248 leaves 8 canvas pixels free, 2 in the finished icon, so the
        // smoothed rim is not cut off.
        big.Circle(new Point(Big / 2, Big / 2), Big / 2 - 8, plate, -1, LineTypes.AntiAlias);
        symbol(big);
        var icon = new Mat();
        // Area interpolation averages each 4 × 4 block into one pixel, alpha included. The type is
        // written in full because the constant Size hides it in this class.
        Cv2.Resize(big, icon, new OpenCvSharp.Size(Size, Size), 0, 0, InterpolationFlags.Area);
        return icon;
    }

    private static Point P(double x, double y) => new(x * Big, y * Big);

    /// <summary>
    /// The cast drops the fraction: W(0.07) is 35.84, so 35 canvas pixels, nearly 9 in the icon.
    /// </summary>
    private static int W(double fraction) => (int)(fraction * Big);

    private static void Camera(Mat m)
    {
        m.Rectangle(new Rect(W(0.24), W(0.36), W(0.52), W(0.34)), Ink, -1, LineTypes.AntiAlias);
        // This bump runs from 148 to 199 and the body starts at 184, so the two overlap and read
        // as one shape.
        m.Rectangle(new Rect(W(0.40), W(0.29), W(0.2), W(0.1)), Ink, -1, LineTypes.AntiAlias);
        // Drawing overwrites alpha too instead of blending by it, so this circle looks like a hole
        // through to the plate. That match needs a disc drawn in Plate.
        m.Circle(P(0.5, 0.53), W(0.12), Plate, -1, LineTypes.AntiAlias);
        m.Circle(P(0.5, 0.53), W(0.07), Ink, -1, LineTypes.AntiAlias);
    }

    private static void BackArrow(Mat m)
    {
        m.Line(P(0.3, 0.5), P(0.72, 0.5), Ink, W(0.07), LineTypes.AntiAlias);
        m.FillConvexPoly(new[] { P(0.24, 0.5), P(0.46, 0.3), P(0.46, 0.7) }, Ink, LineTypes.AntiAlias);
    }

    private static void QuestionMark(Mat m)
    {
        // Angles grow clockwise on screen: the arc starts at the left (180), passes over the top
        // (270) and the right (360), and ends at the lower right (405).
        m.Ellipse(P(0.5, 0.4), new OpenCvSharp.Size(W(0.13), W(0.12)), 0, 180, 405, Ink, W(0.06), LineTypes.AntiAlias);
        m.Line(P(0.55, 0.5), P(0.5, 0.6), Ink, W(0.06), LineTypes.AntiAlias);
        m.Circle(P(0.5, 0.72), W(0.045), Ink, -1, LineTypes.AntiAlias);
    }

    private static void Cross(Mat m)
    {
        m.Line(P(0.33, 0.33), P(0.67, 0.67), Ink, W(0.08), LineTypes.AntiAlias);
        m.Line(P(0.67, 0.33), P(0.33, 0.67), Ink, W(0.08), LineTypes.AntiAlias);
    }

    private static void GreySquare(Mat m)
    {
        m.Rectangle(new Rect(W(0.28), W(0.28), W(0.44), W(0.44)), new Scalar(118, 118, 118, 255), -1, LineTypes.AntiAlias);
        m.Rectangle(new Rect(W(0.28), W(0.28), W(0.44), W(0.44)), Ink, W(0.03), LineTypes.AntiAlias);
    }

    private static void ArFrame(Mat m)
    {
        // Four corner brackets around a small cube outline: "what the camera sees".
        int t = W(0.04);
        // The signs dx and dy point inwards from each corner: from (0.74, 0.26) the arms run left
        // to 0.62 and down to 0.38.
        foreach (var (x, y, dx, dy) in new[] { (0.26, 0.26, 1, 1), (0.74, 0.26, -1, 1), (0.26, 0.74, 1, -1), (0.74, 0.74, -1, -1) })
        {
            m.Line(P(x, y), P(x + dx * 0.12, y), Ink, t, LineTypes.AntiAlias);
            m.Line(P(x, y), P(x, y + dy * 0.12), Ink, t, LineTypes.AntiAlias);
        }
        var front = new[] { P(0.4, 0.44), P(0.56, 0.44), P(0.56, 0.62), P(0.4, 0.62) };
        // The back face keeps the corner order of the front one, since the loop below joins
        // corners of equal index.
        var back = front.Select(p => p + new Point(W(0.06), -W(0.06))).ToArray();
        m.Polylines(new[] { front, back }, true, Ink, W(0.025), LineTypes.AntiAlias);
        for (int i = 0; i < 4; i++) m.Line(front[i], back[i], Ink, W(0.025), LineTypes.AntiAlias);
    }

    private static void Tick(Mat m)
    {
        m.Polylines(new[] { new[] { P(0.3, 0.52), P(0.45, 0.67), P(0.72, 0.36) } }, false, Ink, W(0.08), LineTypes.AntiAlias);
    }

    /// <summary>The tip panel's rounded background, 9-slice friendly (plain borders of 32 pixels).</summary>
    private static Mat Panel()
    {
        using var big = new Mat(Big, Big, MatType.CV_8UC4, new Scalar(0, 0, 0, 0));
        var fill = new Scalar(250, 248, 245, 240);
        // 92 canvas pixels, 23 in the finished icon, so the curve stays inside the 32-pixel
        // border.
        int r = W(0.18);
        // Two crossing bars leave four empty corner squares, which the circles below fill with
        // quarter rounds.
        big.Rectangle(new Rect(r, 0, Big - 2 * r, Big), fill, -1);
        big.Rectangle(new Rect(0, r, Big, Big - 2 * r), fill, -1);
        foreach (var c in new[] { new Point(r, r), new Point(Big - r, r), new Point(r, Big - r), new Point(Big - r, Big - r) })
            big.Circle(c, r, fill, -1, LineTypes.AntiAlias);
        var icon = new Mat();
        Cv2.Resize(big, icon, new OpenCvSharp.Size(Size, Size), 0, 0, InterpolationFlags.Area);
        return icon;
    }
}
