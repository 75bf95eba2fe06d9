using System.Numerics;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// Checks that a page's own picture is really where a mapping puts it. The camera picture is warped back into
/// the page's frame at a coarse pyramid level (where motion blur and noise matter little) and compared with the
/// page, cell by cell on a grid, by zero-mean normalised cross-correlation. Pages of one book share their
/// layout (header, text box, margins), so optical flow can lock onto a neighbour that lies where the page was;
/// only the cells that differ between pages tell them apart, which is why the answer is the share of matching
/// cells and not one correlation over the whole page. Cells outside the picture, flat on the page, or plain in the picture (covered) do not count.
/// One instance per thread (it keeps scratch pictures).
/// </summary>
internal sealed class PageVerifier : IDisposable
{
    public const int Grid = 8;

    /// <summary>Cells per side of the fine check.</summary>
    public const int FineGrid = 12;
    /// <summary>The share of judged cells that must match for the page to count as there.</summary>
    public const double MinShare = 0.6;

    /// <summary>Below this share of matching cells something else is where the page was thought to be.</summary>
    public const double RefuteShare = 0.45;
    private const double CellMatch = 0.5;
    private const double FlatCell = 6.0;
    private const double CoveredCell = 5.0;
    private const int MinCells = 6;

    /// <summary>
    /// The fine check judges only with this many textured cells in view: fewer (a faint page under a shadow, a
    /// sliver of a page) match by chance as often as not, even on a right pose.
    /// </summary>
    private const int MinFineCells = 24;
    private readonly Mat rectified = new();
    private readonly Mat smeared = new();
    private byte[] live = Array.Empty<byte>();
    private byte[] reference = Array.Empty<byte>();

    /// <summary>The page picture <see cref="reference"/> holds a copy of (null when it holds a smeared one).</summary>
    private Mat? referenceOf;

    /// <summary>How the page compared: cells that could be judged, those that matched, and whether that is enough.</summary>
    /// <param name="Mean">The mean correlation of the judged cells: it tells which of two smears is closer to the picture's, where the share of matching cells is the same for both.</param>
    public readonly record struct Verdict(int Cells, int Matching, double Share, bool Judged, double Mean = 0)
    {
        /// <summary>True when enough of the page was judged and enough of it matched.</summary>
        public bool Confirmed(double minShare) => Judged && Share >= minShare;

        /// <summary>True when enough of the page was judged and too little of it matched: something else is there.</summary>
        public bool Refuted(double belowShare) => Judged && Share < belowShare;
    }

    /// <summary>
    /// Compares the page with the picture where <paramref name="pageToFrame"/> puts it. The coarse check (the
    /// default) tells pages apart; the <paramref name="fine"/> one compares at the page's own resolution in the
    /// picture, on a finer grid, where lines of text must fall on lines of text and words on words: a pose some
    /// pixels off (a line of text away, or skewed) does not pass it. <paramref name="smear"/> is the camera
    /// picture's expected motion blur (frame pixels at the page's centre).
    /// </summary>
    public Verdict Check(Mat gray, TargetImage page, Homography pageToFrame, bool fine = false, Vector2 smear = default)
    {
        Span<Verdict> verdict = stackalloc Verdict[1];
        Check(gray, page, pageToFrame, fine, new ReadOnlySpan<Vector2>(in smear), verdict);
        return verdict[0];
    }

    /// <summary>
    /// Compares the page, smeared by each of <paramref name="smears"/> in turn, with the picture where
    /// <paramref name="pageToFrame"/> puts it (the picture is taken into the page's frame once).
    /// </summary>
    public void Check(Mat gray, TargetImage page, Homography pageToFrame, bool fine, ReadOnlySpan<Vector2> smears, Span<Verdict> verdicts)
    {
        int grid = fine ? FineGrid : Grid;
        int level = Math.Min(PageTemplate.Levels - 1, PageAligner.ChooseLevel(page, pageToFrame) + (fine ? 0 : 1));
        var sharp = page.Template.Level(level);
        int w = sharp.Width, h = sharp.Height;
        var levelToFrame = pageToFrame * Homography.FromLevel(level);
        using (var m = levelToFrame.ToMat())
            Cv2.WarpPerspective(gray, rectified, m, new Size(w, h), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        Copy(rectified, ref live);
        Span<bool> inPicture = stackalloc bool[grid * grid];
        for (int gy = 0; gy < grid; gy++)
            for (int gx = 0; gx < grid; gx++)
                inPicture[gy * grid + gx] = CellInPicture(levelToFrame, gx * w / grid, gy * h / grid, (gx + 1) * w / grid, (gy + 1) * h / grid, gray.Width, gray.Height);

        for (int k = 0; k < smears.Length; k++)
        {
            // In motion the page's picture is smeared like the camera's before the two are compared.
            var template = sharp;
            var pageSmear = MotionBlur.InPage(page, pageToFrame, smears[k], level);
            if (pageSmear.Length() >= MotionBlur.MinLength)
            {
                MotionBlur.Apply(sharp, smeared, pageSmear);
                template = smeared;
            }
            if (!ReferenceEquals(template, referenceOf))
            {
                Copy(template, ref reference);
                // The page's sharp picture does not change: its copy is kept for the next check of the same level.
                referenceOf = ReferenceEquals(template, sharp) ? sharp : null;
            }
            int cells = 0, matching = 0;
            double sum = 0;
            for (int gy = 0; gy < grid; gy++)
            {
                int y0 = gy * h / grid, y1 = (gy + 1) * h / grid;
                for (int gx = 0; gx < grid; gx++)
                {
                    int x0 = gx * w / grid, x1 = (gx + 1) * w / grid;
                    if (x1 - x0 < 3 || y1 - y0 < 3) continue;
                    if (!inPicture[gy * grid + gx]) continue;
                    double? ncc = Correlate(w, x0, y0, x1, y1);
                    if (ncc is null) continue;
                    cells++;
                    sum += ncc.Value;
                    if (ncc.Value >= CellMatch) matching++;
                }
            }
            bool judged = cells >= (fine ? MinFineCells : MinCells);
            verdicts[k] = new Verdict(cells, matching, cells > 0 ? (double)matching / cells : 0, judged, cells > 0 ? sum / cells : 0);
        }
    }

    /// <summary>
    /// Zero-mean normalised cross-correlation of one cell, or null when the page is flat there or the picture is
    /// (something plain, a hand or a sheet, covers the page: that says nothing about where the page is).
    /// </summary>
    private double? Correlate(int stride, int x0, int y0, int x1, int y1)
    {
        // Whole-number sums (exact, and a cell of 8-bit pixels cannot overflow them); the cell's ratios in floating point.
        long sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        int n = (x1 - x0) * (y1 - y0);
        for (int y = y0; y < y1; y++)
        {
            var a = reference.AsSpan(y * stride + x0, x1 - x0);
            var b = live.AsSpan(y * stride + x0, x1 - x0);
            int ra = 0, rb = 0, raa = 0, rbb = 0, rab = 0;
            for (int x = 0; x < a.Length; x++)
            {
                int va = a[x], vb = b[x];
                ra += va; rb += vb; raa += va * va; rbb += vb * vb; rab += va * vb;
            }
            sa += ra; sb += rb; saa += raa; sbb += rbb; sab += rab;
        }
        double va2 = saa - (double)sa * sa / n, vb2 = sbb - (double)sb * sb / n, cov = sab - (double)sa * sb / n;
        if (va2 / n < FlatCell * FlatCell) return null;
        if (vb2 / n < CoveredCell * CoveredCell) return null;
        return cov / Math.Sqrt(va2 * vb2);
    }

    private static bool CellInPicture(Homography levelToFrame, int x0, int y0, int x1, int y1, int width, int height)
    {
        Span<Vector2> corners = stackalloc Vector2[] { new(x0, y0), new(x1 - 1, y0), new(x1 - 1, y1 - 1), new(x0, y1 - 1) };
        foreach (var c in corners)
        {
            if (levelToFrame.W(c) <= 0) return false;
            var p = levelToFrame.Apply(c);
            if (p.X < 1 || p.Y < 1 || p.X > width - 2 || p.Y > height - 2) return false;
        }
        return true;
    }

    private static void Copy(Mat image, ref byte[] buffer)
    {
        int width = image.Width, height = image.Height, length = width * height;
        // Grown, never shrunk: the coarse and the fine check alternate between two levels' sizes, and a buffer
        // made anew for each would be a large-object allocation per check.
        if (buffer.Length < length) buffer = new byte[length];
        if (image.IsContinuous()) System.Runtime.InteropServices.Marshal.Copy(image.Data, buffer, 0, length);
        else
            for (int y = 0; y < height; y++)
                System.Runtime.InteropServices.Marshal.Copy(image.Ptr(y), buffer, y * width, width);
    }

    public void Dispose()
    {
        rectified.Dispose();
        smeared.Dispose();
    }
}
