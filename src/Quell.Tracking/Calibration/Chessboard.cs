using OpenCvSharp;

namespace Quell.Tracking.Calibration;

/// <summary>A printable chessboard for camera calibration: squares of one size, a white margin around them.</summary>
public static class Chessboard
{
    /// <summary>
    /// A board of <paramref name="columns"/> × <paramref name="rows"/> squares (so one fewer inner corners each
    /// way), each <paramref name="squarePx"/> pixels, encoded as PNG. The top-left square is black.
    /// </summary>
    public static byte[] Render(int columns = 10, int rows = 7, int squarePx = 80)
    {
        using var board = RenderMat(columns, rows, squarePx);
        Cv2.ImEncode(".png", board, out var bytes);
        return bytes;
    }

    public static Mat RenderMat(int columns, int rows, int squarePx)
    {
        if (columns < 3 || rows < 3 || squarePx < 4) throw new ArgumentOutOfRangeException(nameof(columns), "a board needs at least 3 x 3 squares of 4 pixels");
        int margin = squarePx;
        var board = new Mat(rows * squarePx + 2 * margin, columns * squarePx + 2 * margin, MatType.CV_8UC3, Scalar.All(255));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                if ((r + c) % 2 == 0)
                    Cv2.Rectangle(board, new Rect(margin + c * squarePx, margin + r * squarePx, squarePx, squarePx), Scalar.All(0), -1);
        return board;
    }
}
