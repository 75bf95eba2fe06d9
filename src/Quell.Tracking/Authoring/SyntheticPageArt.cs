using OpenCvSharp;

namespace Quell.Tracking.Authoring;

/// <summary>
/// Makes page pictures for tests, benchmarks and demo books: a printed-looking page of random shapes, lines
/// of text and soft blobs, different for every seed and the same for the same seed.
/// </summary>
public static class SyntheticPageArt
{
    private const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>A page picture encoded as PNG (or JPEG when <paramref name="extension"/> is ".jpg").</summary>
    public static byte[] Render(int seed, int width = 480, int height = 640, string extension = ".png")
    {
        using var page = RenderMat(seed, width, height);
        Cv2.ImEncode(extension, page, out var bytes);
        return bytes;
    }

    /// <summary>A plain page with almost nothing on it: a picture that tracks badly, for ratings and tests.</summary>
    public static byte[] RenderBlank(int width = 480, int height = 640, bool stripes = false)
    {
        using var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(235, 240, 242));
        if (stripes)
        {
            // A regular pattern: many features, all alike.
            for (int y = 20; y < height - 20; y += 24)
                for (int x = 20; x < width - 20; x += 24)
                    Cv2.Rectangle(page, new Rect(x, y, 10, 10), new Scalar(30, 30, 30), -1);
        }
        Cv2.ImEncode(".png", page, out var bytes);
        return bytes;
    }

    internal static Mat RenderMat(int seed, int width, int height)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(228 + random.Next(20), 232 + random.Next(20), 235 + random.Next(20)));
        Scalar Colour() => new(random.Next(0, 200), random.Next(0, 200), random.Next(0, 200));
        OpenCvSharp.Point Anywhere() => new(random.Next(width), random.Next(height));

        // Soft blobs under everything.
        using (var blobs = new Mat(height, width, MatType.CV_8UC3, Scalar.All(0)))
        {
            for (int i = 0; i < 12; i++)
                Cv2.Circle(blobs, Anywhere(), random.Next(width / 20, width / 6), Colour(), -1);
            Cv2.GaussianBlur(blobs, blobs, new Size(0, 0), width / 40.0);
            Cv2.AddWeighted(page, 1.0, blobs, -0.6, 0, page);
        }
        int shapes = 30 + random.Next(20);
        for (int i = 0; i < shapes; i++)
        {
            int thickness = random.Next(4) == 0 ? -1 : random.Next(1, 4);
            switch (random.Next(4))
            {
                case 0:
                    var a = Anywhere();
                    Cv2.Rectangle(page, new Rect(a.X, a.Y, random.Next(8, width / 4), random.Next(8, height / 5)), Colour(), thickness);
                    break;
                case 1:
                    Cv2.Circle(page, Anywhere(), random.Next(4, width / 10), Colour(), thickness);
                    break;
                case 2:
                    var points = new OpenCvSharp.Point[random.Next(3, 7)];
                    for (int p = 0; p < points.Length; p++) points[p] = Anywhere();
                    Cv2.Polylines(page, new[] { points }, random.Next(2) == 0, Colour(), random.Next(1, 4));
                    break;
                default:
                    Cv2.Ellipse(page, Anywhere(), new Size(random.Next(6, width / 8), random.Next(6, height / 10)), random.Next(180), 0, random.Next(90, 360), Colour(), thickness);
                    break;
            }
        }
        int lines = 8 + random.Next(10);
        for (int i = 0; i < lines; i++)
        {
            var text = new char[random.Next(6, 22)];
            for (int c = 0; c < text.Length; c++) text[c] = random.Next(6) == 0 ? ' ' : Letters[random.Next(Letters.Length)];
            var font = (HersheyFonts)random.Next(0, 8);
            Cv2.PutText(page, new string(text), new OpenCvSharp.Point(random.Next(-width / 4, width / 2), random.Next(20, height)), font,
                0.4 + random.NextDouble() * 1.2, Colour(), random.Next(1, 3), LineTypes.AntiAlias);
        }
        return page;
    }
}
