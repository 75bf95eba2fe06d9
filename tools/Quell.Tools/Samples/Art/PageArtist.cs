/*
 * Paints a page picture in layers, each over the last: ground, soft blobs, shapes, a text panel,
 * the header and finally noise. Draw sets that order, and its helpers change the same Mat in
 * place. They share one seeded random generator, so adding, dropping or reordering a random call
 * changes what is drawn after it. A second Draw on the same instance continues the sequence and
 * gives another picture; repeating a page takes a new instance with the same seed.
 */
using OpenCvSharp;

namespace Quell.Tools.Samples;

/// <summary>
/// Draws a book page procedurally: a soft gradient ground, many overlapping shapes of varied size and
/// colour, a hatched patch, rings, a line of text and a little grain. Everything comes from the seed, so the
/// same seed gives the same page. The mix of corners, edges and fine texture at several scales is what an
/// image-feature tracker needs to recognise a page and estimate its pose.
/// </summary>
public sealed class PageArtist
{
    /// <summary>
    /// A word is picked by index, so changing the order or the number of words changes the text,
    /// and a new line break can shift the grain after it.
    /// </summary>
    private static readonly string[] Words =
    [
        "river", "stone", "lantern", "meadow", "copper", "willow", "harbour", "ember", "quartz", "thistle",
        "orbit", "paper", "signal", "marble", "cedar", "falcon", "glacier", "saffron", "tundra", "velvet",
        "ripple", "anchor", "beacon", "canyon", "delta", "fable", "garnet", "hollow", "island", "juniper",
    ];

    private readonly Random random;

    public PageArtist(int seed) => random = new Random(seed);

    /// <summary>
    /// The helpers place shapes by these constants and not by the size of the Mat they get, so a
    /// page must have exactly this size. The text panel also sits at fixed pixel positions made for
    /// it.
    /// </summary>
    public const int Width = 1200;
    public const int Height = 1600;

    /// <summary>Draws a page with a title line, a running head and a page number; the caller owns the result.</summary>
    public Mat Draw(string bookTitle, string pageTitle, int pageNumber)
    {
        // Upper bounds are exclusive: the top corners get channels from 190 to 249, the bottom
        // ones from 150 to 229, which keeps the ground pale.
        var page = Gradient(Width, Height, RandomColor(190, 250), RandomColor(190, 250), RandomColor(150, 230), RandomColor(150, 230));
        // Repeated patterns (chequers, hatching, rings, running text) give features that look alike and
        // confuse matching, so they stay few and small; unique shapes of every size carry the page.
        DrawBlobs(page, 14);
        DrawRings(page, 1);
        DrawHatching(page, 1);
        DrawPolygons(page, 40);
        DrawRectangles(page, 40);
        DrawCircles(page, 70);
        DrawStrokes(page, 60);
        DrawTextBlock(page, new Rect(90, 1220, 1020, 200));
        // The header comes after the shapes because it paints over them, and before the grain so
        // that it gets noise as well.
        DrawHeader(page, bookTitle, pageTitle, pageNumber);
        AddGrain(page, 4.0);
        return page;
    }

    /// <summary>A bilinear gradient between four corner colours (top-left, top-right, bottom-left, bottom-right).</summary>
    public static Mat Gradient(int width, int height, Scalar topLeft, Scalar topRight, Scalar bottomLeft, Scalar bottomRight)
    {
        using var corners = new Mat(2, 2, MatType.CV_8UC3);
        corners.Set(0, 0, ToVec(topLeft));
        corners.Set(0, 1, ToVec(topRight));
        corners.Set(1, 0, ToVec(bottomLeft));
        corners.Set(1, 1, ToVec(bottomRight));
        var result = new Mat();
        // Enlarging a 2 × 2 image does the blending. Source pixel centres land at a quarter and
        // three quarters of each side, so on a width of 1200 the colours change between about 300
        // and 900 and stay level outside.
        Cv2.Resize(corners, result, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        return result;
    }

    /// <summary>
    /// Plain casts, with no clamping, so channels must lie between 0 and 255.
    /// </summary>
    private static Vec3b ToVec(Scalar s) => new((byte)s.Val0, (byte)s.Val1, (byte)s.Val2);

    private Scalar RandomColor(int min = 0, int max = 256)
        => new(random.Next(min, max), random.Next(min, max), random.Next(min, max));

    private Scalar VividColor()
    {
        // A hue with strong saturation, so shapes stand out from the pale ground.
        using var hsv = new Mat(1, 1, MatType.CV_8UC3, new Scalar(random.Next(0, 180), random.Next(150, 256), random.Next(90, 240)));
        using var bgr = new Mat();
        Cv2.CvtColor(hsv, bgr, ColorConversionCodes.HSV2BGR);
        var v = bgr.Get<Vec3b>(0, 0);
        return new Scalar(v.Item0, v.Item1, v.Item2);
    }

    private Point RandomPoint(int margin = 0) => new(random.Next(margin, Width - margin), random.Next(margin, Height - margin));

    private void DrawBlobs(Mat page, int count)
    {
        // The blobs go on a copy, so that the blur and the blend leave the ground itself sharp.
        using var layer = page.Clone();
        for (int i = 0; i < count; i++)
            Cv2.Ellipse(layer, RandomPoint(), new Size(random.Next(80, 260), random.Next(60, 200)), random.Next(0, 180), 0, 360, RandomColor(120, 240), -1, LineTypes.AntiAlias);
        // With a zero kernel size OpenCV works the kernel out from the sigma of 25.
        Cv2.GaussianBlur(layer, layer, new Size(0, 0), 25);
        // The weights add up to 1, so where no blob fell the copy and the page mix back to nearly
        // the same ground colour.
        Cv2.AddWeighted(layer, 0.6, page, 0.4, 0, page);
    }

    private void DrawRings(Mat page, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var centre = RandomPoint(150);
            var color = VividColor();
            int step = random.Next(9, 18);
            // The limit is drawn again at each test. Radii below 90 always pass; beyond that each
            // further ring is less likely, and none reaches 199. Moving the limit into a variable
            // would take fewer numbers and change the page.
            for (int r = step; r < random.Next(90, 200); r += step)
                Cv2.Circle(page, centre, r, color, random.Next(2, 5), LineTypes.AntiAlias);
        }
    }

    private void DrawHatching(Mat page, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The largest corner and size give 939 + 259 = 1198, still below 1200. The area must
            // stay within the page, or the Mat over it cannot be created.
            var area = new Rect(random.Next(0, Width - 260), random.Next(0, Height - 260), random.Next(120, 260), random.Next(120, 260));
            // A view on the page's own pixels: lines drawn into it show up on the page and are
            // clipped at its edges.
            using var patch = new Mat(page, area);
            var color = VividColor();
            int spacing = random.Next(8, 16);
            bool diagonal = random.Next(2) == 0;
            // A diagonal line starting at k on the top edge ends at k - height on the bottom one,
            // so k has to run past the width. In a patch 200 wide and 150 high, k = 340 ends at
            // 190 and still crosses the lower right corner.
            for (int k = -area.Height; k < area.Width + area.Height; k += spacing)
            {
                var a = diagonal ? new Point(k, 0) : new Point(k, 0);
                var b = diagonal ? new Point(k - area.Height, area.Height) : new Point(k, area.Height);
                Cv2.Line(patch, a, b, color, 2, LineTypes.AntiAlias);
            }
            Cv2.Rectangle(page, area, color, 3, LineTypes.AntiAlias);
        }
    }

    private void DrawPolygons(Mat page, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var centre = RandomPoint(40);
            int corners = random.Next(3, 9);
            bool star = random.Next(3) == 0;
            double radius = random.Next(25, 120), turn = random.NextDouble() * Math.PI * 2;
            var points = new List<Point>();
            // A star alternates outer and inner points, so 5 corners become 10 points, 36 degrees
            // apart.
            int n = star ? corners * 2 : corners;
            for (int k = 0; k < n; k++)
            {
                // Inner star points sit at a fixed 45% of the radius; the others vary from 75% to
                // 100%. Only the varying ones take a random number.
                double r = star && k % 2 == 1 ? radius * 0.45 : radius * (0.75 + 0.25 * random.NextDouble());
                double a = turn + k * Math.PI * 2 / n;
                points.Add(new Point(centre.X + r * Math.Cos(a), centre.Y + r * Math.Sin(a)));
            }
            var color = VividColor();
            if (random.Next(4) == 0) Cv2.Polylines(page, [points], true, color, random.Next(2, 6), LineTypes.AntiAlias);
            else Cv2.FillPoly(page, [points], color, LineTypes.AntiAlias);
        }
    }

    private void DrawRectangles(Mat page, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var box = new RotatedRect(new Point2f(random.Next(0, Width), random.Next(0, Height)),
                new Size2f(random.Next(20, 180), random.Next(12, 120)), random.Next(0, 180));
            var points = box.Points().Select(p => new Point(p.X, p.Y)).ToArray();
            var color = VividColor();
            Cv2.FillConvexPoly(page, points, color, LineTypes.AntiAlias);
            if (random.Next(2) == 0) Cv2.Polylines(page, [points], true, new Scalar(30, 30, 30), 2, LineTypes.AntiAlias);
        }
    }

    private void DrawCircles(Mat page, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int radius = random.Next(6, 70);
            var color = VividColor();
            var centre = RandomPoint();
            Cv2.Circle(page, centre, radius, color, random.Next(3) == 0 ? 3 : -1, LineTypes.AntiAlias);
            // The test on the radius comes first, so circles of 25 or less take no random number
            // here.
            if (radius > 25 && random.Next(2) == 0) Cv2.Circle(page, centre, radius / 3, RandomColor(0, 90), -1, LineTypes.AntiAlias);
        }
    }

    private void DrawStrokes(Mat page, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var points = new List<Point> { RandomPoint() };
            // The limit is drawn anew on each pass and lies between 2 and 5, so a stroke gets 2 to
            // 5 points after its first.
            for (int k = 0; k < random.Next(2, 6); k++)
                points.Add(new Point(Math.Clamp(points[^1].X + random.Next(-160, 160), 0, Width), Math.Clamp(points[^1].Y + random.Next(-160, 160), 0, Height)));
            Cv2.Polylines(page, [points], false, RandomColor(0, 120), random.Next(1, 5), LineTypes.AntiAlias);
        }
    }

    private void DrawTextBlock(Mat page, Rect area)
    {
        // The panel is a view on the page, so the blend writes straight into it and leaves a fifth
        // of the shapes showing through.
        using (var panel = new Mat(page, area))
        using (var paper = new Mat(panel.Size(), panel.Type(), new Scalar(245, 245, 240)))
            Cv2.AddWeighted(paper, 0.8, panel, 0.2, 0, panel);
        Cv2.Rectangle(page, area, new Scalar(40, 40, 40), 2, LineTypes.AntiAlias);
        int y = area.Y + 48;
        // Baselines fall at 1268, 1320 and 1372; the next, 1424, is past the limit of 1400, which
        // makes three lines.
        while (y < area.Bottom - 20)
        {
            int x = area.X + 24;
            while (true)
            {
                var word = Words[random.Next(Words.Length)];
                var size = Cv2.GetTextSize(word, HersheyFonts.HersheyTriplex, 1.0, 2, out _);
                // A word that does not fit is dropped, not carried over, but its random number is
                // used up.
                if (x + size.Width > area.Right - 24) break;
                Cv2.PutText(page, word, new Point(x, y), HersheyFonts.HersheyTriplex, 1.0, new Scalar(35, 35, 45), 2, LineTypes.AntiAlias);
                x += size.Width + 18;
            }
            y += 52;
        }
    }

    /// <summary>
    /// Takes no random numbers, so other titles or page numbers leave the shapes and the grain as
    /// they were. Text is not wrapped: a long title runs off the right edge.
    /// </summary>
    private static void DrawHeader(Mat page, string bookTitle, string pageTitle, int pageNumber)
    {
        var ink = new Scalar(30, 30, 30);
        Cv2.Rectangle(page, new Rect(0, 0, Width, 150), new Scalar(250, 250, 250), -1);
        Cv2.Line(page, new Point(0, 150), new Point(Width, 150), ink, 4, LineTypes.AntiAlias);
        Cv2.PutText(page, bookTitle, new Point(60, 60), HersheyFonts.HersheyComplex, 1.1, ink, 2, LineTypes.AntiAlias);
        Cv2.PutText(page, pageTitle, new Point(60, 128), HersheyFonts.HersheyDuplex, 1.9, ink, 3, LineTypes.AntiAlias);
        var number = pageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var size = Cv2.GetTextSize(number, HersheyFonts.HersheyDuplex, 2.0, 4, out _);
        Cv2.Circle(page, new Point(Width / 2, Height - 70), 52, new Scalar(250, 250, 250), -1, LineTypes.AntiAlias);
        Cv2.Circle(page, new Point(Width / 2, Height - 70), 52, ink, 4, LineTypes.AntiAlias);
        // PutText takes the lower left corner of the text, so half the measured width and height
        // are used to centre the number in its circle.
        Cv2.PutText(page, number, new Point(Width / 2 - size.Width / 2, Height - 70 + size.Height / 2), HersheyFonts.HersheyDuplex, 2.0, ink, 4, LineTypes.AntiAlias);
        Cv2.Rectangle(page, new Rect(0, 0, Width, Height), ink, 10);
    }

    private void AddGrain(Mat page, double sigma)
    {
        // Uniform grain from the page's own generator (OpenCV's global generator would tie the result to call order).
        var bytes = new byte[page.Rows * page.Cols * page.Channels()];
        random.NextBytes(bytes);
        using var grain = Mat.FromPixelData(page.Rows, page.Cols, MatType.CV_8UC3, bytes);
        using var signed = new Mat();
        // Bytes spread evenly over 0 to 255 have a standard deviation of about 74, so this scale
        // gives about sigma, and the offset centres the noise on zero. For sigma 4 the values run
        // from about -7 to 7, which needs a signed type.
        grain.ConvertTo(signed, MatType.CV_16SC3, sigma / 74.0, -128.0 * sigma / 74.0);
        using var wide = new Mat();
        page.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, signed, wide);
        // Converting back clamps sums to 0 to 255, so noise on very light or dark pixels cannot
        // wrap round.
        wide.ConvertTo(page, MatType.CV_8UC3);
    }
}
