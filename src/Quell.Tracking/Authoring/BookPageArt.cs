using OpenCvSharp;

namespace Quell.Tracking.Authoring;

/// <summary>The kinds of printed page that <see cref="BookPageArt"/> makes, from the hardest to track to the easiest.</summary>
public enum BookPageKind
{
    /// <summary>Dense body text in two typefaces (serif paragraphs, a sans heading and side notes).</summary>
    Text,

    /// <summary>A paragraph, a photo-like picture with a caption under it, more text.</summary>
    TextWithPicture,

    /// <summary>A sparse line diagram with a few labels on a mostly empty page.</summary>
    Diagram,

    /// <summary>A page of the same layout as <see cref="SameLayoutB"/> with different words.</summary>
    SameLayoutA,

    /// <summary>A page of the same layout as <see cref="SameLayoutA"/> with different words.</summary>
    SameLayoutB,

    /// <summary>Body text printed faintly (grey ink on off-white paper).</summary>
    LowContrast,
}

/// <summary>
/// Makes pictures of pages like those of a real book, for tests and benchmarks: justified body text in lines of
/// made-up words, headings, page numbers, a photo-like picture with a caption, a sparse diagram, a faint print.
/// The same kind and seed give the same picture.
/// </summary>
public static class BookPageArt
{
    private const string Syllables = "la|re|mi|to|nus|ver|cat|or|is|em|qua|di|pro|sen|ta|ul|ex|an|ti|mor|fa|gen|sol|ri|ca|po|vin|du";

    /// <summary>A page picture encoded as PNG (or JPEG when <paramref name="extension"/> is ".jpg").</summary>
    public static byte[] Render(BookPageKind kind, int seed, int width = 900, int height = 1200, string extension = ".png")
    {
        using var page = RenderMat(kind, seed, width, height);
        Cv2.ImEncode(extension, page, out var bytes);
        return bytes;
    }

    /// <summary>The page picture (BGR); the caller owns it.</summary>
    public static Mat RenderMat(BookPageKind kind, int seed, int width = 900, int height = 1200)
    {
        // The layout of the two same-layout pages comes from one seed, their words from another.
        var layout = new Random(kind is BookPageKind.SameLayoutA or BookPageKind.SameLayoutB ? 4242 : seed * 13 + (int)kind);
        var words = new Random(seed * 7919 + (int)kind * 31 + 1);
        bool faint = kind == BookPageKind.LowContrast;
        var paper = faint ? new Scalar(214, 222, 226) : new Scalar(236 + layout.Next(8), 242 + layout.Next(6), 246);
        var ink = faint ? new Scalar(168, 172, 176) : new Scalar(28, 28, 32);
        var page = new Mat(height, width, MatType.CV_8UC3, paper);
        var writer = new Writer(page, words, ink, width);
        int margin = width / 10;
        int top = height / 14;
        double body = width / 900.0 * 0.62;
        int lineStep = (int)(width / 900.0 * 24);

        writer.Line($"{words.Next(2, 300)}", new Point(width / 2 - 10, height - height / 30), HersheyFonts.HersheySimplex, body * 0.9);
        switch (kind)
        {
            case BookPageKind.Text:
            case BookPageKind.LowContrast:
            {
                int y = top;
                writer.Heading(margin, ref y, width - 2 * margin, body * 1.6);
                while (y < height - height / 10)
                {
                    // Paragraphs in a serif face; now and then an indented quotation in a sans face.
                    bool quote = words.Next(5) == 0;
                    var face = quote ? HersheyFonts.HersheySimplex : HersheyFonts.HersheyComplex;
                    int indent = quote ? width / 14 : 0;
                    writer.Paragraph(margin + indent, ref y, width - 2 * margin - 2 * indent, height - height / 10, face, body, lineStep, 3 + words.Next(6));
                    y += lineStep / 2;
                }
                break;
            }
            case BookPageKind.TextWithPicture:
            {
                int y = top;
                writer.Heading(margin, ref y, width - 2 * margin, body * 1.6);
                writer.Paragraph(margin, ref y, width - 2 * margin, height, HersheyFonts.HersheyComplex, body, lineStep, 6);
                y += lineStep;
                var photo = new Rect(margin, y, width - 2 * margin, height * 2 / 5);
                DrawPhoto(page, photo, layout);
                y = photo.Bottom + lineStep;
                writer.Paragraph(margin + width / 20, ref y, width - 2 * margin - width / 10, height, HersheyFonts.HersheyComplex | HersheyFonts.Italic, body * 0.85, lineStep * 9 / 10, 2);
                y += lineStep;
                writer.Paragraph(margin, ref y, width - 2 * margin, height - height / 10, HersheyFonts.HersheyComplex, body, lineStep, 40);
                break;
            }
            case BookPageKind.Diagram:
                DrawDiagram(page, layout, writer, ink, width, height, body);
                break;
            case BookPageKind.SameLayoutA:
            case BookPageKind.SameLayoutB:
            {
                // A heading, a boxed figure on the right with text flowing beside it, then full lines.
                int y = top;
                writer.Heading(margin, ref y, width - 2 * margin, body * 1.6);
                var figure = new Rect(width / 2 + width / 20, y, width / 2 - margin - width / 20, height / 4);
                Cv2.Rectangle(page, figure, ink, 2);
                DrawPhoto(page, new Rect(figure.X + 8, figure.Y + 8, figure.Width - 16, figure.Height - 16), new Random(seed * 3 + (int)kind));
                writer.Paragraph(margin, ref y, width / 2 - margin, figure.Bottom, HersheyFonts.HersheyComplex, body, lineStep, 40);
                y = Math.Max(y, figure.Bottom + lineStep);
                writer.Paragraph(margin, ref y, width - 2 * margin, height - height / 10, HersheyFonts.HersheyComplex, body, lineStep, 60);
                break;
            }
        }
        return page;
    }

    /// <summary>A smooth, photo-like picture: soft colour fields, a few sharp-edged shapes and fine grain.</summary>
    private static void DrawPhoto(Mat page, Rect area, Random random)
    {
        if (area.Width < 8 || area.Height < 8) return;
        using var coarse = new Mat(6, 8, MatType.CV_8UC3);
        var bytes = new byte[6 * 8 * 3];
        random.NextBytes(bytes);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, coarse.Data, bytes.Length);
        using var photo = new Mat();
        Cv2.Resize(coarse, photo, area.Size, 0, 0, InterpolationFlags.Cubic);
        for (int i = 0; i < 14; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var centre = new Point(random.Next(area.Width), random.Next(area.Height));
            if (random.Next(2) == 0) Cv2.Circle(photo, centre, random.Next(6, area.Width / 6), colour, -1, LineTypes.AntiAlias);
            else Cv2.Ellipse(photo, centre, new Size(random.Next(8, area.Width / 4), random.Next(6, area.Height / 5)), random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
        }
        Cv2.GaussianBlur(photo, photo, new Size(0, 0), 1.6);
        using var grain = new Mat(area.Size, MatType.CV_8UC3);
        // A generator of its own: OpenCV's shared one goes on from whatever drew from it before on this thread.
        var grainGenerator = new RNG((ulong)random.Next() + 1);
        grainGenerator.Fill(grain, DistributionType.Normal, Scalar.All(0), Scalar.All(10));
        Cv2.Add(photo, grain, photo);
        photo.CopyTo(new Mat(page, area));
    }

    private static void DrawDiagram(Mat page, Random random, Writer writer, Scalar ink, int width, int height, double body)
    {
        int y = height / 14;
        writer.Heading(width / 10, ref y, width * 8 / 10, body * 1.6);
        // A few labelled boxes and circles joined by arrows; most of the page stays empty.
        var nodes = new List<Point>();
        for (int i = 0; i < 6; i++)
        {
            var centre = new Point(width / 6 + random.Next(width * 2 / 3), height / 5 + random.Next(height * 3 / 5));
            nodes.Add(centre);
            if (i % 2 == 0) Cv2.Rectangle(page, new Rect(centre.X - width / 14, centre.Y - height / 30, width / 7, height / 15), ink, 2, LineTypes.AntiAlias);
            else Cv2.Circle(page, centre, width / 16, ink, 2, LineTypes.AntiAlias);
            writer.Line(writer.Word() , new Point(centre.X - width / 20, centre.Y + 6), HersheyFonts.HersheySimplex, body * 0.8);
        }
        for (int i = 1; i < nodes.Count; i++)
            Cv2.ArrowedLine(page, nodes[i - 1], nodes[i], ink, 2, LineTypes.AntiAlias, 0, 0.04);
        int captionY = height - height / 6;
        writer.Paragraph(width / 10, ref captionY, width * 8 / 10, height - height / 14, HersheyFonts.HersheyComplex | HersheyFonts.Italic, body * 0.85, (int)(width / 900.0 * 22), 2);
    }

    /// <summary>Sets words in lines: justified paragraphs, headings and single lines.</summary>
    private sealed class Writer(Mat page, Random random, Scalar ink, int pageWidth)
    {
        public string Word()
        {
            var parts = Syllables.Split('|');
            int n = 1 + random.Next(3);
            var word = string.Concat(Enumerable.Range(0, n).Select(_ => parts[random.Next(parts.Length)]));
            return random.Next(9) == 0 ? char.ToUpperInvariant(word[0]) + word[1..] : word;
        }

        public void Line(string text, Point at, HersheyFonts face, double scale)
            => Cv2.PutText(page, text, at, face, scale, ink, Math.Max(1, (int)Math.Round(scale * 1.6)), LineTypes.AntiAlias);

        public void Heading(int x, ref int y, int width, double scale)
        {
            var text = string.Join(' ', Enumerable.Range(0, 2 + random.Next(3)).Select(_ => Word()));
            y += (int)(scale * 30);
            Cv2.PutText(page, char.ToUpperInvariant(text[0]) + text[1..], new Point(x, y), HersheyFonts.HersheyDuplex, scale, ink, Math.Max(2, (int)(scale * 2)), LineTypes.AntiAlias);
            y += (int)(scale * 26);
        }

        /// <summary>Up to <paramref name="lines"/> justified lines from (<paramref name="x"/>, <paramref name="y"/>), stopping above <paramref name="bottom"/>.</summary>
        public void Paragraph(int x, ref int y, int width, int bottom, HersheyFonts face, double scale, int step, int lines)
        {
            int thickness = Math.Max(1, (int)Math.Round(scale * 1.6));
            int space = Cv2.GetTextSize(" ", face, scale, thickness, out _).Width;
            for (int line = 0; line < lines && y + step < bottom; line++)
            {
                y += step;
                var row = new List<(string Text, int Width)>();
                int used = 0;
                while (true)
                {
                    var w = Word();
                    int ww = Cv2.GetTextSize(w, face, scale, thickness, out _).Width;
                    if (used + ww + (row.Count > 0 ? space : 0) > width) break;
                    used += ww + (row.Count > 0 ? space : 0);
                    row.Add((w, ww));
                }
                bool last = line == lines - 1;
                double gap = row.Count > 1 && !last ? (double)(width - used + space * (row.Count - 1)) / (row.Count - 1) : space;
                double at = x + (line == 0 ? pageWidth / 40 : 0);
                foreach (var (text, ww) in row)
                {
                    if (at + ww > x + width + 1) break;
                    Cv2.PutText(page, text, new Point((int)at, y), face, scale, ink, thickness, LineTypes.AntiAlias);
                    at += ww + gap;
                }
            }
        }
    }
}
