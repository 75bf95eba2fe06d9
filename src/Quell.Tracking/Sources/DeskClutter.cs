using OpenCvSharp;
using Quell.Tracking.Authoring;

namespace Quell.Tracking.Sources;

/// <summary>
/// Things that lie about a real desk: loose printed sheets, a dark mug ring, pens, a keyboard-like grid and
/// scraps of print. They give the picture around the pages plenty of features, like the camera of a reader
/// who does not clear the desk.
/// </summary>
internal static class DeskClutter
{
    public static void Scatter(Mat desk, int seed)
    {
        var random = new Random(seed * 977 + 11);
        int w = desk.Width, h = desk.Height;
        // Two loose sheets of print, turned at random.
        for (int i = 0; i < 2; i++)
        {
            using var sheet = BookPageArt.RenderMat((BookPageKind)random.Next(6), 900 + seed * 10 + i, 180, 240);
            var centre = new Point2f(random.Next(w), random.Next(h));
            using var turn = Cv2.GetRotationMatrix2D(new Point2f(90, 120), random.Next(360), 0.9);
            turn.Set(0, 2, turn.At<double>(0, 2) + centre.X - 90);
            turn.Set(1, 2, turn.At<double>(1, 2) + centre.Y - 120);
            Cv2.WarpAffine(sheet, desk, turn, desk.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        for (int i = 0; i < 3; i++)
            Cv2.Circle(desk, new Point(random.Next(w), random.Next(h)), 20 + random.Next(30), new Scalar(40, 50, 70), 6 + random.Next(6), LineTypes.AntiAlias);
        for (int i = 0; i < 5; i++)
        {
            var a = new Point(random.Next(w), random.Next(h));
            var b = new Point(a.X + random.Next(-120, 120), a.Y + random.Next(-120, 120));
            Cv2.Line(desk, a, b, new Scalar(random.Next(200), random.Next(200), random.Next(200)), 5 + random.Next(4), LineTypes.AntiAlias);
        }
        var keys = new Rect(random.Next(w / 2), random.Next(h / 2), w / 3, h / 8);
        Cv2.Rectangle(desk, keys, new Scalar(30, 30, 30), -1);
        for (int y = keys.Y + 4; y < keys.Bottom - 10; y += 14)
            for (int x = keys.X + 4; x < keys.Right - 10; x += 14)
                Cv2.Rectangle(desk, new Rect(x, y, 10, 10), new Scalar(90, 90, 95), -1);
        for (int i = 0; i < 6; i++)
            Cv2.PutText(desk, $"{(char)('A' + random.Next(26))}{random.Next(1000)} note", new Point(random.Next(w), random.Next(h)),
                HersheyFonts.HersheySimplex, 0.5 + random.NextDouble(), new Scalar(20, 20, 60), 1, LineTypes.AntiAlias);
    }
}
